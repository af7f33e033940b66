// Copies of big UI pictures at the size they are shown. A software renderer pays for every
// filtered, scaled texel of a large image each frame; a copy resampled once at the shown size
// and drawn pixel for pixel costs a plain copy (and an opaque one needs no blending). Made only
// for an upright quad whose size held for a few frames (so an animation that scales an image
// does not fill the cache), released when unused. Depends on: raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;

public sealed class ScaledCopies : IDisposable
{
    /// <summary>Quads smaller than this many target pixels are drawn as they are.</summary>
    public const int MinArea = 8 * 1024;
    /// <summary>Draw frames a copy may go unused before it is released.</summary>
    public const int IdleFrames = 120;
    /// <summary>Pixels all copies may hold together; past it no new copy is made.</summary>
    public const long MaxPixels = 16L << 20;

    // The engine texture by its instance id (never reused, unlike GPU names), its version and
    // sampling, the source area and the shown size.
    readonly record struct Key(int Texture, int Version, FilterMode Filter, TextureWrapMode Wrap, int U0, int V0, int U1, int V1, int Width, int Height);

    sealed class Copy
    {
        public RenderTexture2D Target;
        // Every pixel of the copy is opaque: drawn untinted, it needs no blending.
        public bool Opaque;
        // Boxes covering the pixels of the copy with alpha above zero (top row 0, ends
        // exclusive): only they are drawn.
        public List<(int X0, int Y0, int X1, int Y1)> Parts = new();
        public long LastUsed;
    }

    readonly Dictionary<Key, Copy> _copies = new();
    // Frames in a row a key was drawn without a copy: last frame seen, run length.
    readonly Dictionary<Key, (long Last, int Run)> _seen = new();
    /// <summary>Frames in a row a quad must keep its size before it gets a copy.</summary>
    public const int StableFrames = 8;
    long _frame;

    /// <summary>Whether only the part of a copy that is not fully transparent is drawn.</summary>
    public bool Trim { get; set; } = true;

    /// <summary>Copies held now.</summary>
    public int Count => _copies.Count;
    /// <summary>Pixels of the copies held now.</summary>
    public long Pixels { get; private set; }

    /// <summary>Draws the quad from a copy of its source at its shown size when it qualifies;
    /// false when the caller must draw it as it is. <paramref name="rebind"/> makes the frame's
    /// target current again after a copy was made (the scissor is kept, with its rectangle).</summary>
    public bool TryDraw(Texture source, uint texture, NVector2 tl, NVector2 br,
        NVector2 uvTl, NVector2 uvBr, RColor ctl, RColor cbl, RColor cbr, RColor ctr, Action rebind)
    {
        var r = PictureView.Round(tl.X, tl.Y, br.X, br.Y);
        if ((long)r.Width * r.Height < MinArea || r.Width > 4096 || r.Height > 4096) return false;
        // Texture coordinates as texel edges: the key then survives float noise.
        var key = new Key(source.InstanceId, source.Version, source.FilterMode, source.WrapMode,
            Texel(uvTl.X, source.Width), Texel(uvTl.Y, source.Height), Texel(uvBr.X, source.Width), Texel(uvBr.Y, source.Height), r.Width, r.Height);
        if (!_copies.TryGetValue(key, out var copy))
        {
            int run = _seen.TryGetValue(key, out var seen) && seen.Last == _frame - 1 ? seen.Run + 1 : seen.Last == _frame ? seen.Run : 1;
            _seen[key] = (_frame, run);
            if (run < StableFrames || Pixels + (long)r.Width * r.Height > MaxPixels) return false;
            var made = Make(texture, r.Width, r.Height, uvTl, uvBr);
            copy = new Copy { Target = made };
            Measure(made, copy);
            Pixels += (long)r.Width * r.Height;
            _copies[key] = copy;
            _seen.Remove(key);
            rebind();
        }
        copy.LastUsed = _frame;
        if (Trim && copy.Parts.Count == 0) return true;
        // Blending reads every pixel below; an opaque picture has nothing to blend with.
        bool replace = copy.Opaque && ctl.A == 255 && cbl.A == 255 && cbr.A == 255 && ctr.A == 255;
        if (replace) Gfx.ColorBlend(false);
        // Only the parts that show; colours of a gradient taken at their corners. Colours that
        // do not change evenly across the quad would shade a cut part differently.
        if (Trim && Even(ctl, cbl, cbr, ctr))
            foreach (var part in copy.Parts) DrawPart(copy, r, part, ctl, cbl, cbr, ctr);
        else DrawPart(copy, r, (0, 0, r.Width, r.Height), ctl, cbl, cbr, ctr);
        if (replace) Gfx.ColorBlend(true);
        return true;
    }

    static void DrawPart(Copy copy, PixelRect r, (int X0, int Y0, int X1, int Y1) part, RColor ctl, RColor cbl, RColor cbr, RColor ctr)
    {
        float w = r.Width, h = r.Height;
        float fx0 = part.X0 / w, fx1 = part.X1 / w, fy0 = part.Y0 / h, fy1 = part.Y1 / h;
        float x0 = r.X + part.X0, x1 = r.X + part.X1, y0 = r.Y + part.Y0, y1 = r.Y + part.Y1;
        // Render targets hold their rows bottom-up.
        Quads.Draw(copy.Target.Texture.Id, new NVector2(x0, y0), new NVector2(x0, y1), new NVector2(x1, y1), new NVector2(x1, y0),
            new NVector2(fx0, 1 - fy0), new NVector2(fx0, 1 - fy1), new NVector2(fx1, 1 - fy1), new NVector2(fx1, 1 - fy0),
            Mix(ctl, cbl, cbr, ctr, fx0, fy0), Mix(ctl, cbl, cbr, ctr, fx0, fy1), Mix(ctl, cbl, cbr, ctr, fx1, fy1), Mix(ctl, cbl, cbr, ctr, fx1, fy0));
    }

    static int Texel(float uv, int size) => (int)MathF.Round(uv * size * 16f);

    // The source area resampled once, with the texture's own filtering, into a target of the
    // shown size; colours and alpha copied as they are (no blending), sampled point for point after.
    static RenderTexture2D Make(uint texture, int w, int h, NVector2 uvTl, NVector2 uvBr)
    {
        Gfx.Flush();
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Gfx.BeginOffscreen(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        var white = new RColor(255, 255, 255, 255);
        Quads.Draw(texture, new NVector2(0, 0), new NVector2(0, h), new NVector2(w, h), new NVector2(w, 0),
            uvTl, new NVector2(uvTl.X, uvBr.Y), uvBr, new NVector2(uvBr.X, uvTl.Y), white, white, white, white);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Gfx.EndOffscreen();
        return target;
    }

    // Rows of a band, and the least gap of transparent columns that splits a band's parts.
    const int Band = 16, Gap = 16;

    // Whether every pixel is opaque, and boxes around those that are not fully transparent:
    // bands of rows, each cut into runs of columns that show (a picture shaped like a reef
    // or a fish leaves most of its box out), a run that goes on from the band above grown.
    static unsafe void Measure(RenderTexture2D target, Copy copy)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        copy.Parts.Clear();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                copy.Parts.Add((0, 0, w, h));
                return;
            }
            var p = (byte*)image.Data;
            bool opaque = true;
            var shown = new bool[w];
            var open = new Dictionary<(int, int), int>();   // run → its part, from the band above
            var next = new Dictionary<(int, int), int>();
            for (int y0 = 0; y0 < h; y0 += Band)
            {
                int y1 = Math.Min(h, y0 + Band);
                Array.Clear(shown);
                for (int y = y0; y < y1; y++)
                {
                    // Rows come bottom-up.
                    var line = p + (long)(h - 1 - y) * w * 4;
                    for (int x = 0; x < w; x++)
                    {
                        byte a = line[x * 4 + 3];
                        if (a != 255) opaque = false;
                        if (a != 0) shown[x] = true;
                    }
                }
                next.Clear();
                int x0 = -1, last = -1;
                for (int x = 0; x <= w; x++)
                {
                    if (x < w && !shown[x]) continue;
                    if (x < w && x0 >= 0 && x - last <= Gap) { last = x; continue; }
                    if (x0 >= 0)
                    {
                        var run = (x0, last + 1);
                        if (open.TryGetValue(run, out int i)) copy.Parts[i] = copy.Parts[i] with { Y1 = y1 };
                        else
                        {
                            i = copy.Parts.Count;
                            copy.Parts.Add((x0, y0, last + 1, y1));
                        }
                        next[run] = i;
                    }
                    x0 = last = x;
                }
                (open, next) = (next, open);
            }
            copy.Opaque = opaque;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static bool Even(RColor tl, RColor bl, RColor br, RColor tr) =>
        tl.R + br.R == bl.R + tr.R && tl.G + br.G == bl.G + tr.G && tl.B + br.B == bl.B + tr.B && tl.A + br.A == bl.A + tr.A;

    // The quad's colour at (fx, fy) of it, across from its corners.
    static RColor Mix(RColor tl, RColor bl, RColor br, RColor tr, float fx, float fy)
    {
        if (tl.Equals(bl) && tl.Equals(br) && tl.Equals(tr)) return tl;
        static byte Ch(byte tl, byte bl, byte br, byte tr, float fx, float fy)
        {
            float top = tl + (tr - tl) * fx, bottom = bl + (br - bl) * fx;
            return (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * fy), 0, 255);
        }
        return new RColor(Ch(tl.R, bl.R, br.R, tr.R, fx, fy), Ch(tl.G, bl.G, br.G, tr.G, fx, fy), Ch(tl.B, bl.B, br.B, tr.B, fx, fy), Ch(tl.A, bl.A, br.A, tr.A, fx, fy));
    }

    /// <summary>Ends a drawn frame: copies unused for <see cref="IdleFrames"/> frames are released.</summary>
    public void EndFrame()
    {
        List<Key>? idle = null;
        foreach (var (key, copy) in _copies)
            if (_frame - copy.LastUsed >= IdleFrames) (idle ??= new()).Add(key);
        if (idle != null)
        {
            foreach (var key in idle)
            {
                var t = _copies[key].Target;
                Pixels -= (long)t.Texture.Width * t.Texture.Height;
                TextureStamps.Touch(t.Texture.Id);
                Raylib.UnloadRenderTexture(t);
                _copies.Remove(key);
            }
        }
        if (_seen.Count > 256)
        {
            foreach (var key in _seen.Where(kv => kv.Value.Last < _frame - 1).Select(kv => kv.Key).ToList()) _seen.Remove(key);
        }
        _frame++;
    }

    public void Dispose()
    {
        foreach (var copy in _copies.Values) Raylib.UnloadRenderTexture(copy.Target);
        _copies.Clear();
        _seen.Clear();
        Pixels = 0;
    }
}
