// Tween kinds for vectors, colours and rotations. Each reads its start through a getter when the
// tween starts and writes through a setter, so one kind serves every property of that type.
namespace Corvane.Engine;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180° about any axis).</summary>
    Fast,
    /// <summary>Euler angles interpolated as numbers, so 0 → 720 turns twice.</summary>
    FastBeyond360,
    /// <summary>The end value is added to the start as Euler angles about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>The end value is added to the start as Euler angles about the object's own axes.</summary>
    LocalAxisAdd,
}

public sealed class Vector3Tween : Tween
{
    internal enum TransformProperty { None, Position, LocalPosition, LocalScale }

    readonly Func<Vector3>? _getter;
    readonly Action<Vector3>? _setter;
    // Transform shortcuts skip the two delegate calls per frame.
    readonly Transform? _transform;
    readonly TransformProperty _property;
    Vector3 _start, _end, _change;

    public Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue;
    }

    internal Vector3Tween(Transform transform, TransformProperty property, Vector3 endValue, float duration) : base(duration)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        _property = property;
        _end = endValue;
    }

    public Vector3 StartValue => _start;
    public Vector3 EndValue => _end;

    Vector3 Get() => _property switch
    {
        TransformProperty.Position => _transform!.Position,
        TransformProperty.LocalPosition => _transform!.LocalPosition,
        TransformProperty.LocalScale => _transform!.LocalScale,
        _ => _getter!(),
    };

    void Set(Vector3 v)
    {
        switch (_property)
        {
            case TransformProperty.Position: _transform!.Position = v; break;
            case TransformProperty.LocalPosition: _transform!.LocalPosition = v; break;
            case TransformProperty.LocalScale: _transform!.LocalScale = v; break;
            default: _setter!(v); break;
        }
    }

    protected override void CaptureStart() { _start = Get(); _change = _end - _start; }
    protected override void Apply(float eased, bool backwards) => Set(_start + _change * eased);
    protected override void OnLoopEnded(int completedLoops)
    {
        if (LoopType == LoopType.Incremental) { _start += _change; _end += _change; }
    }
}

public sealed class Vector2Tween : Tween
{
    readonly Func<Vector2> _getter;
    readonly Action<Vector2> _setter;
    Vector2 _start, _end, _change;

    public Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue;
    }

    public Vector2 StartValue => _start;
    public Vector2 EndValue => _end;

    protected override void CaptureStart() { _start = _getter(); _change = _end - _start; }
    protected override void Apply(float eased, bool backwards) => _setter(_start + _change * eased);
    protected override void OnLoopEnded(int completedLoops)
    {
        if (LoopType == LoopType.Incremental) { _start += _change; _end += _change; }
    }
}

public sealed class ColorTween : Tween
{
    readonly Func<Color> _getter;
    readonly Action<Color> _setter;
    Color _start, _end;

    public ColorTween(Func<Color> getter, Action<Color> setter, Color endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue;
    }

    public Color StartValue => _start;
    public Color EndValue => _end;

    protected override void CaptureStart() => _start = _getter();
    protected override void Apply(float eased, bool backwards) => _setter(new Color(
        _start.R + (_end.R - _start.R) * eased, _start.G + (_end.G - _start.G) * eased,
        _start.B + (_end.B - _start.B) * eased, _start.A + (_end.A - _start.A) * eased));
}

/// <summary>Rotation tween; the end value is given as Euler angles in degrees.</summary>
public sealed class RotationTween : Tween
{
    readonly Func<Quaternion> _getter;
    readonly Action<Quaternion> _setter;
    readonly Vector3 _endEuler;
    readonly RotateMode _mode;
    Quaternion _startRot, _endRot;
    Vector3 _startEuler, _change;

    public RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endEuler = endEuler;
        _mode = mode;
    }

    public RotateMode Mode => _mode;

    protected override void CaptureStart()
    {
        _startRot = _getter();
        _startEuler = _startRot.EulerAngles;
        switch (_mode)
        {
            case RotateMode.Fast:
                _endRot = Quaternion.Euler(_endEuler);
                break;
            case RotateMode.FastBeyond360:
                _change = _endEuler - _startEuler;
                break;
            default:
                _change = _endEuler;
                break;
        }
    }

    protected override void Apply(float eased, bool backwards)
    {
        switch (_mode)
        {
            case RotateMode.Fast:
                _setter(Quaternion.SlerpUnclamped(_startRot, _endRot, eased));
                break;
            case RotateMode.FastBeyond360:
                _setter(Quaternion.Euler(_startEuler + _change * eased));
                break;
            case RotateMode.WorldAxisAdd:
                _setter(Quaternion.Euler(_change * eased) * _startRot);
                break;
            default:
                _setter(_startRot * Quaternion.Euler(_change * eased));
                break;
        }
    }

    protected override void OnLoopEnded(int completedLoops)
    {
        if (LoopType != LoopType.Incremental) return;
        switch (_mode)
        {
            case RotateMode.Fast:
            {
                var delta = _endRot * Quaternion.Inverse(_startRot);
                _startRot = _endRot;
                _endRot = delta * _endRot;
                break;
            }
            case RotateMode.FastBeyond360:
                _startEuler += _change;
                break;
            case RotateMode.WorldAxisAdd:
                _startRot = Quaternion.Euler(_change) * _startRot;
                break;
            default:
                _startRot *= Quaternion.Euler(_change);
                break;
        }
    }
}
