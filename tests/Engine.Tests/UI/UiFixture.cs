namespace Corvane.Engine.Tests;

/// <summary>A fresh world with a portrait screen and helpers to build UI trees and drive the mouse.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest(int screenWidth = 1080, int screenHeight = 2340) => Screen.SetSize(screenWidth, screenHeight);

    /// <summary>An overlay canvas scaled to the 720 × 1280 reference layout (width matched).</summary>
    protected static Canvas OverlayCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        canvas.UpdatePlacement();
        return canvas;
    }

    /// <summary>A child UI element centred on its parent with the given size and anchored position.</summary>
    protected static RectTransform Element(string name, Component parent, Vector2 size, Vector2 position = default)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    protected static T With<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    /// <summary>Moves the mouse (screen pixels, origin bottom-left) and steps a frame.</summary>
    protected void MouseTo(Vector2 p, float dt = 0.02f)
    {
        Input.Feed.SetMousePosition(p);
        Frame(dt);
    }

    protected void MouseDown(Vector2 p)
    {
        Input.Feed.SetMousePosition(p);
        Input.Feed.SetMouseButton(0, true);
        Frame(0.02f);
    }

    protected void MouseUp(Vector2 p)
    {
        Input.Feed.SetMousePosition(p);
        Input.Feed.SetMouseButton(0, false);
        Frame(0.02f);
    }

    protected void Click(Vector2 p) { MouseDown(p); MouseUp(p); }

    /// <summary>Screen point of a canvas-unit point of a canvas scaled by 1.5 (1080 wide screen).</summary>
    protected static Vector2 Px(float canvasX, float canvasY) => new(canvasX * 1.5f, canvasY * 1.5f);
}

/// <summary>Records the pointer events one component received as "label:Event".</summary>
public class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Calls = new();
    public string Label = "";
    void Rec(string e) => Calls.Add(Label + ":" + e);
    public void OnPointerDown(PointerEventData e) => Rec("Down");
    public void OnPointerUp(PointerEventData e) => Rec("Up");
    public void OnPointerClick(PointerEventData e) => Rec("Click");
    public void OnPointerEnter(PointerEventData e) => Rec("Enter");
    public void OnPointerExit(PointerEventData e) => Rec("Exit");
    public void OnBeginDrag(PointerEventData e) => Rec("BeginDrag");
    public void OnDrag(PointerEventData e) => Rec("Drag");
    public void OnEndDrag(PointerEventData e) => Rec("EndDrag");
}
