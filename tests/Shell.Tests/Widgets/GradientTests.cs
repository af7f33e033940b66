/*
 * Checks the colours a Gradient component gives the vertices of a graphic on the same object. The
 * tests add a graphic and then a Gradient to an element of the WidgetWorld canvas, and read the
 * result from GetMesh without running a frame. Rows supplies vertex heights between the two edges,
 * and RowColours reduces its mesh to one colour per height.
 */
using Corvane.Engine;
using Corvane.Shell.Widgets;

namespace Corvane.Shell.Tests.Widgets;

public sealed class GradientTests : WidgetWorld
{
    /// <summary>Four stacked quads over a 100 tall rectangle: vertex rows at every quarter of the height.</summary>
    sealed class Rows : Graphic
    {
        protected override void PopulateMesh(UiMesh mesh)
        {
            var r = RectTransform.Rect;
            float h = r.Height / 4;
            for (int i = 0; i < 4; i++)
                mesh.AddQuad(new Rect(r.XMin, r.YMin + i * h, r.Width, h), (Color32)Color, new Rect(0, 0, 1, 1));
        }
    }

    static Color32 Grey(byte v) => new(v, v, v, 255);

    // Colour of the vertex rows from the bottom (0) to the top (4).
    static Color32[] RowColours(Graphic g)
    {
        var v = g.GetMesh().Vertices;
        float bottom = v.Min(x => x.Position.Y), step = (v.Max(x => x.Position.Y) - bottom) / 4;
        var rows = new Color32[5];
        // The row is the height above the bottom over the step: from -50 with a step of 25, y = 0
        // gives row 2. Rounding absorbs float error. Neighbouring quads share a height, so there
        // the later vertex overwrites the earlier one.
        foreach (var x in v) rows[(int)MathF.Round((x.Position.Y - bottom) / step)] = x.Color;
        return rows;
    }

    [Fact]
    public void Defaults_on_a_quad_go_from_black_at_the_bottom_to_white_at_the_top()
    {
        var image = Element("img", Canvas, new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        image.SceneObject.AddComponent<Gradient>();
        var v = image.GetMesh().Vertices;
        Assert.Equal(4, v.Count);
        foreach (var x in v) Assert.Equal(x.Position.Y > 0 ? Grey(255) : Grey(0), x.Color);
    }

    /// <summary>
    /// With center 0.25, row 1 holds 127 and row 2 lies a third of the way on to 255: 127 + 128 / 3
    /// = 169.67, expected as 169, so fractions are cut rather than rounded. At 0 or 1 a single end
    /// colour fills the rows.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new byte[] { 0, 63, 127, 191, 255 })]
    [InlineData(0.25f, new byte[] { 0, 127, 169, 212, 255 })]   // the halfway grey at a quarter of the height
    [InlineData(0f, new byte[] { 0, 0, 0, 0, 0 })]
    [InlineData(1f, new byte[] { 255, 255, 255, 255, 255 })]
    public void The_halfway_colour_sits_at_center(float center, byte[] expected)
    {
        var rows = Element("rows", Canvas, new Vector2(100, 100)).SceneObject.AddComponent<Rows>();
        var g = rows.SceneObject.AddComponent<Gradient>();
        g.center = center;
        Assert.Equal(expected.Select(Grey).ToArray(), RowColours(rows));
    }

    [Fact]
    public void Changed_colours_and_a_disabled_effect_rebuild_the_mesh()
    {
        var image = Element("img", Canvas, new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        var g = image.SceneObject.AddComponent<Gradient>();
        g.topColor = new Color32(255, 0, 0, 255);
        g.bottomColor = new Color32(0, 0, 255, 128);
        var v = image.GetMesh().Vertices;
        Assert.Equal(new Color32(255, 0, 0, 255), v.First(x => x.Position.Y > 0).Color);
        Assert.Equal(new Color32(0, 0, 255, 128), v.First(x => x.Position.Y < 0).Color);
        // With the effect off, the next GetMesh must return the image's own white, not the
        // coloured vertices built just before.
        g.Enabled = false;
        Assert.All(image.GetMesh().Vertices, x => Assert.Equal(Grey(255), x.Color));
    }
}
