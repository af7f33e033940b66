/*
 * Supplies the 3D vector arithmetic, from products and projections to angles, interpolation and
 * damped motion, as a mutable value type whose static helpers return new values. Dot, Cross and
 * SqrMagnitude are the base for the angle and projection helpers, and Slerp borrows Quaternion for
 * its turning. SmoothDamp carries state between calls through the caller's velocity variable, so
 * each moving value needs its own, passed again on each step. Vector2 sends its own damping
 * through the same method.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using SN = System.Numerics;

namespace Corvane.Engine;

/// <summary>A 3-component float vector in the left-handed world: x right, y up, z forward.</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable,
    SN.IAdditionOperators<Vector3, Vector3, Vector3>, SN.ISubtractionOperators<Vector3, Vector3, Vector3>,
    SN.IMultiplyOperators<Vector3, float, Vector3>, SN.IUnaryNegationOperators<Vector3, Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z) { X = x; Y = y; Z = z; }
    /// <summary>
    /// Leaves Z at 0, matching the implicit conversion from Vector2.
    /// </summary>
    public Vector3(float x, float y) { X = x; Y = y; Z = 0f; }

    public static Vector3 Zero => default;
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch { 0 => X, 1 => Y, 2 => Z, _ => throw new ArgumentOutOfRangeException(nameof(index)) };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    /// <summary>
    /// Squaring overflows to infinity for components above roughly 1.8e19, and the length then
    /// becomes infinite too.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            float m = Magnitude;
            // Lengths of 1e-5 or less give zero rather than a direction dominated by rounding
            // error, so callers must allow for a zero result.
            return m > 1e-5f ? new Vector3(X / m, Y / m, Z / m) : default;
        }
    }

    public void Normalize() => this = Normalized;
    public void Set(float x, float y, float z) { X = x; Y = y; Z = z; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>Cross product; in this left-handed frame Cross(Right, Up) is Forward.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    /// <summary>
    /// Returns the unit vector and leaves the argument alone, whereas the instance Normalize()
    /// overwrites its own vector.
    /// </summary>
    public static Vector3 Normalize(Vector3 v) => v.Normalized;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>Unsigned angle in degrees, 0 to 180; 0 when either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        // Compares the product of both lengths, so two very short vectors also count as having no
        // angle: lengths of 1e-8 each give 1e-16.
        if (denom < 1e-15f) return 0f;
        // The clamp guards Acos against a cosine rounded slightly outside -1 to 1, which would
        // yield NaN.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive when the turn is a
    /// positive rotation about <paramref name="axis"/> (clockwise seen from the axis tip; about Up, Forward to Right is +90).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // The axis supplies only the sign, so it need not have length 1, and the angle is the full
        // one between the vectors, not one measured in the plane across the axis. A zero dot
        // product, as for parallel vectors, counts as positive.
        return Dot(axis, Cross(from, to)) >= 0f ? angle : -angle;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Turns a towards b along the great circle, interpolating the lengths; t clamped to [0, 1].</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float ma = a.Magnitude, mb = b.Magnitude;
        // A near-zero vector has no direction to turn from or to, and dividing by its length would
        // break the result, so blend linearly.
        if (ma < 1e-6f || mb < 1e-6f) return LerpUnclamped(a, b, t);
        Quaternion q = Quaternion.FromToRotation(a, b);
        // Scales the whole rotation from a to b down to the fraction t.
        Quaternion part = Quaternion.SlerpUnclamped(Quaternion.Identity, q, t);
        // Direction and length are handled separately: a is reduced to length 1, turned, then
        // given the blended length. From (2, 0, 0) to (0, 4, 0) at t = 0.5 the length is 3 at 45
        // degrees, about (2.12, 2.12, 0).
        return part * (a / ma) * Mathf.LerpUnclamped(ma, mb, t);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.SqrMagnitude;
        // The arrival test compares squares and returns the target exactly; the zero check also
        // protects the division below.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    /// <summary>Mirrors a direction off a surface: <c>d - 2 (d · n) n</c>; n is expected to have length 1 and its sign does not matter.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>The part of v along onNormal (which need not be unit length); zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.SqrMagnitude;
        if (sq < 1e-15f) return default;
        // Dividing by the squared length makes up for a normal of any length: v (3, 4, 0) on (2,
        // 0, 0) gives 6 / 4 = 1.5, hence (3, 0, 0).
        return onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>v with its part along planeNormal removed.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.SqrMagnitude;
        // Vectors within the limit come back untouched; an infinite maxLength therefore clamps
        // nothing, which the SmoothDamp overload without maxSpeed relies on.
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    /// <summary>Critically damped approach of a point (see <see cref="Mathf.SmoothDamp(float,float,ref float,float,float,float)"/>).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        // No time has passed, so the position and the caller's velocity both stay unchanged.
        if (deltaTime <= 0f) return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A rational approximation of exp(-x): smoothTime 0.2 and deltaTime 0.02 give x = 0.2 and
        // decay 0.819, close to the exact value.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        // Limiting the distance fed to the spring is what limits the speed: maxSpeed 5 and
        // smoothTime 0.2 allow an offset of 1.
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 originalTarget = target;
        // Aims at a nearer point when the offset was clamped; the real target is kept for the
        // overshoot test.
        target = current - change;
        // Must be computed before currentVelocity is overwritten, because both the new velocity
        // and the position need the old one.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        // From 0 to 10 at rest with the same times and no speed limit, change is -10 and temp -2,
        // so the output is 10 - 12 * 0.819, about 0.17, with velocity about 16.4.
        Vector3 output = target + (change + temp) * decay;
        // Positive when the output lies beyond the real target as seen from current. Snapping
        // there and clearing the velocity stops it swinging back and forth.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = default;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);

    /// <summary>Exact component equality; use <see cref="Approximately"/> for tolerance.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>True when the two points are closer than <paramref name="tolerance"/>.</summary>
    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-5f) => (a - b).SqrMagnitude <= tolerance * tolerance;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator SN.Vector3(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector3(SN.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Treats NaN as equal to NaN, where == does not; collections that use IEquatable follow this
    /// version.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + X.ToString(format, formatProvider) + ", " + Y.ToString(format, formatProvider) + ", "
            + Z.ToString(format, formatProvider) + ")";
    }
}
