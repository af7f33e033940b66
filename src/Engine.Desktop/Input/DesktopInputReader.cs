// Reads raylib's input state once per frame: the mouse as one touch and pointer (in picture
// pixels), keys, typed text and the two movement axes. Depends on: raylib, Letterbox.
using System.Text;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

// Raylib's and numerics' types, not the engine's namesakes.
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

/// <summary>One frame of desktop input, already mapped into picture pixels (top-left
/// origin, y down).</summary>
public sealed class DesktopInputFrame
{
    public float PointerX, PointerY;
    /// <summary>The pointer is over the picture (not on a bar, not outside the window).</summary>
    public bool PointerInside;
    public bool LeftDown, LeftHeld, LeftUp;
    public bool RightDown, RightHeld, RightUp;
    public float Wheel;
    /// <summary>"Horizontal" and "Vertical" from the arrow keys and WASD, each -1, 0 or 1.</summary>
    public float Horizontal, Vertical;
    public readonly List<KeyboardKey> Pressed = new();
    public readonly List<KeyboardKey> Released = new();
    public readonly HashSet<KeyboardKey> Held = new();
    /// <summary>Characters typed this frame, in order; backspace and enter come as '\b' and '\n'.</summary>
    public readonly StringBuilder Typed = new();
    public bool Focused;
}

public static class DesktopInputReader
{
    // Keys the engine's input model knows; read every frame (raylib has no key enumeration).
    public static readonly KeyboardKey[] Keys = BuildKeyList();

    static KeyboardKey[] BuildKeyList() =>
        Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).Distinct().ToArray();

    /// <summary>Fills <paramref name="frame"/> from raylib's state after the last poll.</summary>
    public static void Read(DesktopInputFrame frame, Letterbox box, int pictureWidth, int pictureHeight)
    {
        var mouse = Raylib.GetMousePosition();
        frame.PointerInside = box.WindowToPicture(mouse.X, mouse.Y, pictureWidth, pictureHeight, out frame.PointerX, out frame.PointerY)
                              && Raylib.IsCursorOnScreen();
        frame.LeftDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.LeftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.LeftUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.RightDown = Raylib.IsMouseButtonPressed(MouseButton.Right);
        frame.RightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.RightUp = Raylib.IsMouseButtonReleased(MouseButton.Right);
        frame.Wheel = Raylib.GetMouseWheelMove();

        frame.Pressed.Clear();
        frame.Released.Clear();
        frame.Held.Clear();
        foreach (var key in Keys)
        {
            if (Raylib.IsKeyPressed(key)) frame.Pressed.Add(key);
            if (Raylib.IsKeyReleased(key)) frame.Released.Add(key);
            if (Raylib.IsKeyDown(key)) frame.Held.Add(key);
        }
        frame.Horizontal = Axis(frame.Held, KeyboardKey.Right, KeyboardKey.D, KeyboardKey.Left, KeyboardKey.A);
        frame.Vertical = Axis(frame.Held, KeyboardKey.Up, KeyboardKey.W, KeyboardKey.Down, KeyboardKey.S);

        frame.Typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            frame.Typed.Append(char.ConvertFromUtf32(cp));
        // Editing keys repeat while held, like typed characters do.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) frame.Typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) frame.Typed.Append('\n');
        frame.Focused = Raylib.IsWindowFocused();
    }

    /// <summary>+1 while a positive key is held, -1 for a negative one, 0 for both or none.</summary>
    public static float Axis(IReadOnlySet<KeyboardKey> held, KeyboardKey pos1, KeyboardKey pos2, KeyboardKey neg1, KeyboardKey neg2)
    {
        int v = (held.Contains(pos1) || held.Contains(pos2) ? 1 : 0) - (held.Contains(neg1) || held.Contains(neg2) ? 1 : 0);
        return v;
    }
}
