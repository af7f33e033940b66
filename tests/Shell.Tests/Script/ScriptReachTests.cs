/*
 * Runs chunks in a booted game whose main module has empty start and update functions, so the
 * state checked comes from the test's own chunks and C# calls. Each test owns its ScriptedGame and
 * disposes it at the end.
 */
using Corvane.Engine;

namespace Corvane.Shell.Tests.Script;

// Engine records, non-generic forms and events the booted scripts reach beyond LCC.
public sealed class ScriptReachTests : IDisposable
{
    readonly ScriptedGame game = new("function start() end\nfunction update() end");

    public void Dispose() => game.Dispose();

    [Fact]
    public void Scripts_copy_objects_cast_rays_in_2D_use_layer_masks_and_hear_engine_events()
    {
        var box = new SceneObject("crate");
        box.AddComponent<BoxCollider2D>();
        box.Transform.Position = new Vector3(3, 0, 0);
        game.Frames(1);

        // The ray starts at the origin and runs 10 along +x, so it meets the crate at x = 3; mask
        // -1 has every layer bit set. onResize is a global because the later remove call must pass
        // the same function value.
        game.Run("""
            local load = SceneObject.Find('Canvas/Load')
            copy = SceneObject.Instantiate(load, SceneObject.Find('Canvas').Transform)
            hit2d = Physics2D.Raycast(Vector2.New(0, 0), Vector2.New(1, 0), 10, -1)
            water = LayerMask.GetMask('Water').Value
            resized = 0
            onResize = function() resized = resized + 1 end
            Screen.add_Resized(onResize)
            """);
        Assert.True(game.Eval("return copy.Name == 'Load' and copy ~= SceneObject.Find('Canvas/Load')").AsBoolean());
        Assert.Equal(2, game.World.Canvas.Transform.ChildCount);
        Assert.Equal("crate", game.Eval("return hit2d.Collider.Name").AsString());
        Assert.Equal(1L << LayerMask.Water, game.Eval("return water").AsInteger());

        Screen.SetSize(800, 600);
        game.Run("Screen.remove_Resized(onResize)");
        Screen.SetSize(640, 480);
        // Two size changes but one count: the listener was removed between them.
        Assert.Equal(1, game.Eval("return resized").AsInteger());
    }

    [Fact]
    public void A_number_outside_an_int_parameter_is_an_argument_error_naming_the_call()
    {
        // 2^40 is beyond the int maximum of 2^31 - 1. pcall turns the error into a return value,
        // so the chunk itself succeeds and Run does not fail.
        game.Run("ok, err = pcall(LCC.RayFunction, Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1)), 2^40, -1)");
        Assert.False(game.Eval("return ok").AsBoolean());
        Assert.Equal("invalid arguments to LCC.RayFunction!", game.Eval("return err").AsString());
    }
}
