using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

// A scene renderer drawing into the shared test window at each engine frame, for tests that
// build a scene and read its pixels back from the window.
public abstract class RendererTest : IDisposable
{
    protected readonly WindowFixture _w;
    protected readonly SceneRenderer? _renderer;
    protected readonly Engine.World _engine;
    readonly bool _measures;

    protected RendererTest(WindowFixture w, bool debugDrawing = false, bool measureText = false)
    {
        _w = w;
        _engine = Engine.World.Reset();
        Screen.SetSize(720, 1280);
        if (w.Window == null) return;
        _renderer = new SceneRenderer(w.Window, w.Text!) { DebugDrawing = debugDrawing };
        _engine.AddSystem(FramePhase.Draw, _renderer.DrawFrame);
        if (!measureText) return;
        TextMetrics.Measurer = new FontTextMeasurer(w.Text!);
        _measures = true;
    }

    public virtual void Dispose()
    {
        Engine.World.Reset();
        if (_measures) TextMetrics.Measurer = null!;
        _renderer?.Dispose();
    }

    /// <summary>A UI rectangle under <paramref name="parent"/>, placed by picture pixels from the top left.</summary>
    protected static SceneObject Element(Transform parent, float x, float y, float w, float h, string name = "element")
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        var r = so.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, -y);
        return so;
    }

    /// <summary>The window's pixels at picture points, as the last frame left them.</summary>
    protected Color32[] Probe(params (int X, int Y)[] at)
    {
        var image = _w.ReadPicture();
        try { return at.Select(p => _w.Pixel(image, p.X, p.Y)).ToArray(); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
