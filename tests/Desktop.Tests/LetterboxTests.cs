using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window w, h → box x, y, w, h
    [InlineData(450, 800, 0, 0, 450, 800)]       // same aspect: no bars
    [InlineData(720, 1280, 0, 0, 720, 1280)]     // reference size: 1:1
    [InlineData(1000, 800, 275, 0, 450, 800)]    // too wide: bars left and right
    [InlineData(450, 1000, 0, 100, 450, 800)]    // too tall: bars top and bottom
    [InlineData(1440, 2560, 0, 0, 1440, 2560)]   // larger than the picture: scaled up
    [InlineData(451, 800, 0, 0, 450, 800)]       // an odd pixel goes to the bar, not a seam
    public void Fits_the_picture_uniformly_and_centres_it(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh, 720, 1280);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        Assert.Equal(w / 720f, box.Scale, 3);
    }

    [Fact]
    public void A_minimised_window_gives_an_empty_box_that_maps_nothing()
    {
        var box = Letterbox.Fit(0, 0, 720, 1280);
        Assert.True(box.IsEmpty);
        Assert.False(box.WindowToPicture(10, 10, 720, 1280, out _, out _));
    }

    [Theory]
    [InlineData(275, 0, true, 0, 0)]             // top-left corner of the picture
    [InlineData(500, 400, true, 360, 640)]       // centre
    [InlineData(724.9f, 799.9f, true, 719.8f, 1279.8f)]
    [InlineData(100, 400, false, 0, 640)]        // on the left bar: clamped to the edge
    [InlineData(900, 900, false, 720, 1280)]
    public void Maps_window_points_into_picture_pixels(float wx, float wy, bool inside, float px, float py)
    {
        var box = Letterbox.Fit(1000, 800, 720, 1280);
        Assert.Equal(inside, box.WindowToPicture(wx, wy, 720, 1280, out float x, out float y));
        Assert.Equal(px, x, 0.5f);
        Assert.Equal(py, y, 0.5f);
    }

    // 600×800 window: the 720×1280 picture at 0.625 with 75-pixel bars left and right.
    static readonly PictureView Wide = PictureView.Fit(600, 800, 720, 1280);

    [Theory]
    // picture rectangle (x0, y0, x1, y1, top-left origin) → window pixels (x, y, w, h)
    [InlineData(0, 0, 720, 1280, 75, 0, 450, 800)]        // the whole picture is the box
    [InlineData(100, 200, 200, 300, 137, 125, 63, 63)]    // a centre on the left or bottom edge is in, as the rasteriser has it
    [InlineData(200, 300, 100, 200, 137, 125, 63, 63)]    // corners in any order
    [InlineData(400, 100, 500, 200, 325, 63, 62, 62)]
    [InlineData(-50, -50, 10, 10, 44, -31, 37, 37)]       // off the picture: still mapped, clipping is the caller's
    public void Picture_rectangles_land_on_whole_window_pixels_of_the_box(float x0, float y0, float x1, float y1, int x, int y, int w, int h)
    {
        Assert.Equal(new PixelRect(x, y, w, h), Wide.Rect(x0, y0, x1, y1));
        // The same rectangle as GL's scissor and mask programs count it: rows from the bottom.
        Assert.Equal(new PixelRect(x, 800 - (y + h), w, h), Wide.ToBottomUp(Wide.Rect(x0, y0, x1, y1)));
    }

    [Fact]
    public void Rectangles_that_touch_on_the_picture_touch_in_the_window_at_any_size()
    {
        foreach (var (ww, wh) in new[] { (450, 800), (451, 799), (600, 800), (333, 1000), (1280, 1024) })
        {
            var view = PictureView.Fit(ww, wh, 720, 1280);
            for (float split = 0.5f; split < 720; split += 7.3f)
            {
                var left = view.Rect(0, 0, split, 1280);
                var right = view.Rect(split, 0, 720, 1280);
                Assert.Equal(left.XMax, right.X);
                Assert.Equal(view.Box.X, left.X);
                Assert.Equal(view.Box.X + view.Box.Width, right.XMax);
            }
        }
    }

    [Fact]
    public void A_cameras_pixel_rectangle_becomes_its_viewport_inside_the_box()
    {
        // The right half of the picture, counted from its bottom left as cameras give it.
        Assert.Equal(new PixelRect(300, 0, 225, 800), Wide.ViewportFromBottom(360, 0, 360, 1280));
        // The top quarter: at the top of the window, which GL counts from the bottom.
        Assert.Equal(new PixelRect(75, 600, 450, 200), Wide.ViewportFromBottom(0, 960, 720, 320));
        // Bars top and bottom: the box starts 100 rows up.
        var tall = PictureView.Fit(450, 1000, 720, 1280);
        Assert.Equal(new PixelRect(0, 100, 450, 800), tall.ViewportFromBottom(0, 0, 720, 1280));
        Assert.Equal(tall.BoxFromBottom, tall.ViewportFromBottom(0, 0, 720, 1280));
    }

    [Fact]
    public void At_the_pictures_own_size_the_mapping_is_the_identity()
    {
        var view = PictureView.Fit(720, 1280, 720, 1280);
        Assert.True(view.IsIdentity);
        Assert.Equal(new PixelRect(13, 17, 100, 50), view.Rect(13, 17, 113, 67));
        Assert.Equal(new System.Numerics.Vector2(13.25f, 17.5f), view.Point(13.25f, 17.5f));
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowFitTests(WindowFixture w)
{
    [Theory]
    [InlineData(450, 800, 1280, 1024, false, 450, 800)]
    [InlineData(720, 1280, 1280, 1024, true, 549, 976)]
    [InlineData(2000, 1000, 1280, 1024, true, 1264, 632)]
    [InlineData(720, 1280, 1920, 1400, false, 720, 1280)]
    public void A_window_larger_than_the_work_area_shrinks_keeping_its_aspect(int w, int h, int aw, int ah, bool fits, int fw, int fh)
    {
        Assert.Equal(fits, DesktopWindow.NeedsFit(w, h, aw, ah, out int gw, out int gh));
        Assert.Equal((fw, fh), (gw, gh));
    }

    [WindowFact]
    public void A_window_taller_than_the_screen_opens_inside_it_and_says_so()
    {
        w.Require();
        // The test display (Xvfb) is 1280×1024, where 720×1280 cannot fit.
        int screenHeight = Raylib_cs.Raylib.GetMonitorHeight(Raylib_cs.Raylib.GetCurrentMonitor());
        if (screenHeight >= 1280 + 48) return; // a display tall enough for the window has nothing to fit
        using var app = new LiveLauncher("--test-scene", "--window", "720x1280", "--log-output", "All", "--exit-after", "4");
        var shot = app.WaitForPicture(_ => true, 20);
        Assert.True(shot != null, "no window\n" + app.Output);
        Assert.True(shot.Height <= 1024 - 48, $"the window is {shot.Width}×{shot.Height}");
        Assert.Equal(720.0 / 1280, (double)shot.Width / shot.Height, 2);
        // The output is read as it comes: the line may arrive after the window shows.
        Assert.True(app.WaitFor(() => app.Output.Contains("does not fit the screen's work area"), 20), "no word of the fit\n" + app.Output);
    }
}
