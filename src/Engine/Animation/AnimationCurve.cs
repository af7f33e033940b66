// AnimationCurve: an authored float curve of keys (time, value, in and out tangents),
// evaluated piecewise as cubic Hermite segments and clamped outside its keys. Templates
// write it as {"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":1}, ...]}.
namespace Corvane.Engine;

/// <summary>One key of a curve: value at a time, with the slopes entering and leaving it.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    /// <summary>Slope (value per time) arriving at the key; infinite makes the segment before it hold its start value.</summary>
    public float InTangent;
    /// <summary>Slope leaving the key; infinite makes the segment after it hold this key's value.</summary>
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>A float curve over time. Keys stay sorted by time.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys);

    /// <summary>The keys in time order (a copy; setting sorts the given keys).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? []);
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key and returns its index; a key at a time that already has one is refused (-1).</summary>
    public int AddKey(Keyframe key)
    {
        int i = Array.FindIndex(_keys, k => k.Time >= key.Time);
        if (i >= 0 && _keys[i].Time == key.Time) return -1;
        if (i < 0) i = _keys.Length;
        var list = new List<Keyframe>(_keys);
        list.Insert(i, key);
        _keys = list.ToArray();
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys, the end values outside the keys.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (float.IsNaN(time)) return float.NaN;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int hi = 1;
        while (k[hi].Time < time) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value
             + (s3 - 2 * s2 + s) * dt * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value
             + (s3 - s2) * dt * b.InTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        var copy = (Keyframe[])keys.Clone();
        // Stable, so keys given at the same time keep their order.
        return copy.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }
}
