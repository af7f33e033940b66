/*
 * Feeds raw key, mouse and touch events into Input.Feed and checks what Input reports after the
 * next Frame. Fed events become readable only through a frame step, so the tests feed first, then
 * call Frame, then assert.
 */
namespace Corvane.Engine.Tests;

public class InputTests : EngineTest
{
    [Fact]
    public void A_tap_between_two_frames_shows_down_then_up()
    {
        Input.Feed.SetKey(KeyCode.Space, true);
        Input.Feed.SetKey(KeyCode.Space, false);
        // Both events fall into one frame, so down and up are true together while the held state
        // is already false.
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Space));

        Input.Feed.SetMouseButton(0, true);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Frame();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
    }

    [Fact]
    public void Touch_phases_and_the_multi_touch_switch()
    {
        var phases = new List<string>();
        // Steps one frame and records the touches as text, such as "0Moved,1Began".
        void Snap() { Frame(); phases.Add(string.Join(",", Input.Touches.Select(t => $"{t.FingerId}{t.Phase}"))); }
        Input.Feed.TouchDown(0, new Vector2(10, 10));
        Snap();
        Input.Feed.TouchDown(1, new Vector2(50, 50));
        // A second TouchDown for a finger that is still down counts as a move.
        Input.Feed.TouchDown(0, new Vector2(12, 10));
        Snap();
        // The switch only hides finger 1. It comes back as Stationary, not Began, so it was
        // tracked all along.
        Input.MultiTouchEnabled = false;
        Snap();
        Input.MultiTouchEnabled = true;
        Input.Feed.TouchUp(0);
        Snap();
        Snap();
        // Unlike a key, a quick touch is spread over two frames: Began, then Ended.
        Input.Feed.TouchDown(2, default);
        Input.Feed.TouchUp(2);
        Snap();
        Snap();
        Assert.Equal(new[]
        {
            "0Began", "0Moved,1Began", "0Stationary", "0Ended,1Stationary", "1Stationary",
            "1Stationary,2Began", "1Stationary,2Ended",
        }, phases);
    }

    [Fact]
    public void Axes_follow_keys_smoothly_and_add_the_virtual_stick()
    {
        Input.Feed.SetKey(KeyCode.D, true);
        Frame(0.1f);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The smoothed axis climbs by 3 per second, so 0.1 s gives 0.3 while the raw axis is at 1
        // at once.
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        Input.Feed.SetKey(KeyCode.D, false);
        Input.SetVirtualAxis("Vertical", -0.5f);
        // A full second would carry the axis far past zero, but it has to stop there.
        Frame(1f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(-0.5f, Input.GetAxis("Vertical"));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Fire9"));
    }
}
