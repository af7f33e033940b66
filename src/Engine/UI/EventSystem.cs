// The UI event system: once per frame, before the frame updates, it ray casts every pointer
// through the canvases (top-most first), then sends enter/exit, down, up, click and drag events.
// An event goes to the nearest object, from the hit upwards, that has a handler for it, and there
// to every enabled component that handles it.
namespace Corvane.Engine;

/// <summary>The state of one pointer this frame, as the input layer reports it.</summary>
public readonly struct PointerSample
{
    public PointerSample(int id, Vector2 position, bool pressed, PointerButton button = PointerButton.Left)
    { Id = id; Position = position; Pressed = pressed; Button = button; }
    public int Id { get; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; }
    public bool Pressed { get; }
    public PointerButton Button { get; }
}

/// <summary>Where the event system reads pointers each frame; the input layer or a test supplies it.</summary>
public interface IPointerSource
{
    /// <summary>Appends this frame's pointers to <paramref name="into"/>.</summary>
    void GetPointers(List<PointerSample> into);
}

/// <summary>A pointer source that tests and back-ends set by hand.</summary>
public sealed class ManualPointerSource : IPointerSource
{
    readonly Dictionary<int, PointerSample> _pointers = new();

    /// <summary>Places pointer <paramref name="id"/> (the mouse is -1) and sets whether it is held.</summary>
    public void Set(int id, Vector2 position, bool pressed, PointerButton button = PointerButton.Left)
        => _pointers[id] = new PointerSample(id, position, pressed, button);

    /// <summary>Takes a pointer away (a lifted touch after its release frame).</summary>
    public void Remove(int id) => _pointers.Remove(id);

    public void GetPointers(List<PointerSample> into) => into.AddRange(_pointers.Values);
}

public sealed class EventSystem
{
    readonly Dictionary<int, PointerEventData> _data = new();
    readonly List<PointerSample> _samples = new();
    readonly List<int> _gone = new();
    readonly List<RaycastResult> _hits = new();
    SceneObject? _selected;

    internal EventSystem() { }

    /// <summary>The event system of the current engine.</summary>
    public static EventSystem Current => Presentation.Current.Events;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Where pointers come from (the engine's input by default); none means no pointer events.</summary>
    public IPointerSource? PointerSource { get; set; } = new InputPointerSource();

    /// <summary>Switches pointer processing off without losing the source.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The selected object (set by a press on a selectable, cleared by a press elsewhere).</summary>
    public SceneObject? CurrentSelectedObject => _selected != null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>Selects an object (none clears); the old one gets deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? obj)
    {
        if (obj != null && obj.IsDestroyed) obj = null;
        if (ReferenceEquals(obj, CurrentSelectedObject)) return;
        var old = CurrentSelectedObject;
        _selected = obj;
        old?.SendToHandlers<IDeselectHandler, int>(0, static (h, _) => h.OnDeselect());
        obj?.SendToHandlers<ISelectHandler, int>(0, static (h, _) => h.OnSelect());
    }

    /// <summary>True when a pointer is over a UI element that takes ray casts.</summary>
    public bool IsPointerOverUi(int pointerId = -1)
        => _data.TryGetValue(pointerId, out var d) && d.PointerEnter != null;

    /// <summary>The top-most UI element under a screen point, or null.</summary>
    public SceneObject? FirstUnder(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0].SceneObject : null;
    }

    /// <summary>
    /// Every ray cast target under a screen point, top-most first: later-drawn canvases before
    /// earlier ones, and inside a canvas later elements in the hierarchy before earlier ones.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Canvas.SortedRoots();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            _cam = canvas.EventCamera;
            _point = screenPoint;
            _canvasHits.Clear();
            _viewports.Clear();
            _order = 0;
            Visit(canvas.Transform, true);
            // Drawn later is on top: the canvas's hits in reverse drawing order.
            for (int i = _canvasHits.Count - 1; i >= 0; i--)
            {
                var (g, order) = _canvasHits[i];
                RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, screenPoint, _cam, out var world);
                results.Add(new RaycastResult(g.SceneObject, g, canvas, world, c * 1_000_000 + order));
            }
        }
        _canvasHits.Clear();
        _viewports.Clear();
    }

    readonly List<(Graphic, int)> _canvasHits = new();
    readonly HashSet<Transform> _viewports = new();
    Camera? _cam;
    Vector2 _point;
    int _order;

    // Walks a canvas in drawing order; a subtree under a mask or scroll viewport that the point
    // misses is skipped whole.
    void Visit(Transform t, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var comps = so.Components;
        RectTransform? rect = null;
        bool clips = _viewports.Contains(t);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rect = r; r.Sync(); break;
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled && nested.OverrideSorting: return;
                case RectMask m when m.IsActiveAndEnabled: clips = true; break;
                case ScrollRect sr when sr.IsActiveAndEnabled:
                    if (sr.Viewport is { IsDestroyed: false } vp && !ReferenceEquals(vp.Transform, t)) _viewports.Add(vp.Transform);
                    else clips = true;
                    break;
            }
        }
        bool inside = rect == null || RectTransformUtility.RectangleContainsScreenPoint(rect, _point, _cam);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            int order = _order++;
            if (inside && g.RaycastTarget) _canvasHits.Add((g, order));
        }
        if (clips && !inside) return;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), false);
    }

    // One frame of pointer processing.
    internal void Process()
    {
        if (!Enabled || PointerSource == null) return;
        _samples.Clear();
        PointerSource.GetPointers(_samples);
        foreach (var s in _samples) ProcessPointer(s);
        // Typed text goes to the focused input field.
        var typed = Input.InputString;
        if (typed.Length > 0 && CurrentSelectedObject?.GetComponent<InputField>() is { IsFocused: true } field) field.Type(typed);
        // Pointers that vanished while pressed are released where they were.
        _gone.Clear();
        foreach (var (id, d) in _data)
        {
            bool seen = false;
            foreach (var s in _samples) if (s.Id == id) { seen = true; break; }
            if (!seen) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            var d = _data[id];
            if (d.IsPressed) ProcessPointer(new PointerSample(id, d.Position, false, d.Button));
            SetHover(d, null);
            _data.Remove(id);
        }
    }

    void ProcessPointer(PointerSample s)
    {
        if (!_data.TryGetValue(s.Id, out var d))
        {
            d = new PointerEventData { PointerId = s.Id, Position = s.Position };
            _data[s.Id] = d;
        }
        d.Delta = s.Position - d.Position;
        d.Position = s.Position;
        d.Button = s.Button;
        RaycastAll(s.Position, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        d.PointerCurrentRaycast = hit;
        var hitObject = hit.IsValid ? hit.SceneObject : null;

        bool pressedNow = s.Pressed && !d.IsPressed;
        bool releasedNow = !s.Pressed && d.IsPressed;

        // The pointer arrives before it presses: enter/exit first.
        SetHover(d, hitObject, hit.IsValid ? hit.Canvas.EventCamera : null);
        if (pressedNow) Press(d, hit, hitObject);
        if (s.Pressed && !pressedNow) Drag(d);
        if (releasedNow) Release(d, hitObject);
    }

    void Press(PointerEventData d, RaycastResult hit, SceneObject? hitObject)
    {
        d.Reset();
        d.IsPressed = true;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.Delta = Vector2.Zero;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = hit;
        d.RawPointerPress = hitObject;
        d.PressEventCamera = hit.IsValid ? hit.Canvas.EventCamera : null;

        // Selection follows the press: a selectable becomes selected, anything else clears it.
        var selectable = Find<Selectable>(hitObject);
        SetSelectedObject(selectable?.SceneObject);

        var pressTarget = Send<IPointerDownHandler>(hitObject, d, static (h, e) => h.OnPointerDown(e));
        pressTarget ??= FindHandler<IPointerClickHandler>(hitObject);
        d.PointerPress = pressTarget;
        d.ClickTime = Time.UnscaledTime;

        d.PointerDrag = FindDragHandler(hitObject);
        if (d.PointerDrag != null)
            d.PointerDrag.SendToHandlers<IInitializePotentialDragHandler, PointerEventData>(d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Drag(PointerEventData d)
    {
        var target = d.PointerDrag;
        if (target == null || target.IsDestroyed) return;
        if (!d.Dragging)
        {
            if ((d.Position - d.PressPosition).SqrMagnitude < (float)DragThreshold * DragThreshold) return;
            d.Dragging = true;
            d.EligibleForClick = false;
            // From here on the press is a drag: its release is no click.
            target.SendToHandlers<IBeginDragHandler, PointerEventData>(d, static (h, e) => h.OnBeginDrag(e));
        }
        if (d.Delta != Vector2.Zero)
            target.SendToHandlers<IDragHandler, PointerEventData>(d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerEventData d, SceneObject? hitObject)
    {
        d.IsPressed = false;
        var press = d.PointerPress;
        if (press != null && !press.IsDestroyed)
        {
            press.SendToHandlers<IPointerUpHandler, PointerEventData>(d, static (h, e) => h.OnPointerUp(e));
            var clickTarget = FindHandler<IPointerClickHandler>(hitObject);
            if (d.EligibleForClick && clickTarget != null && ReferenceEquals(clickTarget, press))
            {
                float now = Time.UnscaledTime;
                d.ClickCount = now - d.ClickTime < 0.3f ? d.ClickCount + 1 : 1;
                press.SendToHandlers<IPointerClickHandler, PointerEventData>(d, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (d.Dragging && d.PointerDrag != null && !d.PointerDrag.IsDestroyed)
            d.PointerDrag.SendToHandlers<IEndDragHandler, PointerEventData>(d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
    }

    // Enter/exit along the two hierarchies up to their common ancestor.
    void SetHover(PointerEventData d, SceneObject? now, Camera? camera = null)
    {
        var old = d.PointerEnter;
        if (old != null && old.IsDestroyed) old = null;
        if (ReferenceEquals(old, now)) { d.PointerEnter = now; return; }
        var common = CommonAncestor(old, now);
        for (var t = old?.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
            t.SceneObject.SendToHandlers<IPointerExitHandler, PointerEventData>(d, static (h, e) => h.OnPointerExit(e));
        d.PointerEnter = now;
        d.EnterEventCamera = camera;
        for (var t = now?.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
            t.SceneObject.SendToHandlers<IPointerEnterHandler, PointerEventData>(d, static (h, e) => h.OnPointerEnter(e));
    }

    static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    // Sends to the nearest object from `start` upwards with a handler; returns that object.
    static SceneObject? Send<THandler>(SceneObject? start, PointerEventData d, Action<THandler, PointerEventData> call) where THandler : class
    {
        var target = FindHandler<THandler>(start);
        target?.SendToHandlers(d, call);
        return target;
    }

    static SceneObject? FindHandler<THandler>(SceneObject? start) where THandler : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasLiveHandler<THandler>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    static SceneObject? FindDragHandler(SceneObject? start)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (HasLiveHandler<IDragHandler>(so) || HasLiveHandler<IBeginDragHandler>(so) || HasLiveHandler<IEndDragHandler>(so)) return so;
        }
        return null;
    }

    static T? Find<T>(SceneObject? start) where T : Behaviour
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    static bool HasLiveHandler<THandler>(SceneObject so) where THandler : class
    {
        var list = so.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || c is not THandler) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            return true;
        }
        return false;
    }
}

/// <summary>
/// Pointers from <see cref="Input"/>: every touch by its finger id, else the mouse as pointer -1.
/// A press and release within one frame comes out as two samples, so a quick tap still clicks.
/// </summary>
public sealed class InputPointerSource : IPointerSource
{
    readonly HashSet<int> _fingersDown = new();
    readonly List<PointerSample> _frame = new();
    int _frameCount = -1;

    // Read once per frame: the event system and the overlay both ask, and the tap detection keeps state.
    public void GetPointers(List<PointerSample> into)
    {
        if (_frameCount != Time.FrameCount)
        {
            _frameCount = Time.FrameCount;
            _frame.Clear();
            Read(_frame);
        }
        into.AddRange(_frame);
    }

    void Read(List<PointerSample> into)
    {
        if (Input.TouchCount > 0)
        {
            var touches = Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                if (ended)
                {
                    // A finger that began and ended between two frames still presses first.
                    if (!_fingersDown.Remove(t.FingerId) && t.Phase == TouchPhase.Ended)
                        into.Add(new PointerSample(t.FingerId, t.Position, true));
                }
                else _fingersDown.Add(t.FingerId);
                into.Add(new PointerSample(t.FingerId, t.Position, !ended));
            }
            return;
        }
        _fingersDown.Clear();
        var pos = (Vector2)Input.MousePosition;
        for (int b = 0; b < 3; b++)
        {
            var button = (PointerButton)b;
            bool held = Input.GetMouseButton(b), down = Input.GetMouseButtonDown(b), up = Input.GetMouseButtonUp(b);
            if (b > 0 && !held && !down && !up) continue;
            int id = -1 - b;
            if (down && up && !held) into.Add(new PointerSample(id, pos, true, button));
            into.Add(new PointerSample(id, pos, held, button));
        }
    }
}
