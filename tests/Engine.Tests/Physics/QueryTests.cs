/*
 * Checks the ray, sphere-cast and overlap queries of Physics and Physics2D on small scenes built
 * inside each test. Box makes a named object with a box collider, and the tests compare the names,
 * distances, points and normals that come back with values worked out by hand. The tree test
 * instead compares the query with a plain loop over the colliders it made. No test here steps a
 * frame, so a query has to notice new, moved and switched colliders by itself. The expected lists
 * name only objects of the same test, so a collider left over from another test would break them.
 */
using Corvane.Engine.Tests.Maths;

namespace Corvane.Engine.Tests;

public class QueryTests : EngineTest
{
    /// <summary>
    /// Leaves Size alone when size is null, and the tests count on that being a unit cube: a box at
    /// z = 5 has its near face at 4.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, int layer = 0, Vector3? size = null, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        if (rotation is { } r) obj.Transform.Rotation = r;
        var box = obj.AddComponent<BoxCollider>();
        if (size is { } s) box.Size = s;
        return box;
    }

    [Fact]
    public void RayHitsComeNearestFirstAndMasksFilterThem()
    {
        // Placed far to near so that creation order cannot pass for distance order.
        Box("far", new Vector3(0, 0, 15), layer: 10);
        Box("mid", new Vector3(0, 0, 10), layer: 9);
        Box("near", new Vector3(0, 0, 5), layer: 8);
        Box("ignored", new Vector3(0, 0, 2), layer: 2);   // "Ignore Raycast"

        // Without a mask argument the layer 2 box is skipped, although its face at 1.5 is the
        // nearest of the four.
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.Forward);
        Assert.Equal(new[] { "near", "mid", "far" }, all.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, all.Select(h => h.Distance));
        MathAssert.Near(new Vector3(0, 0, 4.5f), all[0].Point);
        MathAssert.Near(Vector3.Back, all[0].Normal);
        Assert.Same(all[0].Collider!.Transform, all[0].Transform);

        // A mask has one bit per layer, so this one lets layers 9 and 10 through and drops "near"
        // in layer 8.
        int mask = (1 << 9) | (1 << 10);
        Assert.Equal(new[] { "mid", "far" }, Physics.RaycastAll(Vector3.Zero, Vector3.Forward, 100f, mask).Select(h => h.Collider!.Name));
        // A length of 9 reaches the face at 4.5 but ends short of the one at 9.5.
        Assert.Equal(new[] { "near" }, Physics.RaycastAll(Vector3.Zero, Vector3.Forward, 9f).Select(h => h.Collider!.Name));
        Assert.Equal("ignored", Physics.RaycastAll(Vector3.Zero, Vector3.Forward, 100f, Physics.AllLayers)[0].Collider!.Name);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var first, 100f, mask));
        Assert.Equal("mid", first.Collider!.Name);
        // The mask and the length work together: "near" is in reach but masked out, and "mid"
        // passes the mask but starts at 9.5.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _, 9f, mask));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Back, out _));
        // A zero direction must count as a miss, not as an error or a hit at the origin.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void QueriesSeeMovesAndSwitchesWithoutAFixedStep()
    {
        var box = Box("box", new Vector3(0, 0, 5));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        box.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out hit));
        Assert.Equal(19.5f, hit.Distance, 4);

        // Size grows about the centre, so a depth of 3 at z = 20 puts the near face at 20 - 1.5 =
        // 18.5.
        box.Size = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out hit));
        Assert.Equal(18.5f, hit.Distance, 4);

        // The new parent stands at the origin, so the box stays at z = 20 until the parent moves.
        // It then lies at 10, with its face at 8.5.
        box.Transform.Parent = new SceneObject("parent").Transform;
        box.Transform.Parent!.Position = new Vector3(0, 0, -10);   // children move with their parent
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out hit));
        Assert.Equal(8.5f, hit.Distance, 4);

        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _));
        box.Enabled = true;
        // The collider is enabled again here, so the miss below can only come from the inactive
        // object.
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _));
    }

    [Fact]
    public void TriggersAndStartingInsideFollowTheRules()
    {
        var trigger = Box("trigger", new Vector3(0, 0, 3));
        trigger.IsTrigger = true;
        Box("solid", new Vector3(0, 0, 6));
        Box("around", Vector3.Zero);   // the ray starts inside it

        // "around" is absent because a 3D ray does not report the collider it starts in. The
        // trigger is listed, as triggers count unless told otherwise.
        Assert.Equal(new[] { "trigger", "solid" }, Physics.RaycastAll(Vector3.Zero, Vector3.Forward).Select(h => h.Collider!.Name));
        Assert.Equal(new[] { "solid" }, Physics.RaycastAll(Vector3.Zero, Vector3.Forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore).Select(h => h.Collider!.Name));
        // This static switch decides for calls that pass no trigger argument. An explicit
        // QueryTriggerInteraction wins over it, so Collide below finds the trigger again.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var hit));
        Assert.Equal("solid", hit.Collider!.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("trigger", hit.Collider!.Name);
    }

    [Fact]
    public void RotatedScaledBoxesAndSpheresAreHitExactly()
    {
        // A unit cube turned 45° about y shows its edge to the ray at z = 10 - √0.5.
        Box("diamond", new Vector3(0, 0, 10), rotation: Quaternion.Euler(0, 45, 0));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var hit));
        Assert.Equal(10f - MathF.Sqrt(0.5f), hit.Distance, 4);

        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.Transform.LocalScale = new Vector3(1, 4, 1);   // radius 0.5 × the largest scale axis
        ball.AddComponent<SphereCollider>();
        // The y scale of 4 gives a radius of 2 in all directions, not an ellipsoid, so the ball at
        // x = 5 is met at 5 - 2 = 3 even along x.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Right, out hit));
        Assert.Equal(3f, hit.Distance, 4);
        MathAssert.Near(Vector3.Left, hit.Normal);
        // The top of the ball is at y = 2, so the ray from y = 10 travels 8.
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), Vector3.Down, out hit));
        Assert.Equal(8f, hit.Distance, 4);
    }

    [Fact]
    public void SphereCastsSweepTheRadius()
    {
        Box("beside", new Vector3(1.2f, 0, 5));   // its near face is 0.7 off the ray's line
        Box("ahead", new Vector3(0, 0, 10));
        Box("behind", new Vector3(0, 0, -0.2f));  // overlaps the sphere at the start

        // A radius of 0.5 passes the box that is 0.7 off the line. Unlike a ray, the sphere does
        // report what it overlaps at the start, with distance 0 and a normal against the cast
        // direction.
        var thin = Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.Forward, 20f);
        Assert.Equal(new[] { "behind", "ahead" }, thin.Select(h => h.Collider!.Name));
        Assert.Equal(0f, thin[0].Distance);
        MathAssert.Near(Vector3.Back, thin[0].Normal);
        // Distance is how far the centre travels: the face at 9.5 less the radius 0.5. Point lies
        // on the face itself.
        Assert.Equal(9f, thin[1].Distance, 4);
        MathAssert.Near(new Vector3(0, 0, 9.5f), thin[1].Point);

        var wide = Physics.SphereCastAll(Vector3.Zero, 0.8f, Vector3.Forward, 20f);
        Assert.Equal(new[] { "behind", "beside", "ahead" }, wide.Select(h => h.Collider!.Name));
        // It slides past the face edge at z = 4.5 at first touch: centre at z = 4.5 - √(0.8² - 0.7²).
        Assert.Equal(4.5f - MathF.Sqrt(0.8f * 0.8f - 0.7f * 0.7f), wide[1].Distance, 3);
        MathAssert.Near(new Vector3(0.7f, 0, 4.5f), wide[1].Point, 1e-3f);

        // The wide sphere first touches "beside" after about 4.5 - 0.387 = 4.113, which is past a
        // length of 3.
        Assert.Equal(new[] { "behind" }, Physics.SphereCastAll(Vector3.Zero, 0.8f, Vector3.Forward, 3f).Select(h => h.Collider!.Name));
        // All three boxes are in layer 0, so a mask for layer 5 removes even the overlap at the
        // start.
        Assert.Empty(Physics.SphereCastAll(Vector3.Zero, 0.8f, Vector3.Forward, 3f, 1 << 5));
    }

    [Fact]
    public void TheTreeFindsWhatABruteForceSearchFinds()
    {
        // The fixed seed repeats the same scene and rays, so a failing ray can be found again.
        var rng = new Random(7);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var colliders = new List<Collider>();
        for (int i = 0; i < 600; i++)
        {
            // Layers run from 0 to 3 and the mask below leaves out layer 0, so a quarter of the
            // colliders must be filtered away.
            var obj = new SceneObject("c" + i) { Layer = i % 4 };
            obj.Transform.Position = new Vector3(R() * 40, R() * 10, R() * 40);
            obj.Transform.Rotation = Quaternion.Euler(R() * 180, R() * 180, R() * 180);
            Collider c;
            if (i % 2 == 0) { var b = obj.AddComponent<BoxCollider>(); b.Size = new Vector3(1 + R(), 1 + R(), 1 + R()) * 2; c = b; }
            else { var s = obj.AddComponent<SphereCollider>(); s.Radius = 1 + R() * 0.5f; c = s; }
            colliders.Add(c);
        }
        int mask = (1 << 1) | (1 << 2) | (1 << 3);
        for (int k = 0; k < 300; k++)
        {
            // Origins reach beyond the colliders' ±40 and can also fall inside one, so both kinds
            // of start are compared.
            var origin = new Vector3(R() * 50, R() * 12, R() * 50);
            var dir = new Vector3(R(), R() * 0.3f, R()).Normalized;
            float max = 20 + 60 * (float)rng.NextDouble();
            // Asks each collider on its own with the same length limit. A miss becomes the default
            // tuple, whose null Name the next filter drops.
            var expected = colliders
                .Where(c => ((1 << c.SceneObject.Layer) & mask) != 0)
                .Select(c => c.Raycast(new Ray(origin, dir), out var h, max) ? (c.Name, h.Distance) : default)
                .Where(p => p.Name is not null)
                .OrderBy(p => p.Distance)
                .ToList();
            var got = Physics.RaycastAll(origin, dir, max, mask);
            // The names are compared in order, so the query must sort as well as find.
            Assert.Equal(expected.Select(p => p.Name), got.Select(h => h.Collider!.Name));
            // The single-hit query has to agree with the full list. expected[0] is read only after
            // a hit, since the list may be empty.
            bool any = Physics.Raycast(origin, dir, out var first, max, mask);
            Assert.Equal(expected.Count > 0, any);
            if (any) Assert.Equal(expected[0].Distance, first.Distance, 4);
        }
    }

    [Fact]
    public void OverlapsAndTwoDimensionalQueries()
    {
        Box("a", new Vector3(0, 0, 0));
        Box("b", new Vector3(3, 0, 0), layer: 9);
        // The faces at x = 0.5 and x = 2.5 are both 1.0 from the centre, so 1.1 reaches them and
        // 0.9 does not. Sorting by name keeps the check free of the order in which overlaps are
        // returned.
        Assert.Equal(new[] { "a", "b" }, Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f).Select(c => c.Name).OrderBy(n => n));
        Assert.Equal(new[] { "b" }, Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f, 1 << 9).Select(c => c.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.9f));

        var card = new SceneObject("card");
        // The z of 7 must not matter to a 2D query. In x the card spans 3 to 5.
        card.Transform.Position = new Vector3(4, 0, 7);
        card.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var coin = new SceneObject("coin");
        coin.Transform.Position = new Vector3(10, 0, 0);
        coin.AddComponent<CircleCollider2D>().Radius = 1;

        // The 3D boxes "a" and "b" also lie on this line, but a 2D query must not see them.
        var hits = Physics2D.RaycastAll(Vector2.Zero, Vector2.Right);
        Assert.Equal(new[] { "card", "coin" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 3f, 9f }, hits.Select(h => h.Distance));
        MathAssert.Near(Vector2.Left, hits[0].Normal);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Right, 2.5f));
        // A 2D ray that starts inside a collider hits it at once.
        var inside = Physics2D.Raycast(new Vector2(4, 0), Vector2.Up);
        Assert.Equal("card", inside.Collider!.Name);
        Assert.Equal(0f, inside.Distance);
        // (0.5, 0.5) from the centre is about 0.71 away, inside the radius of 1. (0.9, 0.9) is
        // about 1.27 away: within the circle's bounding square but outside the circle.
        Assert.Equal("coin", Physics2D.OverlapPoint(new Vector2(10.5f, 0.5f))!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.9f, 0.9f)));
    }
}
