/*
 * Checks canvas scaling, rectangle layout and the mapping between screen points and rectangles
 * against numbers worked out by hand. The screen starts at 1080 × 2340 pixels and the reference
 * width is 720, so one canvas unit is 1.5 pixels and the canvas measures 720 × 1560 units. Tests
 * take a canvas from OverlayCanvas or build a camera canvas themselves, add rectangles with
 * Element and read their corners in world space, which on an overlay means pixels.
 */
namespace Corvane.Engine.Tests;

public class CanvasTests : UiTest
{
    /// <summary>
    /// GetWorldCorners fills this in the order bottom-left, top-left, top-right, bottom-right. The
    /// tests share it, so a corner needed later must be taken out before the next call overwrites
    /// it. xUnit runs the tests of one class one after another, so they do not mix.
    /// </summary>
    static readonly Vector3[] Corners = new Vector3[4];

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 0.01f)
        => Assert.True((expected - actual).Magnitude <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// With match 0 the scale is width / 720, as in 2340 / 720 = 3.25; with match 1 it is height /
    /// 1280, as in 2340 / 1280 = 1.828125.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 1.5f)]   // the game's phone: 720 wide, 1560 tall
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1080, 2340, 1f, 1.828125f)] // matching the height instead
    [InlineData(2340, 1080, 0f, 3.25f)]
    public void Scaler_keeps_the_reference_width(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.ScaleFor(w, h, new Vector2(720, 1280), match), 4);
    }

    [Fact]
    public void A_rectangle_on_a_scaled_overlay_lands_where_the_reference_layout_says()
    {
        var canvas = OverlayCanvas();
        Assert.Equal(new Vector2(720, 1560), canvas.RectTransform.Size);

        // Anchored to the top centre, 100 units below the top edge, 200 × 50.
        var rt = Element("title", canvas, new Vector2(200, 50));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0, -100);

        // The centre is at (360, 1560 - 100) = (360, 1460) units, so the edges are at x 260 and
        // 460 and y 1435 and 1485. Times 1.5 these are the pixels below.
        rt.GetWorldCorners(Corners);
        AssertNear(new Vector3(390, 2152.5f, 0), Corners[0]); // bottom-left
        AssertNear(new Vector3(390, 2227.5f, 0), Corners[1]); // top-left
        AssertNear(new Vector3(690, 2227.5f, 0), Corners[2]); // top-right
        AssertNear(new Vector3(690, 2152.5f, 0), Corners[3]); // bottom-right
        Assert.Equal(new Vector2(0, -100), rt.AnchoredPosition);
    }

    [Fact]
    public void Stretched_and_edge_anchored_children_follow_a_screen_change()
    {
        var canvas = OverlayCanvas();
        // Zero size with anchors on opposite corners makes the background exactly as large as its
        // parent, whatever the screen.
        var full = Element("bg", canvas, Vector2.Zero);
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.AnchoredPosition = Vector2.Zero;
        var bottom = Element("bar", canvas, new Vector2(100, 40));
        bottom.AnchorMin = bottom.AnchorMax = new Vector2(0.5f, 0f);
        bottom.Pivot = new Vector2(0.5f, 0f);
        bottom.AnchoredPosition = new Vector2(0, 20);

        Screen.SetSize(1080, 1920); // 720 × 1280 canvas now
        Frame();

        Assert.Equal(new Vector2(720, 1280), full.Size);
        // The width is unchanged, so the scale stays 1.5. The bar's lower left corner is at (360 -
        // 50, 20) = (310, 20) units, which is (465, 30) pixels.
        bottom.GetWorldCorners(Corners);
        AssertNear(new Vector3(465, 30, 0), Corners[0]);
        full.GetWorldCorners(Corners);
        AssertNear(new Vector3(1080, 1920, 0), Corners[2]);
    }

    /// <summary>
    /// Moving the pivot from the centre to the lower left corner shifts the point that
    /// AnchoredPosition measures by (-50, -50), so (10, 20) has to become (-40, -30) for the box to
    /// stay put.
    /// </summary>
    [Fact]
    public void Pivot_change_keeps_the_rectangle_in_place()
    {
        var canvas = OverlayCanvas();
        var rt = Element("box", canvas, new Vector2(100, 100), new Vector2(10, 20));
        rt.GetWorldCorners(Corners);
        var before = Corners[0];
        rt.Pivot = new Vector2(0, 0);
        rt.GetWorldCorners(Corners);
        AssertNear(before, Corners[0]);
        Assert.Equal(new Vector2(-40, -30), rt.AnchoredPosition);
    }

    /// <summary>
    /// An overlay has no camera, hence the null. The offset of (15, -30) pixels is (10, -20) units
    /// from the pivot. Half the width is 100 units or 150 pixels, so 140 is inside and 160 outside.
    /// </summary>
    [Fact]
    public void Screen_point_to_rectangle_plane_on_an_overlay()
    {
        var canvas = OverlayCanvas();
        var rt = Element("box", canvas, new Vector2(200, 100), new Vector2(50, 0));
        // The box's centre is at canvas (410, 780) = screen (615, 1170).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(615 + 15, 1170 - 30), null, out var local));
        Assert.Equal(10f, local.X, 3);
        Assert.Equal(-20f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(615 + 140, 1170)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(615 + 160, 1170)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_canvas_fills_the_view_and_maps_screen_points_back(bool orthographic)
    {
        var camGo = new SceneObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        // With the camera both moved and turned, a canvas placed without regard to its pose would
        // miss the screen corners.
        camGo.Transform.Position = new Vector3(3, 4, -10);
        camGo.Transform.Rotation = Quaternion.Euler(10, 20, 0);

        var go = new SceneObject("Canvas");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        go.AddComponent<CanvasScaler>();
        // No frame runs in this test, so the canvas has to be placed before its corners are read.
        canvas.UpdatePlacement();

        canvas.RectTransform.GetWorldCorners(Corners);
        var screenCorners = new[] { new Vector2(0, 0), new Vector2(0, 2340), new Vector2(1080, 2340), new Vector2(1080, 0) };
        for (int i = 0; i < 4; i++)
        {
            // Z is the depth in front of the camera and must equal PlaneDistance at each corner,
            // which shows that the canvas faces the camera squarely.
            var s = cam.WorldToScreenPoint(Corners[i]);
            Assert.Equal(screenCorners[i].X, s.X, 1);
            Assert.Equal(screenCorners[i].Y, s.Y, 1);
            Assert.Equal(50f, s.Z, 2);
        }

        var rt = Element("box", canvas, new Vector2(200, 100), new Vector2(-100, 300));
        var p = new Vector2(390, 1650); // canvas (260, 1100) = box centre (260, 780+300) + (0, 20)
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, p, cam, out var world));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(p.X, back.X, 1);
        Assert.Equal(p.Y, back.Y, 1);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, p, cam, out var local));
        Assert.Equal(0f, local.X, 2);
        Assert.Equal(20f, local.Y, 2);
    }

    /// <summary>
    /// The sorting layer decides before the order: "ui" has the lowest order yet draws last.
    /// Graphics are collected parent first, then its children, then the next sibling, so b comes
    /// between a and c.
    /// </summary>
    [Fact]
    public void Root_canvases_draw_by_sorting_layer_then_order_and_graphics_by_hierarchy()
    {
        var top = OverlayCanvas("top", sortingOrder: 5);
        var low = OverlayCanvas("low", sortingOrder: 1);
        var ui = OverlayCanvas("ui", sortingOrder: -10);
        ui.SortingLayerName = "UI";
        var a = With<Image>(Element("a", low, new Vector2(10, 10)));
        var b = With<Image>(Element("b", a.RectTransform, new Vector2(10, 10)));
        var c = With<Image>(Element("c", low, new Vector2(10, 10)));

        Assert.Equal(new[] { "low", "top", "ui" }, Canvas.SortedRoots().Select(x => x.Name));
        var list = new List<Graphic>();
        low.CollectGraphics(list);
        Assert.Equal(new Graphic[] { a, b, c }, list);
    }
}
