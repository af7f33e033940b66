// Draws what the engine holds into the game picture, once per frame in the engine's drawing
// phase: world cameras in depth order, then canvases, then the immediate-mode overlay.
// Depends on: Engine, DesktopWindow, TextRenderer, TextureCache, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using Color = Raylib_cs.Color;

public sealed class SceneRenderer : IDisposable
{
    readonly DesktopWindow _window;
    readonly WorldPass _world;
    readonly CanvasPass _canvas;
    readonly OverlayPass _overlay;
    bool _debug;

    public SceneRenderer(DesktopWindow window, TextRenderer text)
    {
        _window = window;
        Textures = new TextureCache();
        _world = new WorldPass(Textures);
        _canvas = new CanvasPass(Textures, text);
        _overlay = new OverlayPass(Textures, text);
        DebugDrawing = false;
    }

    public TextureCache Textures { get; }

    /// <summary>Development mode: debug lines and editor shapes are kept and drawn.</summary>
    public bool DebugDrawing
    {
        get => _debug;
        set
        {
            _debug = value;
            DebugLines.LinesEnabled = value;
            EditorDraw.Enabled = value;
        }
    }

    /// <summary>The colour behind everything when no camera clears the picture.</summary>
    public Color Background { get; set; } = new(0, 0, 0, 255);

    /// <summary>Sprites drawn in the last frame, over all cameras.</summary>
    public int SpritesDrawn => _world.SpritesDrawn;
    /// <summary>Attachments of world skeletons drawn in the last frame, over all cameras.</summary>
    public int SkeletonAttachmentsDrawn => _world.SkeletonAttachmentsDrawn;
    /// <summary>UI quads (glyphs included) drawn in the last frame.</summary>
    public int UiQuadsDrawn => _canvas.QuadsDrawn;

    /// <summary>One frame's drawing; registered at the engine's drawing phase.</summary>
    public void DrawFrame()
    {
        // A minimised or hidden window shows nothing: drawing it would only burn the CPU.
        if (_window.ShowsNothing) return;
        var picture = _window.Picture;
        int w = _window.PictureWidth, h = _window.PictureHeight;
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Background);
        Raylib.EndTextureMode();

        _world.Draw(picture, w, h, _debug);

        Raylib.BeginTextureMode(picture);
        _canvas.Draw(w, h);
        if (_debug) KitDebugPass.DrawScreen(h);
        _overlay.Draw(w, h);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _canvas.Mask.Dispose();
        Textures.Dispose();
    }
}
