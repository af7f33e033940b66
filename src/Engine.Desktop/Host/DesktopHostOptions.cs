// What the desktop host is told to do: the window, frame pacing and the automation limits.
// Plain data; the launcher fills it from its settings file and flags.
namespace Corvane.Engine.Desktop;

public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Corvane";
    /// <summary>Window size in window pixels; the picture is letter-boxed into it.</summary>
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    /// <summary>The size the game is laid out at (portrait).</summary>
    public int PictureWidth { get; init; } = 720;
    public int PictureHeight { get; init; } = 1280;
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;
    /// <summary>No window, no drawing, no sound: the same frames, paced at the target rate.</summary>
    public bool Headless { get; init; }
    /// <summary>Development mode: debug lines and editor overlays are drawn.</summary>
    public bool Debug { get; init; }
    /// <summary>A TrueType font with Chinese glyphs; null picks one on this machine.</summary>
    public string? FontPath { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Quit after this much real time in seconds.</summary>
    public double? ExitAfter { get; init; }
    /// <summary>Write a PNG of the last frame here when the run ends.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Raylib's own information lines (else warnings only).</summary>
    public bool Verbose { get; init; }
}
