// Feeds the engine's input from raylib once per frame: keys (with the arrows and WASD that
// make the "Horizontal"/"Vertical" axes), the mouse as pointer and as touches (the left
// button one finger, Ctrl + click a pinned second one; see TouchEmulation), the wheel, typed
// text, and window focus. Depends on: World input, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using NVector2 = System.Numerics.Vector2;

public sealed class DesktopInput
{
    /// <summary>The touch the left mouse button makes.</summary>
    public const int MouseFingerId = TouchEmulation.MouseFingerId;

    // raylib key → engine key. Keys outside this table are not game keys.
    static readonly (KeyboardKey Raylib, KeyCode Engine)[] KeyTable = BuildKeyTable();

    readonly DesktopWindow _window;
    readonly TouchEmulation _touches = new();
    readonly bool _queued;
    readonly HashSet<int> _changed = new();
    readonly bool[] _buttons = new bool[8];
    bool _focused = true;

    public DesktopInput(DesktopWindow window)
    {
        _window = window;
        _queued = WindowEvents.TryInstall(out var reason);
        if (!_queued) Log.Warning("input: the window's events cannot be queued (" + reason + "); a click shorter than a frame may be lost");
    }

    /// <summary>True when input comes from the window system's queued events (else per-frame state).</summary>
    public bool QueuedEvents => _queued;

    /// <summary>The touches the mouse makes (where the pinned one is).</summary>
    public TouchEmulation Touches => _touches;

    static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var t = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) t.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) t.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return t.ToArray();
    }

    /// <summary>The engine key for a raylib key, or None.</summary>
    public static KeyCode Map(KeyboardKey key)
    {
        foreach (var (r, e) in KeyTable)
            if (r == key) return e;
        return KeyCode.None;
    }

    /// <summary>Window pixels (top-left origin) → engine screen pixels (bottom-left origin),
    /// through the letter-box. False on a bar.</summary>
    public static bool ToScreen(Letterbox box, int pictureWidth, int pictureHeight, NVector2 window, out Vector2 screen)
    {
        bool inside = box.WindowToPicture(window.X, window.Y, pictureWidth, pictureHeight, out float px, out float py);
        screen = new Vector2(px, pictureHeight - py);
        return inside;
    }

    /// <summary>Runs in the engine's input phase, before the snapshot.</summary>
    public void Feed()
    {
        var feed = Input.Feed;
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Application.IsFocused = focused;
            // Keys released while another window had the focus would stay held.
            if (!focused)
            {
                feed.ReleaseAll();
                _touches.ReleaseAll(feed);
                WindowEvents.Queue.Clear();
                Array.Clear(_buttons);
            }
        }

        var box = _window.Box;
        bool inside = ToScreen(box, _window.PictureWidth, _window.PictureHeight, Raylib.GetMousePosition(), out var pointer);
        bool leftPressed, leftDown;
        if (_queued)
        {
            // A button replayed this frame is seen where the pointer was when it changed, not
            // where the pointer has gone since (a click during a slow frame, a flick).
            leftPressed = Replay(feed, out var at);
            if (at is { } p) inside = ToScreen(box, _window.PictureWidth, _window.PictureHeight, p, out pointer);
            leftDown = _buttons[0];
        }
        else
        {
            foreach (var (r, e) in KeyTable)
            {
                if (Raylib.IsKeyPressed(r)) feed.SetKey(e, true);
                else if (Raylib.IsKeyReleased(r)) feed.SetKey(e, false);
            }
            for (int b = 0; b < 3; b++)
            {
                var button = (MouseButton)b;
                if (Raylib.IsMouseButtonPressed(button)) feed.SetMouseButton(b, true);
                else if (Raylib.IsMouseButtonReleased(button)) feed.SetMouseButton(b, false);
            }
            leftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        feed.SetMousePosition(pointer);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) feed.AddScroll(new Vector2(0, wheel));

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _touches.Update(feed, pointer, inside, leftPressed, leftDown, ctrl);

        // Typed text, with backspace as '\b' (repeating while held) and enter as '\n', the
        // way input fields read it.
        var typed = new System.Text.StringBuilder();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(cp)) typed.Append(char.ConvertFromUtf32(cp));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append('\n');
        if (typed.Length > 0) feed.AddText(typed.ToString());
    }

    // Replays the queued transitions in order, at most one per key or button in a frame: a
    // press and its release that came together are seen on two frames (a press frame, then a
    // release), and everything behind them waits its turn so the order stays as typed.
    bool Replay(InputFeed feed, out NVector2? at)
    {
        var queue = WindowEvents.Queue;
        bool leftPressed = false;
        at = null;
        int used = 0;
        _changed.Clear();
        foreach (var e in queue)
        {
            int id = e.Kind == WindowEventKind.Key ? e.Code : -1 - e.Code;
            if (!_changed.Add(id)) break;
            used++;
            if (e.Kind == WindowEventKind.Key)
            {
                var key = Map((KeyboardKey)e.Code);
                if (key != KeyCode.None) feed.SetKey(key, e.Down);
            }
            else if (e.Code < _buttons.Length)
            {
                _buttons[e.Code] = e.Down;
                if (!float.IsNaN(e.X)) at = new NVector2(e.X, e.Y);
                if (e.Code < 3) feed.SetMouseButton(e.Code, e.Down);
                if (e.Code == 0 && e.Down) leftPressed = true;
            }
        }
        queue.RemoveRange(0, used);
        return leftPressed;
    }
}
