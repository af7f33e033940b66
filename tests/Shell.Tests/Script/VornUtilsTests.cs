/*
 * Calls VornUtils from scripts inside a booted ScriptedGame and checks the script globals and
 * engine state it leaves. A typical test runs one chunk that stores results in globals, reads them
 * back through Num or game.Eval, and finds the scene objects by name. Moves, fades and effects are
 * advanced with game.Frames, so count times delta is the elapsed time each expectation rests on.
 * The effect tests first register bundles built in memory, from which the pooled objects are
 * loaded.
 */
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.Loading;
using Corvane.Shell.Pool;
using Corvane.Shell.Script;
using Corvane.Shell.Tests.Loading;

namespace Corvane.Shell.Tests.Script;

public sealed class VornUtilsTests : IDisposable
{
    /// <summary>
    /// The module gives the boot host its start and update functions, and gives the tests a done
    /// callback whose calls are counted in a global.
    /// </summary>
    const string Main = """
        function start() end
        function update() end
        calls = 0
        function done() calls = calls + 1 end
        """;

    readonly ScriptedGame game = new(Main);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Evaluates a script expression and narrows the number to float, so it compares directly with
    /// engine values.
    /// </summary>
    float Num(string expr) => (float)game.Eval("return " + expr).AsNumber();

    /// <summary>
    /// The camera carries the main-camera tag because the VornUtils calls under test are not told
    /// which camera to use. Create it before the chunk that projects points or casts screen rays.
    /// </summary>
    static Camera MainCamera(Vector3 at)
    {
        var go = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = at;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        return cam;
    }

    /// <summary>
    /// An object can be named by its id, by the SceneObject or by its Transform, and the chunk
    /// mixes all three on one object.
    /// </summary>
    [Fact]
    public void Ids_address_objects_in_three_forms_until_the_object_is_gone()
    {
        game.Run("""
            hero = SceneObject('hero')
            id = VornUtils.GetGameObjectID(hero)
            again = VornUtils.GetGameObjectID(hero)
            VornUtils.SetPosition(id, 1, 2, 3)
            x, y, z = VornUtils.GetPosition(id)
            VornUtils.SetLocalPosition(hero, 4, 5, 6)
            lx, ly, lz = VornUtils.GetLocalPosition(hero.Transform)
            VornUtils.SetEularAngles(hero.Transform, 0, 90, 0)
            fx, fy, fz = VornUtils.GetForward(id)
            VornUtils.SetlocalScale(id, 2, 2, 2)
            VornUtils.AddlocalEulerAngles(id, 30)
            ex, ey, ez = VornUtils.GetLocalEulerAngles(id)
            """);
        var hero = SceneObject.Find("hero")!;
        Assert.Equal(hero.InstanceId, game.Eval("return id").AsInteger());
        Assert.Equal(game.Eval("return id").AsInteger(), game.Eval("return again").AsInteger());
        // Asking for the id twice must not attach a second behaviour.
        Assert.Single(hero.GetComponents<VornUtilBehaviour>());
        Assert.Equal((1f, 2f, 3f), (Num("x"), Num("y"), Num("z")));
        Assert.Equal((4f, 5f, 6f), (Num("lx"), Num("ly"), Num("lz")));
        // A yaw of 90 degrees turns forward from +z to +x.
        Assert.Equal(1f, Num("fx"), 4);
        Assert.Equal(0f, Num("fz"), 4);
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        // AddlocalEulerAngles turns about z only: the 30 shows up in the third angle.
        Assert.Equal(30f, Num("ez"), 3);

        EngineObject.Destroy(hero);
        game.Frames(1);
        // Calls with the id of a destroyed object do not raise: reads give zeros (x, y, z held 1,
        // 2, 3 before), writes do nothing and DoPath returns false. DisposeGameObject drops the id
        // of an object that is still alive, and the last line registers it again.
        game.Run("""
            x, y, z = VornUtils.GetPosition(id)
            VornUtils.SetPosition(id, 9, 9, 9)
            ok = VornUtils.DoPath(id, '{}', 0)
            other = SceneObject('other')
            oid = VornUtils.GetGameObjectID(other)
            VornUtils.DisposeGameObject(oid)
            ox = VornUtils.GetPosition(oid)
            VornUtils.GetGameObjectID(other)
            """);
        Assert.Equal((0f, 0f, 0f), (Num("x"), Num("y"), Num("z")));
        Assert.False(game.Eval("return ok").AsBoolean());
        Assert.False(VornUtils.objs.ContainsKey(hero.InstanceId));
        // Registering again reuses the behaviour already on the object and brings back the same
        // key.
        Assert.Single(SceneObject.Find("other")!.GetComponents<VornUtilBehaviour>());
        Assert.True(VornUtils.objs.ContainsKey((int)game.Eval("return oid").AsInteger()));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Translate_type_1_moves_along_world_axes_any_other_along_the_objects_own()
    {
        game.Run("""
            local function moved(kind)
              local go = SceneObject('t' .. kind)
              VornUtils.SetEularAngles(go, 0, 90, 0)
              VornUtils.Translate(go, 0, 0, 1, kind)
              return go
            end
            world, own0, own2 = moved(1), moved(0), moved(2)
            """);
        // Each object is yawed by 90 degrees, so its own +z is the world's +x. Type 1 moves to (0,
        // 0, 1); types 0 and 2 move to (1, 0, 0).
        Assert.Equal(new Vector3(0, 0, 1), SceneObject.Find("t1")!.Transform.Position);
        foreach (var name in new[] { "t0", "t2" })
        {
            var p = SceneObject.Find(name)!.Transform.Position;
            Assert.Equal(1f, p.X, 4);
            Assert.Equal(0f, p.Z, 4);
        }
    }

    /// <summary>
    /// The rows straddle the bounds. PosIn1 is cut off at x = -2.8 and PosIn2 at x = 2.8, so x =
    /// 2.81 passes the first and fails the second. For both, z must lie strictly between 2 and
    /// 16.5. WithInRange still accepts z = 2 and z = 16.5, and turns false between x = 3.6 and
    /// 3.61.
    /// </summary>
    [Theory]
    // x, z, PosIn1, PosIn2 (= PosIn3), WithInRange. x is compared in double precision: the floats
    // nearest ±2.8 and 3.6 lie just inside those bounds, so they pass where a float test would not.
    [InlineData(-2.8f, 5f, true, true, true)]
    [InlineData(2.8f, 5f, true, true, true)]
    [InlineData(-2.81f, 5f, false, true, true)]
    [InlineData(0f, 2f, false, false, true)]
    [InlineData(0f, 16.5f, false, false, true)]
    [InlineData(0f, 16.49f, true, true, true)]
    [InlineData(3.6f, 5f, true, false, true)]
    [InlineData(3.61f, 5f, true, false, false)]
    [InlineData(2.81f, 5f, true, false, true)]
    [InlineData(-3.59f, 5f, false, true, true)]
    public void Playfield_tests_use_their_thresholds_and_precisions(float x, float z, bool in1, bool in2, bool inRange)
    {
        // The R format writes digits that read back as the same float, so the script places the
        // object exactly at the row's value.
        game.Run($"go = SceneObject('p') go.Transform.Position = Vector3.New({x:R}, 0, {z:R})");
        Assert.Equal(in1, game.Eval("return VornUtils.PosIn1(go.Transform)").AsBoolean());
        Assert.Equal(in2, game.Eval("return VornUtils.PosIn2(go.Transform)").AsBoolean());
        Assert.Equal(in2, game.Eval("return VornUtils.PosIn3(go.Transform)").AsBoolean());
        Assert.Equal(inRange, game.Eval("return VornUtils.WithInRange(go.Transform)").AsBoolean());
    }

    [Fact]
    public void Vector_queries_masks_selection_and_the_debug_ray()
    {
        MainCamera(new Vector3(0, 0, -10));
        game.Run("""
            d = VornUtils.Distance(0, 0, 0, 3, 4, 0)
            nx, ny, nz = VornUtils.GetNormalized(0, 0, 5)
            zx, zy, zz = VornUtils.GetNormalized(0, 0, 0)
            rx, ry, rz = VornUtils.Reflect(1, -1, 0, 0, 2, 0)
            angle = VornUtils.Vector3_Angle(0, 5, 0, 0, 0, 0)
            qx, qy, qz, qw = VornUtils.GetEurle(0, 180, 0)
            mask = VornUtils.GetMask('UI', 'no such layer', 'Water')
            selected = VornUtils.currentSelectedGameObject()
            inRange = VornUtils.compz(5, SceneObject('near').Transform)
            VornUtils.DrawRay(0, 0, 0, 0, 1, 0, 2)
            """);
        Assert.Equal(5f, Num("d"));
        Assert.Equal((0f, 0f, 1f), (Num("nx"), Num("ny"), Num("nz")));
        // Normalising a zero vector gives zeros, not NaN.
        Assert.Equal((0f, 0f, 0f), (Num("zx"), Num("zy"), Num("zz")));
        // The normal is not normalised: (1,-1,0) - 2*(-2)*(0,2,0).
        Assert.Equal((1f, 7f, 0f), (Num("rx"), Num("ry"), Num("rz")));
        // The second vector is zero, and the angle to it comes out as 90.
        Assert.Equal(90f, Num("angle"), 3);
        // A half turn about y has y = sin(90°) = 1. A quaternion and its negative are the same
        // rotation, so the sign is left open.
        Assert.Equal(1f, MathF.Abs(Num("qy")), 4);
        // A layer name that does not exist adds no bit and raises no error.
        Assert.Equal((1 << LayerMask.NameToLayer("UI")) | (1 << LayerMask.NameToLayer("Water")), game.Eval("return mask").AsInteger());
        // With nothing selected the script gets an empty string, not nil.
        Assert.Equal("", game.Eval("return selected").ToString());
        // b = -10 + 19.9 = 9.9; z = 5 > a = 0, so in range while z < b.
        Assert.True(game.Eval("return inRange").AsBoolean());
        var line = Assert.Single(DebugLines.Lines);
        // The ray starts at the origin, so its end equals its direction.
        Assert.Equal(new Vector3(0, 1, 0), line.End);
        Assert.Equal(new Color(1, 0, 0, 1), line.Color);

        var pick = new SceneObject("picked");
        EventSystem.Current.SetSelectedObject(pick);
        Assert.Equal("picked", game.Eval("return VornUtils.currentSelectedGameObject()").ToString());
    }

    [Fact]
    public void Casts_report_their_hits_to_the_script()
    {
        var cam = MainCamera(new Vector3(0, 10, 0));
        cam.Transform.EulerAngles = new Vector3(90, 0, 0); // looking down at the field
        // The first ray runs along +z at height 0, above the ground's top face at -0.5. The missed
        // ray runs at height 5, over everything. The sphere runs at height 3 with radius 2.6, so
        // it reaches down to 0.4: below the crates' tops at 0.5 but clear of the ground.
        game.Run("""
            ground = SceneObject('ground', BoxCollider)
            ground.Layer = 8
            ground:GetComponent(BoxCollider).Size = Vector3.New(100, 1, 100)
            ground.Transform.Position = Vector3.New(0, -1, 0)
            crate = SceneObject('crate', BoxCollider)
            crate.Transform.Position = Vector3.New(0, 0, 5)
            SceneObject('crate2', BoxCollider).Transform.Position = Vector3.New(0, 0, 8)
            hit, info = VornUtils.Raycast(0, 0, -5, 0, 0, 1, 20)
            missed = VornUtils.Raycast(0, 5, -5, 0, 0, 1, 20)
            all = VornUtils.RaycastAll(0, 0, -5, 0, 0, 1, 20, -1)
            swept = VornUtils.SphereCastAll(0, 3, -5, 2.6, 0, 0, 1, 20, -1)
            ray = VornUtils.ScreenPointToRay(10, 10, 0)
            vx, vy, vz = VornUtils.WorldToViewportPoint(0, 0, 0)
            """);
        Assert.True(game.Eval("return hit").AsBoolean());
        Assert.Equal("crate", game.Eval("return info.Collider.Name").ToString());
        // From z = -5 to the crate's near face at 4.5 is 9.5.
        Assert.Equal(9.5f, Num("info.Distance"), 3);
        Assert.False(game.Eval("return missed").AsBoolean());
        // Both crates lie within the length of 20, and the ground is not among the hits.
        Assert.Equal(2, game.Eval("return #all").AsInteger());
        Assert.Equal(2, game.Eval("return #swept").AsInteger());
        // The camera is orthographic, so a ray from a corner pixel points straight down like one
        // from the middle. The world origin is right below the camera: the viewport's centre, at
        // depth 10.
        Assert.Equal(-1f, Num("ray.Direction.Y"), 3);
        Assert.Equal(0.5f, Num("vx"), 4);
        Assert.Equal(0.5f, Num("vy"), 4);
        Assert.Equal(10f, Num("vz"), 4);

        // Press: the pointer's ray against the layer "Ground" only.
        LayerMask.SetLayerName(8, "Ground");
        Input.Feed.SetMousePosition(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        game.Frames(1);
        game.Run("px, py, pz = VornUtils.Press()");
        // The pointer is at the screen's centre, so the ray lands on the ground's top face: -1
        // plus half the height of 1.
        Assert.Equal(-0.5f, Num("py"), 4);
        Assert.Equal(0f, Num("pz"), 3);
        // Without the name no layer is called "Ground", and Press returns zeros. The reset also
        // keeps the name from other tests.
        LayerMask.ResetNames();
        game.Run("px, py, pz = VornUtils.Press()");
        Assert.Equal((0f, 0f, 0f), (Num("px"), Num("py"), Num("pz")));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Amounts_show_with_a_plus_sign_in_plain_digits()
    {
        Assert.Equal("+12.5", VornUtils.FormatAmount(12.5f));
        // The default text of this float is 1E+07, so this row proves that no exponent is shown.
        Assert.Equal("+10000000", VornUtils.FormatAmount(10_000_000f));
        Assert.Equal("+12345680", VornUtils.FormatAmount(12_345_678f)); // seven significant digits
        Assert.Equal("+0.1", VornUtils.FormatAmount(0.1f));
        Assert.Equal("+NaN", VornUtils.FormatAmount(float.NaN));
    }

    [Fact]
    public void UI_placement_follows_the_720_wide_canvas_with_a_truncated_height_factor()
    {
        // The height factor is 720 * 1080 / 2340 = 332.3, truncated to 332.
        Screen.SetSize(2340, 1080);
        var cam = MainCamera(new Vector3(0, 0, -10));
        game.Run("""
            target = SceneObject('target')
            target.Transform.Position = Vector3.New(1, 2, 0)
            label = SceneObject('label', RectTransform):GetComponent(RectTransform)
            bubble = SceneObject('bubble', RectTransform):GetComponent(RectTransform)
            VornUtils.SetDesPos(target.Transform, label, 1)
            VornUtils.SetQipaoDesPos(target.Transform, bubble, 1, 1, 0)
            """);
        // SetDesPos adds its last argument to the target's y: (1, 2, 0) becomes (1, 3, 0).
        // SetQipaoDesPos takes an offset for each axis, which gives (2, 3, 0).
        var v = cam.WorldToViewportPoint(new Vector3(1, 3, 0));
        var label = SceneObject.Find("label")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector3(v.X * 720f, v.Y * 332f, 0f), label.AnchoredPosition3D);
        var w = cam.WorldToViewportPoint(new Vector3(2, 3, 0));
        Assert.Equal(new Vector3(w.X * 720f, w.Y * 332f, 0f), SceneObject.Find("bubble")!.GetComponent<RectTransform>()!.AnchoredPosition3D);
    }

    [Fact]
    public void Hurt_color_flashes_from_red_three_times_and_a_new_call_restarts_it()
    {
        game.Run("sr = SceneObject('enemy', SpriteRenderer):GetComponent(SpriteRenderer) VornUtils.HurtColor(sr)");
        var sr = SceneObject.Find("enemy")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Color(1, 0, 0, 1), sr.Color);
        game.Frames(4, 0.05f); // 0.2 s into the first fade
        // Green climbs from 0 towards 1 as red fades to white; the wide range leaves the exact
        // easing open.
        Assert.True(sr.Color.G > 0.3f && sr.Color.G < 1f);
        game.Run("VornUtils.HurtColor(sr)");
        Assert.Equal(new Color(1, 0, 0, 1), sr.Color);
        // The second call replaces the running fade. Two fades on one renderer would both write
        // its color.
        Assert.Equal(1, Tweens.CountOf(sr));
        game.Frames(7, 0.05f); // 0.35 s: just into the second repetition, which starts from red again
        Assert.True(sr.Color.G < 0.5f);
        // 7 + 12 frames of 0.05 s are 0.95 s since the restart, past three fades of 0.3 s.
        game.Frames(12, 0.05f); // past 0.9 s in all
        Assert.Equal(new Color(1, 1, 1, 1), sr.Color);
        Assert.Equal(0, Tweens.CountOf(sr));
    }

    [Fact]
    public void Moves_call_back_on_completion_and_a_bounce_turns_the_heading()
    {
        game.Run("""
            a = SceneObject('a') aid = VornUtils.GetGameObjectID(a)
            VornUtils.DoMove(aid, 0, 0, 10, 0.5, done)
            b = SceneObject('b') bid = VornUtils.GetGameObjectID(b)
            VornUtils.DoLocalMove(bid, 4, 0, 0, 0.5, nil)
            c = SceneObject('c')
            VornUtils.PosIn4(0, 0, 3, 6, c.Transform, done)
            d = SceneObject('d') did = VornUtils.GetGameObjectID(d)
            VornUtils.RrflectDir(did, 0, 0, -1)
            dx, dy, dz = VornUtils.GetForward(did)
            """);
        // The object faced +z and is reflected at the normal (0, 0, -1): (0, 0, 1) - 2 * (-1) *
        // (0, 0, -1) = (0, 0, -1).
        Assert.Equal(-1f, Num("dz"), 4);
        // 13 frames of 0.05 s are 0.65 s, enough for the two moves of 0.5 s and the one of 0.55 s.
        game.Frames(13, 0.05f);
        Assert.Equal(new Vector3(0, 0, 10), SceneObject.Find("a")!.Transform.Position);
        Assert.Equal(new Vector3(4, 0, 0), SceneObject.Find("b")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 3), SceneObject.Find("c")!.Transform.Position); // 3.3 at 6 a second: 0.55 s
        // The moves of a and c were given done; b was given nil, which must be accepted.
        Assert.Equal(2, game.Eval("return calls").AsInteger());
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Arrivetime is the length in seconds of the segment that ends at that point, not a time since
    /// the start: 0 + 1 + 2 + 1 make the totalTime of 4. Scripts quote this text in [[ ]], so it
    /// must not contain two closing brackets in a row.
    /// </summary>
    const string Path = """
        {"pathID":7,"pointInfo":[{"Arrivetime":0},{"Arrivetime":1},{"Arrivetime":2},{"Arrivetime":1}],
         "totalTime":4,"aboutBoss":false,
         "wayPos":[{"x":0,"y":0,"z":0},{"x":10,"y":0,"z":0},{"x":10,"y":0,"z":20},{"x":0,"y":0,"z":20}]}
        """;

    /// <summary>
    /// At age 2 the first segment (1 s) is over and the second (2 s, z from 0 to 20) is half done,
    /// so the path resumes at z = 10 with 1 + 1 = 2 s left. At age 0 the 0.1 floor gives x = 1 and
    /// 3.9 s.
    /// </summary>
    [Theory]
    // survival time, first collected point, duration; 0 acts as 0.1.
    [InlineData(0f, 1f, 0f, 3.9f)]
    [InlineData(0.5f, 5f, 0f, 3.5f)]
    [InlineData(2f, 10f, 10f, 2f)]
    public void A_path_resumes_inside_the_segment_reached_and_takes_the_later_ones_whole(float age, float x, float z, float duration)
    {
        // IncludeFields is needed because the serializer skips public fields by default. The
        // position (99, 0, 0) passed in does not become the first point; that one is worked out
        // from the age.
        var info = System.Text.Json.JsonSerializer.Deserialize<PathInfo>(Path, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        var (points, time) = PathInfo.Remaining(info, new Vector3(99, 0, 0), age)!.Value;
        Assert.Equal(new Vector3(x, 0, z), points[0]);
        Assert.Equal(new Vector3(0, 0, 20), points[^1]);
        Assert.Equal(duration, time, 4);
    }

    [Fact]
    public void DoPath_sends_the_object_along_what_is_left_and_refuses_a_path_that_is_over()
    {
        // With two dollar signs only double braces insert a value, so single braces could stand in
        // the script as they are.
        game.Run($$"""
            path = [[{{Path}}]]
            fish = SceneObject('fish') fid = VornUtils.GetGameObjectID(fish)
            started = VornUtils.DoPath(fid, path, 0)
            late = SceneObject('late') lid = VornUtils.GetGameObjectID(late)
            VornUtils.SetPosition(lid, 5, 5, 5)
            over = VornUtils.DoPath(lid, path, 4)
            """);
        Assert.True(game.Eval("return started").AsBoolean());
        Assert.False(game.Eval("return over").AsBoolean());
        var late = SceneObject.Find("late")!;
        // An age equal to the total time already counts as over: no tween is started and the
        // object keeps its place.
        Assert.Equal(0, Tweens.CountOf(late.Transform));
        Assert.Equal(new Vector3(5, 5, 5), late.Transform.Position);
        // 4 s of frames cover the 3.9 s that are left at age 0.
        game.Frames(40, 0.1f);
        Assert.Equal(new Vector3(0, 0, 20), SceneObject.Find("fish")!.Transform.Position);
        // Env.Run is called directly because game.Run asserts success, and here the chunk must
        // fail on text that is not JSON.
        Assert.False(game.Env.Run("VornUtils.DoPath(fid, 'not json', 1)"));
        Assert.Contains(game.Errors, e => e.Contains("invalid", StringComparison.OrdinalIgnoreCase) || e.Contains("'n'"));
    }

    // The pool's effects over real bundles in the local file table.
    void EffectBundles()
    {
        // Call this before the first effect: ShowText and ShowGoldEffect get their objects from
        // the two bundles registered here. The coin child "1" stands at x = 1 in its template, so
        // a test can see the effect move it back to the centre.
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ResourceManager.RegistryName);
        LoadingWorld.UseManifest(("effectprefabs/jinbitext.ab", []), ("fx/coins.ab", []));
        LoadingWorld.AddLocal("effectprefabs/jinbitext.ab", new BundleWriter("effectprefabs/jinbitext.ab").AddSceneTemplate("JinbiText",
            """{"template": 1, "root": {"name": "JinbiText", "components": [{"type": "RectTransform"}, {"type": "Text"}]}}""").ToArray());
        LoadingWorld.AddLocal("fx/coins.ab", new BundleWriter("fx/coins.ab").AddSceneTemplate("coins",
            """{"template": 1, "root": {"name": "coins", "children": [{"name": "1", "position": [1, 0, 0]}, {"name": "2"}, {"name": "3"}]}}""").ToArray());
    }

    [Fact]
    public void ShowText_floats_a_pooled_amount_that_swells_settles_and_goes_back()
    {
        EffectBundles();
        MainCamera(new Vector3(0, 0, -10));
        game.Run("""
            parent = SceneObject('panel', RectTransform)
            VornUtils.ShowText(SceneObject('enemy').Transform, parent.Transform, 1, 10000000)
            """);
        var text = SceneObject.Find("panel")!.Transform.GetChild(0).SceneObject;
        Assert.Equal(VornUtils.GoldTextPool, text.Name);
        Assert.Equal("+10000000", text.GetComponent<Text>()!.Content);
        // 0.3 s brings the swell to 1.3 and 0.55 s the return to 1. The text is still shown at
        // 1.45 s and gone by 1.55 s.
        game.Frames(6, 0.05f);
        Assert.Equal(1.3f, text.Transform.LocalScale.X, 3);
        game.Frames(5, 0.05f);
        Assert.Equal(1f, text.Transform.LocalScale.X, 3);
        game.Frames(18, 0.05f); // 1.45 s
        Assert.True(text.ActiveSelf);
        game.Frames(2, 0.05f);
        Assert.False(text.ActiveSelf);
        // The object is not destroyed: it waits inactive in the pool under its name, ready for the
        // next amount.
        Assert.Contains(text, PoolCache.Instance.Cache[VornUtils.GoldTextPool]);
    }

    [Fact]
    public void A_local_coin_burst_flies_its_three_children_then_returns_and_calls_back()
    {
        EffectBundles();
        game.Run("""
            chest = SceneObject('chest') VornUtils.SetPosition(chest, 2, 0, 0)
            cid = VornUtils.GetGameObjectID(chest)
            VornUtils.ShowGoldEffect(cid, true, 'fx/coins', 0.5, 2, 10, 0, done)
            """);
        // The burst hangs under the pool, not under the chest, and only takes over the chest's
        // position.
        var coins = PoolCache.Instance.Transform.GetChild(0);
        Assert.Equal(new Vector3(2, 0, 0), coins.Position);
        Assert.Equal(Vector3.Zero, coins.Find("1")!.LocalPosition);
        game.Frames(1, 0.1f);
        Assert.True(coins.Find("1")!.Position.Y < 0f); // the back-in ease pulls back first
        game.Frames(6, 0.1f); // 0.7 s: the third (0.8 s) still flies
        // The children land one after another, all at (2, 10, 0). The callback and the return to
        // the pool wait for the last one, so at 0.7 s neither has happened.
        Assert.Equal(new Vector3(2, 10, 0), coins.Find("2")!.Position);
        Assert.Equal(0, game.Eval("return calls").AsInteger());
        Assert.True(coins.SceneObject.ActiveSelf);
        game.Frames(2, 0.1f);
        Assert.Equal(1, game.Eval("return calls").AsInteger());
        Assert.False(coins.SceneObject.ActiveSelf);
        Assert.Contains(coins.SceneObject, PoolCache.Instance.Cache["fx/coins"]);

        // Not local: shown at the object for the duration, no call.
        game.Run("VornUtils.ShowGoldEffect(cid, false, 'fx/coins', 0.3, 0, 0, 0, done)");
        // 0.4 s outlasts the duration of 0.3 s. The count stays at 1 although done was passed
        // again.
        game.Frames(4, 0.1f);
        Assert.False(coins.SceneObject.ActiveSelf);
        Assert.Equal(1, game.Eval("return calls").AsInteger());
        Assert.Empty(game.Errors);
    }
}
