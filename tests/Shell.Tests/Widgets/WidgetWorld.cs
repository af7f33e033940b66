using Corvane.Engine;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Widgets;

/// <summary>
/// A fresh world with a 1000 × 1000 screen and a root canvas at scale 1 (canvas units are
/// pixels), driven by the mouse through the engine's event system, one frame at a time.
/// </summary>
public abstract class WidgetWorld : IDisposable
{
    protected const float Dt = 0.02f;
    protected readonly EngineWorld World;
    protected readonly LogCapture Logged;
    protected readonly Canvas Canvas;

    protected WidgetWorld()
    {
        Log.ResetToDefaults();
        Log.SetSinks();
        World = EngineWorld.Reset();
        Logged = new LogCapture();
        Screen.SetSize(1000, 1000);
        var go = new SceneObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
        Canvas.UpdatePlacement();
    }

    protected void Frame(float dt = Dt) => World.Step(dt);

    protected void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    /// <summary>Frames for <paramref name="seconds"/> at the fixed delta.</summary>
    protected void For(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>A UI element under <paramref name="parent"/>, centred on it unless anchored otherwise.</summary>
    protected static RectTransform Element(string name, Component parent, Vector2 size, Vector2 position = default)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.Transform.SetParent(parent.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>Screen point of a canvas point given from the screen's centre.</summary>
    protected static Vector2 At(float x, float y) => new(500 + x, 500 + y);

    protected void MouseTo(Vector2 p, float dt = Dt)
    {
        Input.Feed.SetMousePosition(p);
        Frame(dt);
    }

    protected void MouseDown(Vector2 p)
    {
        Input.Feed.SetMousePosition(p);
        Input.Feed.SetMouseButton(0, true);
        Frame();
    }

    protected void MouseUp(Vector2 p)
    {
        Input.Feed.SetMousePosition(p);
        Input.Feed.SetMouseButton(0, false);
        Frame();
    }

    protected void Click(Vector2 p)
    {
        MouseDown(p);
        MouseUp(p);
    }

    public virtual void Dispose()
    {
        Logged.Dispose();
        EngineWorld.Reset();
        Log.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
