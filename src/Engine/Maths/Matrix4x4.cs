using System.Globalization;
using System.Runtime.CompilerServices;
using SN = System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A 4×4 float matrix acting on column vectors (<c>M * v</c>). Field Mrc is row r, column c;
/// the translation of a TRS matrix sits in the last column (M03, M13, M23).
/// </summary>
public readonly struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public readonly float M00, M01, M02, M03;
    public readonly float M10, M11, M12, M13;
    public readonly float M20, M21, M22, M23;
    public readonly float M30, M31, M32, M33;

    public Matrix4x4(
        float m00, float m01, float m02, float m03,
        float m10, float m11, float m12, float m13,
        float m20, float m21, float m22, float m23,
        float m30, float m31, float m32, float m33)
    {
        M00 = m00; M01 = m01; M02 = m02; M03 = m03;
        M10 = m10; M11 = m11; M12 = m12; M13 = m13;
        M20 = m20; M21 = m21; M22 = m22; M23 = m23;
        M30 = m30; M31 = m31; M32 = m32; M33 = m33;
    }

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
        : this(column0.X, column1.X, column2.X, column3.X,
               column0.Y, column1.Y, column2.Y, column3.Y,
               column0.Z, column1.Z, column2.Z, column3.Z,
               column0.W, column1.W, column2.W, column3.W)
    {
    }

    public static Matrix4x4 Identity => new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
    public static Matrix4x4 Zero => default;

    public float this[int row, int column] => (row, column) switch
    {
        (0, 0) => M00,
        (0, 1) => M01,
        (0, 2) => M02,
        (0, 3) => M03,
        (1, 0) => M10,
        (1, 1) => M11,
        (1, 2) => M12,
        (1, 3) => M13,
        (2, 0) => M20,
        (2, 1) => M21,
        (2, 2) => M22,
        (2, 3) => M23,
        (3, 0) => M30,
        (3, 1) => M31,
        (3, 2) => M32,
        (3, 3) => M33,
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    public Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>Translation part of an affine matrix.</summary>
    public Vector3 GetPosition() => new(M03, M13, M23);

    /// <summary>Rotation part of a TRS matrix (scale divided out; a mirrored matrix gives an arbitrary result).</summary>
    public Quaternion Rotation
    {
        get
        {
            Vector3 r = new Vector3(M00, M10, M20).Normalized;
            Vector3 u = new Vector3(M01, M11, M21).Normalized;
            Vector3 f = new Vector3(M02, M12, M22).Normalized;
            if (r.SqrMagnitude == 0f || u.SqrMagnitude == 0f || f.SqrMagnitude == 0f) return Quaternion.Identity;
            return Quaternion.FromBasis(r, u, f);
        }
    }

    /// <summary>Lengths of the three axis columns (the scale of a TRS matrix, without sign).</summary>
    public Vector3 LossyScale => new(new Vector3(M00, M10, M20).Magnitude, new Vector3(M01, M11, M21).Magnitude,
        new Vector3(M02, M12, M22).Magnitude);

    public Matrix4x4 Transpose => new(M00, M10, M20, M30, M01, M11, M21, M31, M02, M12, M22, M32, M03, M13, M23, M33);

    public float Determinant => ToNumerics().GetDeterminant();

    /// <summary>The inverse; all zeros when the matrix is singular.</summary>
    public Matrix4x4 Inverse => SN.Matrix4x4.Invert(ToNumerics(), out var inv) ? FromNumerics(inv) : Zero;

    public static Matrix4x4 Invert(Matrix4x4 m) => m.Inverse;

    public bool IsIdentity => this == Identity;

    /// <summary>Translation, then rotation, then scale applied to a point: <c>T * R * S</c>.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Quaternion q = rotation;
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        return new Matrix4x4(
            (1f - (yy + zz)) * scale.X, (xy - wz) * scale.Y, (xz + wy) * scale.Z, position.X,
            (xy + wz) * scale.X, (1f - (xx + zz)) * scale.Y, (yz - wx) * scale.Z, position.Y,
            (xz - wy) * scale.X, (yz + wx) * scale.Y, (1f - (xx + yy)) * scale.Z, position.Z,
            0f, 0f, 0f, 1f);
    }

    public static Matrix4x4 Translate(Vector3 v) => new(1, 0, 0, v.X, 0, 1, 0, v.Y, 0, 0, 1, v.Z, 0, 0, 0, 1);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);
    public static Matrix4x4 Scale(Vector3 v) => new(v.X, 0, 0, 0, 0, v.Y, 0, 0, 0, 0, v.Z, 0, 0, 0, 0, 1);

    /// <summary>
    /// Perspective projection for a view space that looks along +z (left-handed, as cameras here do):
    /// maps view z = near to clip depth -1 and z = far to +1, with clip w = view z.
    /// <paramref name="fieldOfView"/> is the vertical angle in degrees; aspect is width / height.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, -2f * far * near / range,
            0, 0, 1, 0);
    }

    /// <summary>
    /// Orthographic projection for a view space that looks along +z: maps the box
    /// [left, right] × [bottom, top] × [near, far] to [-1, 1] on every axis, with clip w = 1.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        float w = right - left, h = top - bottom, d = far - near;
        return new Matrix4x4(
            2f / w, 0, 0, -(right + left) / w,
            0, 2f / h, 0, -(top + bottom) / h,
            0, 0, 2f / d, -(far + near) / d,
            0, 0, 0, 1);
    }

    /// <summary>The placement matrix of an object at <paramref name="from"/> looking at <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
        => TRS(from, Quaternion.LookRotation(to - from, up), Vector3.One);

    /// <summary>Transforms a point with the full projective divide (use for projection matrices).</summary>
    public Vector3 MultiplyPoint(Vector3 p)
    {
        float x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        float y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        float z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        float w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        float inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point by an affine matrix (bottom row ignored); the fast path for TRS matrices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Transforms a direction (no translation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new(
        a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30,
        a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31,
        a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32,
        a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33,
        a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30,
        a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30,
        a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30,
        a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33);

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// The same transform as a System.Numerics matrix, which acts on row vectors (<c>v * M</c>):
    /// the layout is the transpose of this one.
    /// </summary>
    public SN.Matrix4x4 ToNumerics() => new(
        M00, M10, M20, M30,
        M01, M11, M21, M31,
        M02, M12, M22, M32,
        M03, M13, M23, M33);

    public static Matrix4x4 FromNumerics(SN.Matrix4x4 m) => new(
        m.M11, m.M21, m.M31, m.M41,
        m.M12, m.M22, m.M32, m.M42,
        m.M13, m.M23, m.M33, m.M43,
        m.M14, m.M24, m.M34, m.M44);

    public bool Equals(Matrix4x4 o) =>
        M00.Equals(o.M00) && M01.Equals(o.M01) && M02.Equals(o.M02) && M03.Equals(o.M03) &&
        M10.Equals(o.M10) && M11.Equals(o.M11) && M12.Equals(o.M12) && M13.Equals(o.M13) &&
        M20.Equals(o.M20) && M21.Equals(o.M21) && M22.Equals(o.M22) && M23.Equals(o.M23) &&
        M30.Equals(o.M30) && M31.Equals(o.M31) && M32.Equals(o.M32) && M33.Equals(o.M33);

    public override bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(M00); h.Add(M01); h.Add(M02); h.Add(M03);
        h.Add(M10); h.Add(M11); h.Add(M12); h.Add(M13);
        h.Add(M20); h.Add(M21); h.Add(M22); h.Add(M23);
        h.Add(M30); h.Add(M31); h.Add(M32); h.Add(M33);
        return h.ToHashCode();
    }

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"{M00:F5}\t{M01:F5}\t{M02:F5}\t{M03:F5}\n{M10:F5}\t{M11:F5}\t{M12:F5}\t{M13:F5}\n{M20:F5}\t{M21:F5}\t{M22:F5}\t{M23:F5}\n{M30:F5}\t{M31:F5}\t{M32:F5}\t{M33:F5}\n");
    }
}
