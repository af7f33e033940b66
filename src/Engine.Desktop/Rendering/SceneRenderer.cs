// Draws what the engine holds into the game picture, once per frame in the engine's drawing
// phase: world cameras in depth order, then canvases, then the immediate-mode overlay.
// Depends on: Engine, DesktopWindow, TextRenderer, TextureCache, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using Color = Raylib_cs.Color;

public sealed class SceneRenderer : IDisposable
{
    readonly DesktopWindow _window;
    readonly TextRenderer _text;

    public SceneRenderer(DesktopWindow window, TextRenderer text)
    {
        _window = window;
        _text = text;
        Textures = new TextureCache();
    }

    public TextureCache Textures { get; }
    /// <summary>Development mode: debug lines and editor overlays are drawn too.</summary>
    public bool DebugDrawing { get; set; }
    /// <summary>The colour behind everything when no camera clears the picture.</summary>
    public Color Background { get; set; } = new(0, 0, 0, 255);

    /// <summary>One frame's drawing; registered at the engine's drawing phase.</summary>
    public void DrawFrame()
    {
        _window.BeginPicture(Background);
        _window.EndPicture();
    }

    public void Dispose() => Textures.Dispose();
}
