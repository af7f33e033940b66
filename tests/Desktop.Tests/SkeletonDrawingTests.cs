/*
 * Draws skeletons through the engine's renderer and checks pixels read back from the window. The
 * first test builds a four-slot skeleton in code with squares at known places, so the colour
 * expected at a sampled pixel can be worked out by hand. The second builds the repository's
 * content into a temporary folder, instantiates two templates from the boss bundle and counts
 * samples that differ from the background. Both set up the camera and scene first, step the
 * engine, then read the picture into a native image that they export, sample and must unload.
 */
using Corvane.Content;
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Engine.Skeletal;
using Raylib_cs;

namespace Corvane.Desktop.Tests;

using Corvane.Tests.Shared;
using Image = Raylib_cs.Image;
using Texture2D = Corvane.Engine.Texture2D;

// Skeletons in a real window: blend modes and masks read back pixel by pixel, and the demo
// boss mid-animation in the world and inside a canvas, saved to bin/.../screenshots/.
[Collection(WindowCollection.Name)]
public sealed class SkeletonDrawingTests : RendererTest
{
    static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public SkeletonDrawingTests(WindowFixture w) : base(w) { }

    // Camera looking along +z at the x-y plane: one world unit is 100 picture pixels, origin at the centre.
    static Camera Front(Color32 background)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the visible height: 12.8 units over 1280 rows give 100 pixels per unit. Picture
        // rows count downwards, so world (x, y) lands on column 360 + 100x and row 640 - 100y,
        // which the sample points in the tests rely on.
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = background;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    // 100×100 pixel squares on one bone: red, green added over its top half, blue, and a grey mesh multiplied over its right half.
    static SkeletonDataAsset Squares()
    {
        // The slot order matters: green is added to the red already drawn, and the grey mesh
        // multiplies the blue before it. Around the skeleton's origin, red spans x -150 to -50 and
        // y -50 to 50, green the same x but y 0 to 100, blue x 50 to 150, and the mesh x 100 to
        // 150.
        var data = SkeletonJson.Read("""
            { "format": "corvane-skeleton", "version": 1, "name": "squares",
              "bones": [ { "name": "root" } ],
              "slots": [
                { "name": "red", "bone": "root", "attachment": "red" },
                { "name": "add", "bone": "root", "attachment": "add", "blend": "additive" },
                { "name": "blue", "bone": "root", "attachment": "blue" },
                { "name": "mul", "bone": "root", "attachment": "mul", "blend": "multiply" } ],
              "skins": [ { "name": "default", "attachments": [
                { "slot": "red", "name": "red", "region": "red", "x": -100, "width": 100, "height": 100 },
                { "slot": "add", "name": "add", "region": "green", "x": -100, "y": 50, "width": 100, "height": 100 },
                { "slot": "blue", "name": "blue", "region": "blue", "x": 100, "width": 100, "height": 100 },
                { "slot": "mul", "name": "mul", "type": "mesh", "region": "half", "uvs": [0,0, 1,0, 1,1, 0,1], "triangles": [0,1,2, 2,3,0],
                  "vertices": [100,-50, 150,-50, 150,50, 100,50] } ] } ] }
            """, "squares");
        // Four 16-pixel tiles side by side, the colour chosen by x / 16: x = 35 gives 2, blue.
        var page = new Texture2D(64, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 64; x++)
                page.SetPixel32(x, y, (x / 16) switch
                {
                    0 => new Color32(220, 30, 30, 255),
                    1 => new Color32(0, 200, 0, 255),
                    2 => new Color32(30, 60, 220, 255),
                    _ => new Color32(128, 128, 128, 255),
                });
        var atlas = new TextureAtlas([page], [Region("red", 0), Region("green", 16), Region("blue", 32), Region("half", 48)], "squares");
        return new SkeletonDataAsset(data, atlas);

        // Takes the middle 8×8 pixels of a tile, leaving 4 pixels of the same colour around them,
        // so filtering at a region's edge cannot pull in the neighbouring tile.
        static AtlasRegionData Region(string name, int x) => new() { Name = name, X = x + 4, Y = 4, Width = 8, Height = 8 };
    }

    /// <summary>
    /// The picture is a native image: the caller must release it with Raylib.UnloadImage.
    /// </summary>
    Image Frame()
    {
        _engine.Step(1f / 60f);
        return _w.ReadPicture();
    }

    /// <summary>
    /// The limit is on the sum of the three channel differences: 8 off in each channel passes, 25
    /// off in a single one fails. Alpha is not compared.
    /// </summary>
    static void Near(Color32 expected, Color32 actual, string what)
    {
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 24, $"{what}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void World_and_canvas_skeletons_draw_their_blend_modes_in_sorting_order_and_inside_masks()
    {
        _w.Require();
        Front(new Color32(0, 0, 0, 255));
        var asset = Squares();
        var world = new SceneObject("world").AddComponent<SkeletonRenderer>();
        world.SkeletonAsset = asset;
        world.Transform.Position = new Vector3(0, 3, 0);   // 300 px above the centre: picture row 340
        // A sprite with a higher order covers the left square's lower left corner.
        var cover = new SceneObject("cover").AddComponent<SpriteRenderer>();
        var white = new Texture2D(4, 4);
        white.Fill(new Color32(255, 255, 255, 255));
        // Four pixels at 8 per unit make half a unit, 50 picture pixels. Centred on (-1.4, 2.6),
        // the sprite covers columns 195 to 245 and rows 355 to 405, where only red lies beneath
        // it.
        cover.Sprite = Sprite.Create(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 8);
        cover.Transform.Position = new Vector3(-1.4f, 2.6f, 0);
        cover.SortingOrder = 1;

        // The same skeleton in a canvas, under a mask that hides everything right of x = 360.
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var maskObj = new SceneObject("mask");
        maskObj.Transform.SetParent(canvas.Transform, false);
        var maskRect = maskObj.AddComponent<RectTransform>();
        maskRect.AnchorMin = maskRect.AnchorMax = maskRect.Pivot = new Vector2(0, 0);
        maskRect.SizeDelta = new Vector2(360, 1280);
        maskRect.AnchoredPosition = Vector2.Zero;
        maskObj.AddComponent<RectMask>();
        var ui = new SceneObject("ui");
        ui.Transform.SetParent(maskObj.Transform, false);
        var uiRect = ui.AddComponent<RectTransform>();
        // Canvas y grows upwards, so the row is 1280 - 340. The skeleton's origin sits on the
        // mask's right edge: red and green at columns 210 to 310 are inside, blue at 410 to 510 is
        // outside.
        uiRect.AnchorMin = uiRect.AnchorMax = new Vector2(0, 0);
        uiRect.AnchoredPosition = new Vector2(360, 340);   // picture row 940
        ui.AddComponent<SkeletonGraphic>().SkeletonAsset = asset;

        var image = Frame();
        try
        {
            Directory.CreateDirectory(Shots);
            // Saved before the checks, so a failed one leaves the picture to look at.
            Raylib.ExportImage(image, Path.Combine(Shots, "skeleton-blend-modes.png"));
            Color32 P(int x, int y) => _w.Pixel(image, x, y);
            Near(new Color32(220, 30, 30, 255), P(260, 350), "world: normal red square");
            // Additive sums the channels: 220 + 0, 30 + 200, 30 + 0. Green spans rows 240 to 340
            // and red 290 to 390, so row 320 lies in both and row 260 in green alone.
            Near(new Color32(220, 230, 30, 255), P(260, 320), "world: additive green over red");
            Near(new Color32(0, 200, 0, 255), P(260, 260), "world: additive green over black");
            // Multiplying by 128 / 255 about halves 30, 60, 220 to 15, 30, 110. Column 485 is
            // inside the mesh (460 to 510), column 430 is left of it.
            Near(new Color32(15, 30, 110, 255), P(485, 340), "world: multiply grey over the right half of the blue");
            Near(new Color32(30, 60, 220, 255), P(430, 340), "world: blue outside the mesh");
            Near(new Color32(255, 255, 255, 255), P(220, 375), "a sprite of a higher order covers the skeleton");
            Near(new Color32(220, 230, 30, 255), P(260, 920), "canvas: additive over red");
            Near(new Color32(0, 0, 0, 255), P(460, 940), "canvas: the mask hides the right square");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_demo_boss_mid_animation_in_the_world_and_in_a_canvas()
    {
        _w.Require();
        var output = Path.Combine(Path.GetTempPath(), "corvane-boss-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuilder.Build(new ContentBuildOptions { Source = Repo.Path("content"), Output = output });
            var bundle = AssetBundle.OpenFromMemory(File.ReadAllBytes(Path.Combine(output, "game/boss.ab")));
            Front(new Color32(16, 60, 110, 255));
            var boss = (SceneObject)EngineObject.Instantiate<EngineObject>(bundle.LoadAsset<SceneTemplateAsset>("Boss")!);
            boss.Transform.Position = new Vector3(0.9f, 3, 0);
            boss.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);

            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var portrait = (SceneObject)EngineObject.Instantiate<EngineObject>(bundle.LoadAsset<SceneTemplateAsset>("BossPortrait")!);
            portrait.Transform.SetParent(canvas.Transform, false);
            portrait.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -300);
            var ui = portrait.GetComponent<SkeletonGraphic>()!;
            ui.AnimationState!.SetAnimation(0, "hit", false);
            ui.AnimationState.AddAnimation(0, "swim", true, 0);

            for (int i = 0; i < 20; i++) _engine.Step(1f / 60f);   // a third into the swim, the hit just over
            var image = _w.ReadPicture();
            try
            {
                Directory.CreateDirectory(Shots);
                Raylib.ExportImage(image, Path.Combine(Shots, "skeleton-boss.png"));
                var bg = new Color32(16, 60, 110, 255);
                // Samples every fourth pixel both ways and counts those whose channel differences
                // from the background add up to more than 30. Rows 150 to 550 hold 100 × 180 =
                // 18,000 samples, so the world boss must change about a twelfth of them.
                int Changed(int y0, int y1)
                {
                    int n = 0;
                    for (int y = y0; y < y1; y += 4)
                        for (int x = 0; x < 720; x += 4)
                        {
                            var p = _w.Pixel(image, x, y);
                            if (Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) > 30) n++;
                        }
                    return n;
                }
                // The world boss covers a good part of the top half, the portrait of the bottom half.
                Assert.True(Changed(150, 550) > 1500, $"world boss: {Changed(150, 550)} samples");
                Assert.True(Changed(780, 1100) > 800, $"canvas boss: {Changed(780, 1100)} samples");
                Assert.Equal(2 + 7, _renderer!.SkeletonAttachmentsDrawn + 2);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // An IOException thrown here would hide the test's own result, so a folder that cannot
            // be deleted is left behind.
            try { Directory.Delete(output, true); } catch (IOException) { }
        }
    }
}
