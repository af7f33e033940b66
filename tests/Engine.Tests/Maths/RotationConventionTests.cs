/*
 * Checks quaternion construction, composition, inversion, Euler extraction and interpolation by
 * their effect on axis vectors. Most expected values are quarter turns that can be followed by
 * hand. Rotations are compared through MathAssert.SameRotation and not component by component,
 * since one rotation can be written in several ways.
 */
namespace Corvane.Engine.Tests.Maths;

// Pins the left-handed frame and the Z, X, Y Euler order documented in docs/coordinates.md.
public class RotationConventionTests
{
    /// <summary>
    /// Each row holds Euler angles, an input vector and the expected result. In (90, 90, 0), X
    /// takes Up to Forward and Y then takes Forward to Right. With Y first, Up would not move and X
    /// would leave it at Forward, so the row tells the two orders apart.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerRotations => new()
    {
        // Single axes: +Y turns Forward to Right, +X turns Forward to Down, +Z turns Right to Up.
        { new(0, 90, 0), Vector3.Forward, Vector3.Right },
        { new(90, 0, 0), Vector3.Forward, Vector3.Down },
        { new(0, 0, 90), Vector3.Right, Vector3.Up },
        // Order: Z is applied first, then X, then Y.
        { new(90, 90, 0), Vector3.Up, Vector3.Right },
        { new(0, 90, 90), Vector3.Right, Vector3.Up },
        { new(90, 0, 90), Vector3.Right, Vector3.Forward },
    };

    [Theory, MemberData(nameof(EulerRotations))]
    public void EulerRotatesInDocumentedOrder(Vector3 euler, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.Euler(euler) * input);
        // The matrix form agrees with the quaternion.
        MathAssert.Near(expected, Matrix4x4.TRS(Vector3.Zero, Quaternion.Euler(euler), Vector3.One).MultiplyVector(input));
    }

    [Fact]
    public void CrossProductIsLeftHanded()
    {
        // The order of the operands matters: swapping them would flip the sign and give Back.
        Assert.Equal(Vector3.Forward, Vector3.Cross(Vector3.Right, Vector3.Up));
        Assert.Equal(Vector3.Right, Vector3.Cross(Vector3.Up, Vector3.Forward));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 5f)]
    [InlineData(45f, 270f, 180f)]
    [InlineData(89.9f, 10f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;
        // Compares rotations and not the angles themselves, because different Euler triples can
        // describe the same rotation. The angles read back need only lie from 0 up to just under
        // 360.
        MathAssert.SameRotation(q, Quaternion.Euler(e), 0.05f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void EulerAnglesAtStraightDownPitchKeepTheHeading()
    {
        // Pitch 90 is gimbal lock: roll is folded into yaw, and the rotation is still the same.
        var q = Quaternion.Euler(90, 30, 20);
        // At pitch 90 the roll axis points straight down, so a roll of 20 acts as a yaw of -20.
        // (90, 30, 20) is therefore the same rotation as (90, 10, 0), and yaw and roll cannot be
        // checked one by one.
        Vector3 e = q.EulerAngles;
        MathAssert.Near(90f, e.X, 0.05f);
        MathAssert.SameRotation(q, Quaternion.Euler(e), 0.05f);
    }

    [Fact]
    public void CompositionAppliesRightOperandFirst()
    {
        var yaw = Quaternion.AngleAxis(90, Vector3.Up);
        var pitch = Quaternion.AngleAxis(90, Vector3.Right);
        MathAssert.Near(yaw * (pitch * Vector3.Up), (yaw * pitch) * Vector3.Up);
        // Pitch takes Up to Forward, then yaw takes Forward to Right. The opposite order would end
        // at Forward.
        MathAssert.Near(Vector3.Right, (yaw * pitch) * Vector3.Up);
        MathAssert.SameRotation(Quaternion.Euler(90, 90, 0), yaw * pitch);
    }

    [Fact]
    public void InverseUndoesRotation()
    {
        var q = Quaternion.Euler(33, -71, 12);
        var v = new Vector3(1, 2, 3);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        MathAssert.SameRotation(Quaternion.Identity, q * Quaternion.Inverse(q));
    }

    [Fact]
    public void AngleAxisRoundTripsAndIgnoresAxisLength()
    {
        // The axis has length 5, yet the angle must stay 120 and the axis read back must have
        // length 1.
        var q = Quaternion.AngleAxis(120, new Vector3(0, 0, 5));
        q.ToAngleAxis(out float angle, out Vector3 axis);
        MathAssert.Near(120f, angle, 1e-3f);
        MathAssert.Near(Vector3.Forward, axis);
        // A zero axis gives no direction to turn about, so the result is exactly the identity
        // whatever the angle.
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(45, Vector3.Zero));
    }

    public static TheoryData<Vector3, Vector3, Vector3> LookRotations => new()
    {
        { Vector3.Right, Vector3.Up, new(0, 90, 0) },
        { Vector3.Back, Vector3.Up, new(0, 180, 0) },
        // The top-down camera: looks down, screen-up along world +z.
        { Vector3.Down, Vector3.Forward, new(90, 0, 0) },
        // Forward parallel to up falls back to the shortest arc from Forward.
        { Vector3.Down, Vector3.Up, new(90, 0, 0) },
    };

    [Theory, MemberData(nameof(LookRotations))]
    public void LookRotationFacesForwardWithUpInPlane(Vector3 forward, Vector3 up, Vector3 euler)
        => MathAssert.SameRotation(Quaternion.Euler(euler), Quaternion.LookRotation(forward, up));

    [Fact]
    public void LookRotationKeepsUpAsCloseAsPossible()
    {
        // f is not perpendicular to Up, so the rotation cannot satisfy both exactly. Forward has
        // to match, while up is tilted as little as needed and still points upwards.
        var f = new Vector3(1, 1, 1);
        var q = Quaternion.LookRotation(f, Vector3.Up);
        MathAssert.Near(f.Normalized, q * Vector3.Forward);
        Assert.Equal(0f, (q * Vector3.Right).Y, 5); // right stays level
        Assert.True((q * Vector3.Up).Y > 0f);
    }

    [Fact]
    public void SlerpAndLerpFollowTheShorterArc()
    {
        // The two headings are 20° apart through 0, so the midpoint is 0. Going the long way round
        // would give 180.
        var a = Quaternion.Euler(0, 10, 0);
        var b = Quaternion.Euler(0, 350, 0);
        MathAssert.SameRotation(Quaternion.Euler(0, 0, 0), Quaternion.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0, 0, 0), Quaternion.Lerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), Quaternion.Slerp(Quaternion.Identity, Quaternion.Euler(0, 90, 0), 0.5f));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 7f)); // clamped
        // The third argument is a step in degrees, not a fraction: 30 of the 90 degrees are
        // covered.
        MathAssert.SameRotation(Quaternion.Euler(0, 30, 0),
            Quaternion.RotateTowards(Quaternion.Identity, Quaternion.Euler(0, 90, 0), 30f));
    }
}
