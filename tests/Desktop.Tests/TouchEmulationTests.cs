using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

// The mouse as touches, stepped through real engine frames: the left button is finger 0,
// Ctrl + click pins finger 1 until the next Ctrl + click.
public sealed class TouchEmulationTests : IDisposable
{
    readonly Engine.World _world = Engine.World.Reset();
    readonly TouchEmulation _mouse = new();

    public void Dispose() => Engine.World.Reset();

    // One frame of mouse state, then the engine's touches as "id:phase@x,y".
    string Frame(Vector2 at, bool pressed = false, bool down = false, bool ctrl = false, bool inside = true)
    {
        _mouse.Update(Input.Feed, at, inside, pressed, down, ctrl);
        _world.Step(1f / 60f);
        return string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}"));
    }

    [Fact]
    public void A_pinned_second_finger_stays_while_the_mouse_drags_the_first_and_lifts_on_the_next_ctrl_click()
    {
        Assert.Equal("1:Began@100,100", Frame(new(100, 100), pressed: true, down: true, ctrl: true));
        // Dragging with the button still down after pinning moves nothing.
        Assert.Equal("1:Stationary@100,100", Frame(new(150, 100), down: true, ctrl: true));
        Assert.Equal("1:Stationary@100,100", Frame(new(150, 100)));
        // A plain drag is finger 0, next to the pin: two touches for the gestures.
        Assert.Equal("0:Began@300,300 1:Stationary@100,100", Frame(new(300, 300), pressed: true, down: true));
        Assert.Equal("0:Moved@340,300 1:Stationary@100,100", Frame(new(340, 300), down: true));
        Assert.Equal("0:Ended@340,300 1:Stationary@100,100", Frame(new(340, 300)));
        Assert.Equal("1:Stationary@100,100", Frame(new(340, 300)));
        Assert.Equal("1:Ended@100,100", Frame(new(500, 500), pressed: true, down: true, ctrl: true));
        Assert.Equal("", Frame(new(500, 500)));
        Assert.Null(_mouse.Pinned);
    }

    [Fact]
    public void Presses_off_the_picture_start_nothing_and_losing_the_focus_lifts_every_finger()
    {
        Assert.Equal("", Frame(new(5, 5), pressed: true, down: true, inside: false));
        Assert.Equal("", Frame(new(5, 5), pressed: true, down: true, ctrl: true, inside: false));
        Frame(new(10, 10), pressed: true, down: true, ctrl: true);
        Frame(new(10, 10));
        Frame(new(50, 50), pressed: true, down: true);
        _mouse.ReleaseAll(Input.Feed);
        Assert.Equal("0:Ended@50,50 1:Ended@10,10", Frame(new(50, 50), down: true));
        Assert.Equal("", Frame(new(60, 60)));
    }
}
