namespace Corvane.Engine.Tests.Maths;

// The field lies in x-z, seen from above: x across, z up the screen, headings are yaws about +y.
public class GameplayConventionTests
{
    private static Vector3 Heading(float yaw) => Quaternion.Euler(0, yaw, 0) * Vector3.Forward;

    public static TheoryData<float, Vector3, float> Rebounds => new()
    {
        // Flying right at 45° off the right edge: x flips, z kept; heading 45 becomes 315.
        { 45f, new(-1, 0, 0), 315f },
        // The left edge uses the same normal; the sign does not matter.
        { 315f, new(-1, 0, 0), 45f },
        // Off the bottom edge (heading down-right): z flips.
        { 135f, new(0, 0, 1), 45f },
        // Straight into the top edge: reverses by yaw, staying level.
        { 0f, new(0, 0, 1), 180f },
    };

    [Theory, MemberData(nameof(Rebounds))]
    public void Rebound(float heading, Vector3 normal, float expectedHeading)
    {
        Vector3 d = Heading(heading);
        Vector3 reflect = Vector3.Reflect(d, normal);
        MathAssert.Near(d - 2f * Vector3.Dot(d, normal) * normal, reflect);

        var rotation = Quaternion.FromToRotation(Vector3.Forward, reflect);
        MathAssert.Near(reflect, rotation * Vector3.Forward);
        MathAssert.Near(Vector3.Up, rotation * Vector3.Up); // a pure yaw: the bullet is not rolled over
        MathAssert.SameAngle(expectedHeading, rotation.EulerAngles.Y);
    }

    [Fact]
    public void FromToRotationIsTheShortestArc()
    {
        var from = new Vector3(1, 2, 0);
        var to = new Vector3(0, 1, 3);
        var q = Quaternion.FromToRotation(from, to);
        MathAssert.Near(to.Normalized, q * from.Normalized);
        q.ToAngleAxis(out float angle, out _);
        MathAssert.Near(Vector3.Angle(from, to), angle, 1e-3f);
    }

    // The arrow rotation from a stick deflection: -(angle to up) when pointing right of vertical, else +.
    [Theory]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.7071f, 0.7071f, -45f)]
    public void StickArrowAngle(float x, float y, float expected)
    {
        var d = new Vector2(x, y);
        float z = Vector2.Angle(d, Vector2.Right) < 90f ? -Vector2.Angle(d, Vector2.Up) : Vector2.Angle(d, Vector2.Up);
        MathAssert.Near(expected, z, 1e-3f);
        // Rolling the arrow's up axis by that angle points it along the stick.
        MathAssert.Near(d.Normalized, (Vector2)(Quaternion.Euler(0, 0, z) * Vector3.Up), 1e-3f);
    }

    // A 3D character turns to the yaw ±angle(Forward, u), + when u points right.
    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, -1f, -180f)]
    [InlineData(1f, 1f, 45f)]
    public void CharacterHeadingFromMoveDirection(float x, float z, float expectedYaw)
    {
        var u = new Vector3(x, 0, z).Normalized;
        float yaw = (u.X > 0 ? 1 : -1) * Vector3.Angle(Vector3.Forward, u);
        MathAssert.Near(expectedYaw, yaw, 1e-3f);
        MathAssert.Near(u, Quaternion.Euler(0, yaw, 0) * Vector3.Forward);
        if (MathF.Abs(expectedYaw) < 180f) MathAssert.Near(expectedYaw, Vector3.SignedAngle(Vector3.Forward, u, Vector3.Up), 1e-3f);
    }

    [Fact]
    public void SignedAnglesHaveDocumentedSense()
    {
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Right, Vector3.Up));
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.Forward, Vector3.Left, Vector3.Up));
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.Right, Vector2.Up)); // counter-clockwise on screen
        MathAssert.Near(-45f, Vector2.SignedAngle(Vector2.Up, new Vector2(1, 1)));
        Assert.Equal(0f, Vector3.Angle(Vector3.Zero, Vector3.Up));
    }
}
