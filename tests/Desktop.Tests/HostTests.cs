using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

// The host's frame loop without a window: the same frames, paced, with the quit path.
public sealed class HostTests : IDisposable
{
    public HostTests() => Engine.Engine.Reset();
    public void Dispose() => Engine.Engine.Reset();

    sealed class Counter : Behaviour
    {
        public int Updates;
        public float Seen;
        protected override void Update()
        {
            Updates++;
            Seen += Time.UnscaledDeltaTime;
            if (Updates == QuitAt) Application.Quit();
        }
        public int QuitAt = -1;
    }

    [Fact]
    public void Headless_runs_the_asked_frames_with_measured_deltas_then_the_quit_path()
    {
        Counter? counter = null;
        int quitting = 0;
        int code = DesktopHost.Run(new DesktopHostOptions { Headless = true, Frames = 6, TargetFps = 120 }, host =>
        {
            Assert.Null(host.Window);
            counter = new SceneObject("c").AddComponent<Counter>();
            Application.Quitting += () => quitting++;
        });
        Assert.Equal(0, code);
        Assert.Equal(6, Time.FrameCount);
        // Start runs in the first frame before its first update: every frame updated.
        Assert.Equal(6, counter!.Updates);
        // Paced at 120 fps: five measured gaps of at least ~8 ms each.
        Assert.InRange(counter.Seen, 5 * 0.007f, 2f);
        Assert.Equal(1, quitting);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_quit_from_the_game_ends_the_run_after_that_frame()
    {
        DesktopHost? seen = null;
        DesktopHost.Run(new DesktopHostOptions { Headless = true, Frames = 1000, TargetFps = 1000 }, host =>
        {
            seen = host;
            new SceneObject("c").AddComponent<Counter>().QuitAt = 3;
        });
        Assert.Equal(3, seen!.FramesRun);
        Assert.Equal(StopReason.QuitRequested, seen.StopReason);
    }

    [Fact]
    public void Exit_after_stops_on_real_time()
    {
        DesktopHost? seen = null;
        DesktopHost.Run(new DesktopHostOptions { Headless = true, ExitAfter = 0.15, TargetFps = 100 }, host => seen = host);
        Assert.Equal(StopReason.ExitAfter, seen!.StopReason);
        Assert.InRange(seen.Elapsed, 0.15, 2.0);
        Assert.InRange(seen.FramesRun, 5, 40);
    }

    [Fact]
    public void A_screenshot_without_a_window_is_refused_with_a_warning_not_written()
    {
        var path = Path.Combine(Path.GetTempPath(), $"corvane-headless-{Guid.NewGuid():N}.png");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            DesktopHost.Run(new DesktopHostOptions { Headless = true, Frames = 1, Screenshot = path }, _ => { });
            Assert.False(File.Exists(path));
            Assert.Contains(sink.Lines, l => l.Type == LogType.Warning && l.Message.Contains("--screenshot"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
