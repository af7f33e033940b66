// Pointer event handlers and the record they receive. A component receives an event by
// implementing the handler interface; every such component of the target object gets it.
namespace Corvane.Engine;

public enum PointerButton { Left, Right, Middle }

/// <summary>What a UI ray cast found under a screen point.</summary>
public readonly struct RaycastResult
{
    public RaycastResult(SceneObject sceneObject, Graphic graphic, Canvas canvas, Vector3 worldPosition, int order)
    { SceneObject = sceneObject; Graphic = graphic; Canvas = canvas; WorldPosition = worldPosition; Order = order; }
    public SceneObject SceneObject { get; }
    public Graphic Graphic { get; }
    /// <summary>The root canvas the element is drawn with.</summary>
    public Canvas Canvas { get; }
    /// <summary>The point on the element's plane under the pointer.</summary>
    public Vector3 WorldPosition { get; }
    /// <summary>Position in the drawing order (higher is on top).</summary>
    public int Order { get; }
    public bool IsValid => SceneObject != null;
}

/// <summary>The record of one pointer's event.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer id: 0.. for touches, -1 for the mouse's left button (-2 right, -3 middle).</summary>
    public int PointerId { get; internal set; }
    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the press (or would receive the click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the press began, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object being dragged.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    /// <summary>The camera of the canvas pressed (none for an overlay canvas).</summary>
    public Camera? PressEventCamera { get; internal set; }
    public Camera? EnterEventCamera { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once the press became a drag: its release is then no click.</summary>
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Called on the drag target when a press begins, before any drag (a scroll view stops its motion here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
