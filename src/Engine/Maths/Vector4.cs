/*
 * Supplies 4D float arithmetic in which W is treated like any other component: it counts in
 * lengths, dot products, blends and equality. Meaning enters through the conversions, which fill
 * missing components with 0 when widening and drop the extra ones when narrowing. Static helpers
 * return new values, while Normalize and the indexer setter change the instance itself.
 */
using System.Globalization;
using SN = System.Numerics;

namespace Corvane.Engine;

/// <summary>A 4-component float vector (homogeneous points, shader parameters).</summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Vector4(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }
    /// <summary>
    /// Lets the caller choose W, unlike the implicit conversion from Vector3, which sets it to 0.
    /// With the usual homogeneous convention, points need W = 1 for a matrix translation to affect
    /// them.
    /// </summary>
    public Vector4(Vector3 v, float w) { X = v.X; Y = v.Y; Z = v.Z; W = w; }

    public static Vector4 Zero => default;
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Indices 0 to 3 map to X, Y, Z, W; anything else throws before a component is changed.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => X, 1 => Y, 2 => Z, 3 => W, _ => throw new ArgumentOutOfRangeException(nameof(index)) };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                case 3: W = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z + W * W;

    public readonly Vector4 Normalized
    {
        get
        {
            float m = Magnitude;
            // Divides by the four-component length, so W affects the result: (0, 3, 0, 4) becomes
            // (0, 0.6, 0, 0.8). This is not a perspective divide. Lengths up to 1e-5 and NaN give
            // zero.
            return m > 1e-5f ? this / m : default;
        }
    }

    public void Normalize() => this = Normalized;

    public static float Dot(Vector4 a, Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
    public static float Distance(Vector4 a, Vector4 b) => (a - b).Magnitude;
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z, a.W * b.W);
    /// <summary>
    /// Limits t to 0 to 1 so the result stays between a and b; LerpUnclamped carries on past them.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t)
        => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
    public static Vector4 operator -(Vector4 a) => new(-a.X, -a.Y, -a.Z, -a.W);
    public static Vector4 operator *(Vector4 a, float d) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);
    public static Vector4 operator /(Vector4 a, float d) => new(a.X / d, a.Y / d, a.Z / d, a.W / d);
    /// <summary>
    /// Exact comparison with no tolerance; a NaN component makes a vector unequal even to itself,
    /// while 0 and -0 match.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static implicit operator Vector4(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    /// <summary>
    /// W is discarded without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3). Divide
    /// first when a projected point is needed.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector4(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    /// <summary>
    /// Discards both Z and W, so converting back to Vector4 returns them as 0.
    /// </summary>
    public static implicit operator Vector2(Vector4 v) => new(v.X, v.Y);
    public static implicit operator SN.Vector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Vector4(SN.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Goes through float.Equals, so NaN matches NaN and a vector holding it still works as a hash
    /// key, in step with GetHashCode.
    /// </summary>
    public readonly bool Equals(Vector4 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        // Null arguments fall back to invariant culture and two decimals, so the text does not
        // vary with the machine's regional settings.
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + X.ToString(format, formatProvider) + ", " + Y.ToString(format, formatProvider) + ", "
            + Z.ToString(format, formatProvider) + ", " + W.ToString(format, formatProvider) + ")";
    }
}
