/*
 * Checks the immediate-mode overlay, where a component issues its whole interface again in
 * OnOverlay and learns of a click from the return value of Button. DevView serves both tests: it
 * counts calls and presses and draws a fixed set of boxes, labels and layout groups. The tests
 * feed the mouse or run a frame, then read the counters or Overlay.Commands. The 600 pixel height
 * matters because overlay y counts down from the top while mouse y counts up from the bottom.
 */
namespace Corvane.Engine.Tests;

public class OverlayTests : UiTest
{
    public OverlayTests() : base(800, 600) { }

    sealed class DevView : Behaviour, IOverlayGui
    {
        public int Presses, Calls;
        public void OnOverlay()
        {
            Calls++;
            Overlay.Box(new Rect(0, 100, 130, 30), "20.0 ms (50 fps)");
            if (Overlay.Button(new Rect(10, 200, 100, 40), "重试")) Presses++;
            OverlayLayout.BeginArea(new Rect(300, 0, 200, 100));
            OverlayLayout.Label("bundles");
            OverlayLayout.BeginHorizontal();
            OverlayLayout.Label("a");
            OverlayLayout.Label("bb");
            OverlayLayout.EndHorizontal();
            OverlayLayout.EndArea();
        }
    }

    /// <summary>
    /// A press counts on release, and only once, so the extra frame must not add another.
    /// </summary>
    [Fact]
    public void The_overlay_button_reports_one_press_per_click_on_it()
    {
        var view = new SceneObject("dev").AddComponent<DevView>();
        var inside = new Vector2(60, 600 - 220); // overlay (60, 220) with its top-left origin

        MouseDown(inside);
        Assert.Equal(0, view.Presses);
        MouseTo(inside);
        MouseUp(inside);
        Assert.Equal(1, view.Presses);
        Frame();
        Assert.Equal(1, view.Presses);

        // A press that begins elsewhere and ends over the button is no press.
        MouseDown(new Vector2(700, 10));
        MouseTo(inside);
        MouseUp(inside);
        Assert.Equal(1, view.Presses);

        view.Enabled = false;
        int calls = view.Calls;
        Frame();
        Assert.Equal(calls, view.Calls);
        // The commands last for one frame, so a frame without an enabled view leaves none.
        Assert.Equal(0, Overlay.Commands.Length);
    }

    [Fact]
    public void Boxes_labels_and_layout_groups_record_draw_commands_in_place()
    {
        new SceneObject("dev").AddComponent<DevView>();
        Frame();
        var texts = Overlay.Commands.ToArray().Where(c => c.Kind == OverlayCommandKind.Text).ToList();
        // Single throws on a second match, so this also shows that a frame leaves one copy of the
        // text.
        var box = texts.Single(c => c.Text == "20.0 ms (50 fps)");
        Assert.Equal(100f + OverlayStyle.DefaultBox.Padding, box.Rect.Y, 3);

        var a = texts.Single(c => c.Text == "a");
        var bb = texts.Single(c => c.Text == "bb");
        var label = texts.Single(c => c.Text == "bundles");
        Assert.Equal(a.Rect.Y, bb.Rect.Y, 3);        // side by side
        Assert.True(bb.Rect.X > a.Rect.X + a.Rect.Width);
        Assert.True(a.Rect.Y > label.Rect.Y);        // below the first label
        Assert.Equal(new Rect(300, 0, 200, 100), a.Clip); // clipped to the area
    }
}
