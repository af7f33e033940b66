// The demo game playing itself: the launcher's embedded update and game servers, the real
// content and boot host, the game's own auto-fire setting (it logs in as a guest, opens the
// first room and fires at fish picked at random). Frames are stepped headless at 1/60 s, at
// the real pace;
// per frame it reports the script time (the boot host's calls into the scripts: update and
// the server's messages), the rest of the engine's frame, and the managed memory over the run.
// Drawing is measured by the window benches (sprites, skeletons), not here.
using System.Diagnostics;
using Corvane.App;
using Corvane.Engine;
using Corvane.Shell.Boot;

namespace Corvane.Desktop.Bench;

public sealed class DemoGameBench : IBench
{
    public string Name => "demo game";

    const int Warmup = 600;

    // 30 s of play by default; CORVANE_BENCH_SECONDS asks for a longer run (the memory check).
    static readonly int Frames = 60 * (int.TryParse(Environment.GetEnvironmentVariable("CORVANE_BENCH_SECONDS"), out int s) && s > 0 ? s : 30);

    public void Run(TextWriter output)
    {
        var console = Console.Out;
        try { RunAll(output); }
        finally { Console.SetOut(console); }
    }

    static void RunAll(TextWriter output)
    {
        output.WriteLine("fish  bullets asked  in flight  fish seen  script ms  engine ms  (of 16.7 ms)  managed MB start → end");
        foreach (var (fish, bullets) in new[] { (60, 100), (200, 400) })
            Measure(output, fish, bullets);
    }

    static void Measure(TextWriter output, int population, int bullets)
    {
        var dir = Directory.CreateTempSubdirectory("corvane-bench-").FullName;
        try
        {
            var settings = new LaunchSettings { DataDir = Path.Combine(dir, "data"), ContentSource = RepoPath("content"), Headless = true };
            using var services = EmbeddedServices.Start(settings, TextWriter.Null);
            var engine = World.Reset();
            Screen.SetSize(720, 1280);
            Log.ErrorsOnly = true;
            Console.SetOut(TextWriter.Null); // the scripts' and the server's lines
            Preferences.Close();
            GameBoot.Configure(settings, services.UpdateBaseUrl);
            Preferences.SetInt(Main.AgreementPreference, 1);
            Preferences.SetInt("demo.autoFire", 1);
            Preferences.SetInt("demo.population", population);
            Preferences.SetInt("demo.bullets", bullets);
            var main = GameBoot.Start(settings);

            var script = new Stopwatch();
            bool wrapped = false;
            void Wrap()
            {
                // The scripts' callbacks are bound once the game has started: time every call.
                if (wrapped || main.updateCB is not { } update || main.socketReciveCB is not { } receive) return;
                main.updateCB = () => { script.Start(); try { update(); } finally { script.Stop(); } };
                main.socketReciveCB = m => { script.Start(); try { receive(m); } finally { script.Stop(); } };
                wrapped = true;
            }

            SceneObject? Room() => SceneObject.Find("Canvas/Demo/Game/Room");
            var wait = Stopwatch.StartNew();
            while (Room() is not { ActiveSelf: true } && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(1); // downloads and the session run on other threads
                engine.Step(1f / 60f);
                Wrap();
            }
            if (Room() is not { ActiveSelf: true })
            {
                output.WriteLine($"{population,4}  the room did not open");
                return;
            }
            // Fish and bullets are world objects taken from the object pool, named after their pools.
            var pooled = SceneObject.Find("PoolCache")!.Transform;
            int Active(string pool)
            {
                int n = 0;
                for (int i = 0; i < pooled.ChildCount; i++)
                    if (pooled.GetChild(i).SceneObject is { ActiveSelf: true } o && o.Name == pool) n++;
                return n;
            }

            for (int i = 0; i < Warmup; i++) engine.Step(1f / 60f);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalMemory(true);
            script.Reset();
            var total = new Stopwatch();
            var clock = Stopwatch.StartNew();
            long fishSeen = 0, inFlight = 0;
            for (int i = 0; i < Frames; i++)
            {
                // Frames keep the real pace: the server spawns fish on its own clock.
                var due = TimeSpan.FromSeconds(i / 60.0) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
                total.Start();
                engine.Step(1f / 60f);
                total.Stop();
                if (i % 30 == 0)
                {
                    fishSeen += Active("game/fish");
                    inFlight += Active("game/bullet");
                }
            }
            long after = GC.GetTotalMemory(true);
            double scriptMs = script.Elapsed.TotalMilliseconds / Frames;
            double engineMs = (total.Elapsed.TotalMilliseconds - script.Elapsed.TotalMilliseconds) / Frames;
            int samples = Frames / 30;
            output.WriteLine($"{population,4}  {bullets,13}  {inFlight / (double)samples,9:0}  {fishSeen / (double)samples,9:0}  {scriptMs,9:0.00}  {engineMs,9:0.00}  {(scriptMs + engineMs) / 16.7,12:0%}  {before / 1048576.0,6:0.0} → {after / 1048576.0:0.0}");
        }
        finally
        {
            World.Reset();
            Preferences.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string RepoPath(string relative)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Corvane.slnx"))) d = d.Parent;
        return Path.Combine(d!.FullName, relative);
    }
}
