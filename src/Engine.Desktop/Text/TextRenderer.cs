// Text with the machine's scalable CJK font: advances for the engine's layout and runs of
// glyphs drawn from the on-demand atlas at the size they are shown. Line breaking and alignment are the engine's
// (TextLayout), so what is measured is what is drawn. Depends on: GlyphAtlas, raylib.
using System.Text;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using Color = Raylib_cs.Color;
using NVector2 = System.Numerics.Vector2;

public sealed class TextRenderer : IDisposable
{
    readonly GlyphAtlas? _atlas;

    /// <summary>Uses the font at <paramref name="fontPath"/>, or raylib's built-in Latin font
    /// when it is null (texts outside ASCII then do not show).</summary>
    public TextRenderer(string? fontPath) : this(fontPath, fontPath == null ? null : FontFile.ReadSingleFont(fontPath)) { }

    /// <summary>Uses the font at <paramref name="fontPath"/> already read by <see cref="FontFile.ReadSingleFont"/>.</summary>
    public TextRenderer(string? fontPath, byte[]? fontData)
    {
        FontPath = fontPath;
        if (fontData != null) _atlas = new GlyphAtlas(fontData);
    }

    public string? FontPath { get; }
    public GlyphAtlas? Atlas => _atlas;

    /// <summary>Distance between baselines for a text size, before line spacing.</summary>
    public static float LineHeight(float size) => size * 1.15f;

    /// <summary>Advance of one character at <paramref name="size"/> layout units. Measured at
    /// the size's band whatever the window's size, so the layout is the same in every window.</summary>
    public float Advance(int codepoint, float size)
    {
        if (size <= 0) return 0;
        // A lone surrogate (measured one char at a time) has no glyph of its own.
        if (!Rune.IsValid(codepoint)) return 0;
        if (codepoint == '\t') return size * 2f;
        if (codepoint < 32) return 0;
        int band = GlyphAtlas.BandFor(size);
        float scale = size / band;
        if (_atlas == null)
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), char.ConvertFromUtf32(codepoint), band, 0).X * scale + scale;
        return _atlas.Advance(codepoint, band) * scale;
    }

    /// <summary>Draws one laid-out line. <paramref name="x"/> and <paramref name="lineTop"/> are
    /// target pixels (y down), the top of a line box of <paramref name="lineHeight"/> in which
    /// the glyphs' em box is centred; <paramref name="lineHeight"/> and <paramref name="size"/>
    /// are layout units, shown <paramref name="scale"/> target pixels each. Glyphs are
    /// rasterised at the size they are shown and placed on whole pixels, so they stay sharp.</summary>
    public void DrawRun(ReadOnlySpan<char> run, float x, float lineTop, float lineHeight, float size, Color color, float scale = 1f)
    {
        if (run.IsEmpty || size <= 0 || color.A == 0 || !(scale > 0)) return;
        float shown = size * scale;
        float y = lineTop + (lineHeight - size) / 2 * scale;
        if (_atlas == null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), run.ToString(), new NVector2(x, y), shown, shown / 10, color);
            return;
        }
        int px = GlyphAtlas.PixelSizeFor(shown);
        // Only text larger than the largest rasterised size is stretched.
        float k = shown > GlyphAtlas.MaxPixelSize ? shown / px : 1f;
        _atlas.Require(run, px);
        foreach (var rune in run.EnumerateRunes())
        {
            float advance = Advance(rune.Value, size) * scale;
            if (_atlas.TryGet(rune.Value, px, out var g) && g.Page >= 0)
            {
                var s = g.Source;
                float x0 = MathF.Round(x + g.OffsetX * k), y0 = MathF.Round(y + g.OffsetY * k);
                float x1 = x0 + s.Width * k, y1 = y0 + s.Height * k;
                Quads.Draw(g.Texture, new NVector2(x0, y0), new NVector2(x0, y1), new NVector2(x1, y1), new NVector2(x1, y0),
                    g.U0, g.V0, g.U1, g.V1, color);
            }
            x += advance;
        }
    }

    /// <summary>Ends a drawn frame: glyph sizes no longer shown are released.</summary>
    public void EndFrame() => _atlas?.EndFrame();

    public void Dispose() => _atlas?.Dispose();
}
