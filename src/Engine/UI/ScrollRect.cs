// Scroll view: a content rectangle moved inside a viewport by dragging, with clamping to the
// content's edges and inertia after release. Normalized positions: 0 puts the content's left
// (bottom) edge at the view's left (bottom) edge, 1 its right (top) edge at the view's right (top) edge.
namespace Corvane.Engine;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerialized] Vector2 _dragStartPointer, _contentStart, _velocity, _prevPosition;
    [NonSerialized] bool _dragging;
    [NonSerialized] readonly Vector3[] _corners = new Vector3[4];
    [TemplateField("onValueChanged")] UiEvent<Vector2> _onValueChanged = new();

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; this object's rectangle when none is set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle (about).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Current scrolling speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;
    /// <summary>Runs with the normalized position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged => _onValueChanged;

    RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    /// <summary>The content's and the view's rectangles in the view's local space.</summary>
    public bool GetBounds(out Rect content, out Rect view)
    {
        content = default; view = default;
        var vr = ViewRect;
        if (Content == null || vr == null || Content.IsDestroyed) return false;
        view = vr.Rect;
        Content.GetWorldCorners(_corners);
        var inv = vr.Transform.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = inv.MultiplyPoint3x4(_corners[i]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        content = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    float GetNormalized(int axis)
    {
        if (!GetBounds(out var c, out var v)) return 0f;
        float cMin = axis == 0 ? c.XMin : c.YMin, vMin = axis == 0 ? v.XMin : v.YMin;
        float cSize = axis == 0 ? c.Width : c.Height, vSize = axis == 0 ? v.Width : v.Height;
        // A content no larger than the view is at 0 when its edge is at or past the view's edge, else 1.
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(int axis, float value)
    {
        if (!GetBounds(out var c, out var v) || Content == null) return;
        float cMin = axis == 0 ? c.XMin : c.YMin, vMin = axis == 0 ? v.XMin : v.YMin;
        float cSize = axis == 0 ? c.Width : c.Height, vSize = axis == 0 ? v.Width : v.Height;
        float wanted = vMin - value * (cSize - vSize);
        float delta = wanted - cMin;
        if (MathF.Abs(delta) < 1e-6f) return;
        var p = Content.AnchoredPosition;
        // The view's local units and the content's parent units agree when the content sits in the view.
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        _onValueChanged.Invoke(new Vector2(GetNormalized(0), GetNormalized(1)));
    }

    /// <summary>Stops the motion left by a drag.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null || e.Button != PointerButton.Left) return;
        var vr = ViewRect;
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        if (vr == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(vr, e.PressPosition, e.PressEventCamera, out _dragStartPointer)) return;
        _contentStart = Content.AnchoredPosition;
        _prevPosition = _contentStart;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var vr = ViewRect;
        if (vr == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(vr, e.Position, e.PressEventCamera, out var local)) return;
        var d = local - _dragStartPointer;
        var p = _contentStart;
        if (Horizontal) p.X += d.X;
        if (Vertical) p.Y += d.Y;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = p;
        if (MovementType == ScrollMovementType.Clamped) Clamp();
        if (Content.AnchoredPosition != before) _onValueChanged.Invoke(NormalizedPosition);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    protected internal override void LateUpdate()
    {
        if (Content == null || Content.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            // Velocity follows the drag, smoothed, for the inertia after the release.
            var v = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, dt * 10f);
        }
        else if (Inertia && _velocity.SqrMagnitude > 1f)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (!Horizontal) _velocity.X = 0f;
            if (!Vertical) _velocity.Y = 0f;
            Content.AnchoredPosition = pos + _velocity * dt;
            if (MovementType != ScrollMovementType.Unrestricted) Clamp();
            _onValueChanged.Invoke(NormalizedPosition);
        }
        else
        {
            _velocity = Vector2.Zero;
            if (MovementType == ScrollMovementType.Elastic) SettleElastic(dt);
        }
        _prevPosition = Content.AnchoredPosition;
    }

    // Moves the content back inside the view's edges.
    void Clamp()
    {
        if (!GetBounds(out var c, out var v) || Content == null) return;
        var off = Overshoot(c, v);
        if (off == Vector2.Zero) return;
        Content.AnchoredPosition = Content.AnchoredPosition - off;
        if (off.X != 0f) _velocity.X = 0f;
        if (off.Y != 0f) _velocity.Y = 0f;
    }

    void SettleElastic(float dt)
    {
        if (!GetBounds(out var c, out var v) || Content == null) return;
        var off = Overshoot(c, v);
        if (off == Vector2.Zero) return;
        float k = Elasticity <= 0f ? 1f : Math.Clamp(dt / Elasticity, 0f, 1f);
        var step = off * k;
        if (off.SqrMagnitude < 0.25f) step = off;
        Content.AnchoredPosition = Content.AnchoredPosition - step;
        _onValueChanged.Invoke(NormalizedPosition);
    }

    static Vector2 Overshoot(Rect c, Rect v)
    {
        static float Axis(float cMin, float cMax, float vMin, float vMax)
        {
            if (cMax - cMin <= vMax - vMin) return cMin - vMin; // smaller content sits at the start edge
            if (cMin > vMin) return cMin - vMin;
            if (cMax < vMax) return cMax - vMax;
            return 0f;
        }
        return new Vector2(Axis(c.XMin, c.XMax, v.XMin, v.XMax), Axis(c.YMin, c.YMax, v.YMin, v.YMax));
    }

    protected internal override void OnCopied(Component source, IObjectMap map) => _onValueChanged = ((ScrollRect)source)._onValueChanged.CopyFor(map);
}
