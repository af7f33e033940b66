/*
 * Checks Matrix4x4 against the quaternion and vector operations it should agree with, and its
 * projections against known corners of the view volume. The expected transform is written out as
 * scale, then rotation, then translation. Uneven scales and mixed angles are used so that swapped
 * axes or a wrong order would show up.
 */
namespace Corvane.Engine.Tests.Maths;

public class MatrixTests
{
    [Fact]
    public void TrsMapsPointsAndInverseUndoesIt()
    {
        var pos = new Vector3(1, 2, 3);
        var rot = Quaternion.Euler(30, 60, 90);
        var scale = new Vector3(2, 3, 4);
        var m = Matrix4x4.TRS(pos, rot, scale);
        var p = new Vector3(0.5f, -1, 2);

        MathAssert.Near(pos + rot * Vector3.Scale(scale, p), m.MultiplyPoint3x4(p));
        MathAssert.Near(pos + rot * Vector3.Scale(scale, p), m.MultiplyPoint(p));
        // MultiplyVector leaves out the translation, which is why pos is missing from the expected
        // value.
        MathAssert.Near(rot * Vector3.Scale(scale, p), m.MultiplyVector(p));
        MathAssert.Near(p, m.Inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        MathAssert.Near(pos, m.GetPosition());
        MathAssert.Near(scale, m.LossyScale);
        MathAssert.SameRotation(rot, m.Rotation);

        // Composition agrees with applying the matrices one after the other.
        var n = Matrix4x4.TRS(new Vector3(-4, 0, 1), Quaternion.Euler(0, 45, 0), Vector3.One);
        MathAssert.Near(n.MultiplyPoint3x4(m.MultiplyPoint3x4(p)), (n * m).MultiplyPoint3x4(p));
        // An all-zero matrix cannot be inverted. The result is the zero matrix, not an exception
        // or NaN values.
        Assert.Equal(Matrix4x4.Zero, new Matrix4x4().Inverse);
    }

    [Fact]
    public void NumericsConversionKeepsTheTransform()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(1, 2, 1));
        var p = new Vector3(4, 5, 6);
        // System.Numerics multiplies a point as a row vector, whereas here n * m applies m first.
        // Comparing a transformed point shows whether the conversion allows for that, which the
        // round trip alone would not.
        Vector3 viaNumerics = System.Numerics.Vector3.Transform(p, m.ToNumerics());
        MathAssert.Near(m.MultiplyPoint3x4(p), viaNumerics);
        Assert.Equal(m, Matrix4x4.FromNumerics(m.ToNumerics()));
    }

    [Fact]
    public void ProjectionsMapTheViewVolumeToMinusOneOne()
    {
        // With a 90° vertical field of view the half height equals the depth, and an aspect of 2
        // doubles it sideways. At depth 10 the corner is therefore (20, 10). Its depth result is
        // overwritten with 1 because just x and y are of interest there.
        var persp = Matrix4x4.Perspective(90f, 2f, 1f, 100f);
        MathAssert.Near(new Vector3(0, 0, -1), persp.MultiplyPoint(new Vector3(0, 0, 1)));
        MathAssert.Near(new Vector3(0, 0, 1), persp.MultiplyPoint(new Vector3(0, 0, 100)), 1e-3f);
        // Top edge at 45° up, right edge at aspect × that.
        MathAssert.Near(new Vector3(1, 1, 1), persp.MultiplyPoint(new Vector3(20, 10, 10)) with { Z = 1 });

        // The near plane at 0.3 maps to z -1 and the far plane at 10 maps to +1, with no division
        // by depth.
        var ortho = Matrix4x4.Ortho(-4, 4, -2, 2, 0.3f, 10f);
        MathAssert.Near(new Vector3(1, -1, -1), ortho.MultiplyPoint(new Vector3(4, -2, 0.3f)));
        MathAssert.Near(new Vector3(0, 0, 1), ortho.MultiplyPoint(new Vector3(0, 0, 10f)));
    }
}
