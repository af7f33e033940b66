// The demo game playing itself: the launcher's embedded update and game servers, the real
// content and boot host, the game's own auto-fire setting (it logs in as a guest, opens the
// first room and fires at fish picked at random). Frames are stepped at 1/60 s, at the real
// pace (the server spawns fish on its own clock), in a window on the display (the bench starts
// its own Xvfb when there is none), or headless when no window can open.
// Per frame it reports the script time (the boot host's calls into the scripts: update and the
// server's messages), the rest of the engine's frame, and the drawing (the scene renderer and
// the window's present); and the managed heap after a full collection at points over the run.
using System.Diagnostics;
using System.Text;
using Corvane.App;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.GameServer;
using Corvane.Shell.Boot;

namespace Corvane.Desktop.Bench;

public sealed class DemoGameBench : IBench
{
    public string Name => "demo game";

    const int Warmup = 600;
    // Coins of the bench's player: some 400 bet-1 shots a second for five minutes, at a loss
    // of about a tenth of each shot that hits and all of each that misses.
    const long StartCoins = 100_000_000;
    // Heap read-outs over the run: at its start, at its end and evenly between.
    const int MemoryPoints = 6;

    // 30 s of play by default; CORVANE_BENCH_SECONDS asks for a longer run (the memory check).
    static readonly int Frames = 60 * (int.TryParse(Environment.GetEnvironmentVariable("CORVANE_BENCH_SECONDS"), out int s) && s > 0 ? s : 30);

    public void Run(TextWriter output)
    {
        var console = Console.Out;
        using var display = VirtualDisplay.Ensure();
        DesktopWindow? window = null;
        TextRenderer? text = null;
        SceneRenderer? renderer = null;
        try
        {
            if (display.Problem is { } problem) output.WriteLine($"no window ({problem}): headless, no draw time");
            else
            {
                output.WriteLine(display.Started ? $"window on a private Xvfb ({display.Name})" : $"window on the display {display.Name}");
                window = new DesktopWindow(new DesktopWindowOptions { Title = "demo game bench", TargetFps = 0, VSync = false });
                window.Open();
                window.SetTargetFps(0);
                text = new TextRenderer(FontFile.Locate(null));
                // CORVANE_BENCH_WHOLE=1 draws every frame whole, to compare with drawing only what changed.
                renderer = new SceneRenderer(window, text) { RedrawChangedOnly = Environment.GetEnvironmentVariable("CORVANE_BENCH_WHOLE") != "1" };
                output.WriteLine(renderer.RedrawChangedOnly ? "frames drawn again where they changed" : "frames drawn whole");
                TextMetrics.Measurer = new FontTextMeasurer(text);
            }
            output.WriteLine($"{Frames / 60} s per case after {Warmup / 60} s of warm-up; ms per frame (quads: sprites, skeleton parts and UI quads drawn; draw: the scene renderer; present: the window's swap)");
            if (window != null) output.WriteLine($"baseline, an empty scene (one camera clearing the picture), drawn and presented: {EmptyFrame(window, renderer!):0.00} ms");
            output.WriteLine("fish  bullets asked  in flight  fish seen  bosses  script  engine   quads    draw  present   frame  slowest 1%  script+engine of 16.7 ms");
            var memory = new List<string>();
            var tallies = new List<string>();
            // CORVANE_BENCH_FISH=200 runs only that case (the five-minute memory run).
            var only = int.TryParse(Environment.GetEnvironmentVariable("CORVANE_BENCH_FISH"), out int f) ? f : 0;
            foreach (var (fish, bullets) in new[] { (60, 100), (200, 400) }.Where(c => only == 0 || c.Item1 == only))
            {
                var (heap, tally) = Measure(output, fish, bullets, window, renderer);
                memory.Add(heap);
                tallies.Add(tally);
            }
            if (window != null) output.WriteLine($"baseline again after the cases: {EmptyFrame(window, renderer!):0.00} ms");
            output.WriteLine($"managed MB after a full collection, at {string.Join(", ", Enumerable.Range(0, MemoryPoints).Select(i => $"{i * Frames / 60 / (MemoryPoints - 1)} s"))}:");
            foreach (var line in memory) output.WriteLine(line);
            output.WriteLine("the server's answers over each measured run (shots paid, hits answered, requests refused; coins at its start and end):");
            foreach (var line in tallies) output.WriteLine(line);
        }
        finally
        {
            Console.SetOut(console);
            TextMetrics.Measurer = null!;
            renderer?.Dispose();
            text?.Dispose();
            window?.Dispose();
        }
    }

    // The floor of a drawn frame on this display: the same renderer and window with nothing
    // but a camera clearing the picture.
    static double EmptyFrame(DesktopWindow window, SceneRenderer renderer)
    {
        var engine = World.Reset();
        Screen.SetSize(720, 1280);
        try
        {
            using var drawing = engine.AddSystem(FramePhase.Draw, renderer.DrawFrame);
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.BackgroundColor = Color.Black;
            void Frame()
            {
                engine.Step(1f / 60f);
                window.Present();
            }
            for (int i = 0; i < 60; i++) Frame();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 300; i++) Frame();
            return sw.Elapsed.TotalMilliseconds / 300;
        }
        finally
        {
            World.Reset();
        }
    }

    static (string Heap, string Tally) Measure(TextWriter output, int population, int bullets, DesktopWindow? window, SceneRenderer? renderer)
    {
        var dir = Directory.CreateTempSubdirectory("corvane-bench-").FullName;
        // The reference server as the launcher would start it, with coins for the whole run
        // (a test setting of the server; nothing the client sends reaches it).
        using var server = new GameServer.GameServer(new GameServerOptions
        {
            StartCoins = StartCoins,
            Log = line => Console.WriteLine("gameserver: " + line),
        }).Start();
        try
        {
            var settings = new LaunchSettings
            {
                DataDir = Path.Combine(dir, "data"),
                ContentSource = RepoPath("content"),
                Headless = window == null,
                GameServer = server.Address,
            };
            using var services = EmbeddedServices.Start(settings, TextWriter.Null);
            var engine = World.Reset();
            Screen.SetSize(720, 1280);
            var draw = new Stopwatch();
            var present = new Stopwatch();
            using var drawing = renderer == null ? null : engine.AddSystem(FramePhase.Draw, () =>
            {
                draw.Start();
                try { renderer.DrawFrame(); } finally { draw.Stop(); }
            });
            Log.ErrorsOnly = true;
            // The scripts' and the server's lines: only the bosses are counted.
            var lines = new LineCounter("gameserver: boss ");
            Console.SetOut(lines);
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
            void Frame()
            {
                engine.Step(1f / 60f);
                if (window == null) return;
                present.Start();
                window.Present();
                present.Stop();
            }

            // What the room holds, asked of its script: fish and bullets in play (-1: not in the room).
            // The room's count of the server's answers: shots paid, hits answered, refusals, coins.
            long[] Tally()
            {
                if (main.luaMainEnv is not { } lua) return [0, 0, 0, 0];
                var r = lua.Execute("return require('demo.room').tally()", "=bench");
                return [.. Enumerable.Range(0, 4).Select(i => r[i].AsInteger())];
            }

            (int Fish, int Bullets) InPlay()
            {
                if (main.luaMainEnv is not { } lua) return (-1, -1);
                var r = lua.Execute("""
                    local ok, room = pcall(require, 'demo.room')
                    if not ok or not room.active then return -1, -1 end
                    return room.fishCount(), room.bulletCount and room.bulletCount() or -1
                    """, "=bench");
                return ((int)r[0].AsInteger(), (int)r[1].AsInteger());
            }

            var wait = Stopwatch.StartNew();
            while (InPlay().Fish <= 0 && wait.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(1); // downloads and the session run on other threads
                Frame();
                Wrap();
            }
            if (InPlay().Fish <= 0)
            {
                output.WriteLine($"{population,4}  the room did not open");
                return ($"{population,4}  -", $"{population,4}  -");
            }

            for (int i = 0; i < Warmup; i++) Frame();
            var heap = new List<double>();
            var luaHeap = new List<double>();
            void ReadHeap()
            {
                // The scripts' garbage first: what it still references is not retained by the game.
                main.luaMainEnv?.CollectGarbageFull();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                heap.Add(GC.GetTotalMemory(true) / 1048576.0);
                luaHeap.Add((main.luaMainEnv?.MemoryUsed ?? 0) / 1048576.0);
            }
            ReadHeap();
            var tallyBefore = Tally();
            script.Reset();
            draw.Reset();
            present.Reset();
            int bossesBefore = lines.Count;
            var total = new Stopwatch();
            var frameMs = new double[Frames];
            var clock = Stopwatch.StartNew();
            long fishSeen = 0, inFlight = 0, quads = 0;
            int samples = 0;
            for (int i = 0; i < Frames; i++)
            {
                // Frames keep the real pace: the server spawns fish on its own clock.
                var due = TimeSpan.FromSeconds(i / 60.0) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
                long start = Stopwatch.GetTimestamp();
                total.Start();
                Frame();
                total.Stop();
                frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i % 30 == 0)
                {
                    var (f, b) = InPlay();
                    fishSeen += f;
                    inFlight += b;
                    if (renderer != null) quads += renderer.SpritesDrawn + renderer.SkeletonAttachmentsDrawn + renderer.UiQuadsDrawn;
                    samples++;
                }
                // The heap read-outs stop the clock: their collections are not the game's frames.
                if ((i + 1) % (Frames / (MemoryPoints - 1)) == 0)
                {
                    clock.Stop();
                    ReadHeap();
                    clock.Start();
                }
            }
            var tallyAfter = Tally();
            double seconds = Frames / 60.0;
            string tally = $"{population,4}  shots {(tallyAfter[0] - tallyBefore[0]) / seconds:0}/s  hits {(tallyAfter[1] - tallyBefore[1]) / seconds:0}/s" +
                $"  refused {tallyAfter[2] - tallyBefore[2]}  coins {tallyBefore[3]} -> {tallyAfter[3]}";
            double scriptMs = script.Elapsed.TotalMilliseconds / Frames;
            double drawMs = draw.Elapsed.TotalMilliseconds / Frames;
            double presentMs = present.Elapsed.TotalMilliseconds / Frames;
            double engineMs = total.Elapsed.TotalMilliseconds / Frames - scriptMs - drawMs - presentMs;
            Array.Sort(frameMs);
            double slowest = frameMs[Math.Min(Frames - 1, (int)(Frames * 0.99))];
            string drawn = window == null ? "     -        -        -" : $"{quads / (double)samples,6:0}  {drawMs,6:0.00}  {presentMs,7:0.00}";
            output.WriteLine($"{population,4}  {bullets,13}  {inFlight / (double)samples,9:0}  {fishSeen / (double)samples,9:0}  {lines.Count - bossesBefore,6}" +
                $"  {scriptMs,6:0.00}  {engineMs,6:0.00}  {drawn}  {scriptMs + engineMs + drawMs + presentMs,6:0.00}  {slowest,10:0.00}  {(scriptMs + engineMs) / 16.7,12:0%}");
            return ($"{population,4}  managed {string.Join(" ", heap.Select(m => m.ToString("0.00")))}  (scripts' heap {string.Join(" ", luaHeap.Select(m => m.ToString("0.0")))})", tally);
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

    // The console while the game runs: counts the lines that begin with a prefix, keeps nothing.
    sealed class LineCounter(string prefix) : TextWriter
    {
        int _count;
        public int Count => Volatile.Read(ref _count);
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) { }
        public override void WriteLine(string? value)
        {
            if (value != null && value.StartsWith(prefix, StringComparison.Ordinal)) Interlocked.Increment(ref _count);
        }
    }
}
