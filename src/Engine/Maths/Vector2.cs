/*
 * Supplies 2D float vector arithmetic as a mutable value type: assignment copies it, and the
 * static helpers return new values. Lengths, angles and stepping build on SqrMagnitude and Dot,
 * while the clamped Lerp limits t and hands over to LerpUnclamped. Damping is not written out
 * here; it goes through Vector3 by way of the implicit conversions, which add or drop a Z
 * component. Those conversions also link the type to System.Numerics.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using SN = System.Numerics;

namespace Corvane.Engine;

/// <summary>A 2-component float vector (screen positions, UI, stick deflections).</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable,
    SN.IAdditionOperators<Vector2, Vector2, Vector2>, SN.ISubtractionOperators<Vector2, Vector2, Vector2>,
    SN.IMultiplyOperators<Vector2, float, Vector2>, SN.IUnaryNegationOperators<Vector2, Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y) { X = x; Y = y; }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);
    public static Vector2 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// Index 0 is X and 1 is Y; any other index throws, on reading as well as writing.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => X, 1 => Y, _ => throw new ArgumentOutOfRangeException(nameof(index)) };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);
    /// <summary>
    /// Skips the square root, so it suits comparisons against a squared limit, as in MoveTowards
    /// and ClampMagnitude.
    /// </summary>
    public readonly float SqrMagnitude => X * X + Y * Y;

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            // The threshold keeps tiny lengths from dividing by almost zero. A NaN length also
            // fails the comparison and gives zero.
            return m > 1e-5f ? new Vector2(X / m, Y / m) : default;
        }
    }

    /// <summary>
    /// Changes this instance in place; called on a copy, such as a value returned by a property, it
    /// leaves the source as it was.
    /// </summary>
    public void Normalize() => this = Normalized;
    public void Set(float x, float y) { X = x; Y = y; }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);
    /// <summary>
    /// Works per component, so the result may equal neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    /// <summary>Unsigned angle in degrees, 0 to 180; 0 when either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One root of the product of squared lengths equals the product of both lengths, which
        // turns the dot product into a cosine.
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN, hence the clamp.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive (x right, y up).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        // The sign comes from the 2D cross product: Right to Up gives 1 * 1 - 0 * 0 = 1, so +90,
        // and Right to Down gives -90. Exactly opposite vectors with a zero cross product give
        // +180.
        return from.X * to.Y - from.Y * to.X >= 0f ? angle : -angle;
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// With t outside 0 to 1 this extrapolates: from 0 to 10 with t = 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sq = d.SqrMagnitude;
        // Returning the target itself lands on it exactly, avoids overshoot and keeps a zero
        // distance out of the division below. A negative step skips the arrival test and moves
        // away from the target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        // From (0, 0) to (3, 4) with step 2, the unit direction (0.6, 0.8) is scaled to (1.2,
        // 1.6).
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>Mirrors a direction off a surface with the given unit normal.</summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 normal) => inDirection - 2f * Dot(normal, inDirection) * normal;

    /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sq = v.SqrMagnitude;
        // A zero vector leaves here, since its squared length 0 never exceeds a square, so the
        // division below has a non-zero length.
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // A ref argument cannot be converted implicitly, so the velocity goes through a Vector3
        // local and must be copied back afterwards, or the next call would lose its momentum. Z
        // starts at 0 for all inputs and stays 0.
        Vector3 v = currentVelocity;
        Vector3 r = Vector3.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, deltaTime);
        currentVelocity = v;
        return r;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);
    /// <summary>
    /// Float division does not throw: a zero divisor gives infinity or NaN components.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.X / b.X, a.Y / b.Y);

    /// <summary>Exact component equality; use <see cref="Approximately"/> for tolerance.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>True when the two points are closer than <paramref name="tolerance"/>.</summary>
    public static bool Approximately(Vector2 a, Vector2 b, float tolerance = 1e-5f) => (a - b).SqrMagnitude <= tolerance * tolerance;

    /// <summary>
    /// Drops Z silently, so a 3D value passed where a Vector2 is expected loses its depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);
    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator SN.Vector2(Vector2 v) => new(v.X, v.Y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector2(SN.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Unlike ==, this counts NaN as equal to NaN, which keeps it consistent with GetHashCode for
    /// use as a key.
    /// </summary>
    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        // A null provider means the invariant culture, not the current one, so (1.5, 2) prints as
        // "(1.50, 2.00)" on any machine.
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + X.ToString(format, formatProvider) + ", " + Y.ToString(format, formatProvider) + ")";
    }
}
