// Text drawing: lays a text out in a box and draws its glyphs from the atlas with the
// current raylib transform. Depends on: GlyphAtlas, TextLayout, raylib.
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

// Raylib's and numerics' types, not the engine's namesakes.
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

public sealed class TextRenderer : IDisposable
{
    readonly GlyphAtlas? _atlas;

    /// <summary>Uses the font at <paramref name="fontPath"/>, or raylib's built-in Latin font
    /// when it is null (texts outside ASCII then show as boxes).</summary>
    public TextRenderer(string? fontPath)
    {
        FontPath = fontPath;
        if (fontPath != null) _atlas = new GlyphAtlas(FontFile.ReadSingleFont(fontPath));
    }

    public string? FontPath { get; }
    public GlyphAtlas? Atlas => _atlas;

    /// <summary>Line height for a text size, before line spacing.</summary>
    public static float LineHeight(float size) => size * 1.15f;

    /// <summary>Advance of one character at <paramref name="size"/> pixels, rasterising its
    /// glyph first when it is new (so measuring and drawing agree).</summary>
    public float Advance(int codepoint, float size)
    {
        if (size <= 0) return 0;
        // A lone surrogate (measured one char at a time) has no glyph of its own.
        if (!Rune.IsValid(codepoint)) return 0;
        int band = GlyphAtlas.BandFor(size);
        if (_atlas != null && !_atlas.TryGet(codepoint, band, out _))
        {
            Span<char> buf = stackalloc char[2];
            int n = new Rune(codepoint).EncodeToUtf16(buf);
            _atlas.Require(buf[..n], band);
        }
        return Advance(codepoint, band, size / band);
    }

    float Advance(int cp, int band, float scale)
    {
        if (_atlas == null)
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), char.ConvertFromUtf32(cp), band, 0).X * scale + scale;
        return _atlas.TryGet(cp, band, out var g) ? g.Advance * scale : band * 0.5f * scale;
    }

    /// <summary>Size of <paramref name="text"/> laid out at <paramref name="size"/> pixels,
    /// wrapped at <paramref name="maxWidth"/> when finite.</summary>
    public Vector2 Measure(string text, float size, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        int band = GlyphAtlas.BandFor(size);
        _atlas?.Require(text, band);
        float scale = size / band;
        var lines = TextLayout.Break(text, maxWidth, cp => Advance(cp, band, scale));
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.Width);
        return new Vector2(w, lines.Count * LineHeight(size) * lineSpacing);
    }

    /// <summary>Draws <paramref name="text"/> inside <paramref name="box"/> (y down, in the
    /// current transform's units), aligned, and wrapped when <paramref name="wrap"/>.</summary>
    public void Draw(string text, Rectangle box, float size, Color color,
        TextAlignH alignH = TextAlignH.Left, TextAlignV alignV = TextAlignV.Top, bool wrap = true, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        int band = GlyphAtlas.BandFor(size);
        _atlas?.Require(text, band);
        float scale = size / band;
        var lines = TextLayout.Break(text, wrap ? box.Width : float.PositiveInfinity, cp => Advance(cp, band, scale));
        float lineHeight = LineHeight(size) * lineSpacing;
        float total = lines.Count * lineHeight;
        float y = alignV switch
        {
            TextAlignV.Middle => box.Y + (box.Height - total) / 2,
            TextAlignV.Bottom => box.Y + box.Height - total,
            _ => box.Y,
        };
        // Centre the glyph band inside the taller line box.
        float glyphTop = (lineHeight - size) / 2;
        foreach (var line in lines)
        {
            float x = alignH switch
            {
                TextAlignH.Center => box.X + (box.Width - line.Width) / 2,
                TextAlignH.Right => box.X + box.Width - line.Width,
                _ => box.X,
            };
            DrawLine(text.AsSpan(line.Start, line.Length), x, y + glyphTop, band, scale, color);
            y += lineHeight;
        }
    }

    void DrawLine(ReadOnlySpan<char> line, float x, float y, int band, float scale, Color color)
    {
        if (_atlas == null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), line.ToString(), new Vector2(x, y), band * scale, scale, color);
            return;
        }
        foreach (var rune in line.EnumerateRunes())
        {
            if (!_atlas.TryGet(rune.Value, band, out var g))
            {
                x += band * 0.5f * scale;
                continue;
            }
            if (g.Page >= 0)
            {
                var dst = new Rectangle(x + g.OffsetX * scale, y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                Raylib.DrawTexturePro(_atlas.PageTexture(g.Page), g.Source, dst, Vector2.Zero, 0, color);
            }
            x += g.Advance * scale;
        }
    }

    public void Dispose() => _atlas?.Dispose();
}
