/*
 * Draws small scenes in a real window and checks single pixels of the result: a quad showing a
 * second camera's picture, and a UI mask with a hole in it. A test builds its scene, calls Frame
 * to step the engine once and read the asked pixels, then compares them through Near. The fallback
 * switch is static and would leak into later tests, so Dispose turns it off again.
 */
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

using Texture2D = Corvane.Engine.Texture2D;

// Render-texture quads and the UI mask shader, read back from a real window.
[Collection(WindowCollection.Name)]
public sealed class GameplayDrawingTests : RendererTest
{

    public GameplayDrawingTests(WindowFixture w) : base(w) { }

    public override void Dispose()
    {
        MaskProgram.ForceFallback = false;
        base.Dispose();
    }

    static readonly Color32 Dark = new(20, 20, 30, 255), Red = new(220, 30, 30, 255), Green = new(30, 200, 80, 255), Blue = new(30, 60, 220, 255);

    /// <summary>
    /// Half-height 6.4 makes the view 12.8 units high, so on the 1280-pixel picture one unit is 100
    /// pixels. Pitched by 90° the camera looks straight down, with +Z pointing up the picture. The
    /// default mask ~0 has every layer bit set.
    /// </summary>
    static Camera TopDown(Color32 background, float depth, int mask = ~0)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = background;
        cam.Depth = depth;
        cam.CullingMask = mask;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        return cam;
    }

    Color32[] Frame(params (int X, int Y)[] at)
    {
        _engine.Step(1f / 60f);
        return Probe(at);
    }

    /// <summary>
    /// Allows 24 summed over the three channels, so 8 off in each still passes; alpha is not
    /// compared.
    /// </summary>
    static void Near(Color32 expected, Color32 actual, string what)
    {
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 24, $"{what}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void A_quad_shows_a_second_cameras_picture_upright_and_tinted()
    {
        _w.Require();
        // Layer 0 only: the subject on layer 8 can reach the screen through the quad alone.
        TopDown(Dark, 0, mask: 1 << 0);
        // The picture camera sees layer 8 only: a red sprite over the upper half of its view.
        var picture = new RenderTexture(128, 128);
        var off = TopDown(Green, -1, mask: 1 << 8);
        off.OrthographicSize = 1;
        off.TargetTexture = picture;
        var texture = new Texture2D(16, 8);
        texture.Fill(Red);
        var sprite = new SceneObject("subject") { Layer = 8 };
        sprite.Transform.Position = new Vector3(0, 0, 0.5f);
        sprite.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        // 16 × 8 texels at 8 per unit give 2 × 1 units; centred on z 0.5 they fill z 0 to 1, the
        // upper half of a view reaching from -1 to 1.
        sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f), 8);

        // A 2 × 2 unit quad lying in the field at the picture's centre shows it.
        var shadow = new SceneObject("shadow");
        shadow.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var quad = shadow.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(2, 2);
        quad.Material.MainTexture = picture;

        // At 100 pixels per unit the quad covers (260, 540) to (460, 740), so the first two points
        // lie 40 pixels either side of its middle line.
        var px = Frame((360, 600), (360, 680), (600, 200));
        Near(Red, px[0], "upper half of the quad: the red subject");
        Near(Green, px[1], "lower half: the picture camera's background");
        Near(Dark, px[2], "outside the quad: the main camera");

        quad.Material.Color = new Corvane.Engine.Color(0.5f, 0.5f, 0.5f, 1f);
        px = Frame((360, 600));
        Near(new Color32(110, 15, 15, 255), px[0], "tinted by the material's colour");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mask_material_leaves_its_hole_open_with_or_without_the_program(bool fallback)
    {
        _w.Require();
        MaskProgram.ForceFallback = fallback;
        TopDown(Green, 0);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var so = new SceneObject("mask");
        so.Transform.SetParent(canvas.Transform, false);
        so.AddComponent<RectTransform>().SizeDelta = new Vector2(720, 1280);
        var image = so.AddComponent<Image>();
        image.Color = new Corvane.Engine.Color(Blue.R / 255f, Blue.G / 255f, Blue.B / 255f, 1f);
        image.Material = new Material(Shader.Find(MaskShader.Name));
        // Offset and half-size from the canvas centre, y up: 360 - 200 = 160, 640 + 45 = 685, and
        // 2 × 75 by 2 × 23.5.
        image.Material.SetVector(MaskShader.OriginProperty, new Vector4(-200, -45, 75, 23.5f));

        // The hole: centre (160, 685) in picture pixels, 150 × 47.
        var px = Frame((160, 685), (90, 670), (230, 700), (160, 650), (160, 720), (60, 685), (300, 685), (600, 100));
        Near(Green, px[0], "hole centre");
        Near(Green, px[1], "hole, near its lower-left corner");
        Near(Green, px[2], "hole, near its upper-right corner");
        for (int i = 3; i < px.Length; i++) Near(Blue, px[i], $"mask around the hole ({i})");
    }
}
