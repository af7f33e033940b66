// What the desktop host is told to do: the window, frame pacing and the automation limits.
// Plain data; the launcher fills it from its settings file and flags.
namespace Corvane.Engine.Desktop;

public sealed record DesktopHostOptions
{
    /// <summary>
    /// The window to open (title, sizes, frame rate, vsync, raylib's log level). Its target frame
    /// rate also paces a headless run, and its picture size is the screen size the game sees.
    /// </summary>
    public DesktopWindowOptions Window { get; init; } = new();
    /// <summary>No window, no drawing, no sound: the same frames, paced at the target rate.</summary>
    public bool Headless { get; init; }
    /// <summary>Development mode: debug lines and editor overlays are drawn.</summary>
    public bool Debug { get; init; }
    /// <summary>Draw again only the parts of the window that changed since the last frame.</summary>
    public bool RedrawChangedOnly { get; init; } = true;
    /// <summary>A TrueType font with Chinese glyphs; null picks one on this machine.</summary>
    public string? FontPath { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Quit after this much real time in seconds.</summary>
    public double? ExitAfter { get; init; }
    /// <summary>Write a PNG of the last frame here when the run ends.</summary>
    public string? Screenshot { get; init; }
}
