// Immediate-mode overlay for developer views. Components that implement IOverlayGui are called
// once per frame in the draw phase; what they call is recorded as draw commands for the back-end.
// Coordinates are screen pixels with the origin at the top-left corner, y downwards.
namespace Corvane.Engine;

/// <summary>A component that draws into the immediate-mode overlay while it is enabled.</summary>
public interface IOverlayGui
{
    /// <summary>Called in the overlay pass of every frame (possibly more than once).</summary>
    void OnOverlay();
}

/// <summary>Text style of overlay labels, boxes and buttons.</summary>
public sealed class OverlayStyle
{
    public float FontSize { get; set; } = 14f;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    /// <summary>Inner margin in pixels between a box's edge and its text.</summary>
    public float Padding { get; set; } = 2f;
    /// <summary>Background of boxes and buttons; alpha 0 draws none.</summary>
    public Color Background { get; set; } = new Color(0f, 0f, 0f, 0f);

    public OverlayStyle() { }
    public OverlayStyle(OverlayStyle other)
    {
        FontSize = other.FontSize; TextColor = other.TextColor; Alignment = other.Alignment;
        WordWrap = other.WordWrap; Padding = other.Padding; Background = other.Background;
    }

    public static OverlayStyle DefaultLabel { get; } = new();
    public static OverlayStyle DefaultBox { get; } = new()
    { Alignment = TextAnchor.UpperCenter, Background = new Color(0f, 0f, 0f, 0.6f), Padding = 4f };
    public static OverlayStyle DefaultButton { get; } = new()
    { Alignment = TextAnchor.MiddleCenter, Background = new Color(0.3f, 0.3f, 0.3f, 0.85f), Padding = 4f };
}

public enum OverlayCommandKind
{
    /// <summary>A filled rectangle in <see cref="OverlayCommand.Tint"/>, textured when a texture is given.</summary>
    Fill,
    /// <summary>Text laid out inside the rectangle.</summary>
    Text,
}

/// <summary>One recorded overlay draw command.</summary>
public readonly struct OverlayCommand
{
    public OverlayCommand(OverlayCommandKind kind, Rect rect, Rect clip, Color tint, Texture? texture, string? text,
        float fontSize, TextAnchor alignment, bool wordWrap)
    {
        Kind = kind; Rect = rect; Clip = clip; Tint = tint; Texture = texture; Text = text;
        FontSize = fontSize; Alignment = alignment; WordWrap = wordWrap;
    }
    public OverlayCommandKind Kind { get; }
    /// <summary>Screen pixels, top-left origin, y down.</summary>
    public Rect Rect { get; }
    /// <summary>Only the part inside this rectangle is visible (screen pixels, top-left origin).</summary>
    public Rect Clip { get; }
    /// <summary>Fill colour, or the text colour for text.</summary>
    public Color Tint { get; }
    public Texture? Texture { get; }
    public string? Text { get; }
    public float FontSize { get; }
    public TextAnchor Alignment { get; }
    public bool WordWrap { get; }
}

/// <summary>Immediate-mode drawing calls (absolute rectangles). See <see cref="OverlayLayout"/> for flowing layout.</summary>
public static partial class Overlay
{
    static OverlayCommand[] _commands = new OverlayCommand[128];
    static int _commandCount;
    static readonly List<Rect> _clips = new();

    // Pointer state for this pass, in overlay coordinates.
    static Vector2 _pointer;
    static bool _pointerDown, _pointerHeld, _pointerUp;
    static Vector2 _pointerDelta;
    static int _controlId;
    static int _hotControl;      // the control the current press began on
    static int _consumedControl; // a control that already reported this release

    /// <summary>Tint of fills and textures drawn next; white draws them as they are.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>The commands recorded in the last overlay pass, in drawing order.</summary>
    public static ReadOnlySpan<OverlayCommand> Commands => new(_commands, 0, _commandCount);

    /// <summary>Screen size of the current pass in pixels.</summary>
    public static Vector2 ScreenSize { get; private set; }

    /// <summary>
    /// Starts a pass: clears the commands and takes the pointer state (position with a top-left origin,
    /// pressed this frame, held, released this frame, moved since the last frame).
    /// </summary>
    public static void BeginPass(Vector2 screenSize, Vector2 pointer, bool down, bool held, bool up, Vector2 delta)
    {
        _commandCount = 0;
        _clips.Clear();
        ScreenSize = screenSize;
        _clips.Add(new Rect(0f, 0f, screenSize.X, screenSize.Y));
        _pointer = pointer; _pointerDown = down; _pointerHeld = held; _pointerUp = up; _pointerDelta = delta;
        _controlId = 0;
        _consumedControl = 0;
        Color = Color.White;
        OverlayLayout.Reset();
    }

    static readonly List<IOverlayGui> s_clients = new();
    static readonly List<PointerSample> s_samples = new();
    static bool s_wasHeld;
    static Vector2 s_lastPointer;

    // A fresh engine starts with no press in progress.
    internal static void ResetState()
    {
        s_wasHeld = false;
        s_lastPointer = default;
        _hotControl = 0;
        _commandCount = 0;
    }

    /// <summary>Number of overlay clients called in the last pass.</summary>
    public static int LastClientCount { get; private set; }

    // The frame's overlay pass: every enabled component implementing IOverlayGui, in the order they were enabled.
    internal static void RunPass(Presentation p)
    {
        s_samples.Clear();
        p.Events.PointerSource?.GetPointers(s_samples);
        PointerSample? pointer = null;
        foreach (var sm in s_samples)
            if (pointer == null || sm.Id == -1) pointer = sm;
        float h = Screen.Height;
        var pos = pointer is { } ps ? new Vector2(ps.Position.X, h - ps.Position.Y) : new Vector2(-1f, -1f);
        bool held = pointer is { Pressed: true };
        bool down = held && !s_wasHeld, up = !held && s_wasHeld;
        var delta = pointer != null ? pos - s_lastPointer : Vector2.Zero;
        s_wasHeld = held;
        s_lastPointer = pos;

        s_clients.Clear();
        foreach (var b in p.OverlayClients)
            if (b is IOverlayGui g) s_clients.Add(g);
        BeginPass(new Vector2(Screen.Width, h), pos, down, held, up, delta);
        int called = 0;
        foreach (var c in s_clients)
        {
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            called++;
            try { c.OnOverlay(); }
            catch (Exception e) { Log.Exception(e); }
        }
        LastClientCount = called;
        s_clients.Clear();
        EndPass();
    }

    /// <summary>Ends a pass; a press that ended this frame no longer belongs to any control.</summary>
    public static void EndPass()
    {
        if (_pointerUp || !_pointerHeld && !_pointerDown) _hotControl = 0;
        OverlayLayout.Reset();
    }

    internal static Rect CurrentClip => _clips[^1];
    internal static void PushClip(Rect r) => _clips.Add(Intersect(CurrentClip, r));
    internal static void PopClip() { if (_clips.Count > 1) _clips.RemoveAt(_clips.Count - 1); }
    internal static Vector2 PointerDelta => _pointerDelta;
    internal static bool PointerHeld => _pointerHeld;
    internal static bool PointerDown => _pointerDown;
    internal static bool PointerInside(Rect r) => r.Contains(_pointer) && CurrentClip.Contains(_pointer);
    internal static int NextControlId() => ++_controlId;
    internal static bool IsHot(int id) => _hotControl == id;
    internal static void MakeHot(int id) => _hotControl = id;

    /// <summary>A text label.</summary>
    public static void Label(Rect rect, string? text, OverlayStyle? style = null)
    {
        style ??= OverlayStyle.DefaultLabel;
        Background(rect, style);
        Text(rect, text, style, style.TextColor);
    }

    /// <summary>A box: the style's background with its text.</summary>
    public static void Box(Rect rect, string? text, OverlayStyle? style = null) => Label(rect, text, style ?? OverlayStyle.DefaultBox);

    /// <summary>
    /// A button. True once, in the pass of the frame on which a press that began on it is released over it.
    /// </summary>
    public static bool Button(Rect rect, string? text, OverlayStyle? style = null)
    {
        style ??= OverlayStyle.DefaultButton;
        int id = NextControlId();
        bool inside = PointerInside(rect);
        if (_pointerDown && inside) _hotControl = id;
        bool pressed = false;
        if (_pointerUp && _hotControl == id && inside && _consumedControl != id)
        {
            pressed = true;
            _consumedControl = id;
        }
        var bg = style.Background;
        if (_hotControl == id && inside && (_pointerHeld || _pointerDown)) bg = new Color(bg.R * 0.7f, bg.G * 0.7f, bg.B * 0.7f, bg.A);
        if (bg.A > 0f) Fill(rect, bg * Color, null);
        Text(rect, text, style, style.TextColor);
        return pressed;
    }

    /// <summary>Fills the rectangle with the texture (a plain fill when none) tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect rect, Texture? texture) => Fill(rect, Color, texture);

    static void Background(Rect rect, OverlayStyle style)
    {
        if (style.Background.A > 0f) Fill(rect, style.Background * Color, null);
    }

    static void Fill(Rect rect, Color tint, Texture? texture)
        => Record(new OverlayCommand(OverlayCommandKind.Fill, rect, CurrentClip, tint, texture, null, 0f, TextAnchor.UpperLeft, false));

    static void Text(Rect rect, string? text, OverlayStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        float p = style.Padding;
        var inner = new Rect(rect.X + p, rect.Y + p, MathF.Max(0f, rect.Width - 2 * p), MathF.Max(0f, rect.Height - 2 * p));
        Record(new OverlayCommand(OverlayCommandKind.Text, inner, CurrentClip, color, null, text, style.FontSize,
            style.Alignment, style.WordWrap));
    }

    static void Record(in OverlayCommand command)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = command;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
