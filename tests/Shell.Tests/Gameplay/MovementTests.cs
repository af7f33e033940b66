/*
 * Steps the movement, shadow and effect components through frames of known length and compares
 * positions, angles and animation states with values worked out by hand. The base class supplies
 * the fresh world, the captured log and the Frame helpers. Stick sets the axes that the walking
 * components read, and a deflection stays in force over all later frames until Stick is called
 * again. Lookups such as CalculaAngle and the facing tables are called directly, with no frame in
 * between.
 */
using Corvane.Engine;
using Corvane.Shell.Gameplay;
using Corvane.Shell.Pool;

namespace Corvane.Shell.Tests.Gameplay;

public sealed class MovementTests : GameplayWorld
{
    /// <summary>
    /// The states carry no clip, as the tests ask only which state is current.
    /// </summary>
    static Animator AnimatorWith(SceneObject go, params string[] states)
    {
        var controller = new AnimatorController();
        foreach (var s in states) controller.AddState(new AnimatorState(s, null));
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Names("0", 7) gives "01" to "07", the names of the 7-name facing table.
    /// </summary>
    static string[] Names(string prefix, int count) => Enumerable.Range(1, count).Select(i => prefix + i).ToArray();

    // The joystick kit publishes its deflection as the virtual part of the two axes.
    static void Stick(float h, float v)
    {
        // Both axes are written each time, so nothing of the previous deflection is left over.
        Input.SetVirtualAxis("Horizontal", h);
        Input.SetVirtualAxis("Vertical", v);
    }

    /// <summary>
    /// In the upper half the expected angle is 90 + 90h, so 0.5 gives 135. In the lower half it is
    /// 180 - 90v on the right, so v -0.1 gives 189, and 360 + 90v on the left, so v -0.5 gives 315.
    /// With h at 0 the angle is 270 only when v is close to -1; -0.994 is enough, -0.99 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 270f)]
    [InlineData(0f, -0.994f, 270f)]
    [InlineData(0f, -0.99f, 90f)]   // straight down but not far enough: the centre
    [InlineData(1f, 0f, 180f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(0.5f, 0.5f, 135f)]  // upper half: only h counts
    [InlineData(-0.5f, -0.5f, 315f)]
    [InlineData(0.3f, -0.1f, 189f)] // lower half: only v counts
    [InlineData(0.01f, -1f, 270f)]
    [InlineData(-1f, -0.001f, 359.91f)]
    public void CalculaAngle_maps_the_stick_onto_the_circle(float h, float v, float angle)
    {
        var d = new SceneObject("hero").AddComponent<dirmove>();
        Assert.Equal(angle, d.CalculaAngle(h, v), 3);
    }

    /// <summary>
    /// Each row is an angle, then the name expected from the 7-name table and from the 13-name
    /// table; null means no entry. The gaps differ: 260 has only a 13-name entry, 0 has neither,
    /// and 105, 120 and 135 have only a 7-name entry.
    /// </summary>
    [Theory]
    [InlineData(260f, null, "2")]
    [InlineData(260.01f, "01", "2")]
    [InlineData(270f, "01", "1")]
    [InlineData(9.99f, null, "8")]
    [InlineData(10f, "05", "8")]
    [InlineData(0f, null, null)]
    [InlineData(90f, "07", "13")]
    [InlineData(104.99f, "07", "13")]
    [InlineData(105f, "07", null)]
    [InlineData(105.01f, "07", "12")]
    [InlineData(120f, "06", null)]
    [InlineData(135f, "06", null)]
    [InlineData(135.01f, "06", "10")]
    [InlineData(180f, "04", "7")]
    [InlineData(359.99f, "04", "7")]
    [InlineData(360f, null, "7")]
    public void The_facing_tables_have_their_gaps_at_the_boundaries(float a, string? seven, string? thirteen)
    {
        Assert.Equal(seven, dirmove.SevenNameFor(a));
        Assert.Equal(thirteen, dirmove.ThirteenNameFor(a));
    }

    [Fact]
    public void dirmove_faces_mirrors_and_steps_with_the_stick()
    {
        var go = new SceneObject("hero");
        var d = go.AddComponent<dirmove>();
        d.animation = AnimatorWith(go, Names("0", 7));

        Stick(1, 0); // full right: 180, "04"
        Frames(10);
        Assert.Equal("04", d.aniname);
        Assert.True(d.animation.GetCurrentStateInfo(0).IsName("04"));
        // Ten frames of 0.02 s at full deflection move it 0.01 each.
        Assert.Equal(new Vector3(0.1f, 0, 0), go.Transform.Position, new Vec3Comparer(1e-4f));
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);

        Stick(-1, 0); // full left: mirrored, and still walking left in the world
        Frames(10);
        // Mirroring is a half turn about y, which also turns the object's own x axis round. The
        // ten frames to the left must still undo the ten to the right, so x comes back to 0.
        Assert.Equal(180f, go.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(0f, go.Transform.Position.X, 4);

        Stick(0, -0.995f); // straight down: "01"
        Frame();
        Assert.Equal("01", d.aniname);
        Stick(-0.95f, 0.1f); // 4.5: no entry in the 7-name table, the name stays
        Frame();
        Assert.Equal("01", d.aniname);

        // Type 2 switches to the 13-name table, where straight down (270) is "1" and not "01".
        d.type = 2;
        Stick(0f, -1f);
        Frame();
        Assert.Equal("1", d.aniname);
        d.type = 3; // an unknown table keeps the name
        Stick(1, 0);
        Frame();
        Assert.Equal("1", d.aniname);
        // The animator has no state called "1", and still nothing may be logged as an error.
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void dmove_builds_speed_with_drag_and_walks_relative_to_the_camera()
    {
        var cam = FieldCamera();
        cam.Transform.Rotation = Quaternion.Euler(60, 90, 0); // camera heading: world +x is "up the stick"
        var go = new SceneObject("hero");
        var m = go.AddComponent<dmove>();
        m.moveSpeed = 2;
        Stick(0, 1);
        Frame(0.02f); // starts (finds the camera) and moves
        // First frame: 0.025 × 3 gained, then drag 1 - 0.02 × 1 × 0.075.
        Assert.Equal(0.075f * (1 - 0.02f * 0.075f), m.GetVelocity(), 6);
        // Distance is moveSpeed × time, 2 × 0.02, along world x; the velocity checked above does
        // not enter into it.
        Assert.Equal(new Vector3(0.04f, 0, 0), go.Transform.Position, new Vec3Comparer(1e-5f));

        // Space doubles the drag.
        m.velocity = Vector3.Zero;
        Input.Feed.SetKey(KeyCode.Space, true);
        Frame(0.02f);
        // The speed starts from zero again, so the gain is the same 0.075 and only the drag factor
        // differs: 0.997 in place of 0.9985.
        Assert.Equal(0.075f * (1 - 2 * 0.02f * 0.075f), m.GetVelocity(), 6);
        // Released before the long run, or the doubled drag would lower the speed it settles at.
        Input.Feed.SetKey(KeyCode.Space, false);

        // The speed settles where gain and drag balance, below the acceleration.
        Frames(600);
        // After 600 frames, 12 s, two readings ten frames apart must agree, which shows that the
        // speed no longer climbs.
        float settled = m.GetVelocity();
        Frames(10);
        Assert.Equal(settled, m.GetVelocity(), 4);
        Assert.InRange(settled, 1.0f, 3f);
        // And the character has turned to walk along +x (yaw 90).
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 1);

        // Stick released: no movement, the speed stays where it was (it feeds only the zoom).
        Stick(0, 0);
        var at = go.Transform.Position;
        Frames(5);
        Assert.Equal(at, go.Transform.Position);
        Assert.Contains("Idle", Logged.Infos);

        // A long frame with heavy drag slows to rest but never reverses or grows the speed.
        m.decceleration = 40;
        Stick(1, 0);
        Input.Feed.SetKey(KeyCode.Space, true);
        for (int i = 0; i < 20; i++)
        {
            // By the sum above, the drag factor here would be 1 - 2 × 0.3 × 40 × speed, which is
            // below zero for any speed over about 0.042. Unless it is held back, such a factor
            // turns the speed round and can make it grow from frame to frame.
            Frame(0.3f);
            Assert.True(float.IsFinite(m.GetVelocity()) && m.GetVelocity() <= 3f, $"speed {m.GetVelocity()}");
        }
    }

    [Fact]
    public void Under_the_top_down_camera_the_stick_walks_up_the_screen()
    {
        // This camera's forward points straight down and has no length along the ground, so it
        // gives no heading by itself; up the stick must still come out as +z.
        FieldCamera(); // pitch 90, no yaw
        var go = new SceneObject("hero");
        go.AddComponent<dmove>();
        Stick(0, 1);
        Frames(10);
        // Ten frames are 0.2 s, so the default speed is one unit a second.
        Assert.Equal(new Vector3(0, 0, 0.2f), go.Transform.Position, new Vec3Comparer(1e-4f));
        Stick(1, 0);
        Frames(10);
        Assert.Equal(new Vector3(0.2f, 0, 0.2f), go.Transform.Position, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void dmove_plays_run_and_idle_and_waits_for_an_attack_to_finish()
    {
        // The model is neither a child of the hero nor handed to dmove; the Assert.Same below
        // shows that dmove finds the Animation by itself.
        var model = new SceneObject("Model");
        var anim = model.AddComponent<Animation>();
        var frame = Sprite.Create(new Texture2D(2, 2));
        // All three clips loop, so "Attack" does not stop by running out, only by being faded into
        // another clip.
        foreach (var n in new[] { "Run", "Idle", "Attack" }) anim.AddClip(new AnimationClip(n, [frame, frame], 2f, WrapMode.Loop), n);
        var go = new SceneObject("hero");
        var m = go.AddComponent<dmove>();
        var marker = new SceneObject("dir").Transform;
        m.dir = marker;

        Stick(1, 0);
        Frames(30);
        Assert.Same(anim, m.anim);
        Assert.True(anim.IsPlayingState("Run"));
        Assert.True(go.Transform.Position.X > 0.2f);
        // The marker's z is minus the hero's yaw. Angles read back from 0 to 360, so a yaw of 90
        // shows as 270, and taking off 360 gives the -90 to compare.
        Assert.Equal(-go.Transform.EulerAngles.Y, marker.LocalEulerAngles.Z - 360f, 2);

        // While an attack plays (the stick fades it out into "Run" over 0.3 s) the walk waits.
        anim.Play("Attack");
        var at = go.Transform.Position;
        // Five frames are 0.1 s, still inside the fade; the 30 that follow are 0.6 s and go well
        // past it.
        Frames(5);
        Assert.Equal(at, go.Transform.Position);
        Frames(30);
        Assert.False(anim.IsPlayingState("Attack"));
        Assert.True(go.Transform.Position.X > at.X);

        // The flag holds the walk by itself, though no attack clip is playing any more.
        m.attack = true;
        at = go.Transform.Position;
        Frames(5);
        Assert.Equal(at, go.Transform.Position);
    }

    [Fact]
    public void follow_sits_under_its_target_parks_and_sends_clouds_back_to_their_pool()
    {
        var pool = PoolCache.Instance;
        var target = new SceneObject("Enemy/fish01");
        target.Transform.Position = new Vector3(1, 2, 3);
        // Apart from its position, only the name sets this object apart from the fish, and its
        // shadow is expected a whole unit lower.
        var chest = new SceneObject("Enemy/baoxiangyao_big");
        chest.Transform.Position = new Vector3(-1, 0, 5);

        var shadow = new SceneObject("Shadow").AddComponent<follow>();
        shadow.follower = target.Transform;
        var chestShadow = new SceneObject("Shadow").AddComponent<follow>();
        chestShadow.follower = chest.Transform;
        // Named after its pool entry, because it is under this name that the cloud turns up in the
        // cache.
        var cloud = new SceneObject("Enemy/Cloud").AddComponent<follow>();
        cloud.follower = target.Transform;
        Frame();
        // The shadow's offset is (0, -0.348, -0.18): y 2 becomes 1.652 and z 3 becomes 2.82. The
        // chest's shadow drops by 1.348 instead.
        Assert.Equal(new Vector3(1, 1.652f, 2.82f), shadow.Transform.Position, new Vec3Comparer(1e-5f));
        Assert.Equal(new Vector3(-1, -1.348f, 4.82f), chestShadow.Transform.Position, new Vec3Comparer(1e-5f));

        target.SetActive(false);
        Frame();
        Assert.Equal(follow.Parked, shadow.Transform.Position);

        EngineObject.DestroyImmediate(target);
        EngineObject.DestroyImmediate(chest);
        Frame();
        Assert.Equal(follow.Parked, chestShadow.Transform.Position);
        // When the target is destroyed, a shadow is only parked and stays active, while the cloud
        // is switched off and goes back to its pool.
        Assert.True(chestShadow.SceneObject.ActiveSelf);
        Assert.False(cloud.SceneObject.ActiveSelf);
        Assert.Same(cloud.SceneObject, Assert.Single(pool.Cache["Enemy/Cloud"]));

        // Taken again for a new enemy, it follows that one.
        var next = new SceneObject("Enemy/fish02");
        var again = pool.GetCacheByName("Enemy/Cloud").GetComponent<follow>()!;
        again.follower = next.Transform;
        Frame();
        // The new enemy stands at the origin, so the cloud's position is the bare offset.
        Assert.Equal(follow.Offset, again.Transform.Position);
    }

    [Fact]
    public void EnemyMove_walks_its_twelve_step_circuit_one_state_per_second()
    {
        var go = new SceneObject("enemy");
        var e = go.AddComponent<EnemyMove>();
        e.animation = AnimatorWith(go, Names("0", 7));
        var seen = new List<string>();
        var mirrored = new List<bool>();
        // Fourteen steps are sampled: the twelve of the circuit and two more that show it
        // beginning again.
        for (int i = 0; i < 14 * 5; i++) // 0.25 s frames: a step every fifth frame
        {
            Frame(0.25f);
            // The state can be asked only whether it has a given name, so each is tried; First
            // throws if none of the seven is current.
            var name = Enumerable.Range(1, 7).Select(k => "0" + k).First(n => e.animation.GetCurrentStateInfo(0).IsName(n));
            if (seen.Count == 0 || i % 5 == 0)
            {
                seen.Add(name);
                mirrored.Add(MathF.Abs(go.Transform.LocalEulerAngles.Y - 180f) < 0.01f);
            }
        }
        Assert.Equal(new[] { "01", "02", "03", "04", "05", "06", "07", "06", "05", "04", "03", "02", "01", "02" }, seen);
        // The way out, "01" to "07", is unmirrored; the five steps back, "06" to "02", are
        // mirrored, and the next round starts unmirrored.
        Assert.Equal(new[] { false, false, false, false, false, false, false, true, true, true, true, true, false, false }, mirrored);
        Assert.Empty(Logged.Warnings);

        // A circuit started outside the table does not walk off it.
        e.index = 40;
        e.changTime = 0.5f;
        Frame();
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void Rotate_spins_100_degrees_a_second_from_its_start_angles()
    {
        var go = new SceneObject("coin");
        go.Transform.EulerAngles = new Vector3(0, 10, 0);
        go.AddComponent<Rotate>();
        Frames(5, 0.1f);
        // 5 × 0.1 s at 100 degrees a second is 50, on top of the 10 it started with.
        Assert.Equal(60f, go.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void test2_places_the_effect_toward_the_enemy_within_reach()
    {
        var t = new SceneObject("fx").AddComponent<test2>();
        // Height plays no part: y is 5 going in and 0 coming out. With x at 0 the expected answer
        // is (1, 0, 0).
        Assert.Equal(new Vector3(2, 0, 1), t.GetDir(new Vector3(2, 5, 4)));
        Assert.Equal(new Vector3(1, 0, 0), t.GetDir(new Vector3(0, 5, 4)));

        var runner = new SceneObject("runner");
        var enemy = new SceneObject("enemy");
        var sphere = enemy.AddComponent<SphereCollider>();
        sphere.Radius = 1;
        // The aim is at the collider's centre, so this offset adds 0.5 to the height and 2 to z in
        // the sums below.
        sphere.Center = new Vector3(0, 0.5f, 2);
        var effect = new SceneObject("beam");
        (t.runner, t.enemy, t.effect) = (runner, enemy, effect);

        // Enemy straight ahead at z 10 (+2 from its collider): beyond reach (3.5), the beam stops at 3.2.
        enemy.Transform.Position = new Vector3(0, 0, 10);
        Frame();
        Assert.False(t.bCollid);
        // The collider's centre is at (0, 0.5, 12), √144.25 or about 12.01 away. The beam goes 3.2
        // along that direction in z, while its y stays at 0.5 and is not scaled.
        Assert.Equal(new Vector3(0, 0.5f, 3.2f * 12 / MathF.Sqrt(144.25f)), effect.Transform.Position, new Vec3Comparer(1e-4f));
        Assert.Equal(180f, effect.Transform.EulerAngles.Y, 2); // facing back at the runner

        // Within reach: the beam ends 0.3 short of the enemy; x is squeezed into the picture.
        enemy.Transform.Position = new Vector3(0.666938066f * 2, 0, 0);
        Frame();
        Assert.True(t.bCollid);
        // The enemy's x is divided by 0.666938066 before measuring, which gives 2, so the distance
        // is √8.25, about 2.87 and within reach. The beam ends at 2.57 along it: z is about 1.79,
        // and x is that times 0.64, about 1.15.
        float d = MathF.Sqrt(4 + 0.25f + 4);
        var p = effect.Transform.Position;
        Assert.Equal((d - 0.3f) * (2 / d) * 0.64f, p.X, 4);
        Assert.Equal((d - 0.3f) * (2 / d), p.Z, 4);
    }
}

/// <summary>Vectors equal within a distance.</summary>
public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant can
    /// promise that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
