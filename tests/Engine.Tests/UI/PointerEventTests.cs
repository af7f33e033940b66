/*
 * Checks how mouse and touch input becomes events on UI objects: which object is hit, which
 * handlers are told and in what order, and when a press turns into a click or a drag. Tests lay
 * out elements, feed input at positions that Px converts from canvas units, and read click
 * counters, colours or the calls noted by PointerRecorder. (360, 780) is the middle of the 720 ×
 * 1560 canvas, where Element puts a rectangle unless given a position. The mouse helpers have
 * processed the input when they return, whereas direct Input.Feed calls wait for Frame.
 */
namespace Corvane.Engine.Tests;

public class PointerEventTests : UiTest
{
    /// <summary>
    /// The top image reaches 100 units from the centre and the lower one 150, so a click 125 to the
    /// right hits only the lower one.
    /// </summary>
    [Fact]
    public void A_click_on_overlapping_images_goes_to_the_top_one_and_selects_it()
    {
        var canvas = OverlayCanvas();
        var under = Element("under", canvas, new Vector2(300, 300));
        With<Image>(under);
        var underButton = With<Button>(under);
        var top = Element("top", canvas, new Vector2(200, 200));
        With<Image>(top);
        var topButton = With<Button>(top);
        // A label over both does not take the click (text is no ray cast target by default).
        With<Text>(Element("label", canvas, new Vector2(400, 400))).Content = "开始游戏";

        int underClicks = 0, topClicks = 0;
        underButton.OnClick.AddListener(() => underClicks++);
        topButton.OnClick.AddListener(() => topClicks++);

        Click(Px(360, 780));
        Assert.Equal((0, 1), (underClicks, topClicks));
        Assert.Same(top.SceneObject, EventSystem.Current.CurrentSelectedObject);
        Assert.Same(top.SceneObject, EventSystem.Current.FirstUnder(Px(360, 780)));

        // Outside the top image but inside the one below.
        Click(Px(360 + 125, 780));
        Assert.Equal((1, 1), (underClicks, topClicks));
        Assert.Same(under.SceneObject, EventSystem.Current.CurrentSelectedObject);

        // A press on nothing clears the selection.
        Click(Px(10, 10));
        Assert.Null(EventSystem.Current.CurrentSelectedObject);
    }

    /// <summary>
    /// Hits come front first, and the canvas order outweighs the order in which the images were
    /// made.
    /// </summary>
    [Fact]
    public void A_later_canvas_wins_over_a_later_sibling_of_an_earlier_canvas()
    {
        var low = OverlayCanvas("low", sortingOrder: 0);
        var high = OverlayCanvas("high", sortingOrder: 3);
        var onHigh = With<Image>(Element("onHigh", high, new Vector2(100, 100)));
        var onLow = With<Image>(Element("onLow", low, new Vector2(100, 100)));

        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(Px(360, 780), hits);
        Assert.Equal(new[] { "onHigh", "onLow" }, hits.Select(h => h.SceneObject.Name));

        high.SortingOrder = -1;
        // The same list is passed again, and the first entry is now onLow, so RaycastAll replaces
        // the old contents instead of adding to them. The new order counts at once, without a
        // frame.
        EventSystem.Current.RaycastAll(Px(360, 780), hits);
        Assert.Equal("onLow", hits[0].SceneObject.Name);
        _ = onHigh; _ = onLow;
    }

    /// <summary>
    /// The button sits at (100, -200) from the canvas centre, so the click at (460, 580) reaches it
    /// only if the screen point is mapped through the tilted camera.
    /// </summary>
    [Fact]
    public void A_camera_canvas_takes_clicks_through_its_camera_under_an_overlay()
    {
        var camGo = new SceneObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60;
        camGo.Transform.Position = new Vector3(0, 20, -5);
        camGo.Transform.Rotation = Quaternion.Euler(30, 0, 0);
        var go = new SceneObject("World UI");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        go.AddComponent<CanvasScaler>();
        canvas.UpdatePlacement();
        var rt = Element("b", canvas, new Vector2(200, 100), new Vector2(100, -200));
        With<Image>(rt);
        var button = With<Button>(rt);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Click(Px(360 + 100, 780 - 200));
        Assert.Equal(1, clicks);

        // An overlay element over the same spot is on top of every camera canvas.
        var overlay = OverlayCanvas("Overlay", sortingOrder: -100);
        // The cover fills the canvas and has no handler of its own, yet it stops the click. Its
        // canvas has order -100, so being an overlay is what puts it in front.
        With<Image>(Element("cover", overlay, new Vector2(720, 1560)));
        Click(Px(360 + 100, 780 - 200));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_reach_every_handler_of_the_nearest_handling_object()
    {
        var canvas = OverlayCanvas();
        var panel = Element("panel", canvas, new Vector2(300, 300));
        var a = With<PointerRecorder>(panel);
        a.Label = "a";
        var b = With<PointerRecorder>(panel);
        b.Label = "b";
        // Both recorders write to one list, so the order between them shows up in it.
        b.Calls = a.Calls;
        // The image hit is a child without handlers: the events bubble to the panel.
        With<Image>(Element("icon", panel, new Vector2(100, 100)));

        MouseTo(Px(360, 780));
        Click(Px(360, 780));
        // Enter appears once although the click follows at the same place, since the pointer never
        // left the panel. Each event goes to both components before the next event is sent.
        Assert.Equal(new[] { "a:Enter", "b:Enter", "a:Down", "b:Down", "a:Up", "b:Up", "a:Click", "b:Click" }, a.Calls);

        a.Calls.Clear();
        b.Enabled = false; // a disabled component is left out
        MouseTo(Px(10, 10));
        Assert.Equal(new[] { "a:Exit" }, a.Calls);
    }

    /// <summary>
    /// The move to 30 pixels crosses the threshold and gives BeginDrag and the first Drag together;
    /// the move to 60 gives the second. On release Up comes before EndDrag, and the drag suppresses
    /// the click. The recorder's label is empty here, so entries begin with the colon.
    /// </summary>
    [Fact]
    public void A_drag_past_the_threshold_gives_begin_drag_end_and_no_click()
    {
        var canvas = OverlayCanvas();
        var panel = Element("panel", canvas, new Vector2(600, 600));
        With<Image>(panel);
        var rec = With<PointerRecorder>(panel);
        var start = Px(360, 780);

        MouseDown(start);
        MouseTo(start + new Vector2(5, 0)); // under the 10 pixel threshold
        Assert.DoesNotContain(":BeginDrag", rec.Calls);
        MouseTo(start + new Vector2(30, 0));
        MouseTo(start + new Vector2(60, 0));
        MouseUp(start + new Vector2(60, 0));

        Assert.Equal(new[] { ":Enter", ":Down", ":BeginDrag", ":Drag", ":Drag", ":Up", ":EndDrag" }, rec.Calls);

        // The pointer is still over the panel from the drag, so no new Enter is expected. A move
        // of (4, 4) is about 5.7 pixels long, which stays below the threshold and leaves the click
        // intact.
        rec.Calls.Clear();
        MouseDown(start);
        MouseTo(start + new Vector2(4, 4));
        MouseUp(start + new Vector2(4, 4));
        Assert.Equal(new[] { ":Down", ":Up", ":Click" }, rec.Calls);
    }

    /// <summary>
    /// The button is already up again when the frame runs, so looking only at its current state
    /// would lose the click; the press and release have to be kept until the frame handles them.
    /// </summary>
    [Fact]
    public void A_tap_between_two_frames_still_clicks()
    {
        var canvas = OverlayCanvas();
        var button = With<Button>(Element("b", canvas, new Vector2(200, 80)));
        With<Image>(button.RectTransform());
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Input.Feed.SetMousePosition(Px(360, 780));
        Input.Feed.SetMouseButton(0, true);
        Input.Feed.SetMouseButton(0, false);
        Frame(0.02f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touches_click_whether_held_over_frames_or_tapped_between_two()
    {
        var canvas = OverlayCanvas();
        var rt = Element("b", canvas, new Vector2(200, 80));
        With<Image>(rt);
        var button = With<Button>(rt);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = Px(360, 780);

        // The finger is held for two frames and still counts as one click, which comes with the
        // release.
        Input.Feed.TouchDown(0, p);
        Frame(0.02f);
        Frame(0.02f);
        Input.Feed.TouchUp(0);
        Frame(0.02f);
        Assert.Equal(1, clicks);

        // A different finger number goes down and up before a frame runs. The count is read after
        // two frames, so the test does not tie the click to the first of them.
        Input.Feed.TouchDown(3, p);
        Input.Feed.TouchUp(3);
        Frame(0.02f);
        Frame(0.02f);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The colours are compared right after each step, so the tint must change at once and not fade
    /// in. Switching Interactable off recolours the image without a frame, and the click that
    /// follows leaves the count at 1.
    /// </summary>
    [Fact]
    public void Press_tint_and_interactable()
    {
        var canvas = OverlayCanvas();
        var rt = Element("b", canvas, new Vector2(200, 80));
        var image = With<Image>(rt);
        var button = With<Button>(rt);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        MouseDown(Px(360, 780));
        Assert.Equal(button.PressedColor, image.Color);
        MouseUp(Px(360, 780));
        Assert.Equal(button.HighlightedColor, image.Color); // still hovered
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.Color);
        Click(Px(360, 780));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The item reaches 300 units from the centre and the view only 100, so the point 200 to the
    /// right lies on the item but outside the view.
    /// </summary>
    [Fact]
    public void A_mask_hides_hits_outside_its_rectangle()
    {
        var canvas = OverlayCanvas();
        var view = Element("view", canvas, new Vector2(200, 200));
        With<RectMask>(view);
        var item = Element("item", view, new Vector2(600, 100));
        With<Image>(item);

        Assert.Same(item.SceneObject, EventSystem.Current.FirstUnder(Px(360 + 50, 780)));
        Assert.Null(EventSystem.Current.FirstUnder(Px(360 + 200, 780)));

        // A scroll view clips its content to the viewport the same way, mask or not.
        view.GetComponent<RectMask>()!.Enabled = false;
        // With the mask off the same point hits the item, which shows that the mask alone had
        // hidden it.
        Assert.Same(item.SceneObject, EventSystem.Current.FirstUnder(Px(360 + 200, 780)));
        With<ScrollRect>(view);
        Assert.Null(EventSystem.Current.FirstUnder(Px(360 + 200, 780)));
    }

    /// <summary>
    /// The throwing listener is added first, so the second one runs only if the exception is caught
    /// for each listener separately.
    /// </summary>
    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var canvas = OverlayCanvas();
        var rt = Element("b", canvas, new Vector2(200, 80));
        With<Image>(rt);
        var button = With<Button>(rt);
        int later = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => later++);

        Click(Px(360, 780));
        Assert.Equal(1, later);
        Assert.Contains(LogLines.Lines, e => e.Message.Contains("boom"));
    }
}

/// <summary>
/// Lets a test go from a component to its rectangle in one call. The component's object must have a
/// RectTransform: the null-forgiving mark only silences the compiler, so without one the caller
/// would get null.
/// </summary>
static class TestUiExtensions
{
    public static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;
}
