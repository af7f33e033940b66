// Path tweens: the target travels from where it is through the given way points, along straight
// segments or a Catmull-Rom curve, at constant speed along the curve's length.
namespace Corvane.Engine;

public enum PathType
{
    Linear,
    /// <summary>A Catmull-Rom spline that passes through every way point.</summary>
    CatmullRom,
}

/// <summary>Which axes the path uses; <see cref="Full3D"/> uses all three.</summary>
public enum PathMode
{
    Ignore,
    Full3D,
    /// <summary>The path lies in the x-z plane: y stays at the start's height.</summary>
    TopDown2D,
    /// <summary>The path lies in the x-y plane: z stays at the start's depth.</summary>
    Sidescroller2D,
}

/// <summary>
/// A curve through control points, sampled into a length table so that a fraction of the way is a
/// fraction of the distance. Usable on its own (editor overlays draw it).
/// </summary>
public sealed class TweenPath
{
    readonly Vector3[] _points;
    readonly PathType _type;
    readonly int _resolution;
    float[] _lengths = Array.Empty<float>(); // cumulative length at each sample
    float _total;

    /// <param name="points">Control points, first to last; the curve passes through each.</param>
    /// <param name="resolution">Samples per segment for the length table (at least 1; curves want 5 or more).</param>
    public TweenPath(Vector3[] points, PathType type, int resolution = 10)
    {
        if (points == null || points.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        _points = points;
        _type = type;
        _resolution = Math.Max(1, type == PathType.Linear ? 1 : resolution);
        Build();
    }

    public int PointCount => _points.Length;
    public Vector3 this[int index] => _points[index];
    public PathType Type => _type;
    public float Length => _total;

    void Build()
    {
        int segments = _points.Length - 1;
        if (segments < 1) { _lengths = new[] { 0f }; _total = 0f; return; }
        int samples = segments * _resolution;
        _lengths = new float[samples + 1];
        var prev = PointOnSegment(0, 0f);
        for (int i = 1; i <= samples; i++)
        {
            int seg = (i - 1) / _resolution;
            float u = (i - seg * _resolution) / (float)_resolution;
            var p = PointOnSegment(seg, u);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        _total = _lengths[samples];
    }

    /// <summary>The point on segment <paramref name="segment"/> (from point i to i+1) at parameter <paramref name="u"/>.</summary>
    public Vector3 PointOnSegment(int segment, float u)
    {
        int last = _points.Length - 1;
        var p1 = _points[segment];
        var p2 = _points[Math.Min(segment + 1, last)];
        if (_type == PathType.Linear) return Vector3.LerpUnclamped(p1, p2, u);
        // End tangents come from mirrored neighbours, so the curve starts and ends along its first and last chords.
        var p0 = segment > 0 ? _points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 <= last ? _points[segment + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// <summary>The point at fraction <paramref name="t"/> (0..1) of the path's length.</summary>
    public Vector3 PointAt(float t)
    {
        int samples = _lengths.Length - 1;
        if (samples <= 0 || _total <= 0f) return t < 1f ? _points[0] : _points[^1];
        if (t <= 0f) return _points[0];
        if (t >= 1f) return _points[^1];
        float d = t * _total;
        int lo = 0, hi = samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < d) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0f ? (d - _lengths[lo]) / span : 0f;
        float sample = lo + f;
        int seg = Math.Min((int)(sample / _resolution), _points.Length - 2);
        float u = (sample - seg * _resolution) / _resolution;
        return PointOnSegment(seg, u);
    }

    /// <summary>The fraction of the length at which control point <paramref name="index"/> is reached.</summary>
    public float FractionAtPoint(int index)
    {
        if (_total <= 0f) return index <= 0 ? 0f : 1f;
        return _lengths[Math.Clamp(index, 0, _points.Length - 1) * _resolution] / _total;
    }
}

/// <summary>Moves a position along a <see cref="TweenPath"/> that starts at the position the target had when the tween started.</summary>
public sealed class PathTween : Tween
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3[] _wayPoints;
    readonly PathType _type;
    readonly PathMode _mode;
    readonly int _resolution;
    TweenPath? _path;
    Vector3 _start;

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] wayPoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _wayPoints = (Vector3[])(wayPoints ?? throw new ArgumentNullException(nameof(wayPoints))).Clone();
        _type = type;
        _mode = mode;
        _resolution = resolution;
    }

    /// <summary>The curve in use (from the start position through the way points); none before the tween starts.</summary>
    public TweenPath? Path => _path;
    public PathMode Mode => _mode;

    protected override void CaptureStart()
    {
        _start = _getter();
        var pts = new Vector3[_wayPoints.Length + 1];
        pts[0] = _start;
        for (int i = 0; i < _wayPoints.Length; i++)
        {
            var p = _wayPoints[i];
            if (_mode == PathMode.TopDown2D) p.Y = _start.Y;
            else if (_mode == PathMode.Sidescroller2D) p.Z = _start.Z;
            pts[i + 1] = p;
        }
        _path = new TweenPath(pts, _type, _resolution);
    }

    protected override void Apply(float eased, bool backwards) => _setter(_path!.PointAt(eased));
}
