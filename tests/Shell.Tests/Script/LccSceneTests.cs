/*
 * Runs Lua chunks in a booted game and checks from C# what LCC's scene, screen and tween helpers
 * did. A chunk leaves its results in Lua globals for Eval to read back, so a name it declares
 * local is out of reach of later calls. Frames moves the game's clock, and the tween test relies
 * on exact frame lengths. xUnit builds a new instance of the class per test, so a test has its own
 * game and Dispose ends it.
 */
using Corvane.Engine;

namespace Corvane.Shell.Tests.Script;

// Scene and screen queries, transform setters and value tweens, called from the booted scripts.
public sealed class LccSceneTests : IDisposable
{
    readonly ScriptedGame game = new("function start() end\nfunction update() end");

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_ray_cast_returns_the_hit_as_a_further_result_within_length_and_layers()
    {
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.Layer = 8;
        game.Frames(1);

        // Mask -1 has all bits set and so takes in layer 8, while mask 1 holds only bit 0 and
        // misses the wall. The box reaches 0.5 either side of z = 5, so its near face is at 4.5:
        // within a length of 100, beyond a length of 2.
        game.Run("""
            local ray = Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1))
            hit, info = LCC.RayFunction(ray, 100, -1)
            short = LCC.RayFunction(ray, 2, -1)
            masked = LCC.RayFunction(ray, 100, 1)
            """);
        Assert.True(game.Eval("return hit and info.Collider.Name == 'wall' and math.abs(info.Point.Z - 4.5) < 1e-4").AsBoolean());
        Assert.False(game.Eval("return short").AsBoolean());
        Assert.False(game.Eval("return masked").AsBoolean());
    }

    [Fact]
    public void Transform_setters_first_child_and_the_rectangle_of_an_element()
    {
        game.Run("""
            local go = SceneObject.New('ship')
            local child = SceneObject.New('gun')
            child.Transform:SetParent(go.Transform)
            LCC.SetPosition(go.Transform, 1, 2, 3)
            LCC.SetLocalPosition(child.Transform, 0, 1, 0)
            LCC.SetEularAngles(go.Transform, 0, 90, 0)
            LCC.SetLocalEularAngles(child.Transform, 0, 0, 45)
            first = LCC.GetTransfromChild(go)
            gunWorld = child.Transform.Position

            local panel = SceneObject('panel', RectTransform)
            panel.Transform:SetParent(SceneObject.Find('Canvas').Transform, false)
            local rt = panel:GetComponent(RectTransform)
            rt.SizeDelta = Vector2.New(200, 100)
            LCC.SetAnchordPosition(rt, 10, 20, 0)
            anchored = rt.AnchoredPosition
            rect = LCC.GetScreenToWroldRect(rt)
            """);
        Assert.Equal("gun", game.Eval("return first.Name").AsString());
        Assert.Contains("       1111 child   111     :gun", game.World.Log.Infos);
        var gun = SceneObject.Find("ship")!.Transform.GetChild(0);
        // The parent stands at (1, 2, 3) with the child 1 above it; turning the parent about Y
        // does not move an offset that lies along Y.
        Assert.Equal(new Vector3(1, 3, 3), (Vector3)game.Eval("return gunWorld").AsObject());
        Assert.Equal(45f, gun.LocalEulerAngles.Z, 3);
        Assert.Equal(90f, gun.Parent!.EulerAngles.Y, 3);
        Assert.Equal(new Vector2(10, 20), (Vector2)game.Eval("return anchored").AsObject());

        var rt = SceneObject.Find("panel")!.GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var rect = (Rect)game.Eval("return rect").AsObject();
        Assert.Equal(new Rect(corners[0].X, corners[0].Y, 200, 100), rect);
    }

    [Fact]
    public void A_world_point_maps_onto_the_UI_plane_through_the_main_camera()
    {
        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.AddComponent<Camera>().FieldOfView = 60;
        eye.Transform.Position = new Vector3(0, 0, -10);
        game.Frames(1);

        game.Run("p = LCC.GetScreenToWroldPoint(Vector3.New(2, 1, 5))");
        var p = (Vector3)game.Eval("return p").AsObject();
        // On the ray from the camera through the point, where it meets the canvas plane.
        var z = game.World.Canvas.Transform.Position.Z;
        // The share of the way from the camera to the point at which the ray meets the plane: the
        // point is 15 away in depth, the plane z + 10. A plane at z = 0 would give t = 2/3 and a
        // hit near (1.33, 0.67, 0).
        var t = (z + 10f) / 15f;
        Assert.Equal(2f * t, p.X, 3);
        Assert.Equal(1f * t, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void GlissaTo_drives_a_script_number_and_returns_a_tween_the_script_can_chain()
    {
        game.Run("""
            values, done = {}, 0
            tween = LCC.GlissaTo(function(v) values[#values + 1] = v end, 10, 20, 1)
                :SetEase(Ease.Linear):SetDelay(0.5):SetLoops(2):OnComplete(function() done = done + 1 end)
            """);
        game.Frames(20, 0.02f); // inside the delay
        Assert.Equal(0, game.Eval("return #values").AsInteger());
        game.Frames(25, 0.02f); // about half a loop in; linear, so 10 per second: 0.2 a frame
        // 45 frames make 0.9 s, which is 0.4 s past the delay and so a value near 14; the range
        // leaves room for a few frames either way.
        Assert.InRange(game.Eval("return values[#values]").AsNumber(), 13, 16);
        Assert.Equal(0.2, game.Eval("return values[#values] - values[#values - 1]").AsNumber(), 3);
        Assert.Equal(0.2, game.Eval("return values[3] - values[2]").AsNumber(), 3);
        game.Frames(100, 0.02f);
        // By now 2.9 s have passed, more than the delay and two loops of 1 s, and the callback
        // must have run once for the whole tween, not once a loop.
        Assert.Equal(1, game.Eval("return done").AsInteger());
        Assert.Equal(20, game.Eval("return values[#values]").AsNumber(), 3);
        Assert.True(game.Eval("return tween.IsComplete and tween.CompletedLoops == 2").AsBoolean());

        Assert.False(game.Env.Run("LCC.GlissaTo(nil, 0, 1, 1)"));
    }
}
