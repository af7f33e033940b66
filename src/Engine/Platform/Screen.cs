// Screen: the size of the drawing surface and the handset settings the game sets
// (orientation, auto-rotation, sleep time-out). The back-end reports size changes.
namespace Corvane.Engine;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Values for <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The drawing surface and its handset settings.</summary>
public static class Screen
{
    static Screen() => World.ResetHooks += Reset;

    /// <summary>Width in pixels.</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch; 0 when unknown.</summary>
    public static float Dpi { get; set; } = 96f;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds of idleness before the display sleeps, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = global::Corvane.Engine.SleepTimeout.SystemSetting;

    public static bool FullScreen { get; set; }

    /// <summary>Raised on the frame thread when the size changed.</summary>
    public static event Action? Resized;

    /// <summary>The back-end (or a test) reports the surface size.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}", "screen size must be positive");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        try { Resized?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>The window asks for this size (the back-end applies it).</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreen = fullScreen;
        SetSize(width, height);
    }

    public static float Aspect => (float)Width / Height;

    public static Rect SafeArea => new(0, 0, Width, Height);

    private static void Reset()
    {
        Width = 1280; Height = 720; Dpi = 96f;
        Orientation = ScreenOrientation.Portrait;
        AutorotateToPortrait = AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = true;
        SleepTimeout = global::Corvane.Engine.SleepTimeout.SystemSetting;
        FullScreen = false;
        Resized = null;
    }
}
