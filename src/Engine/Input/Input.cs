// Input: what the scene reads during a frame. The back-end (or a test) writes into
// Input.Feed at any time on the frame thread; the frame's input snapshot turns those raw
// events into per-frame down/held/up states, so a press and release between two frames
// still shows as one down and one up.
namespace Corvane.Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Mouse0 = 323, Mouse1, Mouse2,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen in this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    public int TapCount { get; init; } = 1;
}

/// <summary>Raw input written by the back-end or a test; read by the next input snapshot.</summary>
public sealed class InputFeed
{
    internal readonly HashSet<KeyCode> Held = new();
    internal readonly HashSet<KeyCode> Pressed = new();
    internal readonly HashSet<KeyCode> Released = new();
    internal sealed class Finger
    {
        public Vector2 Position;
        public bool Down, Began, Ended;
    }

    internal readonly SortedDictionary<int, Finger> Fingers = new();
    internal Vector2 Mouse;
    internal Vector2 Scroll;
    internal readonly bool[] ButtonHeld = new bool[3];
    internal readonly bool[] ButtonPressed = new bool[3];
    internal readonly bool[] ButtonReleased = new bool[3];
    internal string TypedText = "";

    /// <summary>A key went down (true) or up (false).</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down) { if (Held.Add(key)) Pressed.Add(key); }
        else if (Held.Remove(key)) Released.Add(key);
    }

    /// <summary>Mouse button 0 (left), 1 (right) or 2 (middle) went down or up.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button > 2) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 to 2");
        if (down == ButtonHeld[button]) return;
        ButtonHeld[button] = down;
        if (down) ButtonPressed[button] = true; else ButtonReleased[button] = true;
        SetKey(KeyCode.Mouse0 + button, down);
    }

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public void SetMousePosition(Vector2 position) => Mouse = position;

    public void AddScroll(Vector2 delta) => Scroll += delta;

    /// <summary>A finger touches (or moves) at a screen position.</summary>
    public void TouchDown(int fingerId, Vector2 position)
    {
        if (!Fingers.TryGetValue(fingerId, out var f) || !f.Down)
        {
            // A new touch (a finger that lifted and came back before the snapshot starts over).
            f = new Finger { Began = true };
            Fingers[fingerId] = f;
        }
        f.Position = position;
        f.Down = true;
    }

    /// <summary>A finger leaves the screen.</summary>
    public void TouchUp(int fingerId)
    {
        if (Fingers.TryGetValue(fingerId, out var f) && f.Down)
        {
            f.Down = false;
            f.Ended = true;
        }
    }

    /// <summary>Text typed since the last frame (for input fields).</summary>
    public void AddText(string text) => TypedText += text;

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in Held.ToArray()) SetKey(k, false);
        for (int b = 0; b < 3; b++) SetMouseButton(b, false);
        foreach (var id in Fingers.Keys.ToArray()) TouchUp(id);
    }
}

/// <summary>The input of the current frame: keys, mouse, touches, named axes.</summary>
public static class Input
{
    private sealed class Axis
    {
        public KeyCode Negative, Positive, AltNegative, AltPositive;
        public float Value;
        public float Raw;
        public float Virtual;
    }

    private static InputFeed s_feed = new();
    private static readonly HashSet<KeyCode> s_held = new(), s_down = new(), s_up = new();
    private static readonly bool[] s_btnHeld = new bool[3], s_btnDown = new bool[3], s_btnUp = new bool[3];
    private static readonly List<Touch> s_touches = new();
    private static readonly Dictionary<int, Vector2> s_lastFinger = new();
    private static readonly Dictionary<string, Axis> s_axes = new(StringComparer.Ordinal);
    private static Vector2 s_mouse, s_mouseDelta, s_scroll;
    private static string s_text = "";

    static Input()
    {
        InitAxes();
        World.ResetHooks += Reset;
    }

    /// <summary>Where the back-end writes raw input.</summary>
    public static InputFeed Feed => s_feed;

    /// <summary>When off, only the first finger is reported.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>How fast GetAxis follows its keys, in units per second (3 by default).</summary>
    public static float AxisSensitivity { get; set; } = 3f;

    /// <summary>How fast GetAxis returns to 0 with no key held, in units per second (3 by default).</summary>
    public static float AxisGravity { get; set; } = 3f;

    public static Vector3 MousePosition => new(s_mouse.X, s_mouse.Y, 0f);
    public static Vector2 MousePositionDelta => s_mouseDelta;
    public static Vector2 MouseScrollDelta => s_scroll;
    public static string InputString => s_text;

    public static bool GetKey(KeyCode key) => s_held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_up.Contains(key);
    public static bool AnyKey => s_held.Count > 0;
    public static bool AnyKeyDown => s_down.Count > 0;

    public static bool GetMouseButton(int button) => (uint)button <= 2 && s_btnHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button <= 2 && s_btnDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button <= 2 && s_btnUp[button];

    public static int TouchCount => s_touches.Count;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{s_touches.Count} touches this frame");
        return s_touches[index];
    }

    public static IReadOnlyList<Touch> Touches => s_touches;

    /// <summary>A named axis in [-1, 1], smoothed ("Horizontal", "Vertical", or one added with <see cref="DefineAxis"/>).</summary>
    public static float GetAxis(string name) => Math.Clamp(Find(name).Value + Find(name).Virtual, -1f, 1f);

    /// <summary>A named axis in [-1, 1] without smoothing.</summary>
    public static float GetAxisRaw(string name) => Math.Clamp(Find(name).Raw + Find(name).Virtual, -1f, 1f);

    /// <summary>
    /// Sets a value added to the axis on top of its keys (an on-screen joystick does this).
    /// It stays until set again; set 0 to release.
    /// </summary>
    public static void SetVirtualAxis(string name, float value) => Find(name).Virtual = Math.Clamp(value, -1f, 1f);

    /// <summary>Adds or redefines a key-driven axis.</summary>
    public static void DefineAxis(string name, KeyCode negative, KeyCode positive, KeyCode altNegative = KeyCode.None, KeyCode altPositive = KeyCode.None)
    {
        ArgumentNullException.ThrowIfNull(name);
        s_axes[name] = new Axis { Negative = negative, Positive = positive, AltNegative = altNegative, AltPositive = altPositive };
    }

    public static bool HasAxis(string name) => s_axes.ContainsKey(name);

    private static Axis Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_axes.TryGetValue(name, out var a) ? a : throw new ArgumentException($"Input axis {name} is not set up", nameof(name));
    }

    /// <summary>The frame's input snapshot; the frame driver calls it once per frame after the Input phase systems.</summary>
    internal static void Snapshot(float unscaledDelta)
    {
        var f = s_feed;
        s_down.Clear(); s_up.Clear();
        foreach (var k in f.Pressed) s_down.Add(k);
        foreach (var k in f.Released) s_up.Add(k);
        s_held.Clear();
        foreach (var k in f.Held) s_held.Add(k);
        f.Pressed.Clear(); f.Released.Clear();
        for (int b = 0; b < 3; b++)
        {
            s_btnHeld[b] = f.ButtonHeld[b];
            s_btnDown[b] = f.ButtonPressed[b];
            s_btnUp[b] = f.ButtonReleased[b];
            // Pressed and released between two frames: held is false but down showed.
            f.ButtonPressed[b] = f.ButtonReleased[b] = false;
        }
        s_mouseDelta = f.Mouse - s_mouse;
        s_mouse = f.Mouse;
        s_scroll = f.Scroll;
        f.Scroll = default;
        s_text = f.TypedText;
        f.TypedText = "";

        s_touches.Clear();
        List<int>? gone = null;
        foreach (var (id, fs) in f.Fingers)
        {
            TouchPhase phase;
            Vector2 delta = default;
            if (fs.Began)
            {
                // Touched and lifted between two frames: Began now, Ended next frame.
                phase = TouchPhase.Began;
                fs.Began = false;
            }
            else if (fs.Ended)
            {
                phase = TouchPhase.Ended;
                delta = s_lastFinger.TryGetValue(id, out var l) ? fs.Position - l : default;
                (gone ??= new List<int>()).Add(id);
            }
            else
            {
                delta = s_lastFinger.TryGetValue(id, out var last) ? fs.Position - last : default;
                phase = delta == default ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            s_lastFinger[id] = fs.Position;
            if (!MultiTouchEnabled && s_touches.Count > 0) continue;
            s_touches.Add(new Touch(id, fs.Position, delta, phase));
        }
        if (gone is not null)
            foreach (var id in gone) { f.Fingers.Remove(id); s_lastFinger.Remove(id); }

        foreach (var a in s_axes.Values)
        {
            float raw = 0f;
            if (s_held.Contains(a.Positive) || (a.AltPositive != KeyCode.None && s_held.Contains(a.AltPositive))) raw += 1f;
            if (s_held.Contains(a.Negative) || (a.AltNegative != KeyCode.None && s_held.Contains(a.AltNegative))) raw -= 1f;
            a.Raw = raw;
            if (raw == 0f) a.Value = Mathf.MoveTowards(a.Value, 0f, AxisGravity * unscaledDelta);
            else
            {
                // Reversing snaps through zero, as players expect.
                if (MathF.Sign(a.Value) != 0 && MathF.Sign(a.Value) != MathF.Sign(raw)) a.Value = 0f;
                a.Value = Mathf.MoveTowards(a.Value, raw, AxisSensitivity * unscaledDelta);
            }
        }
    }

    private static void InitAxes()
    {
        s_axes.Clear();
        DefineAxis("Horizontal", KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D);
        DefineAxis("Vertical", KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.S, KeyCode.W);
    }

    /// <summary>Forgets all state (a fresh engine).</summary>
    public static void Reset()
    {
        s_feed = new InputFeed();
        s_held.Clear(); s_down.Clear(); s_up.Clear();
        Array.Clear(s_btnHeld); Array.Clear(s_btnDown); Array.Clear(s_btnUp);
        s_touches.Clear();
        s_lastFinger.Clear();
        s_mouse = s_mouseDelta = s_scroll = default;
        s_text = "";
        MultiTouchEnabled = true;
        AxisSensitivity = AxisGravity = 3f;
        InitAxes();
    }
}
