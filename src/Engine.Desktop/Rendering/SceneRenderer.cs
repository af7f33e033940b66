// Draws what the engine holds, once per frame in the engine's drawing phase, straight into the
// window at its own size: world cameras in depth order, then canvases, then the immediate-mode
// overlay, all through the letter-box (the game still sees its fixed-size picture).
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
        _text = text;
        window.Redraw = DrawInto;
    }

    readonly TextRenderer _text;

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
    /// <summary>Big UI pictures drawn from copies at their shown size (on by default).</summary>
    public bool UseScaledCopies { get => _canvas.UseCopies; set => _canvas.UseCopies = value; }
    /// <summary>Whether UI quads are cut to the non-transparent part of their picture (on by default).</summary>
    public bool TrimTransparentMargins { get => _canvas.TrimQuads; set => _canvas.TrimQuads = value; }
    /// <summary>Copies at the shown size held now.</summary>
    public int ScaledCopiesHeld => _canvas.Copies.Count;

    /// <summary>Draw again only the parts of the window that changed since the last frame (on by
    /// default). Off, or in development mode, or without a scalable font, every frame is drawn whole.</summary>
    public bool RedrawChangedOnly { get; set; } = true;

    /// <summary>Above this share of the window changed, the frame is drawn whole straight into
    /// the window: drawing it again into the kept frame and copying that costs more.</summary>
    public float WholeFrameShare { get; set; } = 0.4f;

    /// <summary>Frames in a row that must change little (after frames drawn whole) before only
    /// what changed is drawn again.</summary>
    public const int SettleFrames = 3;

    /// <summary>Most rectangles a frame's changes are drawn in.</summary>
    public int MaxChangedRects { get; set; } = 12;

    /// <summary>Window pixels drawn again in the last frame (the whole window when drawn whole).</summary>
    public long LastRedrawnPixels { get; private set; }
    /// <summary>Rectangles the last frame's changes were drawn in (0 when drawn whole or nothing changed).</summary>
    public int LastChangedRects { get; private set; }

    /// <summary>One frame's drawing into the window; registered at the engine's drawing phase.</summary>
    public void DrawFrame()
    {
        // A minimised or hidden window shows nothing: drawing it would only burn the CPU.
        if (_window.ShowsNothing) return;
        _window.BeginFrame();
        var window = FrameTarget.Window();
        if (RedrawChangedOnly && !_debug && _text.Atlas != null && window.Width > 0 && window.Height > 0)
            _changes.Draw(window.Width, window.Height, () => DrawInto(window), WholeFrameShare, MaxChangedRects);
        else
        {
            _changes.Forget();
            DrawInto(window);
            _changes.CountWhole(window.Width, window.Height);
        }
        LastRedrawnPixels = _changes.RedrawnPixels;
        LastChangedRects = _changes.Rects;
        _text.EndFrame();
        _canvas.Copies.EndFrame();
    }

    readonly ChangedRegions _changes = new();

    /// <summary>The frame into <paramref name="target"/>, bound already: bars black, the picture
    /// letter-boxed at the target's size.</summary>
    public void DrawInto(FrameTarget target)
    {
        var view = PictureView.Fit(target.Width, target.Height, _window.PictureWidth, _window.PictureHeight);
        // Bars and all in one clear; the box gets the background only when it differs. A box
        // that fills the target has no bars: one clear with the background (a second one,
        // scissored, costs a software rasteriser a pass over every pixel).
        var box = view.BoxFromBottom;
        bool noBars = box.X == 0 && box.Y == 0 && box.Width == target.Width && box.Height == target.Height;
        Gfx.Clear(noBars ? Background : FrameTarget.BarColour);
        if (view.IsEmpty) return;
        if (!noBars && !Background.Equals(FrameTarget.BarColour)) ClearBox(view, Background);

        _world.Draw(target, view, _debug);

        _canvas.Draw(view, target);
        if (_debug) KitDebugPass.DrawScreen(view);
        _overlay.Draw(view);
        Gfx.Flush();
    }

    static void ClearBox(PictureView view, Color c)
    {
        Gfx.Scissor(view.BoxFromBottom);
        Gfx.Clear(c);
        Gfx.Scissor(null);
    }

    public void Dispose()
    {
        if (_window.Redraw?.Target == this) _window.Redraw = null;
        _canvas.Mask.Dispose();
        _canvas.Copies.Dispose();
        _changes.Dispose();
        Textures.Dispose();
    }
}
