// Line breaking and alignment for UI text and overlay labels. Breaks at spaces between Latin
// words and between any two wide (CJK) characters; a word longer than the line is split.
namespace Corvane.Engine;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One laid-out line: a slice of the source text and its offset inside the rectangle.</summary>
public readonly struct TextLine
{
    public TextLine(int start, int length, float x, float y, float width)
    { Start = start; Length = length; X = x; Y = y; Width = width; }
    /// <summary>Index of the first character in the source text.</summary>
    public int Start { get; }
    public int Length { get; }
    /// <summary>Left edge of the line, from the rectangle's left edge, in pixels.</summary>
    public float X { get; }
    /// <summary>Top of the line, from the rectangle's top edge (downwards), in pixels.</summary>
    public float Y { get; }
    public float Width { get; }
}

public static class TextLayout
{
    /// <summary>
    /// Lays <paramref name="text"/> out in a box of <paramref name="width"/> × <paramref name="height"/> pixels.
    /// Lines go into <paramref name="lines"/> (cleared first). With <paramref name="wrap"/> off, only
    /// line breaks in the text start new lines. Returns the height of all lines.
    /// </summary>
    public static float Layout(string text, float fontSize, float width, float height, bool wrap, TextAnchor anchor,
        float lineSpacing, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return 0f;
        var m = TextMetrics.Measurer;
        float lineHeight = m.LineHeight(fontSize) * (lineSpacing <= 0f ? 1f : lineSpacing);
        int start = 0;
        // First pass: break into (start, length, width) triples kept in the list with X/Y zero.
        int i = 0, n = text.Length;
        while (i <= n)
        {
            if (i == n || text[i] == '\n')
            {
                AddBroken(text, start, i - start, fontSize, width, wrap, lines, m);
                start = i + 1;
            }
            i++;
        }
        float total = lines.Count * lineHeight;
        float top = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (height - total) / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height - total,
            _ => 0f,
        };
        for (int k = 0; k < lines.Count; k++)
        {
            var l = lines[k];
            float x = anchor switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (width - l.Width) / 2f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => width - l.Width,
                _ => 0f,
            };
            lines[k] = new TextLine(l.Start, l.Length, x, top + k * lineHeight, l.Width);
        }
        return total;
    }

    /// <summary>Size of the text's lines without a width limit.</summary>
    public static (float Width, float Height) Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return (0f, 0f);
        var m = TextMetrics.Measurer;
        float w = 0f, line = 0f;
        int rows = 1;
        foreach (var c in text)
        {
            if (c == '\n') { rows++; line = 0f; continue; }
            if (c == '\r') continue;
            line += m.Advance(c, fontSize);
            if (line > w) w = line;
        }
        return (w, rows * m.LineHeight(fontSize));
    }

    static void AddBroken(string text, int start, int length, float fontSize, float width, bool wrap,
        List<TextLine> lines, ITextMeasurer m)
    {
        int end = start + length;
        if (end > start && text[end - 1] == '\r') end--;
        if (!wrap || width <= 0f)
        {
            lines.Add(new TextLine(start, end - start, 0f, 0f, Width(text, start, end, fontSize, m)));
            return;
        }
        int lineStart = start;
        while (true)
        {
            float w = 0f;
            int i = lineStart, lastBreak = -1;
            while (i < end)
            {
                float a = m.Advance(text[i], fontSize);
                if (w + a > width && i > lineStart) break;
                w += a;
                if (text[i] == ' ' || MonospaceTextMeasurer.IsWide(text[i]) ||
                    (i + 1 < end && MonospaceTextMeasurer.IsWide(text[i + 1])))
                    lastBreak = i + 1;
                i++;
            }
            if (i >= end)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, 0f, 0f, TrimmedWidth(text, lineStart, end, fontSize, m)));
                return;
            }
            int cut = AvoidWidow(text, lineStart, lastBreak > lineStart ? lastBreak : i, end, fontSize, width, m);
            lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, cut) - lineStart, 0f, 0f,
                TrimmedWidth(text, lineStart, cut, fontSize, m)));
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }

    // A paragraph of Chinese text should not end on a line of one or two characters (a lone
    // "款。"): the line before gives up characters until the last one holds three, when they fit.
    const int WidowLength = 3;

    static int AvoidWidow(string text, int lineStart, int cut, int end, float fontSize, float width, ITextMeasurer m)
    {
        int rest = end - cut;
        if (rest <= 0 || rest >= WidowLength) return cut;
        for (int k = cut; k < end; k++)
            if (!MonospaceTextMeasurer.IsWide(text[k])) return cut;
        for (int b = end - WidowLength; b > lineStart + 1; b--)
        {
            if (b >= cut) continue;
            bool breakable = text[b - 1] == ' ' || MonospaceTextMeasurer.IsWide(text[b - 1]) || MonospaceTextMeasurer.IsWide(text[b]);
            if (!breakable) continue;
            return Width(text, b, end, fontSize, m) <= width ? b : cut;
        }
        return cut;
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    static float TrimmedWidth(string text, int start, int end, float fontSize, ITextMeasurer m)
        => Width(text, start, TrimEnd(text, start, end), fontSize, m);

    static float Width(string text, int start, int end, float fontSize, ITextMeasurer m)
    {
        float w = 0f;
        for (int i = start; i < end; i++) w += m.Advance(text[i], fontSize);
        return w;
    }
}
