// The joystick's control interface for scripts: switch the current joystick on and off,
// show or hide it, read its deflection. Every call on a scene without a joystick is harmless.
namespace Corvane.Engine;

public static class JoystickInput
{
    /// <summary>Switches the current joystick on (and shows it).</summary>
    public static void SwitchOn()
    {
        if (VirtualJoystick.Current is not { } j) return;
        j.Activated = true;
        j.Visible = true;
    }

    /// <summary>Switches the current joystick off: it lets go and its axes read 0.</summary>
    public static void SwitchOff()
    {
        if (VirtualJoystick.Current is { } j) j.Activated = false;
    }

    public static void SetActivated(bool on)
    {
        if (on) SwitchOn(); else SwitchOff();
    }

    public static bool IsActivated() => VirtualJoystick.Current?.Activated ?? false;

    public static void Show() => SetVisible(true);
    public static void Hide() => SetVisible(false);

    public static void SetVisible(bool visible)
    {
        if (VirtualJoystick.Current is { } j) j.Visible = visible;
    }

    public static bool IsVisible() => VirtualJoystick.Current?.Visible ?? false;

    /// <summary>The current deflection, each axis in [-1, 1]; zero without a joystick.</summary>
    public static Vector2 GetDeflection() => VirtualJoystick.Current?.Deflection ?? Vector2.Zero;

    public static float GetHorizontal() => GetDeflection().X;
    public static float GetVertical() => GetDeflection().Y;

    /// <summary>Whether a finger holds the stick.</summary>
    public static bool IsHeld() => VirtualJoystick.Current?.IsHeld ?? false;
}
