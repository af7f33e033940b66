// Text measuring seam. Fonts belong to the back-end: the window installs a measurer that asks
// its real fonts; headless runs use the monospace estimate so layout and wrapping still work.
namespace Corvane.Engine;

/// <summary>Measures text for layout. Implemented by the back-end that owns the fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character at a font size in pixels.</summary>
    float Advance(char c, float fontSize);
    /// <summary>Distance between two baselines at a font size in pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Headless estimate: Latin characters half the font size wide, wide (CJK, full-width) characters
/// the full font size, lines 1.2 × the font size.
/// </summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public float Advance(char c, float fontSize)
    {
        if (c == '\t') return fontSize * 2f;
        return IsWide(c) ? fontSize : fontSize * 0.5f;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>True for characters that take a full em: CJK, kana, hangul, full-width forms.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u1100' && c <= '\u115F') || (c >= '\u2E80' && c <= '\uA4CF') || (c >= '\uAC00' && c <= '\uD7A3') ||
        (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFE30' && c <= '\uFE4F') || (c >= '\uFF00' && c <= '\uFF60') ||
        (c >= '\uFFE0' && c <= '\uFFE6');
}

/// <summary>The measurer in use. The back-end replaces it when its fonts are ready.</summary>
public static class TextMetrics
{
    static ITextMeasurer _measurer = new MonospaceTextMeasurer();

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? new MonospaceTextMeasurer();
    }

    /// <summary>Width of a single line of text (no wrapping; line breaks are not handled here).</summary>
    public static float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (var c in text) w += _measurer.Advance(c, fontSize);
        return w;
    }

    public static float LineHeight(float fontSize) => _measurer.LineHeight(fontSize);
}
