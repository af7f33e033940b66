/*
 * Checks the desktop host's frame loop headless, and the input mapping that needs no window. The
 * host tests pass DesktopHost.Run a bootstrap callback that builds a small scene or keeps the
 * host, then read the exit code, the counters and the stop reason once Run returns. The key and
 * mouse tests call the mapping functions directly. World, time, input and log are static, so both
 * classes reset the world before and after each test, and the log sinks are removed in finally
 * blocks.
 */
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

// The host's frame loop without a window: the same frames, paced, with the quit path.
public sealed class HostTests : IDisposable
{
    public HostTests() => Engine.World.Reset();
    public void Dispose() => Engine.World.Reset();

    /// <summary>
    /// Records what the loop delivered: one count per update and the sum of the unscaled deltas,
    /// which shows the real pacing.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Updates;
        public float Seen;
        protected override void Update()
        {
            Updates++;
            Seen += Time.UnscaledDeltaTime;
            // Compared after the increment, so QuitAt = 3 asks to quit during the third update;
            // the default -1 is never reached.
            if (Updates == QuitAt) Application.Quit();
        }
        public int QuitAt = -1;
    }

    [Fact]
    public void Headless_runs_the_asked_frames_with_measured_deltas_then_the_quit_path()
    {
        Counter? counter = null;
        int quitting = 0;
        // The callback runs before the first frame, so the counter it adds takes part in all six.
        int code = DesktopHost.Run(new DesktopHostOptions { Headless = true, Frames = 6, Window = new DesktopWindowOptions { TargetFps = 120 } }, host =>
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
        // Reaching the frame limit goes through the same quit path as a quit from the game: the
        // event fires once and the request flag is set.
        Assert.Equal(1, quitting);
        Assert.True(Application.IsQuitRequested);
    }

    /// <summary>
    /// Zero means no limit on either side: with two positive rates the smaller wins, with one zero
    /// the other applies, and two zeros leave the loop unpaced.
    /// </summary>
    [Theory]
    [InlineData(60, 30, 30)]   // the settings' rate caps the game's request
    [InlineData(30, 60, 30)]   // a lower request stands
    [InlineData(0, 45, 45)]    // "as fast as possible" is still capped
    [InlineData(60, 0, 60)]    // no cap
    [InlineData(0, 0, 0)]
    public void The_settings_rate_caps_the_games_request(int game, int settings, int paced) =>
        Assert.Equal(paced, DesktopHost.PacedFrameRate(game, settings));

    [Fact]
    public void A_game_asking_for_more_frames_than_the_settings_allow_is_paced_at_the_settings_rate()
    {
        Counter? counter = null;
        DesktopHost.Run(new DesktopHostOptions { Headless = true, Frames = 5, Window = new DesktopWindowOptions { TargetFps = 20 } }, host =>
        {
            counter = new SceneObject("c").AddComponent<Counter>();
            Application.TargetFrameRate = 1000;
        });
        // Four measured gaps of about 50 ms, not 1 ms.
        Assert.InRange(counter!.Seen, 4 * 0.045f, 5f);
    }

    /// <summary>
    /// The high frame rate keeps the run short, and the limit of 1000 frames is far enough away
    /// that only the quit can explain a stop at 3.
    /// </summary>
    [Fact]
    public void A_quit_from_the_game_ends_the_run_after_that_frame()
    {
        DesktopHost? seen = null;
        DesktopHost.Run(new DesktopHostOptions { Headless = true, Frames = 1000, Window = new DesktopWindowOptions { TargetFps = 1000 } }, host =>
        {
            seen = host;
            new SceneObject("c").AddComponent<Counter>().QuitAt = 3;
        });
        Assert.Equal(3, seen!.FramesRun);
        Assert.Equal(StopReason.QuitRequested, seen.StopReason);
    }

    /// <summary>
    /// An exception from the bootstrap does not leave Run: it is logged, becomes exit code 1, and
    /// the loop never starts, so the frame count stays 0.
    /// </summary>
    [Fact]
    public void A_failing_bootstrap_is_logged_and_exits_with_an_error()
    {
        var sink = new MemoryLogSink();
        Log.Enabled = true;
        Log.ErrorsOnly = false;
        Log.AddSink(sink);
        try
        {
            int code = DesktopHost.Run(new DesktopHostOptions { Headless = true, Frames = 5 }, _ => throw new FileNotFoundException("start scene missing"));
            Assert.Equal(1, code);
            Assert.Contains(sink.Lines, l => l.Type == LogType.Exception && l.Message.Contains("start scene missing"));
            Assert.Equal(0, Time.FrameCount);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Exit_after_stops_on_real_time()
    {
        DesktopHost? seen = null;
        DesktopHost.Run(new DesktopHostOptions { Headless = true, ExitAfter = 0.15, Window = new DesktopWindowOptions { TargetFps = 100 } }, host => seen = host);
        Assert.Equal(StopReason.ExitAfter, seen!.StopReason);
        Assert.InRange(seen.Elapsed, 0.15, 2.0);
        // 0.15 s at 100 fps is about 15 frames; the wide range allows for coarse sleeps and a slow
        // machine.
        Assert.InRange(seen.FramesRun, 5, 40);
    }

    [Fact]
    public void A_screenshot_without_a_window_is_refused_with_a_warning_not_written()
    {
        // A fresh name for each run, so a file left by an earlier one cannot fail the check that
        // nothing was written.
        var path = Path.Combine(Path.GetTempPath(), $"corvane-headless-{Guid.NewGuid():N}.png");
        // Switches another test's boot host may have left on.
        Log.Enabled = true;
        Log.ErrorsOnly = false;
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

public sealed class KeyMapTests : IDisposable
{
    public KeyMapTests() => Engine.World.Reset();
    public void Dispose() => Engine.World.Reset();

    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Right, "Horizontal", 1)]
    [InlineData(Raylib_cs.KeyboardKey.D, "Horizontal", 1)]
    [InlineData(Raylib_cs.KeyboardKey.Left, "Horizontal", -1)]
    [InlineData(Raylib_cs.KeyboardKey.A, "Horizontal", -1)]
    [InlineData(Raylib_cs.KeyboardKey.Up, "Vertical", 1)]
    [InlineData(Raylib_cs.KeyboardKey.W, "Vertical", 1)]
    [InlineData(Raylib_cs.KeyboardKey.Down, "Vertical", -1)]
    [InlineData(Raylib_cs.KeyboardKey.S, "Vertical", -1)]
    public void Arrows_and_WASD_feed_the_movement_axes(Raylib_cs.KeyboardKey key, string axis, float value)
    {
        Input.Feed.SetKey(DesktopInput.Map(key), true);
        // The key state is only fed in above; a world step follows before the axis is read.
        Engine.World.Current.Step(0.02f);
        Assert.Equal(value, Input.GetAxisRaw(axis));
    }

    /// <summary>
    /// The keypad's Enter shares Return with the main key, and a key without a mapping gives None
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Game_keys_map_and_others_do_not()
    {
        Assert.Equal(KeyCode.Space, DesktopInput.Map(Raylib_cs.KeyboardKey.Space));
        Assert.Equal(KeyCode.Escape, DesktopInput.Map(Raylib_cs.KeyboardKey.Escape));
        Assert.Equal(KeyCode.Return, DesktopInput.Map(Raylib_cs.KeyboardKey.KpEnter));
        Assert.Equal(KeyCode.Alpha7, DesktopInput.Map(Raylib_cs.KeyboardKey.Seven));
        Assert.Equal(KeyCode.F12, DesktopInput.Map(Raylib_cs.KeyboardKey.F12));
        Assert.Equal(KeyCode.None, DesktopInput.Map(Raylib_cs.KeyboardKey.PrintScreen));
    }

    [Theory]
    // 1000×800 window: the picture is 450×800 at x 275; screen y counts from the bottom.
    [InlineData(275, 0, true, 0, 1280)]
    [InlineData(500, 400, true, 360, 640)]
    [InlineData(100, 799, false, 0, 1.6f)]
    public void The_mouse_maps_through_the_letterbox_into_screen_pixels(float wx, float wy, bool inside, float sx, float sy)
    {
        // The scale is min(1000/720, 800/1280) = 0.625, so the bars are (1000 - 450) / 2 = 275
        // wide. Window y 799 becomes 1280 - 799 / 0.625 = 1.6. A point in a bar returns false but
        // still yields a position, clamped to the picture: x 100 would be -280 and comes out as 0.
        var box = Letterbox.Fit(1000, 800, 720, 1280);
        Assert.Equal(inside, DesktopInput.ToScreen(box, 720, 1280, new System.Numerics.Vector2(wx, wy), out var s));
        Assert.Equal(sx, s.X, 0.5f);
        Assert.Equal(sy, s.Y, 0.5f);
    }
}
