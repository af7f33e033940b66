// Glyph atlas: rasterises glyphs of one scalable font on demand (the first time a character
// is drawn at a size band) and packs them into grey-alpha atlas pages that live on the GPU.
// No character set is listed in advance. Depends on: raylib (LoadFontData, textures).
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

// Raylib's and numerics' types, not the engine's namesakes.
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

/// <summary>Where one rasterised glyph sits in the atlas, with its metrics in pixels of the
/// size band it was rasterised at (offsets from the top-left of a line of that height).</summary>
public readonly record struct AtlasGlyph(int Page, Rectangle Source, float OffsetX, float OffsetY, float Advance);

public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    const int Padding = 2;

    // Bands a text size is rounded up to; drawing scales the band down by at most ~25%,
    // which bilinear filtering handles without visible loss.
    static readonly int[] Bands = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];

    readonly byte[] _font;
    readonly GCHandle _fontPin;
    readonly Dictionary<(int Codepoint, int Band), AtlasGlyph> _glyphs = new();
    readonly List<Page> _pages = new();
    bool _disposed;

    sealed class Page
    {
        public readonly byte[] Pixels = new byte[PageSize * PageSize * 2]; // grey, alpha
        public Texture2D Texture;
        public int ShelfX, ShelfY, ShelfHeight;
        public int DirtyTop = int.MaxValue, DirtyBottom = -1;
    }

    public GlyphAtlas(byte[] fontData)
    {
        _font = fontData;
        _fontPin = GCHandle.Alloc(_font, GCHandleType.Pinned);
    }

    /// <summary>Number of glyphs rasterised so far (over all bands).</summary>
    public int GlyphCount => _glyphs.Count;
    public int PageCount => _pages.Count;
    public Texture2D PageTexture(int page) => _pages[page].Texture;

    /// <summary>The band a text of <paramref name="pixelSize"/> pixels is drawn from.</summary>
    public static int BandFor(float pixelSize)
    {
        foreach (int b in Bands)
            if (b >= pixelSize) return b;
        return Bands[^1];
    }

    public bool TryGet(int codepoint, int band, out AtlasGlyph glyph) => _glyphs.TryGetValue((codepoint, band), out glyph);

    /// <summary>True when the font draws <paramref name="codepoint"/> itself rather than its
    /// missing-glyph box (told apart by comparing with a private-use character).</summary>
    public bool HasGlyph(int codepoint)
    {
        var glyph = ReadCoverage(codepoint, 24);
        return glyph.Length > 0 && !glyph.AsSpan().SequenceEqual(ReadCoverage(0xE000, 24));
    }

    /// <summary>The coverage of a rasterised glyph, row by row (rasterising it when new);
    /// empty for a glyph without pixels, such as a space.</summary>
    public byte[] ReadCoverage(int codepoint, int band)
    {
        Require(char.ConvertFromUtf32(codepoint), band);
        if (!TryGet(codepoint, band, out var g) || g.Page < 0) return [];
        var page = _pages[g.Page];
        int x0 = (int)g.Source.X, y0 = (int)g.Source.Y, w = (int)g.Source.Width, h = (int)g.Source.Height;
        var result = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                result[y * w + x] = page.Pixels[((y0 + y) * PageSize + x0 + x) * 2 + 1];
        return result;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas at
    /// <paramref name="band"/>; rasterises the missing ones in one call and uploads the
    /// changed rows of the pages they went to.</summary>
    public void Require(ReadOnlySpan<char> text, int band)
    {
        List<int>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || _glyphs.ContainsKey((cp, band))) continue;
            missing ??= new List<int>();
            if (!missing.Contains(cp)) missing.Add(cp);
        }
        if (missing != null) Add(missing, band);
    }

    void Add(List<int> codepoints, int band)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var cps = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (int* c = cps)
            infos = Raylib.LoadFontData((byte*)_fontPin.AddrOfPinnedObject(), _font.Length, band, c, cps.Length, FontType.Default);
        if (infos == null)
        {
            // Unreadable font: remember empty glyphs so we do not retry every frame.
            foreach (int cp in cps) _glyphs[(cp, band)] = new AtlasGlyph(-1, default, 0, 0, band / 2f);
            return;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                ref GlyphInfo info = ref infos[i];
                int w = info.Image.Width, h = info.Image.Height;
                int page = -1;
                var src = default(Rectangle);
                if (w > 0 && h > 0 && info.Image.Data != null)
                {
                    (page, int x, int y) = Place(w, h);
                    Blit(_pages[page], (byte*)info.Image.Data, w, h, x, y);
                    src = new Rectangle(x, y, w, h);
                }
                _glyphs[(cps[i], band)] = new AtlasGlyph(page, src, info.OffsetX, info.OffsetY, info.AdvanceX);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        Upload();
    }

    (int Page, int X, int Y) Place(int w, int h)
    {
        if (w + Padding > PageSize || h + Padding > PageSize)
            throw new InvalidOperationException($"glyph of {w}x{h} does not fit an atlas page");
        for (int p = 0; p < _pages.Count; p++)
            if (TryPlace(_pages[p], w, h, out int x, out int y)) return (p, x, y);
        var page = new Page();
        page.Texture = NewTexture();
        _pages.Add(page);
        TryPlace(page, w, h, out int nx, out int ny);
        return (_pages.Count - 1, nx, ny);
    }

    // Shelf packing: glyphs of one band have similar heights, so rows waste little.
    static bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        if (page.ShelfX + w + Padding > PageSize)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfX = 0;
            page.ShelfHeight = 0;
        }
        if (page.ShelfY + h + Padding > PageSize)
        {
            x = y = 0;
            return false;
        }
        x = page.ShelfX + Padding / 2;
        y = page.ShelfY + Padding / 2;
        page.ShelfX += w + Padding;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h + Padding);
        return true;
    }

    static void Blit(Page page, byte* grey, int w, int h, int x, int y)
    {
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * PageSize + x) * 2;
            for (int col = 0; col < w; col++)
            {
                page.Pixels[dst++] = 255;
                page.Pixels[dst++] = grey[row * w + col];
            }
        }
        page.DirtyTop = Math.Min(page.DirtyTop, y);
        page.DirtyBottom = Math.Max(page.DirtyBottom, y + h);
    }

    static Texture2D NewTexture()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    void Upload()
    {
        foreach (var page in _pages)
        {
            if (page.DirtyBottom < 0) continue;
            int top = page.DirtyTop, rows = page.DirtyBottom - top;
            fixed (byte* p = &page.Pixels[top * PageSize * 2])
                Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, top, PageSize, rows), p);
            page.DirtyTop = int.MaxValue;
            page.DirtyBottom = -1;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _fontPin.Free();
    }
}
