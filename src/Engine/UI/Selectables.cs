// Interactive widgets: the selectable base (interactable flag, press tint), button, slider,
// scroll view and input field. They are behaviours that handle pointer events.
namespace Corvane.Engine;

/// <summary>Base of widgets the user operates: an interactable flag and a tint on its target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true;
    [NonSerialized] bool _pressed, _hovered;

    /// <summary>The graphic that is tinted (the image on this object when none is set).</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>False: the tint transition is off and the target graphic keeps its own colour.</summary>
    public bool UseColorTint { get; set; } = true;

    /// <summary>False: the widget ignores the pointer and shows the disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _pressed = false; ApplyTint(); }
    }

    /// <summary>Interactable and enabled on an active object.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    protected bool IsPressed => _pressed;

    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _hovered ? SelectionState.Highlighted : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; ApplyTint(); }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
    protected internal override void OnEnable() => ApplyTint();
    protected internal override void OnDisable() { _pressed = false; _hovered = false; ApplyTint(); }

    void ApplyTint()
    {
        if (!UseColorTint) return;
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed) return;
        g.Color = CurrentState switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }
}

/// <summary>A button: a click (press and release over it, without dragging) runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [TemplateField("onClick")] UiEvent _onClick = new();

    /// <summary>Listeners run in order on every click while the button is interactable.</summary>
    public UiEvent OnClick => _onClick;

    /// <summary>The click's template-bound calls ("OnClickCalls": [{"Target": {"ref": id}, "Method": "name"}]).</summary>
    public List<BoundCall> OnClickCalls
    {
        get => _onClick.PersistentCalls.Select(c => new BoundCall { Target = c.Target as Behaviour, Method = c.Method }).ToList();
        set
        {
            foreach (var call in value)
                if (call.Target is not null && call.Method.Length > 0) _onClick.AddPersistentCall(call.Target, call.Method);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        _onClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a user would.</summary>
    public void Press()
    {
        if (IsInteractable()) _onClick.Invoke();
    }

    protected internal override void OnCopied(Component source, IObjectMap map) => _onClick = ((Button)source)._onClick.CopyFor(map);
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value in a range shown by a fill rectangle; dragging the handle area sets it.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1f, _value;
    bool _whole;
    [TemplateField("onValueChanged")] UiEvent<float> _onValueChanged = new();

    /// <summary>The fill whose anchors follow the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>The handle whose anchors follow the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged => _onValueChanged;

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    /// <summary>The value, clamped to [<see cref="MinValue"/>, <see cref="MaxValue"/>] (and rounded for whole numbers).</summary>
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * value;
    }

    /// <summary>Sets the value without running the change listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) _onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reverse) min[axis] = 1f - t; else max[axis] = t;
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float p = reverse ? 1f - t : t;
            min[axis] = p; max[axis] = p;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    void SetFromPointer(PointerEventData e)
    {
        var area = (FillRect?.ParentRect ?? HandleRect?.ParentRect) ?? GetComponent<RectTransform>();
        if (area == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        float t = axis == 0 ? (r.Width > 0f ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0f ? (local.Y - r.Y) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    protected internal override void OnCopied(Component source, IObjectMap map) => _onValueChanged = ((Slider)source)._onValueChanged.CopyFor(map);
}
