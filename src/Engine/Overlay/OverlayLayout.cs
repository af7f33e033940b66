// Flowing layout for the overlay: areas, vertical flow, horizontal groups and scroll views.
// One pass, no measuring pass: an element takes the size it needs (text size or the size given)
// and the group's cursor moves past it. Scroll views remember their content size from the last frame.
namespace Corvane.Engine;

public static class OverlayLayout
{
    struct Group
    {
        public Rect Area;      // where the group may place elements
        public bool Horizontal;
        public float CursorX, CursorY; // next element's top-left
        public float ExtentX, ExtentY; // furthest right / bottom reached
        public bool Clips;
        public int ScrollId;   // non-zero: a scroll view's content group
        public Rect Viewport;
    }

    static readonly List<Group> _groups = new();
    static readonly Dictionary<int, Vector2> _scrollContent = new(); // content size per scroll view id
    static readonly List<TextLine> _scratchLines = new();
    const float Spacing = 2f;

    internal static void Reset() => _groups.Clear();

    /// <summary>Starts a layout area at an absolute screen rectangle; elements flow top to bottom inside it.</summary>
    public static void BeginArea(Rect area)
    {
        _groups.Add(new Group { Area = area, CursorX = area.X, CursorY = area.Y, ExtentX = area.X, ExtentY = area.Y, Clips = true });
        Overlay.PushClip(area);
    }

    public static void EndArea()
    {
        if (_groups.Count == 0) throw new InvalidOperationException("EndArea without BeginArea");
        var g = _groups[^1];
        _groups.RemoveAt(_groups.Count - 1);
        if (g.Clips) Overlay.PopClip();
    }

    /// <summary>Elements until <see cref="EndHorizontal"/> go side by side.</summary>
    public static void BeginHorizontal()
    {
        var r = Reserve(0f, 0f, stretchWidth: true, peek: true);
        _groups.Add(new Group { Area = r, Horizontal = true, CursorX = r.X, CursorY = r.Y, ExtentX = r.X, ExtentY = r.Y });
    }

    public static void EndHorizontal()
    {
        if (_groups.Count == 0 || !_groups[^1].Horizontal) throw new InvalidOperationException("EndHorizontal without BeginHorizontal");
        var g = _groups[^1];
        _groups.RemoveAt(_groups.Count - 1);
        Reserve(g.ExtentX - g.Area.X, g.ExtentY - g.Area.Y, stretchWidth: false);
    }

    /// <summary>
    /// Starts a scroll view over the rest of the current group (or <paramref name="height"/> pixels of it).
    /// Dragging inside it moves the content; returns the new position, clamped to the content.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position, float height = 0f)
    {
        int id = Overlay.NextControlId();
        var parent = Current;
        float h = height > 0f ? height : MathF.Max(0f, parent.Area.Y + parent.Area.Height - parent.CursorY);
        var view = Reserve(0f, h, stretchWidth: true);
        if (Overlay.PointerDown && Overlay.PointerInside(view)) Overlay.MakeHot(id);
        if (Overlay.IsHot(id) && Overlay.PointerHeld) position -= Overlay.PointerDelta;
        _scrollContent.TryGetValue(id, out var content);
        float maxX = MathF.Max(0f, content.X - view.Width), maxY = MathF.Max(0f, content.Y - view.Height);
        position = new Vector2(Math.Clamp(position.X, 0f, maxX), Math.Clamp(position.Y, 0f, maxY));
        Overlay.PushClip(view);
        float x = view.X - position.X, y = view.Y - position.Y;
        _groups.Add(new Group
        {
            Area = new Rect(x, y, view.Width, float.MaxValue / 4f),
            CursorX = x,
            CursorY = y,
            ExtentX = x,
            ExtentY = y,
            Clips = true,
            ScrollId = id,
            Viewport = view,
        });
        return position;
    }

    public static void EndScrollView()
    {
        if (_groups.Count == 0 || _groups[^1].ScrollId == 0) throw new InvalidOperationException("EndScrollView without BeginScrollView");
        var g = _groups[^1];
        _groups.RemoveAt(_groups.Count - 1);
        _scrollContent[g.ScrollId] = new Vector2(g.ExtentX - g.Area.X, g.ExtentY - g.Area.Y);
        Overlay.PopClip();
    }

    /// <summary>A label that takes the text's size (the group's width when wrapping in a vertical group).</summary>
    public static void Label(string? text, OverlayStyle? style = null)
    {
        style ??= OverlayStyle.DefaultLabel;
        var r = TextRect(text, style, 0f, 0f);
        Overlay.Label(r, text, style);
    }

    public static void Box(string? text, OverlayStyle? style = null, float width = 0f, float height = 0f)
    {
        style ??= OverlayStyle.DefaultBox;
        Overlay.Box(TextRect(text, style, width, height), text, style);
    }

    /// <summary>A button of the given size (0: the text's size); true once when it was clicked.</summary>
    public static bool Button(string? text, float width = 0f, float height = 0f, OverlayStyle? style = null)
    {
        style ??= OverlayStyle.DefaultButton;
        return Overlay.Button(TextRect(text, style, width, height), text, style);
    }

    /// <summary>Empty space along the group's direction.</summary>
    public static void Space(float pixels)
    {
        if (_groups.Count == 0) return;
        var g = _groups[^1];
        if (g.Horizontal) g.CursorX += pixels; else g.CursorY += pixels;
        _groups[^1] = g;
    }

    static Group Current
    {
        get
        {
            if (_groups.Count == 0)
            {
                // Outside any area the whole screen is the area.
                var s = Overlay.ScreenSize;
                _groups.Add(new Group { Area = new Rect(0f, 0f, s.X, s.Y) });
            }
            return _groups[^1];
        }
    }

    static Rect TextRect(string? text, OverlayStyle style, float width, float height)
    {
        var g = Current;
        float pad = style.Padding * 2f;
        var (tw, th) = TextLayout.Measure(text ?? "", style.FontSize);
        if (th <= 0f) th = TextMetrics.LineHeight(style.FontSize);
        bool stretch = width <= 0f && !g.Horizontal;
        float w = width > 0f ? width : (g.Horizontal ? tw + pad : g.Area.X + g.Area.Width - g.CursorX);
        if (height <= 0f && style.WordWrap && w > pad)
        {
            th = TextLayout.Layout(text ?? "", style.FontSize, w - pad, 0f, true, TextAnchor.UpperLeft, 1f, _scratchLines);
        }
        float h = height > 0f ? height : th + pad;
        return Reserve(w, h, stretch);
    }

    // Takes the next w × h from the current group (w ignored when stretching in a vertical group).
    static Rect Reserve(float w, float h, bool stretchWidth, bool peek = false)
    {
        var g = Current;
        if (stretchWidth && !g.Horizontal) w = MathF.Max(0f, g.Area.X + g.Area.Width - g.CursorX);
        var r = new Rect(g.CursorX, g.CursorY, w, h);
        if (peek) return r;
        if (g.Horizontal) g.CursorX += w + Spacing; else g.CursorY += h + Spacing;
        g.ExtentX = MathF.Max(g.ExtentX, r.X + r.Width);
        g.ExtentY = MathF.Max(g.ExtentY, r.Y + r.Height);
        _groups[^1] = g;
        return r;
    }
}
