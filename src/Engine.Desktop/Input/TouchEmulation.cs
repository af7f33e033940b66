// Touches from a mouse: the left button is one finger, and Ctrl + left click pins a second
// finger where it was clicked (Ctrl + click again lifts it), so a tester without a touch
// screen can hold the joystick with one finger and tap, or pinch and twist around the pinned
// one. Pure state over the engine's input feed; DesktopInput feeds it once per frame.
namespace Corvane.Engine.Desktop;

public sealed class TouchEmulation
{
    /// <summary>The touch the left mouse button makes.</summary>
    public const int MouseFingerId = 0;

    /// <summary>The touch Ctrl + click pins.</summary>
    public const int PinnedFingerId = 1;

    bool _touching, _pinned, _pinPress;
    Vector2 _pin;

    /// <summary>Where the pinned touch is, or null.</summary>
    public Vector2? Pinned => _pinned ? _pin : null;

    /// <summary>One frame of mouse state: pointer in screen pixels, whether it is on the picture,
    /// whether the left button went down this frame and is down now, and whether Ctrl is held.</summary>
    public void Update(InputFeed feed, Vector2 pointer, bool inside, bool pressed, bool down, bool pinKey)
    {
        ArgumentNullException.ThrowIfNull(feed);
        if (pressed && inside && pinKey)
        {
            // The press belongs to the pin until the button is released.
            _pinPress = true;
            if (_pinned)
            {
                feed.TouchUp(PinnedFingerId);
                _pinned = false;
            }
            else
            {
                _pin = pointer;
                _pinned = true;
            }
        }
        if (_pinned) feed.TouchDown(PinnedFingerId, _pin);
        if (_pinPress)
        {
            if (!down) _pinPress = false;
            return;
        }

        // The left button is one finger: it starts on the picture, follows the mouse (also over
        // the bars, clamped to the edge) and lifts with the button.
        if (pressed && inside || _touching && down)
        {
            feed.TouchDown(MouseFingerId, pointer);
            _touching = true;
        }
        // A click shorter than a frame still begins and ends a touch.
        if (_touching && !down)
        {
            feed.TouchUp(MouseFingerId);
            _touching = false;
        }
    }

    /// <summary>Lifts every emulated finger (the window lost the focus).</summary>
    public void ReleaseAll(InputFeed feed)
    {
        if (_touching) feed.TouchUp(MouseFingerId);
        if (_pinned) feed.TouchUp(PinnedFingerId);
        _touching = _pinned = _pinPress = false;
    }
}
