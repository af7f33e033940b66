// The native window: opens it, lets a frame be drawn straight into its back buffer (the game's
// fixed-size picture letter-boxed at the window's own size) and swaps. Depends on: raylib.
using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

// Raylib's and numerics' types, not the engine's namesakes.
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "Corvane";
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    /// <summary>The game's own picture size; the window shows it scaled.</summary>
    public int PictureWidth { get; init; } = 720;
    public int PictureHeight { get; init; } = 1280;
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    /// <summary>Raylib's own log lines at information level (else warnings only).</summary>
    public bool Verbose { get; init; }
}

public sealed class DesktopWindow : IDisposable
{
    bool _open;
    bool _drawing;

    public DesktopWindow(DesktopWindowOptions options) => Options = options;

    /// <summary>The raylib log level the open window asked for.</summary>
    public static TraceLogLevel TraceLevel { get; private set; } = TraceLogLevel.Warning;

    public DesktopWindowOptions Options { get; }
    public bool IsOpen => _open;
    public int PictureWidth => Options.PictureWidth;
    public int PictureHeight => Options.PictureHeight;

    /// <summary>Where the picture sits in the window right now.</summary>
    public Letterbox Box => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), PictureWidth, PictureHeight);

    /// <summary>The picture's place in the window's back buffer right now.</summary>
    public PictureView View => PictureView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), PictureWidth, PictureHeight);

    /// <summary>Draws the current frame into the target it is given (the window, or a texture of
    /// the window's size for a screenshot); set by the scene renderer.</summary>
    public Action<FrameTarget>? Redraw { get; set; }

    public void Open()
    {
        if (_open) return;
        TraceLevel = Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLevel);
        var flags = ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is a display available? try --headless)");
        _open = true;
        FitToScreen();
        Raylib.SetWindowMinSize(90, 160);
        // Escape is a game key (the back key on phones), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.TargetFps);
    }

    /// <summary>The size the window got, which is smaller than asked when the screen could not hold it.</summary>
    public (int Width, int Height) OpenedSize { get; private set; }

    // A window taller than the screen would open with its bottom (and the game's buttons)
    // off-screen: shrink it into the work area, keeping the aspect ratio, and centre it.
    void FitToScreen()
    {
        OpenedSize = (Options.Width, Options.Height);
        (int X, int Y, int Width, int Height)? area = NativeInternals.WorkArea();
        if (area == null)
        {
            int m = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            if (mw > 0 && mh > 0) area = (0, 0, mw, mh);
        }
        if (area is not { } a || !NeedsFit(Options.Width, Options.Height, a.Width, a.Height, out int w, out int h)) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(a.X + (a.Width - w) / 2, a.Y + (a.Height - h) / 2);
        OpenedSize = (w, h);
        Log.Info($"window {Options.Width}×{Options.Height} does not fit the screen's work area {a.Width}×{a.Height}: opened at {w}×{h}");
    }

    /// <summary>Whether a window of <paramref name="width"/> × <paramref name="height"/> must shrink to
    /// fit an area, and to what: the largest size of the same aspect ratio that leaves room
    /// for the window's frame.</summary>
    public static bool NeedsFit(int width, int height, int areaWidth, int areaHeight, out int fitWidth, out int fitHeight)
    {
        // Title bar and borders are outside the client size we ask for.
        int roomW = Math.Max(1, areaWidth - 16), roomH = Math.Max(1, areaHeight - 48);
        fitWidth = width;
        fitHeight = height;
        if (width <= roomW && height <= roomH) return false;
        double scale = Math.Min((double)roomW / width, (double)roomH / height);
        fitWidth = Math.Max(1, (int)Math.Floor(width * scale));
        fitHeight = Math.Max(1, (int)Math.Floor(height * scale));
        return true;
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => _open && Raylib.WindowShouldClose();
    public bool IsFocused => _open && Raylib.IsWindowFocused();
    public bool IsMinimised => _open && Raylib.IsWindowMinimized();
    /// <summary>Nothing drawn would be seen: the window is minimised, hidden or of zero size.
    /// The engine's frames still run; only the drawing is skipped.</summary>
    public bool ShowsNothing => _open && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || Box.IsEmpty);

    /// <summary>Real time of the last frame in seconds, as measured by the window.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    /// <summary>Frames per second the window waits for; 0 leaves pacing to vsync.</summary>
    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));

    /// <summary>Starts a frame in the window's back buffer (once per frame; again is a no-op).</summary>
    public void BeginFrame()
    {
        if (_drawing) return;
        Raylib.BeginDrawing();
        _drawing = true;
    }

    /// <summary>Shows the frame drawn since <see cref="BeginFrame"/> and swaps buffers (this
    /// also waits for the frame rate and polls input).</summary>
    public void Present()
    {
        // Still swapped while nothing shows: the swap polls input and waits for the frame rate.
        BeginFrame();
        Raylib.EndDrawing();
        _drawing = false;
    }

    /// <summary>Writes the last frame as the player saw it: a PNG of the window's size, bars
    /// included, pixel for pixel (the frame is drawn again into a texture of that size).</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        var frame = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(frame);
            Raylib.ClearBackground(FrameTarget.BarColour);
            Redraw?.Invoke(new FrameTarget(frame, w, h));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(frame.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                if (!Raylib.ExportImage(image, full))
                    throw new IOException("could not write the screenshot " + full);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(frame);
        }
    }

    /// <summary>The window's back buffer now, top row first (what the frame drawn so far
    /// shows, before it is presented); unload it after use.</summary>
    public Raylib_cs.Image ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        WindowEvents.Uninstall();
        Raylib.CloseWindow();
    }
}

/// <summary>What a frame is drawn into: the window's back buffer (no texture), or a render
/// texture of the window's size.</summary>
public readonly record struct FrameTarget(RenderTexture2D? Texture, int Width, int Height)
{
    public static readonly Color BarColour = new(0, 0, 0, 255);

    /// <summary>The window's back buffer at its current size.</summary>
    public static FrameTarget Window() => new(null, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Makes this the target of what is drawn next (after a camera drew into a texture of its own).</summary>
    public void Bind()
    {
        if (Texture is { } t) Raylib.BeginTextureMode(t);
    }
}
