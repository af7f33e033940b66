/*
 * Checks the skeleton reader and the pose mathematics against numbers worked out by hand. Each
 * pose test reads a small JSON skeleton through SkeletalFixtures.Read, builds a Skeleton, changes
 * bones, skins or animation time, and compares world transforms or vertices. A change to a bone's
 * local values reaches the vertices only after UpdateWorldTransform, so the tests call it between
 * the two. The last tests feed SkeletonJson.Read broken or oversized input and expect a
 * SkeletonFormatException whose message points to the cause.
 */
using System.Text.Json.Nodes;
using Corvane.Engine.Skeletal;

namespace Corvane.Engine.Tests.Skeletal;

public class PoseTests
{
    const float Eps = 1e-4f;

    [Fact]
    public void A_bone_chain_with_rotation_scale_and_shear_has_the_hand_computed_world_transforms()
    {
        var s = new Skeleton(SkeletalFixtures.Read(SkeletalFixtures.Chain));
        var (root, child, tip) = (s.Bones[0], s.Bones[1], s.Bones[2]);

        // root: turned 90°, so its x axis points up.
        Assert.Equal((0f, -1f, 1f, 0f, 10f, 0f), (R(root.A), R(root.B), R(root.C), R(root.D), R(root.WorldX), R(root.WorldY)));
        // child: 5 along the root's x (up), x axis scaled by 2.
        Assert.Equal((0f, -1f, 2f, 0f, 10f, 5f), (R(child.A), R(child.B), R(child.C), R(child.D), R(child.WorldX), R(child.WorldY)));
        // tip: 1 along the child's scaled x; its y axis sheared 30° further (120° from its x).
        Assert.Equal((0f, -0.866f, 2f, -1f, 10f, 7f), (R(tip.A), R(tip.B), R(tip.C), R(tip.D), R(tip.WorldX), R(tip.WorldY)));
        // World x is A + B + WorldX = 0 - 0.866 + 10 = 9.134, and world y is C + D + WorldY = 2 -
        // 1 + 7 = 8.
        tip.LocalToWorld(1, 1, out float x, out float y);
        Assert.Equal(9.134f, x, 3);
        Assert.Equal(8f, y, 3);

        // The region attachment's corners follow the tip: (-1,-1) and (1,1) of a 2×2 square.
        var corners = new float[8];
        // The return value counts vertices, not floats: four corners fill eight floats as x, y
        // pairs, so index 4 is the x of the third corner, opposite the first.
        Assert.Equal(4, s.ComputeWorldVertices(s.Slots[0], s.Slots[0].Attachment!, corners, 0));
        tip.LocalToWorld(-1, -1, out float bx, out float by);
        Assert.Equal((bx, by), (corners[0], corners[1]));
        tip.LocalToWorld(1, 1, out float tx, out float ty);
        Assert.Equal((tx, ty), (corners[4], corners[5]));

        // Local changes show after the next world update, parents before children.
        root.Rotation = 0;
        s.UpdateWorldTransform();
        // With the root unturned the child sits at 10 + 5 = 15. The tip is 1 along an x axis
        // scaled by 2, so it lands at 17.
        Assert.Equal((15f, 0f), (R(child.WorldX), R(child.WorldY)));
        Assert.Equal((17f, 0f), (R(tip.WorldX), R(tip.WorldY)));
    }

    /// <summary>
    /// Rounds to three decimals so that whole tuples and arrays can be compared exactly. Adding 0
    /// turns a negative zero, which sines and rounding can produce, into plain zero.
    /// </summary>
    static float R(float v) => MathF.Round(v, 3) + 0f;

    /// <summary>
    /// A curve shapes the segment that starts at its key. Four numbers are the two inner control
    /// points of a cubic Bezier from (0, 0) to (1, 1), with time on x and the blend on y. The
    /// symmetric curve [0.25, 0, 0.75, 1] therefore gives 50 at half time but only 18.2356 at a
    /// quarter, where linear gives 25. "stepped" holds the first value until the next key.
    /// </summary>
    [Theory]
    [InlineData("\"linear\"", 0.25f, 25f)]
    [InlineData("\"linear\"", 0.75f, 75f)]
    [InlineData("\"stepped\"", 0.99f, 0f)]
    [InlineData("[0.25, 0, 0.75, 1]", 0.5f, 50f)]
    [InlineData("[0.25, 0, 0.75, 1]", 0.25f, 18.2356f)]
    [InlineData("[0.42, 0, 1, 1]", 0.5f, 31.5357f)]
    [InlineData("[0, 0, 0.58, 1]", 0.3f, 44.5186f)]
    public void Curves_shape_a_key_segment_at_fixed_times(string curve, float time, float rotation)
    {
        // Two dollar signs make {{curve}} the placeholder, so the single braces of the JSON stay
        // literal. The quoted rows bring their own quotes, which lets an array be inserted as
        // well.
        var data = SkeletalFixtures.Read($$"""
        { "format": "corvane-skeleton", "version": 1,
          "bones": [ { "name": "root" } ],
          "animations": [ { "name": "a", "timelines": [ { "type": "rotate", "bone": "root",
            "keys": [ { "time": 0, "value": 0, "curve": {{curve}} }, { "time": 1, "value": 100 } ] } ] } ] }
        """);
        var s = new Skeleton(data);
        data.Animations[0].Apply(s, time, 1f);
        Assert.Equal(rotation, s.Bones[0].Rotation, 3);
        // Past the last key the last value holds.
        data.Animations[0].Apply(s, 5f, 1f);
        Assert.Equal(100f, s.Bones[0].Rotation, 3);
    }

    [Fact]
    public void Weighted_mesh_vertices_are_the_weighted_sum_of_their_bones_and_deform_moves_them()
    {
        // Each weight entry is bone, x, y, weight, with the position in that bone's own frame. The
        // first vertex is (2, 0) seen from b1 and (-8, 0) seen from b2 at x = 10, the same world
        // point, so in the setup pose the halves agree on (2, 0).
        var data = SkeletalFixtures.Read("""
        { "format": "corvane-skeleton", "version": 1, "name": "mesh",
          "bones": [ { "name": "root" }, { "name": "b1", "parent": "root" }, { "name": "b2", "parent": "root", "x": 10 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "flat", "bone": "b2", "attachment": "flat" } ],
          "skins": [ { "name": "default", "attachments": [
            { "slot": "body", "name": "body", "type": "mesh", "uvs": [0,0, 1,0, 0,1], "triangles": [0,1,2],
              "weights": [ [["b1", 2, 0, 0.5], ["b2", -8, 0, 0.5]], [["b2", 0, 0, 1]], [["b1", 0, 4, 1]] ] },
            { "slot": "flat", "name": "flat", "type": "mesh", "uvs": [0,0, 1,0, 0,1], "triangles": [0,1,2], "vertices": [0,0, 3,0, 0,3] }
          ] } ],
          "animations": [ { "name": "bend", "timelines": [
            { "type": "deform", "slot": "body", "attachment": "body", "keys": [ { "time": 0, "offsets": [0,0, 0,0, 0,0] }, { "time": 1, "offsets": [0,2, 0,0, 0,0] } ] } ] } ] }
        """);
        var s = new Skeleton(data);
        // Three vertices of two floats each; the buffer is reused for both meshes, and every call
        // overwrites it from index 0.
        var v = new float[6];
        s.ComputeWorldVertices(s.Slots[0], s.Slots[0].Attachment!, v, 0);
        Assert.Equal(new[] { 2f, 0f, 10f, 0f, 0f, 4f }, v.Select(R));

        s.FindBone("b2")!.Rotation = 90;
        s.UpdateWorldTransform();
        s.ComputeWorldVertices(s.Slots[0], s.Slots[0].Attachment!, v, 0);
        // Half of (2, 0) from b1 and half of b2's (-8, 0) turned 90° about (10, 0), i.e. (10, -8).
        Assert.Equal(new[] { 6f, -4f, 10f, 0f, 0f, 4f }, v.Select(R));
        // The unweighted mesh rides on b2.
        s.ComputeWorldVertices(s.Slots[1], s.Slots[1].Attachment!, v, 0);
        // With b2 at (10, 0) and turned 90°, the local point (3, 0) becomes (10, 3) and (0, 3)
        // becomes (7, 0).
        Assert.Equal(new[] { 10f, 0f, 10f, 3f, 7f, 0f }, v.Select(R));

        // Deform offsets at half time (0, 1) move the first vertex in each of its bones' frames.
        data.Animations[0].Apply(s, 0.5f, 1f);
        // No world update is needed before this call, since the deform timeline moves vertices and
        // leaves the bones as they were.
        s.ComputeWorldVertices(s.Slots[0], s.Slots[0].Attachment!, v, 0);
        // b1: (2, 1); b2 turned: (-8, 1) → (9, -8); half each.
        Assert.Equal(new[] { 5.5f, -3.5f }, v.Take(2).Select(R));
    }

    [Fact]
    public void Skins_swap_attachments_by_name_and_fall_back_to_the_default_skin()
    {
        // The "gold" skin has no entry for "eye", so that slot must keep showing the default
        // skin's attachment. "eye" also gives no region, in which case the region name is the
        // attachment's own name.
        var data = SkeletalFixtures.Read("""
        { "format": "corvane-skeleton", "version": 1,
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "eye", "bone": "root", "attachment": "eye" } ],
          "skins": [
            { "name": "default", "attachments": [ { "slot": "body", "name": "body", "region": "blue", "width": 1, "height": 1 },
                                                  { "slot": "eye", "name": "eye", "width": 1, "height": 1 } ] },
            { "name": "gold", "attachments": [ { "slot": "body", "name": "body", "region": "gold", "width": 1, "height": 1 } ] } ] }
        """);
        var s = new Skeleton(data);
        Assert.Equal("blue", s.Slots[0].Attachment!.RegionName);
        Assert.True(s.SetSkin("gold"));
        Assert.Equal("gold", s.Slots[0].Attachment!.RegionName);
        Assert.Equal("eye", s.Slots[1].Attachment!.RegionName);
        // An unknown skin is reported by the return value, and the skin set before it stays in
        // place.
        Assert.False(s.SetSkin("silver"));
        Assert.Equal("gold", s.Slots[0].Attachment!.RegionName);
    }

    // Each broken file names the skeleton and the broken element.
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"format":"corvane-skeleton","version":2,"bones":[{"name":"root"}]}""", "version 2")]
    [InlineData("""{"format":"other","version":1}""", "\"format\" must be")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[]}""", "at least one bone")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root"},{"name":"a","parent":"b"}]}""", "bone \"a\": parent \"b\" is not a bone listed before it")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root","x":1e39}]}""", "bone \"root\" \"x\": must be a finite number")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"nope"}]}""", "slot \"s\": bone \"nope\" does not exist")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":[{"slot":"s","name":"m","type":"mesh","uvs":[0,0,1,0,0,1],"triangles":[0,1,3],"vertices":[0,0,1,0,0,1]}]}]}""", "attachment \"m\": triangle index 3 is not a vertex 0..2")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root"}],"skins":[{"name":"default","attachments":[{"slot":"s","name":"m","type":"mesh","uvs":[0,0,1,0,0,1],"triangles":[0,1,2],"weights":[[["root",0,0,0.5]],[["root",0,0,1]],[["root",0,0,1]]]}]}]}""", "vertex 0: weights add up to 0.5, not 1")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root"}],"animations":[{"name":"a","timelines":[{"type":"rotate","bone":"root","keys":[{"time":1},{"time":0.5}]}]}]}""", "animation \"a\" rotate timeline of bone \"root\": key 1 comes before key 0")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root"}],"animations":[{"name":"a","timelines":[{"type":"wobble","keys":[{"time":0}]}]}]}""", "timeline type \"wobble\"")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root"}],"animations":[{"name":"a","timelines":[{"type":"event","keys":[{"time":0,"event":"boom"}]}]}]}""", "event \"boom\" is not defined")]
    [InlineData("""{"format":"corvane-skeleton","version":1,"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","attachment":"ghost"}]}""", "slot \"s\": setup attachment \"ghost\"")]
    public void A_broken_file_fails_with_an_error_naming_the_skeleton_and_the_element(string json, string expected)
    {
        // "boss" is passed in as the name, so it can appear in the message even when the JSON
        // cannot be parsed or names nothing. Among the cases, 1e39 is a valid JSON number but
        // exceeds the float range of about 3.4e38, and triangle index 3 is one past the last of
        // three vertices.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Read(json, "boss"));
        Assert.StartsWith("skeleton \"boss\"", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Sizes_are_bounded_before_anything_large_is_built()
    {
        var bones = new JsonArray { new JsonObject { ["name"] = "root" } };
        // The root is already in the list, so adding MaxBones children makes 513 entries, one over
        // the limit of 512.
        for (int i = 0; i < SkeletonJson.MaxBones; i++) bones.Add(new JsonObject { ["name"] = "b" + i, ["parent"] = "root" });
        var json = new JsonObject { ["format"] = "corvane-skeleton", ["version"] = 1, ["bones"] = bones }.ToJsonString();
        Assert.Contains("more than 512 entries", Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Read(json, "big")).Message);
        // One byte over the limit and filled with zeros, which is not JSON. An error about the
        // size shows that the length is checked ahead of the content.
        var huge = new byte[SkeletonJson.MaxBytes + 1];
        Assert.Contains("larger than", Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Read(huge, "big")).Message);
        var deep = new string('[', 100) + new string(']', 100);
        // Assert.Throws accepts only the exact type, so a JSON parser's own exception for deep
        // nesting must not come through here.
        Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Read(deep, "deep"));
    }
}
