using System.Text;
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Tests.Boot;
using Corvane.Shell.Tests.HotUpdate;

namespace Corvane.Shell.Tests.Script;

/// <summary>
/// The whole start as a user meets it: content made by the real content builder, served by the
/// real update server on loopback, fetched by the real resource check, and the boot host running
/// the content's "main" module. Build the site's content first, then <see cref="Boot"/>.
/// </summary>
public sealed class ServedGame : IAsyncLifetime
{
    public readonly ContentSite Site = new() { Engine = "1.2.0" };
    public BootWorld World = null!;
    public Main Main = null!;
    public CheckResource Check = null!;
    public readonly List<string> Texts = [];

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>Starts the app over the built site and steps frames until the scripts have started.</summary>
    public void Boot(Action<SceneObject>? setup = null, string version = "1.2.0")
    {
        World = new BootWorld();
        if (version != "1.2.0")
            Application.Configure(new ApplicationSettings { Version = version, Identifier = "com.corvane.game", DataPath = World.Data });
        Screen.SetSize(720, 1280);
        Preferences.SetInt(Main.AgreementPreference, 1);
        new SceneObject("GameManager");
        CheckResource.StatusChanged += Texts.Add;
        var go = new SceneObject("Main");
        go.SetActive(false);
        Check = go.AddComponent<CheckResource>();
        Check.path1 = Check.path2 = Site.Server.BaseUrl;
        Main = go.AddComponent<Main>();
        Main.logOutput = Main.LogOutput.All;
        setup?.Invoke(go);
        go.SetActive(true);
        StepUntil(() => Main.Instance == Main, "the boot");
    }

    public ScriptEnvironment Env => Main.luaMainEnv!;

    public ScriptValue Eval(string code) => Env.Evaluate(code);

    public void Run(string code) => Assert.True(Env.Run(code), string.Join("\n", World.Log.Errors));

    public void Frames(int count, float delta = 0.02f) => World.Frames(count, delta);

    /// <summary>Steps 20 ms frames (with a little real time for the loopback downloads) until <paramref name="done"/>.</summary>
    public void StepUntil(Func<bool> done, string what, int timeoutMs = 15000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException(what + " did not end; errors: " + string.Join("\n", World.Log.Errors));
            Thread.Sleep(1);
            World.Frames(1);
        }
    }

    /// <summary>A UI template: a root with a RectTransform and the given extra JSON for its children.</summary>
    public static (string, byte[]) Template(string name, string children = "[]", string components = "") =>
        (name + ".template.json", Encoding.UTF8.GetBytes(
            "{\"template\":1,\"root\":{\"name\":\"" + name + "\",\"position\":[5,6,0],\"components\":[{\"type\":\"RectTransform\"}" +
            (components.Length > 0 ? "," + components : "") + "],\"children\":" + children + "}}"));

    /// <summary>A small PNG picture.</summary>
    public static (string, byte[]) Picture(string name, Color32 color)
    {
        var texture = new Texture2D(4, 4);
        var pixels = new Color32[16];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        return (name + ".png", texture.EncodeToPNG());
    }

    public IEnumerable<string> Errors => World.Log.Errors;

    public async Task DisposeAsync()
    {
        World?.Dispose();
        CheckResource.ResetTables();
        await Site.DisposeAsync();
    }
}
