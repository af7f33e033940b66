// The desktop host: opens the window (or none, headless), lets the caller build the scene,
// then drives the engine one frame per drawn frame with the measured delta until the window
// closes, the game quits or an automation limit is reached. Depends on: Engine, raylib.
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane.Engine.Desktop;

public sealed partial class DesktopHost : IDisposable
{
    readonly List<FrameSystemRegistration> _systems = new();
    readonly Stopwatch _clock = new();
    readonly List<PosixSignalRegistration> _signals = new();
    volatile int _signalled;
    bool _disposed;

    DesktopHost(DesktopHostOptions options)
    {
        Options = options;
        Limits = new RunLimits(options.Frames, options.ExitAfter);
    }

    public DesktopHostOptions Options { get; }
    public RunLimits Limits { get; }
    /// <summary>The window; null when headless.</summary>
    public DesktopWindow? Window { get; private set; }
    /// <summary>Text drawing and measuring with the machine's CJK font; null when headless.</summary>
    public TextRenderer? Text { get; private set; }
    public SceneRenderer? Renderer { get; private set; }
    public DesktopInput? Input { get; private set; }
    /// <summary>Sound through raylib's device, opened once the first frame is shown; null before,
    /// when headless or without a device.</summary>
    public DesktopAudio? Audio { get; private set; }
    public int FramesRun { get; private set; }
    public StopReason StopReason { get; private set; }
    /// <summary>Real seconds since the first frame started.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Raised once when the run ends, before the engine's quit path and before the
    /// window closes (the last picture can still be read).</summary>
    public event Action<DesktopHost>? Stopping;

    /// <summary>Opens the host, calls <paramref name="bootstrap"/> to build the scene (the
    /// engine is live then), runs frames until a stop and closes everything. Returns the
    /// process exit code: 0, or 1 when the window could not open or the screenshot failed.</summary>
    public static int Run(DesktopHostOptions options, Action<DesktopHost> bootstrap)
    {
        ArgumentNullException.ThrowIfNull(bootstrap);
        using var host = new DesktopHost(options);
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        try
        {
            bootstrap(host);
        }
        catch (Exception e)
        {
            // No scene to run: say why and leave with an error instead of an empty window.
            Log.Exception(e);
            return 1;
        }
        host.CatchSignals();
        return host.Loop();
    }

    // SIGINT and SIGTERM end the run after the current frame, through the same quit path as
    // closing the window. A second one while that frame hangs ends the process at once.
    void CatchSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                if (Interlocked.Increment(ref _signalled) == 1) ctx.Cancel = true;
            }));
        }
    }

    /// <summary>Asks the run to end after the current frame, as a SIGTERM does (any thread).</summary>
    public void RequestStop() => Interlocked.CompareExchange(ref _signalled, 1, 0);

    void Open()
    {
        var engine = World.Current;
        if (!Options.Headless)
        {
            // Finding the font (fc-match, a process) and reading it need no window: both run while it opens.
            var fontSearch = Task.Run(() =>
            {
                string? path = FontFile.Locate(Options.FontPath, out var source);
                return (path, source, data: path == null ? null : FontFile.ReadSingleFont(path));
            });
            // The window library crashes the process when it cannot reach the display.
            if (!DisplayReachable()) throw new InvalidOperationException("could not open a window (is a display available? try --headless)");
            Window = new DesktopWindow(Options.Window);
            Window.Open();
            var (font, fontSource, fontData) = fontSearch.GetAwaiter().GetResult();
            if (font == null) Warn("no font with Chinese glyphs found (fontconfig has none for zh-cn and no known font file exists): only ASCII text will show; install a CJK font (e.g. fonts-wqy-microhei) or pass --font FILE");
            else Log.Info($"font: {font} ({fontSource})");
            Text = new TextRenderer(font, fontData);
            if (Text.Atlas != null && !Text.Atlas.HasGlyph('中'))
                Warn($"the font {font} has no Chinese glyphs: Chinese text will show as boxes; pass --font with a CJK font");
            Renderer = new SceneRenderer(Window, Text) { DebugDrawing = Options.Debug, RedrawChangedOnly = Options.RedrawChangedOnly };
            _systems.Add(engine.AddSystem(FramePhase.Draw, Renderer.DrawFrame));
            Input = new DesktopInput(Window);
            _systems.Add(engine.AddSystem(FramePhase.Input, Input.Feed));
        }
        EngineHooks.ScreenSize(Options.Window.PictureWidth, Options.Window.PictureHeight);
        EngineHooks.TargetFrameRate(Options.Window.TargetFps);
        if (Text != null) EngineHooks.UseTextMeasurer(new FontTextMeasurer(Text));
    }

    // The device is probed once the first frame is on screen: nothing on the first screen
    // sounds before it, and the engine's audio model keeps what the scene asked for, so the
    // device plays it from the next frame.
    void OpenAudio()
    {
        if (!AudioDevice.TryOpen(Log.Warning)) return;
        Audio = new DesktopAudio();
        // After the engine's audio model advanced (its late-update step, order 0).
        _systems.Add(World.Current.AddSystem(FramePhase.LateUpdate, Audio.Update, order: 1000));
    }

    // On X11, whether a connection to the display opens (a Wayland-only session is left to the
    // window library).
    static bool DisplayReachable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("DISPLAY") is null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not null) return true;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return true; }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    // A problem the player must act on: on the console, not only in the log.
    static void Warn(string message)
    {
        Log.Warning(message);
        Console.Error.WriteLine("corvane: warning: " + message);
    }

    int Loop()
    {
        var engine = World.Current;
        int fps = -1;
        double targetFrame = 0;
        _clock.Start();
        double last = 0;
        while (true)
        {
            // The game may change its frame rate at any time (the boot host asks for 60).
            // The settings' rate caps it.
            int wanted = PacedFrameRate(EngineHooks.CurrentTargetFrameRate(), Options.Window.TargetFps);
            if (wanted != fps)
            {
                fps = wanted;
                // Headless there is no display to wait for: "as fast as it allows" keeps the settings' rate.
                targetFrame = fps > 0 ? 1.0 / fps : Window == null ? 1.0 / Math.Max(1, Options.Window.TargetFps) : 0;
                // The loop paces itself: raylib's own wait spins on the clock for the end of
                // every frame, which costs a few percent of a core at 60 fps.
                Window?.SetTargetFps(0);
            }
            double now = _clock.Elapsed.TotalSeconds;
            // The first frame has no predecessor: it counts as one frame at the target rate.
            float delta = FramesRun == 0 ? (float)(fps > 0 ? targetFrame : 1.0 / 60) : (float)(now - last);
            last = now;

            engine.Step(delta);
            Window?.Present();
            if (FramesRun++ == 0 && Window != null)
            {
                Log.Info($"first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the process started");
                // Methods compiled at run time so far, on every thread: a build without
                // precompiled code shows several thousand here.
                Log.Info($"start-up JIT: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms"
                         + $" ({System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms on the frame thread)");
                OpenAudio();
            }

            bool closed = Window?.CloseRequested ?? false;
            StopReason = _signalled > 0 ? StopReason.Signal : Limits.Check(FramesRun, Elapsed, closed, EngineHooks.QuitRequested);
            if (StopReason != StopReason.None) break;
            Pace(now, targetFrame);
        }
        return Stop();
    }

    /// <summary>The frame rate to pace at: the game's request capped by the settings' rate
    /// (0 from either side means no limit from that side; 0 overall leaves pacing to vsync).</summary>
    public static int PacedFrameRate(int gameWants, int settingsCap)
    {
        if (settingsCap <= 0) return Math.Max(0, gameWants);
        return gameWants <= 0 ? settingsCap : Math.Min(gameWants, settingsCap);
    }

    // Frames keep the target rate by sleeping (headless, so a server or CI run does not spin a
    // core); with no rate to keep, a window's vsync paces them.
    void Pace(double frameStart, double targetFrame)
    {
        double wait = frameStart + targetFrame - _clock.Elapsed.TotalSeconds;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    int Stop()
    {
        int code = 0;
        Log.Info($"desktop host stops after {FramesRun} frames ({Elapsed:0.00} s): {StopReason}");
        try { Stopping?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
        if (Options.Screenshot is { } path)
        {
            if (Window == null)
            {
                Log.Warning("--screenshot needs a window; nothing written in headless mode");
            }
            else
            {
                try
                {
                    Window.SaveScreenshot(path);
                    Log.Info("screenshot written: " + Path.GetFullPath(path));
                }
                catch (IOException e)
                {
                    Log.Error(e.Message);
                    code = 1;
                }
            }
        }
        EngineHooks.RunQuitPath();
        return code;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var r in _signals) r.Dispose();
        _signals.Clear();
        foreach (var r in _systems) r.Dispose();
        _systems.Clear();
        Audio?.Dispose();
        AudioDevice.Close();
        Renderer?.Dispose();
        Text?.Dispose();
        Window?.Dispose();
        EngineHooks.UseTextMeasurer(null);
    }
}
