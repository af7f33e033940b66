/*
 * Checks how a Transform combines its local values with those of its parents and how it converts
 * between the two spaces. The tests place parents and children at simple angles and scales, so
 * expected results can be worked out by hand. They read positions again after changing a parent,
 * which shows that derived world values are refreshed. Comparisons go through Near, because
 * rotations leave small rounding errors.
 */
namespace Corvane.Engine.Tests;

public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Approximately(expected, actual, 1e-4f), $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parents_and_converts_both_ways()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // y 90: local forward (z) turns to world +x; scale 2 doubles the offset
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.Right, child.Forward);
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
        // The point is 1 unit along world +x from the parent. Undoing the 90° yaw turns that into
        // local +z, and dividing by the scale of 2 gives 0.5.
        Near(new Vector3(0, 0, 0.5f), parent.InverseTransformPoint(new Vector3(11, 0, 0)));
        // Directions are rotated but not scaled, so the result keeps length 1 in spite of the
        // parent's scale of 2.
        Near(Vector3.Right, parent.TransformDirection(Vector3.Forward));
        Near(child.Position, child.LocalToWorldMatrix.MultiplyPoint(Vector3.Zero));

        child.Position = new Vector3(10, 0, 3);   // world set goes through the parent
        // The world offset from the parent is (0, 0, 3). Undoing the yaw gives (-3, 0, 0), and
        // halving it for the scale gives -1.5.
        Near(new Vector3(-1.5f, 0, 0), child.LocalPosition);

        parent.Position = new Vector3(0, 5, 0);   // moving the parent moves the cached child
        Near(new Vector3(0, 5, 3), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_world_or_local_placement_as_asked()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        var keep = new SceneObject("keep").Transform;
        keep.Position = new Vector3(1, 2, 3);
        var local = new SceneObject("local").Transform;
        local.Position = new Vector3(1, 2, 3);

        // To stay put in the world, keep needs new local values that cancel the parent's offset
        // and 45° yaw. The other object keeps its local numbers and moves in the world instead.
        keep.SetParent(a, worldPositionStays: true);
        local.SetParent(a, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), keep.Position);
        Assert.True(Quaternion.Approximately(Quaternion.Identity, keep.Rotation));
        Near(new Vector3(1, 2, 3), local.LocalPosition);
        Near(a.TransformPoint(new Vector3(1, 2, 3)), local.Position);
    }

    [Fact]
    public void Translate_rotate_and_look_at()
    {
        var t = new SceneObject("t").Transform;
        t.Rotate(0, 90, 0);
        t.Translate(0, 0, 2);                    // own forward is world +x
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(0, 0, 1, Space.World);
        Near(new Vector3(2, 0, 1), t.Position);
        t.LookAt(new Vector3(2, 0, 11));
        Near(Vector3.Forward, t.Forward);
        // The target is straight overhead, so the view direction is parallel to world up and that
        // axis cannot fix the roll. Forward must still come out right.
        t.LookAt(new Vector3(2, 10, 1));
        Near(Vector3.Up, t.Forward);
        int v = t.Version;
        t.Parent = null;                         // no change, no new version
        Assert.Equal(v, t.Version);
    }
}
