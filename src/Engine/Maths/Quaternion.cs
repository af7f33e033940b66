using System.Globalization;
using System.Runtime.CompilerServices;
using SN = System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A rotation as a unit quaternion. Euler angles are degrees applied Z first, then X, then Y
/// (roll, pitch, yaw: q = Y * X * Z), each a positive rotation about the world axis in the
/// left-handed frame: +Y turns Forward towards Right, +X turns Forward towards Down, +Z turns Right towards Up.
/// </summary>
public readonly struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    public readonly float X;
    public readonly float Y;
    public readonly float Z;
    public readonly float W;

    public Quaternion(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>Euler angles in degrees, each in [0, 360); near ±90° pitch the roll is folded into the yaw.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            // Rotation matrix elements of R = Ry * Rx * Rz, computed in double for accuracy near the poles.
            double x = X, y = Y, z = Z, w = W;
            double n = x * x + y * y + z * z + w * w;
            double s = n > 0 ? 2.0 / n : 0.0;
            double m12 = s * (y * z - w * x);
            double ax, ay, az;
            if (m12 < -0.9999995 || m12 > 0.9999995)
            {
                ax = m12 < 0 ? Math.PI / 2 : -Math.PI / 2;
                double m20 = s * (x * z - w * y);
                double m00 = 1 - s * (y * y + z * z);
                ay = Math.Atan2(-m20, m00);
                az = 0;
            }
            else
            {
                double m02 = s * (x * z + w * y);
                double m22 = 1 - s * (x * x + y * y);
                double m10 = s * (x * y + w * z);
                double m11 = 1 - s * (x * x + z * z);
                ax = Math.Asin(-m12);
                ay = Math.Atan2(m02, m22);
                az = Math.Atan2(m10, m11);
            }
            return new Vector3(Wrap360(ax), Wrap360(ay), Wrap360(az));
        }
    }

    private static float Wrap360(double radians)
    {
        double d = radians * (180.0 / Math.PI);
        d %= 360.0;
        if (d < 0) d += 360.0;
        float f = (float)d;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Rotation by Euler angles in degrees: z about Forward, then x about Right, then y about Up.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        double hx = x * (Math.PI / 360.0), hy = y * (Math.PI / 360.0), hz = z * (Math.PI / 360.0);
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);
        // qy * qx * qz expanded.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Rotation by <paramref name="angle"/> degrees about <paramref name="axis"/> (normalised here); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        if (n.SqrMagnitude == 0f) return Identity;
        double half = angle * (Math.PI / 360.0);
        float s = (float)Math.Sin(half);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, (float)Math.Cos(half));
    }

    /// <summary>Angle in degrees (0 to 360) and unit axis of this rotation; axis Right for the identity.</summary>
    public void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalized;
        float w = Mathf.Clamp(q.W, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(1f - w * w);
        axis = s < 1e-6f ? Vector3.Right : new Vector3(q.X / s, q.Y / s, q.Z / s);
    }

    /// <summary>
    /// The rotation whose Forward is <paramref name="forward"/> and whose Up lies as close to
    /// <paramref name="upwards"/> as possible. Identity for a zero forward; when forward is parallel
    /// to upwards, the shortest arc from Forward is used.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        Vector3 r = Vector3.Cross(upwards, f);
        float rl = r.Magnitude;
        if (rl < 1e-6f) return FromToRotation(Vector3.Forward, f);
        r /= rl;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Rotation from orthonormal columns (the images of Right, Up and Forward).</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        float trace = m00 + m11 + m22;
        float x, y, z, w;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            w = 0.25f * s;
            x = (m21 - m12) / s;
            y = (m02 - m20) / s;
            z = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            w = (m21 - m12) / s;
            x = 0.25f * s;
            y = (m01 + m10) / s;
            z = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            w = (m02 - m20) / s;
            x = (m01 + m10) / s;
            y = 0.25f * s;
            z = (m12 + m21) / s;
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            w = (m10 - m01) / s;
            x = (m02 + m20) / s;
            y = (m12 + m21) / s;
            z = 0.25f * s;
        }
        return new Quaternion(x, y, z, w).Normalized;
    }

    /// <summary>
    /// The shortest-arc rotation turning the direction <paramref name="from"/> onto <paramref name="to"/>.
    /// For opposite directions it turns 180° about the axis nearest to Up that is perpendicular to
    /// <paramref name="from"/> (so a level heading reverses by yaw, not by rolling over).
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized, b = to.Normalized;
        if (a.SqrMagnitude == 0f || b.SqrMagnitude == 0f) return Identity;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-7f) return Identity;
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Up - a * Vector3.Dot(a, Vector3.Up);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Right - a * Vector3.Dot(a, Vector3.Right);
            axis = axis.Normalized;
            return new Quaternion(axis.X, axis.Y, axis.Z, 0f);
        }
        Vector3 c = Vector3.Cross(a, b);
        return new Quaternion(c.X, c.Y, c.Z, 1f + d).Normalized;
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Angle in degrees between two rotations (0 to 180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (n == 0f) return Identity;
        float inv = 1f / n;
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    public Quaternion Normalized
    {
        get
        {
            float n = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return n > 1e-12f ? new Quaternion(X / n, Y / n, Z / n, W / n) : Identity;
        }
    }

    public static Quaternion Normalize(Quaternion q) => q.Normalized;

    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        if (cos < 0f)
        {
            cos = -cos;
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        }
        float wa, wb;
        if (cos > 0.9995f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb).Normalized;
    }

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped to [0, 1]; cheaper than Slerp.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        float u = 1f - t, v = t * sign;
        return new Quaternion(a.X * u + b.X * v, a.Y * u + b.Y * v, a.Z * u + b.Z * v, a.W * u + b.W * v).Normalized;
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Composition: the result applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + 2w (u x v) + 2 u x (u x v), with u the vector part.
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>Exact component equality; see <see cref="Approximately"/> for same-rotation tests.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>True when the two describe the same rotation within <paramref name="degrees"/>.</summary>
    public static bool Approximately(Quaternion a, Quaternion b, float degrees = 0.01f) => Angle(a, b) <= degrees;

    public static implicit operator SN.Quaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static implicit operator Quaternion(SN.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public bool Equals(Quaternion other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F5";
        return "(" + X.ToString(format, formatProvider) + ", " + Y.ToString(format, formatProvider) + ", "
            + Z.ToString(format, formatProvider) + ", " + W.ToString(format, formatProvider) + ")";
    }
}
