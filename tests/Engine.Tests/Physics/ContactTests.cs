/*
 * Checks which contact events colliders send as objects move, change or disappear. Contacts are
 * worked out in the fixed step, so a test places its objects, calls Frame and then compares the
 * lines written by ContactLog components. Bullet and Target put the same list into their logs, so
 * one list shows what both sides heard and in what order. Clearing it between phases leaves only
 * the events of the steps that follow. Bullet carries a body and Target has none, and a pair needs
 * a body on one side to make contact.
 */
using Corvane.Engine.Tests.Maths;

namespace Corvane.Engine.Tests;

/// <summary>Writes every contact it hears as "label:Event:other".</summary>
public sealed class ContactLog : Behaviour, ITriggerHandler, ICollisionHandler, ITriggerHandler2D
{
    /// <summary>
    /// Tests replace this with a list shared by several objects, so it can't be readonly.
    /// </summary>
    public List<string> Lines = new();
    /// <summary>
    /// Gets the records of enter and exit but not of stay, so after a contact has ended the last
    /// entry is its exit.
    /// </summary>
    public List<Collision> Collisions = new();
    public string Label = "";

    public void OnTriggerEnter(Collider other) => Lines.Add($"{Label}:TriggerEnter:{other.Name}");
    public void OnTriggerStay(Collider other) => Lines.Add($"{Label}:TriggerStay:{other.Name}");
    public void OnTriggerExit(Collider other) => Lines.Add($"{Label}:TriggerExit:{other.Name}");
    public void OnCollisionEnter(Collision c) { Lines.Add($"{Label}:CollisionEnter:{c.Collider.Name}"); Collisions.Add(c); }
    public void OnCollisionStay(Collision c) => Lines.Add($"{Label}:CollisionStay:{c.Collider.Name}");
    public void OnCollisionExit(Collision c) { Lines.Add($"{Label}:CollisionExit:{c.Collider.Name}"); Collisions.Add(c); }
    /// <summary>
    /// The 2D in the event name keeps these lines apart: a search for "TriggerEnter:" with its
    /// colon doesn't match them.
    /// </summary>
    public void OnTriggerEnter2D(Collider2D other) => Lines.Add($"{Label}:TriggerEnter2D:{other.Name}");
    public void OnTriggerStay2D(Collider2D other) => Lines.Add($"{Label}:TriggerStay2D:{other.Name}");
    public void OnTriggerExit2D(Collider2D other) => Lines.Add($"{Label}:TriggerExit2D:{other.Name}");
}

public class ContactTests : EngineTest
{
    // One fixed step per frame.
    private const float Step = 0.02f;

    private static (SceneObject obj, ContactLog log) Bullet(List<string> shared, bool kinematic = true)
    {
        var obj = new SceneObject("bullet");
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;
        sphere.IsTrigger = true;
        obj.AddComponent<Rigidbody>().IsKinematic = kinematic;
        var log = obj.AddComponent<ContactLog>();
        log.Lines = shared;
        log.Label = "bullet";
        return (obj, log);
    }

    private static SceneObject Target(List<string> shared, Vector3 at, int layer = 9)
    {
        var obj = new SceneObject("target") { Layer = layer };
        obj.Transform.Position = at;
        // The box keeps its default size, one unit a side as the face positions in the tests
        // assume.
        obj.AddComponent<BoxCollider>();
        var log = obj.AddComponent<ContactLog>();
        log.Lines = shared;
        log.Label = "target";
        return obj;
    }

    [Fact]
    public void TriggerEntersStaysAndExitsOncePerFixedStep()
    {
        var lines = new List<string>();
        var (bullet, _) = Bullet(lines);
        Target(lines, new Vector3(0, 0, 2));
        bullet.Transform.Position = new Vector3(0, 0, 0);

        Frame(Step);
        Assert.Empty(lines);

        // The sphere now reaches 1.4 + 0.25 = 1.65; from the origin it reached only 0.25, so
        // nothing was heard before.
        bullet.Transform.Position = new Vector3(0, 0, 1.4f);   // touches the box face at z = 1.5
        Frame(Step);
        Assert.Equal(new[] { "bullet:TriggerEnter:target", "target:TriggerEnter:bullet" }, lines);

        lines.Clear();
        bullet.Transform.Position = new Vector3(0, 0, 2f);
        Frame(Step);
        Assert.Equal(new[] { "bullet:TriggerStay:target", "target:TriggerStay:bullet" }, lines);

        // A frame with three fixed steps sends three stays.
        lines.Clear();
        Frame(Step * 3);
        // Three steps with one stay for each of the two listeners.
        Assert.Equal(6, lines.Count);
        Assert.All(lines, l => Assert.Contains("TriggerStay", l));

        lines.Clear();
        // The sphere's back is at 2.75 and the box ends at 2.5, so they have parted.
        bullet.Transform.Position = new Vector3(0, 0, 3f);
        Frame(Step);
        Assert.Equal(new[] { "bullet:TriggerExit:target", "target:TriggerExit:bullet" }, lines);

        lines.Clear();
        Frame(Step);
        Assert.Empty(lines);
    }

    [Fact]
    public void ContactsNeedABodyOnOneSide()
    {
        var lines = new List<string>();
        var a = Target(lines, Vector3.Zero);
        a.GetComponent<BoxCollider>()!.IsTrigger = true;
        Target(lines, new Vector3(0.5f, 0, 0));
        // The two unit boxes overlap by half and one is a trigger, so the missing body is the only
        // reason for silence.
        Frame(Step);
        Frame(Step);
        Assert.Empty(lines);

        // A body on an ancestor counts, and its object hears the contacts too; the collider's own
        // parent stays the same here, the grandparent arrives.
        var mid = new SceneObject("mid");
        a.Transform.SetParent(mid.Transform);
        var parent = new SceneObject("rig");
        parent.Transform.Position = new Vector3(0, 100, 0);
        parent.AddComponent<Rigidbody>().IsKinematic = true;
        var parentLog = parent.AddComponent<ContactLog>();
        parentLog.Lines = lines;
        parentLog.Label = "rig";
        Frame(Step);
        Assert.Empty(lines);
        // Keeping the world position matters: the rig is 100 units up, and carrying the child
        // there would end the overlap.
        mid.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Frame(Step);
        Assert.Contains("rig:TriggerEnter:target", lines);
        Assert.Contains("target:TriggerEnter:target", lines);
    }

    [Fact]
    public void DeactivatingOrDestroyingEndsTheContact()
    {
        var lines = new List<string>();
        var (bullet, _) = Bullet(lines);
        var target = Target(lines, Vector3.Zero);
        Frame(Step);
        Assert.Contains("bullet:TriggerEnter:target", lines);

        lines.Clear();
        // Only the collider goes; both objects live on, so both hear the exit.
        bullet.GetComponent<SphereCollider>()!.Enabled = false;
        Frame(Step);
        Assert.Equal(new[] { "bullet:TriggerExit:target", "target:TriggerExit:bullet" }, lines);

        lines.Clear();
        bullet.GetComponent<SphereCollider>()!.Enabled = true;
        Frame(Step);
        Assert.Contains("target:TriggerEnter:bullet", lines);

        // The destroyed side hears nothing; the survivor hears the exit.
        EngineObject.Destroy(target);
        Frame(Step);   // still there for this frame's fixed step, destroyed at its end
        // The frame just run may have written stay lines; dropping them leaves the exit alone to
        // be compared.
        lines.Clear();
        Frame(Step);
        Assert.Equal(new[] { "bullet:TriggerExit:target" }, lines);

        // An inactive object takes no part at all.
        lines.Clear();
        var again = Target(lines, Vector3.Zero);
        // Deactivated before a step has seen it, so it gets no enter that would later need an
        // exit.
        again.SetActive(false);
        Frame(Step);
        Assert.Empty(lines);
        again.SetActive(true);
        Frame(Step);
        Assert.Contains("bullet:TriggerEnter:target", lines);
    }

    [Fact]
    public void SolidContactsComeWithACollisionRecord()
    {
        var lines = new List<string>();
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<ContactLog>();
        ballLog.Lines = lines;
        ballLog.Label = "ball";
        var floor = Target(lines, new Vector3(0, -1, 0), layer: 0);
        floor.GetComponent<BoxCollider>()!.Size = new Vector3(10, 1, 10);   // top face at y = -0.5
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        Frame(Step);
        Assert.Empty(lines);

        ball.Transform.Position = new Vector3(0, -0.1f, 0);   // 0.1 into the floor
        Frame(Step);
        Assert.Equal(new[] { "ball:CollisionEnter:target", "target:CollisionEnter:ball" }, lines);
        var record = ballLog.Collisions[0];
        // The record is written from the listener's side: Collider and Transform are those of the
        // other object, the floor.
        Assert.Same(floor.GetComponent<BoxCollider>(), record.Collider);
        Assert.Same(floor.Transform, record.Transform);
        var contact = Assert.Single(record.Contacts);
        MathAssert.Near(Vector3.Up, contact.Normal, 1e-4f);   // pushes the ball up, out of the floor
        Assert.Equal(-0.5f, contact.Point.Y, 3);
        // Moved 0.6 down in one 0.02 s step: seen from the ball, the floor comes up at 30 units/s.
        MathAssert.Near(new Vector3(0, 30f, 0), record.RelativeVelocity, 1e-2f);

        lines.Clear();
        Frame(Step);
        Assert.Equal(new[] { "ball:CollisionStay:target", "target:CollisionStay:ball" }, lines);

        // A kinematic body reports no solid contacts: the pair ends.
        lines.Clear();
        // The test leaves the ball where it is, so the change of body kind alone ends the pair,
        // and the exit record carries no contact points.
        body.IsKinematic = true;
        Frame(Step);
        Assert.Equal(new[] { "ball:CollisionExit:target", "target:CollisionExit:ball" }, lines);
        Assert.Equal(0, ballLog.Collisions[^1].ContactCount);
    }

    [Fact]
    public void IgnoredLayersMakeNoContacts()
    {
        var lines = new List<string>();
        var (bullet, _) = Bullet(lines);
        bullet.Layer = 8;
        Target(lines, Vector3.Zero, layer: 9);
        // The bullet is on layer 8 and the target on 9, and the two overlap throughout, so this
        // setting alone decides.
        Physics.IgnoreLayerCollision(8, 9);
        Frame(Step);
        Assert.Empty(lines);
        // Passing false switches the pair back on, and the next step reports an enter for an
        // overlap that was there before.
        Physics.IgnoreLayerCollision(8, 9, false);
        Frame(Step);
        Assert.Contains("bullet:TriggerEnter:target", lines);
    }

    [Fact]
    public void TwoDimensionalTriggersUseTheXyPlane()
    {
        var lines = new List<string>();
        var a = new SceneObject("a");
        // The circle keeps its default radius, which has to end between 0.4 and 0.9 for the two
        // checks below.
        a.AddComponent<CircleCollider2D>().IsTrigger = true;
        a.AddComponent<Rigidbody2D>().IsKinematic = true;
        var log = a.AddComponent<ContactLog>();
        log.Lines = lines;
        log.Label = "a";
        var b = new SceneObject("b");
        var box = b.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 1);
        b.Transform.Position = new Vector3(1.4f, 0, 50f);    // z plays no part
        b.Transform.Rotation = Quaternion.Euler(0, 0, 90);  // now 1 wide, 2 tall: its left edge is at x = 0.9
        Frame(Step);
        Assert.Empty(lines);
        b.Transform.Rotation = Quaternion.Identity;         // left edge at x = 0.4, inside the circle
        // Only a carries a log, so one enter makes one line.
        Frame(Step);
        Assert.Equal(new[] { "a:TriggerEnter2D:b" }, lines);
        // 3D handlers hear nothing of 2D contacts.
        Assert.DoesNotContain(lines, l => l.Contains("TriggerEnter:"));
    }
}
