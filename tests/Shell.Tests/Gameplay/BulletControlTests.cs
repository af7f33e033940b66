/*
 * Checks the bullet component: straight flight, mirroring at the four field edges, homing, return
 * to the pool, trigger contacts and use from scripts. Bullet places a bullet with a heading and
 * resets it through SetParmas; FieldCamera, inherited, sets up the main camera from which the
 * field's edges are worked out. Tests then step fixed time slices and compare position, yaw and
 * TriggerDir, the edge last hit (1 right, 2 left, 3 top, 4 bottom, -1 none). TriggerDir carries
 * state between frames, which is why several tests run one frame more after a rebound.
 */
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Gameplay;
using Corvane.Shell.Pool;
using Corvane.Shell.Script;

namespace Corvane.Shell.Tests.Gameplay;

public sealed class BulletControlTests : GameplayWorld
{
    const float Dt = 0.02f;

    /// <summary>
    /// Yaw 0 flies towards +z and 90 towards +x. The arguments of SetParmas are the target id, the
    /// pool name, the pass flag and the homing target; here the bullet rebounds and has no target.
    /// </summary>
    static bulletcontrol Bullet(Vector3 at, float yaw, string name = "Bullet/b1")
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(0, yaw, 0);
        var b = go.AddComponent<bulletcontrol>();
        b.SetParmas(0, name, false, null);
        return b;
    }

    [Fact]
    public void A_new_bullet_flies_straight_at_its_speed_and_SetParmas_forgets_the_last_edge()
    {
        FieldCamera();
        var b = Bullet(new Vector3(0, 0.45f, 2), 45);
        Assert.Equal((12f, 3f, -1, 0, false), (b.speed, b.ExitTime, b.TriggerDir, b.targetId, b.pass));

        Frames(10, Dt); // the first frame starts it and flies too
        // 10 × 0.02 s × 12 = 2.4 units, split evenly between x and z at 45 degrees. A start-up
        // frame that did not move the bullet would leave it at 2.16.
        float d = 10 * Dt * 12f;
        var p = b.Transform.Position;
        Assert.Equal(d * MathF.Sin(MathF.PI / 4), p.X, 4);
        Assert.Equal(2 + d * MathF.Cos(MathF.PI / 4), p.Z, 4);
        Assert.Equal(0.45f, p.Y, 5);

        b.speed = 5;
        Frame(Dt);
        // The new speed counts from the next frame: 2.4 + 0.02 × 5 = 2.5 units from the start.
        Assert.Equal(d + Dt * 5, Vector3.Distance(new Vector3(0, 0.45f, 2), b.Transform.Position), 4);

        b.TriggerDir = 3;
        b.reflect = Vector3.Right;
        b.ExitTime = 1;
        // Reusing a bullet must clear TriggerDir, or a new flight would ignore the edge the last
        // one hit. Speed, remaining time and reflect are carried over, so a caller who wants other
        // values sets them itself.
        b.SetParmas(7, "Bullet/b2", true, null);
        Assert.Equal((-1, 7, "Bullet/b2", true), (b.TriggerDir, b.targetId, b.name, b.pass));
        Assert.Equal((1f, 5f, Vector3.Right), (b.ExitTime, b.speed, b.reflect)); // untouched
    }

    // Start a step before an edge; one frame carries the bullet across it.
    [Theory]
    [InlineData(3.45f, 8f, 45f, 315f, 1)]   // right: x flips
    [InlineData(3.45f, 8f, 135f, 225f, 1)]
    [InlineData(-3.45f, 8f, 315f, 45f, 2)]  // left
    [InlineData(-3.45f, 8f, 225f, 135f, 2)]
    [InlineData(0f, 19.9f, 30f, 150f, 3)]   // top (camera at z 0: the edge is 19.91326)
    [InlineData(0f, 19.9f, 0f, 180f, 3)]    // head-on: straight back
    [InlineData(0f, 0.05f, 135f, 45f, 4)]   // bottom (z 0)
    [InlineData(0f, 0.05f, 200f, 340f, 4)]
    public void Crossing_an_edge_mirrors_the_heading_once(float x, float z, float yaw, float after, int edge)
    {
        FieldCamera();
        var b = Bullet(new Vector3(x, 0.45f, z), yaw);
        Frame(Dt);
        Assert.Equal(edge, b.TriggerDir);
        // Side edges turn yaw into 360 - yaw (135 becomes 225); top and bottom turn it into 180 -
        // yaw (30 becomes 150, and 200 becomes -20, that is 340).
        Assert.Equal(after, Yaw(b.Transform), 2);
        // reflect holds the new heading, so it must agree with the forward vector after the turn.
        Assert.Equal(b.Transform.Forward.X, b.reflect.X, 4);
        Assert.Equal(b.Transform.Forward.Z, b.reflect.Z, 4);

        // Pushed back beyond the same edge, it is not turned again.
        b.Transform.Position = new Vector3(x * 1.2f, 0.45f, edge == 3 ? 20.5f : edge == 4 ? -0.5f : z);
        // The remembered edge blocks a second turn. Without it a bullet still outside would flip
        // its heading back and forth on successive frames and never get away from the edge.
        Frame(Dt);
        Assert.Equal(after, Yaw(b.Transform), 2);
        Assert.Equal(edge, b.TriggerDir);
    }

    [Fact]
    public void A_later_edge_is_handled_normally_and_a_corner_takes_two_frames()
    {
        FieldCamera();
        var b = Bullet(new Vector3(3.2f, 0.45f, 0.05f), 135);
        // One step moves 0.24 units, about 0.17 on each axis: z goes from 0.05 to -0.12, over the
        // bottom edge, while x only reaches 3.37.
        Frame(Dt);
        Assert.Equal((4, 45f), (b.TriggerDir, MathF.Round(Yaw(b.Transform), 2)));
        // Now heading 45, the bullet meets the right edge. Only a repeat of the same edge is
        // ignored, so this one turns it to 315 and replaces 4 in TriggerDir.
        Frames(5, Dt);
        Assert.Equal((1, 315f), (b.TriggerDir, MathF.Round(Yaw(b.Transform), 2)));

        // Beyond the right and the top edge at once: right first, top on the next frame.
        var c = Bullet(new Vector3(3.6f, 0.45f, 20f), 45);
        Frame(Dt);
        Assert.Equal((1, 315f), (c.TriggerDir, MathF.Round(Yaw(c.Transform), 2)));
        // Right is now the remembered edge and is skipped, so the top gets its turn: 180 - 315 =
        // -135, that is 225.
        Frame(Dt);
        Assert.Equal((3, 225f), (c.TriggerDir, MathF.Round(Yaw(c.Transform), 2)));
    }

    [Theory]
    [InlineData(0f, 6.4f, 0f, 19.91326f)]
    [InlineData(10f, 6.4f, 10f, 23.4f)]     // the top edge is capped
    [InlineData(-20f, 6.4f, -9.6f, -0.08674f)] // and the bottom one
    [InlineData(0f, 7.8f, -1.4f, 18.51326f)] // a taller screen lowers the field
    public void The_field_follows_the_main_camera_within_its_caps(float camZ, float size, float bottom, float top)
    {
        FieldCamera(camZ, size);
        var b = Bullet(new Vector3(0, 0.45f, 5), 0);
        Frame(Dt);
        // _z is the field's lower edge before capping: camera z less the view size beyond 6.4. For
        // z 0 and size 7.8 that is -1.4, and the top lies 19.91326 above it at 18.51326.
        Assert.Equal(camZ - (size - 6.4f), b._z, 4);
        // EdgeHit gets -1 as the last edge, so nothing is skipped. Probing 0.01 to either side
        // pins each edge; for camera z 10 the top would be 29.91 but stops at 23.4.
        Assert.Equal(-1, bulletcontrol.EdgeHit(new Vector3(0, 0, bottom + 0.01f), b._z, -1));
        Assert.Equal(4, bulletcontrol.EdgeHit(new Vector3(0, 0, bottom - 0.01f), b._z, -1));
        Assert.Equal(-1, bulletcontrol.EdgeHit(new Vector3(0, 0, top - 0.01f), b._z, -1));
        Assert.Equal(3, bulletcontrol.EdgeHit(new Vector3(0, 0, top + 0.01f), b._z, -1));
    }

    [Fact]
    public void A_homing_bullet_turns_onto_its_target_and_keeps_its_heading_when_the_target_goes()
    {
        FieldCamera();
        var target = new SceneObject("enemy");
        target.Transform.Position = new Vector3(-2.5f, 3f, 12f); // its height does not matter
        var b = Bullet(new Vector3(2.5f, 0.45f, 1), 90); // flying right, away from it
        b.SetParmas(1, "Bullet/b1", false, target.Transform);
        b.speed = 4;

        float closest = float.MaxValue;
        // 200 frames at 0.08 units each give 16 units of flight, enough for the 12.1 to the target
        // plus the turn. Only the closest approach counts, since the bullet is not stopped by
        // arriving.
        for (int i = 0; i < 200; i++)
        {
            Frame(Dt);
            var p = b.Transform.Position;
            closest = MathF.Min(closest, new Vector2(p.X + 2.5f, p.Z - 12f).Magnitude);
            Assert.Equal(0.45f, p.Y, 4); // aims at the field height
        }
        Assert.True(closest < 0.1f, $"closest approach {closest}");

        // A destroyed target: the bullet flies on straight, no errors.
        target.Transform.Position = new Vector3(0, 0, 19);
        // One frame turns the bullet towards the moved target, so the heading recorded next is a
        // fresh homing one that must outlive the target.
        Frame(Dt);
        float heading = Yaw(b.Transform);
        EngineObject.DestroyImmediate(target);
        var before = b.Transform.Position;
        Frame(Dt);
        Assert.Equal(heading, Yaw(b.Transform), 3);
        Assert.Equal(Dt * 4, Vector3.Distance(before, b.Transform.Position), 4);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void A_pass_bullet_goes_back_to_its_pool_after_its_flight_time_without_rebounding()
    {
        FieldCamera();
        var pool = PoolCache.Instance;
        var b = Bullet(new Vector3(3.4f, 0.45f, 5), 90, "Bullet/pass");
        b.SetParmas(0, "Bullet/pass", true, null);
        b.SetDelegate(null, null);

        // 0.25 s frames: the twelfth one brings the sum to exactly 3 s.
        for (int i = 0; i < 11; i++) Frame(0.25f);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(-1, b.TriggerDir); // beyond the right edge all along
        Assert.Equal(90f, Yaw(b.Transform), 3);
        // ExitTime counts down: 3 - 11 × 0.25 = 0.25 s are left. Quarters are exact in binary, so
        // the twelfth frame lands on zero without rounding.
        Assert.Equal(0.25f, b.ExitTime, 4);
        Assert.False(pool.Cache.ContainsKey("Bullet/pass"));

        Frame(0.25f);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Same(b.SceneObject, Assert.Single(pool.Cache["Bullet/pass"]));
        // The time is refilled on the way into the pool; otherwise the bullet would expire at once
        // when taken out again.
        Assert.Equal(3f, b.ExitTime);

        // Taken again, it flies a full flight time once more.
        Assert.Same(b.SceneObject, pool.GetCacheByName("Bullet/pass"));
        for (int i = 0; i < 11; i++) Frame(0.25f);
        Assert.True(b.SceneObject.ActiveSelf);
        Frame(0.25f);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pass_bullet_without_a_pool_name_stops_instead_of_failing_every_frame()
    {
        var b = Bullet(Vector3.Zero, 0);
        b.SetParmas(0, null!, true, null);
        b.ExitTime = 0.1f;
        // Ten frames make 0.2 s, twice the time left, so the end falls well inside the run. A
        // single warning shows the bullet went inactive rather than retrying on each later frame.
        Frames(10, Dt);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Single(Logged.Warnings);
        Assert.Empty(Logged.Errors);
    }

    // Real triggers: a kinematic trigger sphere on the bullet flies through three targets.
    [Fact]
    public void Trigger_contacts_with_layer_9_reach_the_callback_once_per_contact()
    {
        FieldCamera();
        var b = Bullet(new Vector3(0, 0.45f, 1), 0);
        var sphere = b.SceneObject.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        b.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var hits = new List<SceneObject>();
        int updates = 0;
        // The first callback runs once per frame, the second receives the object that was touched.
        b.SetDelegate(() => updates++, hits.Add);
        b.speed = 10;

        SceneObject Target(string name, int layer, float z)
        {
            var go = new SceneObject(name) { Layer = layer };
            go.Transform.Position = new Vector3(0, 0.45f, z);
            go.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.5f);
            return go;
        }
        Target("eight", 8, 3);
        var nine = Target("nine", 9, 5);
        Target("ten", 10, 7);
        var nineAgain = Target("nine-b", 9, 9);

        // Steps of 0.2 units through boxes 0.5 deep mean that contact lasts several frames, yet
        // each layer 9 box may be reported only once. Layers 8 and 10 show that the neighbours do
        // not count.
        Frames(50, Dt); // 10 units: through all four
        Assert.Equal(new[] { nine, nineAgain }, hits);
        Assert.Equal(50, updates);

        // No trigger callback: the contact is ignored.
        b.SetDelegate(null, null);
        b.Transform.Position = new Vector3(0, 0.45f, 4);
        b.Transform.Rotation = Quaternion.Identity;
        // Flies 4 units from z 4 to 8, through the layer 9 box at 5 again, this time with no
        // callback to call.
        Frames(20, Dt);
        Assert.Equal(2, hits.Count);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void Scripts_configure_a_bullet_and_hear_its_callbacks()
    {
        FieldCamera();
        var errors = new List<ScriptError>();
        using var env = new ScriptEnvironment { ErrorHook = errors.Add };
        ShellScripting.Configure(env);
        var go = new SceneObject("Bullet/lua");
        go.AddComponent<SphereCollider>().IsTrigger = true;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        env.SetGlobal("go", go);
        var target = new SceneObject("hit") { Layer = 9 };
        target.Transform.Position = new Vector3(0, 0, 1);
        target.AddComponent<BoxCollider>();
        env.SetGlobal("target", target.Transform);
        Assert.True(env.Run("""
            local b = go:AddComponent(bulletcontrol)
            b:SetParmas(3, 'Bullet/lua', false, target)
            b.speed = 6
            frames, touched = 0, nil
            b:SetDelegate(function() frames = frames + 1 end, function(obj) touched = obj.Name end)
            defaults = { b.ExitTime, b.TriggerDir, b.targetId }
            """), string.Join("\n", errors));
        // At speed 6 this covers at most 1.2 units, enough to touch the target one unit ahead.
        Frames(10, Dt);
        Assert.Empty(errors);
        Assert.Equal(10, env.GetGlobal("frames").AsInteger());
        Assert.Equal("hit", env.GetGlobal("touched").ToString());
        Assert.True(env.Run("d1, d2, d3 = defaults[1], defaults[2], defaults[3]"));
        // The script read these after SetParmas, so the target id is the 3 it passed, while the
        // time and edge are the starting values.
        Assert.Equal((3.0, -1L, 3L), (env.GetGlobal("d1").AsNumber(), env.GetGlobal("d2").AsInteger(), env.GetGlobal("d3").AsInteger()));
        // The pool name, the edge and the callbacks are the component's own.
        Assert.True(env.Run("local b = go:GetComponent(bulletcontrol) hidden = b._z == nil and b.name == nil and b.updateCB == nil"));
        Assert.True(env.GetGlobal("hidden").AsBoolean());
    }
}
