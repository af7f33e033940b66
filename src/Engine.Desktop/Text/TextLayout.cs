// Text layout: breaks a text into lines that fit a width. Latin text breaks at spaces, CJK
// text between any two characters. Pure logic over an advance function, so it is testable
// without a window.
using System.Text;

namespace Corvane.Engine.Desktop;

public enum TextAlignH { Left, Center, Right }
public enum TextAlignV { Top, Middle, Bottom }

/// <summary>One laid-out line: a range of the text and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

public static class TextLayout
{
    /// <summary>Splits <paramref name="text"/> into lines at '\n' and, when
    /// <paramref name="maxWidth"/> is finite, where the next word would not fit.
    /// <paramref name="advance"/> gives a character's advance in output units.</summary>
    public static List<TextLine> Break(string text, float maxWidth, Func<int, float> advance)
    {
        var lines = new List<TextLine>();
        int lineStart = 0;
        float width = 0;
        int lastBreak = -1;          // index just after the last break opportunity in this line
        float widthAtBreak = 0;
        int i = 0;
        while (i <= text.Length)
        {
            if (i == text.Length || text[i] == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                i++;
                lineStart = i;
                width = 0;
                lastBreak = -1;
                continue;
            }
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int len);
            int cp = rune.Value;
            float adv = cp == '\r' ? 0 : advance(cp);
            bool cjk = IsCjk(cp);
            if (cjk && i > lineStart) { lastBreak = i; widthAtBreak = width; }
            if (!float.IsInfinity(maxWidth) && width + adv > maxWidth && i > lineStart && cp != ' ')
            {
                if (lastBreak > lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastBreak - lineStart, TrimmedWidth(text, lineStart, lastBreak, widthAtBreak, advance)));
                    i = SkipSpaces(text, lastBreak);
                }
                else
                {
                    // One word longer than the line: break inside it.
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                }
                lineStart = i;
                width = 0;
                lastBreak = -1;
                continue;
            }
            width += adv;
            i += len;
            if (cp == ' ' || cjk) { lastBreak = i; widthAtBreak = width; }
        }
        return lines;
    }

    static int SkipSpaces(string text, int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        return i;
    }

    static float TrimmedWidth(string text, int start, int end, float width, Func<int, float> advance)
    {
        while (end > start && text[end - 1] == ' ') { end--; width -= advance(' '); }
        return width;
    }

    /// <summary>Characters between which a line may break without a space.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // radicals, punctuation, kana, unified ideographs
           or >= 0xAC00 and <= 0xD7AF      // hangul
           or >= 0xF900 and <= 0xFAFF      // compatibility ideographs
           or >= 0xFF00 and <= 0xFFEF      // full-width forms
           or >= 0x20000 and <= 0x2FFFF;
}
