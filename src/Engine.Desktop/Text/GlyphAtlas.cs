// Glyph atlas: rasterises glyphs of one scalable font on demand, at the pixel size they are
// shown at, into grey-alpha pages that live on the GPU. Each shown size has pages of its own,
// so a size nobody draws any more (after a window resize, say) is released whole. No
// character set is listed in advance. Advances for the layout are kept apart, by size band,
// so what the game lays out does not depend on the window. Depends on: raylib (LoadFontData,
// textures).
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Engine.Desktop;

// Raylib's and numerics' types, not the engine's namesakes.
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>Where one rasterised glyph sits in the atlas, with its metrics in pixels of the
/// size it was rasterised at (offsets from the top-left of its em box).</summary>
public readonly record struct AtlasGlyph(int Page, uint Texture, Rectangle Source, float OffsetX, float OffsetY, float Advance, int PageSize)
{
    public float U0 => Source.X / PageSize;
    public float V0 => Source.Y / PageSize;
    public float U1 => (Source.X + Source.Width) / PageSize;
    public float V1 => (Source.Y + Source.Height) / PageSize;
}

public sealed unsafe class GlyphAtlas : IDisposable
{
    const int Padding = 2;
    /// <summary>The largest size glyphs are rasterised at; bigger text is drawn scaled from it.</summary>
    public const int MaxPixelSize = 256;
    /// <summary>Draw frames a size may go unused before its pages are released.</summary>
    public const int IdleFrames = 300;

    // Bands a text size is rounded up to for its advances: the layout measures at these, so
    // line breaks are the same in any window.
    static readonly int[] Bands = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];

    readonly byte[] _font;
    readonly GCHandle _fontPin;
    readonly Dictionary<int, SizeSet> _sizes = new();
    readonly Dictionary<(int Codepoint, int Size), float> _advances = new();
    readonly Dictionary<int, Page> _pages = new();
    int _nextPage;
    long _frame;
    bool _disposed;

    sealed class Page(int id, int size)
    {
        public readonly int Id = id;
        public readonly int Size = size;
        public readonly byte[] Pixels = new byte[size * size * 2]; // grey, alpha
        public Texture2D Texture;
        public int ShelfX, ShelfY, ShelfHeight;
        public int DirtyTop = int.MaxValue, DirtyBottom = -1;
    }

    sealed class SizeSet(int pixelSize)
    {
        public readonly int PixelSize = pixelSize;
        public readonly Dictionary<int, AtlasGlyph> Glyphs = new();
        public readonly List<Page> Pages = new();
        public long LastUsed;
    }

    public GlyphAtlas(byte[] fontData)
    {
        _font = fontData;
        _fontPin = GCHandle.Alloc(_font, GCHandleType.Pinned);
    }

    /// <summary>Page bytes held at most (CPU copies; the GPU holds as much again) before sizes
    /// not drawn in the current frame are released, least recently used first.</summary>
    public long ByteBudget { get; set; } = 48L << 20;

    /// <summary>Number of glyphs rasterised and held, over all sizes.</summary>
    public int GlyphCount => _sizes.Values.Sum(s => s.Glyphs.Count);
    public int PageCount => _pages.Count;
    /// <summary>Bytes of the pages held (CPU copies).</summary>
    public long PageBytes => _pages.Values.Sum(p => (long)p.Pixels.Length);
    /// <summary>The pixel sizes that have pages now.</summary>
    public IReadOnlyCollection<int> Sizes => _sizes.Keys;
    public Texture2D PageTexture(int page) => _pages[page].Texture;

    /// <summary>The band a text of <paramref name="size"/> units is measured at.</summary>
    public static int BandFor(float size)
    {
        foreach (int b in Bands)
            if (b >= size) return b;
        return Bands[^1];
    }

    /// <summary>The whole pixel size glyphs of text shown <paramref name="shownSize"/> pixels tall are rasterised at.</summary>
    public static int PixelSizeFor(float shownSize) =>
        float.IsFinite(shownSize) ? Math.Clamp((int)MathF.Round(shownSize), 1, MaxPixelSize) : 1;

    public bool TryGet(int codepoint, int pixelSize, out AtlasGlyph glyph)
    {
        if (_sizes.TryGetValue(pixelSize, out var set)) return set.Glyphs.TryGetValue(codepoint, out glyph);
        glyph = default;
        return false;
    }

    /// <summary>The advance of <paramref name="codepoint"/> in pixels of <paramref name="pixelSize"/>, as the font's
    /// rasteriser gives it (whole pixels); measured the first time it is asked.</summary>
    public float Advance(int codepoint, int pixelSize)
    {
        if (_advances.TryGetValue((codepoint, pixelSize), out var a)) return a;
        ObjectDisposedException.ThrowIf(_disposed, this);
        int cp = codepoint;
        var infos = Raylib.LoadFontData((byte*)_fontPin.AddrOfPinnedObject(), _font.Length, pixelSize, &cp, 1, FontType.Default);
        a = infos == null ? pixelSize / 2f : infos[0].AdvanceX;
        if (infos != null) Raylib.UnloadFontData(infos, 1);
        _advances[(codepoint, pixelSize)] = a;
        return a;
    }

    /// <summary>True when the font draws <paramref name="codepoint"/> itself rather than its
    /// missing-glyph box (told apart by comparing with a private-use character).</summary>
    public bool HasGlyph(int codepoint)
    {
        var glyph = ReadCoverage(codepoint, 24);
        return glyph.Length > 0 && !glyph.AsSpan().SequenceEqual(ReadCoverage(0xE000, 24));
    }

    /// <summary>The coverage of a rasterised glyph, row by row (rasterising it when new);
    /// empty for a glyph without pixels, such as a space.</summary>
    public byte[] ReadCoverage(int codepoint, int pixelSize)
    {
        Require(char.ConvertFromUtf32(codepoint), pixelSize);
        if (!TryGet(codepoint, pixelSize, out var g) || g.Page < 0) return [];
        var page = _pages[g.Page];
        int x0 = (int)g.Source.X, y0 = (int)g.Source.Y, w = (int)g.Source.Width, h = (int)g.Source.Height;
        var result = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                result[y * w + x] = page.Pixels[((y0 + y) * page.Size + x0 + x) * 2 + 1];
        return result;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas at
    /// <paramref name="pixelSize"/> and marks that size as drawn this frame; rasterises the
    /// missing ones in one call and uploads the changed rows of the pages they went to.</summary>
    public void Require(ReadOnlySpan<char> text, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        if (!_sizes.TryGetValue(pixelSize, out var set)) _sizes[pixelSize] = set = new SizeSet(pixelSize);
        set.LastUsed = _frame;
        List<int>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || set.Glyphs.ContainsKey(cp)) continue;
            missing ??= new List<int>();
            if (!missing.Contains(cp)) missing.Add(cp);
        }
        if (missing != null) Add(set, missing);
    }

    /// <summary>Ends a drawn frame: sizes not drawn for <see cref="IdleFrames"/> frames are
    /// released, and while the pages exceed <see cref="ByteBudget"/> so are the least recently
    /// drawn sizes other than this frame's.</summary>
    public void EndFrame()
    {
        List<SizeSet>? idle = null;
        foreach (var set in _sizes.Values)
            if (_frame - set.LastUsed >= IdleFrames) (idle ??= new()).Add(set);
        if (idle != null)
            foreach (var set in idle) Release(set);
        long bytes = PageBytes;
        if (bytes > ByteBudget)
        {
            foreach (var set in _sizes.Values.Where(s => s.LastUsed < _frame).OrderBy(s => s.LastUsed).ToList())
            {
                if (bytes <= ByteBudget) break;
                bytes -= set.Pages.Sum(p => (long)p.Pixels.Length);
                Release(set);
            }
        }
        _frame++;
    }

    void Release(SizeSet set)
    {
        foreach (var page in set.Pages)
        {
            Raylib.UnloadTexture(page.Texture);
            _pages.Remove(page.Id);
        }
        _sizes.Remove(set.PixelSize);
    }

    // Small sizes get small pages: a size with a handful of glyphs should not hold megabytes.
    static int PageSizeFor(int pixelSize) => pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : 1024;

    void Add(SizeSet set, List<int> codepoints)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int size = set.PixelSize;
        var cps = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (int* c = cps)
            infos = Raylib.LoadFontData((byte*)_fontPin.AddrOfPinnedObject(), _font.Length, size, c, cps.Length, FontType.Default);
        if (infos == null)
        {
            // Unreadable font: remember empty glyphs so we do not retry every frame.
            foreach (int cp in cps) set.Glyphs[cp] = new AtlasGlyph(-1, 0, default, 0, 0, size / 2f, 1);
            return;
        }
        var touched = new HashSet<Page>();
        bool isBand = Array.IndexOf(Bands, size) >= 0;
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                ref GlyphInfo info = ref infos[i];
                int w = info.Image.Width, h = info.Image.Height;
                var glyph = new AtlasGlyph(-1, 0, default, info.OffsetX, info.OffsetY, info.AdvanceX, 1);
                if (w > 0 && h > 0 && info.Image.Data != null)
                {
                    var (page, x, y) = Place(set, w, h);
                    Blit(page, (byte*)info.Image.Data, w, h, x, y);
                    touched.Add(page);
                    glyph = glyph with { Page = page.Id, Texture = page.Texture.Id, Source = new Rectangle(x, y, w, h), PageSize = page.Size };
                }
                set.Glyphs[cps[i]] = glyph;
                // Kept for the layout only at its bands, so shown sizes do not pile up here.
                if (isBand) _advances[(cps[i], size)] = info.AdvanceX;
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        foreach (var page in touched) Upload(page);
    }

    (Page Page, int X, int Y) Place(SizeSet set, int w, int h)
    {
        foreach (var p in set.Pages)
            if (TryPlace(p, w, h, out int x, out int y)) return (p, x, y);
        int pageSize = PageSizeFor(set.PixelSize);
        while (w + Padding > pageSize || h + Padding > pageSize) pageSize *= 2;
        var page = new Page(_nextPage++, pageSize);
        page.Texture = NewTexture(pageSize);
        set.Pages.Add(page);
        _pages[page.Id] = page;
        TryPlace(page, w, h, out int nx, out int ny);
        return (page, nx, ny);
    }

    // Shelf packing: glyphs of one size have similar heights, so rows waste little.
    static bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        if (page.ShelfX + w + Padding > page.Size)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfX = 0;
            page.ShelfHeight = 0;
        }
        if (page.ShelfY + h + Padding > page.Size)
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
            int dst = ((y + row) * page.Size + x) * 2;
            for (int col = 0; col < w; col++)
            {
                page.Pixels[dst++] = 255;
                page.Pixels[dst++] = grey[row * w + col];
            }
        }
        page.DirtyTop = Math.Min(page.DirtyTop, y);
        page.DirtyBottom = Math.Max(page.DirtyBottom, y + h);
    }

    static Texture2D NewTexture(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        TextureStamps.Touch(texture.Id);
        return texture;
    }

    static void Upload(Page page)
    {
        if (page.DirtyBottom < 0) return;
        int top = page.DirtyTop, rows = page.DirtyBottom - top;
        fixed (byte* p = &page.Pixels[top * page.Size * 2])
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, top, page.Size, rows), p);
        TextureStamps.Touch(page.Texture.Id);
        page.DirtyTop = int.MaxValue;
        page.DirtyBottom = -1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var page in _pages.Values) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _sizes.Clear();
        _fontPin.Free();
    }
}
