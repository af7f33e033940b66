/*
 * Runs the smaller panel widgets (sliding panel, tab bar, stepper, touch pad, click listener,
 * frame rate display) in the world that WidgetWorld sets up. A test builds its objects, sends
 * mouse input or calls the widget, then steps frames of 0.02 s and checks positions, active flags
 * or recorded callbacks. MouseDown and MouseUp run one frame each and Click runs two, so input
 * itself uses up time that the timing checks must allow for.
 */
using Corvane.Engine;
using Corvane.Shell.Widgets;

namespace Corvane.Shell.Tests.Widgets;

public sealed class PanelWidgetTests : WidgetWorld
{
    static float Y(Component c) => c.Transform.LocalPosition.Y;

    [Fact]
    public void UIMove_turns_back_mid_way_in_its_share_of_the_time_and_ignores_the_time_scale()
    {
        var panel = new SceneObject("panel");
        // The object stays inactive until the fields are set, so activation already finds them.
        // Both positions are checked right after it: shown at the current place (0, 0), hidden at
        // that place plus moveOffset.
        panel.SetActive(false);
        var move = panel.AddComponent<UIMove>();
        move._isShow = true;
        move.moveOffset = new Vector2(0, -500);
        move.time = 1f;
        panel.SetActive(true);
        Assert.Equal(new Vector2(0, 0), move.showPosition);
        Assert.Equal(new Vector2(0, -500), move.hidePosition);
        // From here scaled time stands still, so the slides below can advance on unscaled time
        // only.
        Time.TimeScale = 0f;

        move.Show();                       // already shown: nothing
        Assert.Null(move.tweener);
        move.Hide();
        Assert.False(move.IsShow);         // flipped at once
        // 0.4 s is 20 frames, and a linear slide of -500 in 1 s has then reached -500 * 0.4 =
        // -200.
        For(0.4f);
        Assert.Equal(-200f, Y(move), 1);

        move.ChangeState();                // back from (0, -200): 0.4 s, linear
        Assert.True(move.IsShow);
        For(0.2f);
        Assert.Equal(-100f, Y(move), 1);
        For(0.2f);
        Assert.Equal(0f, Y(move), 2);
        // The tweener is expected to be gone one frame after the panel has arrived, hence the
        // extra step.
        Frame();
        Assert.Null(move.tweener);
        // The shortened way back must leave the configured time alone, or the full slide below
        // would take 0.4 s.
        Assert.Equal(1f, move.time);

        move.Hide();                       // a full slide again takes the whole second
        For(0.5f);
        Assert.Equal(-250f, Y(move), 1);
        For(0.5f);
        Assert.Equal(-500f, Y(move), 2);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void UIbottomMove_swaps_the_clicked_tab_for_its_highlighted_image()
    {
        string[] names = ["shop_btn", "bag_btn", "fuben_btn", "exchange_btn", "activity_btn"];
        var bar = new SceneObject("bar");
        // As with the sliding panel, the arrays are filled before the bar becomes active. Tabs are
        // 180 wide at steps of 200, so tab i is centred at x = -400 + 200 * i. The highlighted
        // images sit 100 higher, where they do not cover the buttons that get clicked.
        bar.SetActive(false);
        var tabs = bar.AddComponent<UIbottomMove>();
        var buttons = new Transform[5];
        var images = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            var b = Element(names[i], Canvas, new Vector2(180, 100), new Vector2(-400 + 200 * i, -400));
            b.SceneObject.AddComponent<Image>();
            b.SceneObject.AddComponent<Button>();
            buttons[i] = b.Transform;
            images[i] = Element(names[i] + "_on", Canvas, new Vector2(180, 100), new Vector2(-400 + 200 * i, -300)).SceneObject.AddComponent<Image>();
        }
        tabs.buttons = buttons;
        tabs.images = images;
        bar.SetActive(true);
        Assert.Equal(3, tabs.state);

        Click(At(-200, -400));             // bag_btn
        Assert.Equal(1, tabs.state);
        // One tab at a time is swapped: image 1 shows while button 1 is hidden, and the other four
        // pairs are the other way round.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == 1, images[i].SceneObject.ActiveSelf);
            Assert.Equal(i != 1, buttons[i].SceneObject.ActiveSelf);
        }

        Click(At(400, -400));              // activity_btn
        Assert.Equal(4, tabs.state);
        // Choosing another tab must bring back the button hidden by the previous choice, or it
        // could not be clicked again.
        Assert.True(buttons[1].SceneObject.ActiveSelf);
        Assert.False(buttons[4].SceneObject.ActiveSelf);
    }

    [Fact]
    public void UItestVW_steps_once_per_half_second_and_a_press_at_a_limit_still_cools_down()
    {
        var row = Element("row", Canvas, new Vector2(100, 100));
        var host = new SceneObject("stepper");
        var left = Element("left", Canvas, new Vector2(100, 100), new Vector2(-400, -400));
        left.SceneObject.AddComponent<Image>();
        var right = Element("right", Canvas, new Vector2(100, 100), new Vector2(400, -400));
        right.SceneObject.AddComponent<Image>();
        var vw = host.AddComponent<UItestVW>();
        vw.target = row.Transform;
        vw.left_btn = left.SceneObject.AddComponent<Button>();
        vw.right_btn = right.SceneObject.AddComponent<Button>();
        // Only the second distance is set here; the first, dis, keeps its default, which moves the
        // row by 600. The expected path of x is 0, 0, -600, -1000, -600.
        vw.dis02 = new Vector3(400, 0, 0);
        Frame();
        float X() => row.Transform.LocalPosition.X;

        Click(At(-400, -400));             // left button moves the row right, but x > -200 is the limit
        // 0.6 s outlasts the half-second cool-down, so the next click counts. The row has not
        // moved, yet ready must be true again.
        For(0.6f);
        Assert.Equal(0f, X());
        Assert.True(vw.ready);

        Click(At(400, -400));              // right button: left by dis (x > -251)
        Click(At(400, -400));              // within the cool-down: ignored
        For(0.6f);
        Assert.Equal(-600f, X(), 1);
        Click(At(400, -400));              // left by dis02 now (x <= -251)
        For(0.6f);
        Assert.Equal(-1000f, X(), 1);
        Click(At(-400, -400));             // right by dis02 (x < -900)
        For(0.6f);
        Assert.Equal(-600f, X(), 1);
    }

    [Fact]
    public void UITouch_reports_a_tap_as_1_and_a_long_hold_as_2_only()
    {
        var pad = Element("pad", Canvas, new Vector2(300, 300));
        var image = pad.SceneObject.AddComponent<Image>();
        var touch = pad.SceneObject.AddComponent<UITouch>();
        var calls = new List<int>();
        touch.AddListener(calls.Add);
        Frame();

        MouseDown(At(0, 0));
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), image.Color);
        // The hold lasts past the long-press time, and the release that follows must add no 1 to
        // the 2 already reported.
        For(0.6f);
        MouseUp(At(0, 0));
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(new[] { 2 }, calls);

        calls.Clear();
        Click(At(0, 0));
        // Waiting as long as the hold above would reveal a late 2 from a press that has already
        // ended.
        For(0.6f);
        Assert.Equal(new[] { 1 }, calls);

        var replaced = new List<int>();
        // AddListener replaces the earlier listener instead of adding to it: the next tap reaches
        // the new list, and calls keeps its single entry.
        touch.AddListener(replaced.Add);
        Click(At(0, 0));
        Assert.Equal(new[] { 1 }, replaced);
        Assert.Equal(new[] { 1 }, calls);
    }

    [Fact]
    public void ButtonTriggerListener_tells_double_click_single_click_and_hold_apart()
    {
        var pad = Element("pad", Canvas, new Vector2(300, 300));
        pad.SceneObject.AddComponent<Image>();
        var l = pad.SceneObject.AddComponent<ButtonTriggerListener>();
        var heard = new List<(string, float)>();
        float now = 0;
        l.onClick.AddListener(() => heard.Add(("click", now)));
        l.onDoubleClick.AddListener(() => heard.Add(("double", now)));
        l.onPress.AddListener(() => heard.Add(("press", now)));
        // Advances the test's clock after the action, so a callback records the time at which its
        // frame began. This holds for actions of one frame; Click runs two, but where it is used
        // the recorded time is not checked.
        void Step(Action a) { a(); now += Dt; }
        Frame();

        // Two clicks 0.2 s apart: one double click, about 0.5 s after the first.
        Step(() => MouseDown(At(0, 0)));
        Step(() => MouseUp(At(0, 0)));
        for (int i = 0; i < 8; i++) Step(() => Frame());
        // The clock reads 0.20 here: press, release and eight frames of 0.02 s. The double click
        // is expected near 0.5, so it is reported when the interval ends and not at the second
        // press.
        Step(() => MouseDown(At(0, 0)));
        Step(() => MouseUp(At(0, 0)));
        for (int i = 0; i < 40; i++) Step(() => Frame());
        var d = Assert.Single(heard);
        Assert.Equal("double", d.Item1);
        Assert.InRange(d.Item2, 0.48f, 0.56f);

        // One click: reported once the interval has passed.
        heard.Clear();
        now = 0;
        Step(() => Click(At(0, 0)));
        for (int i = 0; i < 40; i++) Step(() => Frame());
        Assert.Equal("click", Assert.Single(heard).Item1);

        // Held 0.7 s: onPress on every frame after the first 0.5 s, and the release is no click.
        heard.Clear();
        MouseDown(At(0, 0));
        For(0.68f);
        MouseUp(At(0, 0));
        For(1f);
        Assert.All(heard, h => Assert.Equal("press", h.Item1));
        // The press frame and 34 more make 35 frames, or 0.7 s. Less the 25 frames of the first
        // 0.5 s, about 10 calls remain, with one frame of slack either way.
        Assert.InRange(heard.Count, 9, 11);

        // Once per hold.
        heard.Clear();
        l.responseOnceByPress = true;
        MouseDown(At(0, 0));
        For(1f);
        MouseUp(At(0, 0));
        For(1f);
        Assert.Equal("press", Assert.Single(heard).Item1);
    }

    [Fact]
    public void FPSDisplay_shows_20_ms_and_50_fps_at_a_steady_50_frames_per_second()
    {
        var fps = new SceneObject("fps").AddComponent<FPSDisplay>();
        For(3f);
        Assert.Equal("20.0 ms (50 fps)", fps.text);
        // The text must be drawn by exactly one overlay command, whose box lies within x 0 to 130
        // and y 100 to 130.
        var box = Assert.Single(Overlay.Commands.ToArray(), c => c.Text == fps.text);
        Assert.True(box.Rect.XMin >= 0 && box.Rect.YMin >= 100 && box.Rect.XMax <= 130 && box.Rect.YMax <= 130, box.Rect.ToString());

        // 100 frames of 0.04 s are 4 s, long enough for the average to settle on 1 / 0.04 = 25
        // fps.
        Frames(100, 0.04f);                // slower frames show after the next refreshes
        Assert.Equal("40.0 ms (25 fps)", fps.text);
    }
}
