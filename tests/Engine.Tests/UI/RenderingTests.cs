/*
 * Checks materials, timed debug lines, and sprite bounds with sorting through the state they leave
 * behind. The tests build SceneObjects in the world that EngineTest supplies, and the debug line
 * test calls Frame to let time pass. No drawn output is compared: the asserts read the renderers,
 * the materials and DebugLines directly.
 */
namespace Corvane.Engine.Tests;

public class RenderingTests : EngineTest
{
    [Fact]
    public void A_renderers_own_material_is_a_copy_so_changes_stay_local()
    {
        var shared = new Material(Shader.Find("Custom/Mask"));
        shared.SetVector("_Origin", new Vector4(1, 2, 3, 4));
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer its own copy, so the write must not reach the
        // shared one that b still uses.
        a.Material.SetVector("_Origin", new Vector4(-200, -45, 75, 23.5f));
        a.Material.MainTexture = new RenderTexture(64, 64);

        Assert.Equal(new Vector4(-200, -45, 75, 23.5f), a.Material.GetVector("_Origin"));
        Assert.Equal(new Vector4(1, 2, 3, 4), b.SharedMaterial!.GetVector("_Origin"));
        Assert.Null(shared.MainTexture);
        Assert.Same(a.Material, a.Material);
        Assert.Equal("Hidden/Internal-Colored", Shader.Find(Shader.InternalColored).Name);
    }

    [Fact]
    public void Debug_lines_last_their_duration_and_a_line_without_one_a_single_frame()
    {
        DebugLines.DrawRay(Vector3.Zero, Vector3.Forward * 5, Color.Red, 0.5f);
        DebugLines.DrawLine(Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(2, DebugLines.Lines.Count);
        Assert.Equal(new Vector3(0, 0, 5), DebugLines.Lines[0].End);
        // The times add up to 0.2, 0.4 and 0.6, so the 0.5 ray outlasts two frames and goes in the
        // third.
        Frame(0.2f);
        Assert.Single(DebugLines.Lines);
        Frame(0.2f);
        Assert.Single(DebugLines.Lines);
        Frame(0.2f);
        Assert.Empty(DebugLines.Lines);
    }

    [Fact]
    public void Sprite_renderer_bounds_follow_pivot_and_flips_and_sorting_by_layer_then_order()
    {
        var tex = new Texture2D(200, 100);
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.25f, 0f));
        // 200 × 100 pixels become 2 × 1 units, with the left edge at -0.25 * 2 = -0.5; flipped, it
        // is -(1 - 0.25) * 2 = -1.5.
        Assert.Equal(new Rect(-0.5f, 0f, 2f, 1f), r.LocalBounds);
        r.FlipX = true;
        Assert.Equal(new Rect(-1.5f, 0f, 2f, 1f), r.LocalBounds);

        var ui = new SceneObject("u").AddComponent<SpriteRenderer>();
        ui.SortingLayerName = "UI";
        ui.SortingOrder = -5;
        r.SortingOrder = 100;
        // The layer is compared before the order, so r sorts first although its order is 100
        // against -5.
        Assert.True(Renderer.CompareSorting(r, ui) < 0);
        Assert.Equal(2, Renderer.AllEnabled.Count);
    }
}
