// Text with the machine's scalable CJK font: advances for the engine's layout and runs of
// glyphs drawn from the on-demand atlas. Line breaking and alignment are the engine's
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

    /// <summary>Advance of one character at <paramref name="size"/> pixels, rasterising its
    /// glyph first when it is new (so measuring and drawing agree).</summary>
    public float Advance(int codepoint, float size)
    {
        if (size <= 0) return 0;
        // A lone surrogate (measured one char at a time) has no glyph of its own.
        if (!Rune.IsValid(codepoint)) return 0;
        if (codepoint == '\t') return size * 2f;
        int band = GlyphAtlas.BandFor(size);
        float scale = size / band;
        if (_atlas == null)
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), char.ConvertFromUtf32(codepoint), band, 0).X * scale + scale;
        if (!_atlas.TryGet(codepoint, band, out var g))
        {
            Span<char> buf = stackalloc char[2];
            int n = new Rune(codepoint).EncodeToUtf16(buf);
            _atlas.Require(buf[..n], band);
            _atlas.TryGet(codepoint, band, out g);
        }
        return g.Advance * scale;
    }

    /// <summary>Draws one laid-out line in picture pixels (y down): <paramref name="lineTop"/>
    /// is the top of a line box of <paramref name="lineHeight"/>, in which the glyphs' em box
    /// is centred.</summary>
    public void DrawRun(ReadOnlySpan<char> run, float x, float lineTop, float lineHeight, float size, Color color)
    {
        if (run.IsEmpty || size <= 0 || color.A == 0) return;
        float y = lineTop + (lineHeight - size) / 2;
        if (_atlas == null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), run.ToString(), new NVector2(x, y), size, size / 10, color);
            return;
        }
        int band = GlyphAtlas.BandFor(size);
        float k = size / band;
        _atlas.Require(run, band);
        const float Inv = 1f / GlyphAtlas.PageSize;
        foreach (var rune in run.EnumerateRunes())
        {
            if (rune.Value == '\t') { x += size * 2; continue; }
            if (!_atlas.TryGet(rune.Value, band, out var g)) continue;
            if (g.Page >= 0)
            {
                var s = g.Source;
                float x0 = x + g.OffsetX * k, y0 = y + g.OffsetY * k;
                float x1 = x0 + s.Width * k, y1 = y0 + s.Height * k;
                Quads.Draw(_atlas.PageTexture(g.Page).Id, new NVector2(x0, y0), new NVector2(x0, y1), new NVector2(x1, y1), new NVector2(x1, y0),
                    s.X * Inv, s.Y * Inv, (s.X + s.Width) * Inv, (s.Y + s.Height) * Inv, color);
            }
            x += g.Advance * k;
        }
    }

    public void Dispose() => _atlas?.Dispose();
}
