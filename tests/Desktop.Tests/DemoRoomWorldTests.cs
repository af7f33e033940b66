using System.Text.RegularExpressions;
using Corvane.App;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.Gameplay;

namespace Corvane.Desktop.Tests;

// The demo's room as it stands on the shell's parts, headless, with the launcher's embedded
// update and game servers and the game's own stand-in player: the world under the camera rig
// that fits the design width, fish taken from the pool swimming their lanes in the field,
// bullets that stay in the field by rebounding, and a catch's coins and "+N".
public sealed class DemoRoomWorldTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-room-").FullName;
    readonly List<string> _lines = new();
    readonly List<string> _errors = new();

    public DemoRoomWorldTests() => Log.MessageLogged += Heard;

    public void Dispose()
    {
        Log.MessageLogged -= Heard;
        World.Reset();
        Log.ResetToDefaults();
        Preferences.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    void Heard(string message, string stack, LogType type)
    {
        lock (_lines)
        {
            _lines.Add(message);
            if (type >= LogType.Error) _errors.Add(message);
        }
    }

    static List<SceneObject> Pooled(string name)
    {
        var list = new List<SceneObject>();
        if (SceneObject.Find("PoolCache") is not { } pool) return list;
        for (int i = 0; i < pool.Transform.ChildCount; i++)
            if (pool.Transform.GetChild(i).SceneObject is { ActiveSelf: true } o && o.Name == name) list.Add(o);
        return list;
    }

    static string RepoPath(string relative) => Corvane.Tests.Shared.Repo.Path(relative);

    [Fact]
    public void The_room_is_a_world_under_the_fitted_camera_with_pooled_fish_on_lanes_rebounding_bullets_and_the_catch_effects()
    {
        var settings = new LaunchSettings { DataDir = Path.Combine(_dir, "data"), ContentSource = RepoPath("content"), Headless = true, LogOutput = LogOutput.All };
        using var services = EmbeddedServices.Start(settings, TextWriter.Null);
        var engine = World.Reset();
        Screen.SetSize(720, 1280);
        Preferences.Close();
        GameBoot.Configure(settings, services.UpdateBaseUrl);
        Preferences.SetInt(Main.AgreementPreference, 1);
        Preferences.SetInt("demo.autoFire", 1);
        Preferences.SetInt("demo.population", 12);
        var main = GameBoot.Start(settings);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool FrameUntil(Func<bool> done, double seconds)
        {
            var until = watch.Elapsed + TimeSpan.FromSeconds(seconds);
            while (!done())
            {
                if (watch.Elapsed > until) return false;
                Thread.Sleep(2); // downloads and the session run on other threads
                engine.Step(1f / 60f);
            }
            return true;
        }
        Assert.True(FrameUntil(() => Pooled("game/fish").Count >= 4, 60), "no pooled fish swam in\n" + string.Join("\n", _lines));

        // The room's camera: orthographic, fitted to the design width, looking down at 40°, so that
        // the field bulletcontrol rebounds in (x ±3.6 seen, z 0 to 19.91) is the whole view.
        var cam = Camera.Main!;
        Assert.NotNull(cam.GetComponent<CameraControl>());
        Assert.True(cam.Orthographic);
        Assert.Equal(6.4f, cam.OrthographicSize, 3);
        foreach (var (world, viewport) in new[] { (new Vector3(-3.6f, 0, 0), Vector2.Zero), (new Vector3(3.6f, 0, 19.91326f), Vector2.One), (new Vector3(0, 0, 9.95663f), new Vector2(0.5f, 0.5f)) })
        {
            var v = cam.WorldToViewportPoint(world);
            Assert.InRange(v.X, viewport.X - 0.002f, viewport.X + 0.002f);
            Assert.InRange(v.Y, viewport.Y - 0.002f, viewport.Y + 0.002f);
        }

        // Four seconds of play, the player holding the button low on the right: bullets fly at the
        // right edge and turn back there, none leaves the field; fish move along their lanes in its band.
        Assert.True(main.luaMainEnv!.Run("require('demo.room').autoFire = false"));
        Input.Feed.SetMousePosition(new Vector2(700, 300));
        Input.Feed.SetMouseButton(0, true);
        var start = new Dictionary<SceneObject, Vector3>();
        int bulletsSeen = 0;
        bool rebounded = false;
        for (int frame = 0; frame < 240; frame++)
        {
            Thread.Sleep(2);
            engine.Step(1f / 60f);
            foreach (var fish in Pooled("game/fish"))
            {
                Assert.Equal(bulletcontrol.TargetLayer, fish.Layer);
                Assert.NotNull(fish.GetComponent<BoxCollider>());
                var p = fish.Transform.Position;
                Assert.InRange(p.Y, -0.01f, 0.01f);
                Assert.InRange(p.Z, 3f, 18.5f);
                start.TryAdd(fish, p);
            }
            foreach (var bullet in Pooled("game/bullet"))
            {
                rebounded |= bullet.GetComponent<bulletcontrol>()!.TriggerDir != -1;
                var p = bullet.Transform.Position;
                // One frame's flight beyond an edge at most: there it turns back.
                Assert.InRange(p.X, -bulletcontrol.EdgeX - 0.3f, bulletcontrol.EdgeX + 0.3f);
                Assert.InRange(p.Z, -0.3f, bulletcontrol.FieldDepth + 0.3f);
                bulletsSeen++;
            }
        }
        Input.Feed.SetMouseButton(0, false);
        Assert.True(main.luaMainEnv!.Run("require('demo.room').autoFire = true"));
        Assert.True(bulletsSeen > 0, "the held button fired nothing");
        Assert.True(rebounded, "no bullet rebounded off an edge");
        Assert.Contains(start, kv => kv.Key.ActiveSelf && Vector3.Distance(kv.Key.Transform.Position, kv.Value) > 0.5f);

        // A catch: coins of the pooled effect leave the fish for the counter, and "+N" shows on the canvas.
        int before;
        lock (_lines) before = _lines.Count;
        Match caught = Match.Empty;
        Assert.True(FrameUntil(() =>
        {
            lock (_lines) caught = _lines.Skip(before).Select(l => Regex.Match(l, @"^catch fish=\d+ kind=\d+ reward=(\d+) coins=")).FirstOrDefault(m => m.Success) ?? Match.Empty;
            return caught.Success;
        }, 30), "no catch in 30 s\n" + string.Join("\n", _lines));
        var effects = Pooled("EffectPrefabs/GoldEffect");
        Assert.NotEmpty(effects);
        // The first coin's flight (0.55 s, eased in with a pull-back) is well along after 0.5 s.
        var counter = new Vector3(1.4f, 0, 18.43f);
        var coins = effects.Select(e => e.Transform.Find("1")!).Select(c => (Coin: c, Away: Vector3.Distance(c.Position, counter))).ToList();
        for (int i = 0; i < 30; i++) engine.Step(1f / 60f);
        Assert.Contains(coins, c => Vector3.Distance(c.Coin.Position, counter) < 0.7f * c.Away);
        var texts = SceneObject.Find("Canvas/Demo/Game/Room/fx")!.Transform;
        var shown = Enumerable.Range(0, texts.ChildCount).Select(i => texts.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf && o.Name == "EffectPrefabs/JinbiText").Select(o => o.GetComponentInChildren<Text>(true)!.Content);
        Assert.Contains("+" + caught.Groups[1].Value, shown);
        lock (_lines) Assert.Empty(_errors);
    }
}
