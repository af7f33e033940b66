/*
 * Puts a 200 × 400 image with a gradient on a canvas, steps the engine once and reads three pixels
 * down its middle column from the window's picture. Near the ends one colour must dominate, and
 * halfway both must be about equal.
 */
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Widgets;

namespace Corvane.Desktop.Tests;

// The widgets' gradient effect as the window shows it: vertex colours drawn as they are.
[Collection(WindowCollection.Name)]
public sealed class GradientDrawingTests : RendererTest
{

    public GradientDrawingTests(WindowFixture w) : base(w) { }

    [WindowFact]
    public void A_gradient_image_goes_from_its_bottom_colour_to_its_top_colour_on_screen()
    {
        _w.Require();
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var so = new SceneObject("bar");
        so.Transform.SetParent(canvas.Transform, false);
        var r = so.AddComponent<RectTransform>();
        // Anchors and pivot together in the top-left corner make the position below a plain offset
        // from that corner, with y negative going down.
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(200, 400);
        r.AnchoredPosition = new Vector2(100, -100);   // picture pixels 100..300 across, 100..500 down
        so.AddComponent<Image>();
        var g = so.AddComponent<Gradient>();
        g.topColor = new Color32(255, 0, 0, 255);
        g.bottomColor = new Color32(0, 0, 255, 255);

        _engine.Step(1f / 60f);
        var image = _w.ReadPicture();
        try
        {
            // Two pixels inside each end the blend is only 0.5% along, so the far colour adds
            // about 1 of 255; halfway both are near 127.
            var top = _w.Pixel(image, 200, 102);
            var middle = _w.Pixel(image, 200, 300);
            var bottom = _w.Pixel(image, 200, 498);
            Assert.True(top.R > 240 && top.B < 15, "top: " + top);
            Assert.True(bottom.B > 240 && bottom.R < 15, "bottom: " + bottom);
            Assert.InRange(middle.R, 110, 145);
            Assert.InRange(middle.B, 110, 145);
        }
        finally
        {
            // The image holds native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
