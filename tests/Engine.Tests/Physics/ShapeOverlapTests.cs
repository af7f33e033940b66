using Corvane.Engine.Tests.Maths;

namespace Corvane.Engine.Tests;

public class ShapeOverlapTests : EngineTest
{
    // Two solid colliders at the given placements: do they report a contact?
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Cases => new()
    {
        // name, second object's position, its Euler angles, its scale, touching
        { "boxes apart on x", new Vector3(1.01f, 0, 0), Vector3.Zero, Vector3.One, false },
        { "boxes face to face", new Vector3(1f, 0, 0), Vector3.Zero, Vector3.One, true },
        // Turned 45° about z: its own face axis separates it, not the first box's.
        { "turned box apart", new Vector3(1.2f, 1.2f, 0), new Vector3(0, 0, 45), Vector3.One, false },
        { "turned box reaches", new Vector3(1.2f, 0, 0), new Vector3(0, 45, 0), Vector3.One, true },
        { "scaled box reaches", new Vector3(2f, 0, 0), Vector3.Zero, new Vector3(3, 1, 1), true },
        { "scaled box short", new Vector3(2f, 0, 0), Vector3.Zero, new Vector3(0.9f, 1, 1), false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void BoxAgainstBox(string name, Vector3 position, Vector3 euler, Vector3 scale, bool touching)
    {
        var a = new SceneObject("a");
        a.AddComponent<BoxCollider>();
        a.AddComponent<Rigidbody>();
        var log = a.AddComponent<ContactLog>();
        var b = new SceneObject("b");
        b.Transform.Position = position;
        b.Transform.EulerAngles = euler;
        b.Transform.LocalScale = scale;
        b.AddComponent<BoxCollider>();
        Frame(0.02f);
        Assert.True(touching == log.Lines.Contains(":CollisionEnter:b"), name);
    }

    [Fact]
    public void SphereAgainstBoxCornerAndInside()
    {
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        var log = ball.AddComponent<ContactLog>();
        var box = new SceneObject("box");
        box.AddComponent<BoxCollider>();

        // Near the corner (0.5, 0.5, 0.5): 0.3 away on each axis is √0.27 ≈ 0.52 from it.
        ball.Transform.Position = new Vector3(0.8f, 0.8f, 0.8f);
        Frame(0.02f);
        Assert.Empty(log.Lines);
        ball.Transform.Position = new Vector3(0.75f, 0.75f, 0.75f);
        Frame(0.02f);
        Assert.Equal(":CollisionEnter:box", Assert.Single(log.Lines));
        MathAssert.Near(new Vector3(1, 1, 1).Normalized, log.Collisions[0].GetContact(0).Normal, 1e-3f);

        // Centre inside the box: pushed out through the nearest face.
        log.Collisions.Clear();
        ball.Transform.Position = new Vector3(0.1f, 0.4f, 0f);
        Frame(0.02f);
        Assert.Equal(":CollisionStay:box", log.Lines[^1]);
    }
}
