// Virtual joystick: a touch area on a canvas, a base and a knob. A touch that begins on the
// area (and not on a UI element) takes the stick; its offset from the base's centre, clamped
// to the radius and rescaled past the dead zone, is the deflection, published (smoothed) into
// the engine's input axes on top of the keyboard. Events run in the order touch start, move
// start, move (every frame while moving), move end, touch up.
namespace Corvane.Engine;

public enum JoystickPlacement
{
    /// <summary>The base stays where it was laid out.</summary>
    Fixed,
    /// <summary>The base jumps to where the finger lands on the area and returns when it lifts.</summary>
    Dynamic,
}

public sealed class VirtualJoystick : Behaviour
{
    private static VirtualJoystick? s_current;
    private RectTransform? _area, _base, _knob;
    private int _finger = -1;
    private bool _moving;
    private Vector2 _deflection, _axes;
    private Vector3 _baseRest;
    private bool _restKnown;
    private bool _activated = true, _visible = true;
    private float _radius = 100f, _deadZone = 0.1f;

    static VirtualJoystick() => World.ResetHooks += static () => s_current = null;

    /// <summary>The joystick enabled last (the one the script interface controls); null when none.</summary>
    public static VirtualJoystick? Current => s_current is { IsDestroyed: false } j ? j : null;

    /// <summary>Where a touch takes the stick (this object's rectangle when not set).</summary>
    public RectTransform TouchArea
    {
        get => _area is { IsDestroyed: false } a ? a : _area = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        set => _area = value;
    }

    /// <summary>The stick's base; its centre is the rest point of the knob.</summary>
    public RectTransform? Base { get => _base is { IsDestroyed: false } b ? b : null; set { _base = value; _restKnown = false; } }

    /// <summary>The knob, a child of the base: it follows the finger within the radius.</summary>
    public RectTransform? Knob { get => _knob is { IsDestroyed: false } k ? k : null; set => _knob = value; }

    public JoystickPlacement Placement { get; set; } = JoystickPlacement.Fixed;

    /// <summary>How far the knob travels from the centre, in the base's units.</summary>
    public float Radius { get => _radius; set => _radius = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the radius must be positive"); }

    /// <summary>Part of the radius (0 to just under 1) in which the stick reads 0.</summary>
    public float DeadZone { get => _deadZone; set => _deadZone = value >= 0f && value < 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the dead zone is in [0, 1)"); }

    /// <summary>Seconds the published axes take to go from 0 to full; 0 publishes the deflection as it is.</summary>
    public float AxisSmoothing { get; set; }

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>Off: touches are ignored, a held stick lets go, the axes read 0.</summary>
    public bool Activated
    {
        get => _activated;
        set
        {
            if (_activated == value) return;
            _activated = value;
            if (!value) Release();
        }
    }

    /// <summary>Whether the base and the knob are drawn.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            ApplyVisible();
        }
    }

    /// <summary>The stick's deflection this frame, each axis in [-1, 1], length at most 1.</summary>
    public Vector2 Deflection => _deflection;

    /// <summary>What the joystick publishes into the axes (the deflection after smoothing).</summary>
    public Vector2 Axes => _axes;

    /// <summary>The finger holding the stick, or -1.</summary>
    public int FingerId => _finger;

    public bool IsHeld => _finger >= 0;
    public bool IsMoving => _moving;

    /// <summary>Every frame while moving, with the deflection (zero when back in the dead zone).</summary>
    public event Action<Vector2>? Move;
    public event Action? MoveStart;
    public event Action? MoveEnd;
    public event Action? TouchStart;
    public event Action? TouchUp;

    /// <summary>Enabled joysticks, for the debug view.</summary>
    public static IReadOnlyList<VirtualJoystick> AllEnabled => TouchRouter.Current.Joysticks;

    protected internal override void OnEnable()
    {
        TouchRouter.Current.Joysticks.Add(this);
        s_current = this;
        ApplyVisible();
    }

    protected internal override void OnDisable()
    {
        Release();
        TouchRouter.Current.Joysticks.Remove(this);
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    /// <summary>
    /// Whether a touch lies over the touch area: the first such touch, with its position in the
    /// area's local space and on the screen (both zero when none).
    /// </summary>
    public bool IsTouchOverArea(out Vector2 localPosition, out Vector2 screenPosition)
    {
        localPosition = screenPosition = Vector2.Zero;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (AreaContains(touches[i].Position, out var local))
            {
                localPosition = local;
                screenPosition = touches[i].Position;
                return true;
            }
        }
        return false;
    }

    /// <summary>The top-most UI element under a screen point, the joysticks' own pieces left out; null when none.</summary>
    public SceneObject? FirstUiElementUnder(Vector2 screenPoint) => TouchRouter.Current.UiElementUnder(screenPoint);

    internal bool WantsTouch(Vector2 screen) => _activated && _finger < 0 && IsActiveAndEnabled && AreaContains(screen, out _);

    private Camera? EventCamera => GetComponentInParent<Canvas>()?.RootCanvas.EventCamera;

    private bool AreaContains(Vector2 screen, out Vector2 local)
    {
        var area = TouchArea;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, EventCamera, out local) && area.Rect.Contains(local);
    }

    internal void Process(IReadOnlyList<Touch> touches, TouchRouter router, float dt)
    {
        if (_activated && _finger < 0)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.Phase != TouchPhase.Began || !ReferenceEquals(router.OwnerOf(t.FingerId), this)) continue;
                Grab(t);
                break;
            }
        }
        if (_finger >= 0)
        {
            Touch? held = null;
            for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == _finger) { held = touches[i]; break; }
            if (held is not { } h || h.Phase is TouchPhase.Ended or TouchPhase.Canceled) Release();
            else Follow(h.Position);
        }
        Publish(dt);
    }

    private void Grab(Touch t)
    {
        _finger = t.FingerId;
        _moving = false;
        if (Placement == JoystickPlacement.Dynamic && Base is { } b)
        {
            if (!_restKnown) { _baseRest = b.Transform.Position; _restKnown = true; }
            if (RectTransformUtility.ScreenPointToWorldPointInRectangle(TouchArea, t.Position, EventCamera, out var world)) b.Transform.Position = world;
        }
        ApplyVisible();
        Raise(TouchStart);
    }

    private void Follow(Vector2 screen)
    {
        Vector2 offset;
        if (Base is { } b)
        {
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(b, screen, EventCamera, out offset)) return;
            var r = b.Rect;
            offset -= r.Center;   // from the base's centre, whatever its pivot
        }
        else if (!AreaContainsOffset(screen, out offset)) return;
        var raw = offset / _radius;
        if (raw.Magnitude > 1f) raw = raw.Normalized;
        if (Knob is { } k) k.Transform.LocalPosition = new Vector3(raw.X * _radius + (Base?.Rect.Center.X ?? 0f), raw.Y * _radius + (Base?.Rect.Center.Y ?? 0f), 0f);
        float m = raw.Magnitude;
        _deflection = m <= _deadZone ? Vector2.Zero : raw * ((m - _deadZone) / (1f - _deadZone) / m);
        if (!_moving && _deflection != Vector2.Zero)
        {
            _moving = true;
            Raise(MoveStart);
        }
        if (_moving)
        {
            var d = _deflection;
            try { Move?.Invoke(d); } catch (Exception e) { Log.Exception(e); }
        }
    }

    private bool AreaContainsOffset(Vector2 screen, out Vector2 offset)
    {
        bool ok = RectTransformUtility.ScreenPointToLocalPointInRectangle(TouchArea, screen, EventCamera, out var local);
        offset = local - TouchArea.Rect.Center;
        return ok;
    }

    private void Release()
    {
        if (_finger < 0) return;
        _finger = -1;
        _deflection = Vector2.Zero;
        if (Knob is { } k) k.Transform.LocalPosition = new Vector3(Base?.Rect.Center.X ?? 0f, Base?.Rect.Center.Y ?? 0f, 0f);
        if (Placement == JoystickPlacement.Dynamic && _restKnown && Base is { } b) b.Transform.Position = _baseRest;
        bool wasMoving = _moving;
        _moving = false;
        if (wasMoving) Raise(MoveEnd);
        Raise(TouchUp);
        if (!IsActiveAndEnabled) ClearAxes();
    }

    private void Publish(float dt)
    {
        var target = _activated ? _deflection : Vector2.Zero;
        _axes = AxisSmoothing > 0f ? Vector2.MoveTowards(_axes, target, dt / AxisSmoothing) : target;
        SetAxis(HorizontalAxis, _axes.X);
        SetAxis(VerticalAxis, _axes.Y);
    }

    private void ClearAxes()
    {
        _axes = Vector2.Zero;
        SetAxis(HorizontalAxis, 0f);
        SetAxis(VerticalAxis, 0f);
    }

    private static void SetAxis(string name, float value)
    {
        if (Input.HasAxis(name)) Input.SetVirtualAxis(name, value);
    }

    private void ApplyVisible()
    {
        SetShown(Base, _visible);
        SetShown(Knob, _visible);
    }

    private static void SetShown(RectTransform? rect, bool shown)
    {
        if (rect?.GetComponent<Graphic>() is { } g) g.Enabled = shown;
    }

    private static void Raise(Action? handler)
    {
        try { handler?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }
}
