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
        public long LastUsed;
    }

    readonly Dictionary<Key, Copy> _copies = new();
    // Frames in a row a key was drawn without a copy: last frame seen, run length.
    readonly Dictionary<Key, (long Last, int Run)> _seen = new();
    /// <summary>Frames in a row a quad must keep its size before it gets a copy.</summary>
    public const int StableFrames = 8;
    long _frame;

    /// <summary>Copies held now.</summary>
    public int Count => _copies.Count;
    /// <summary>Pixels of the copies held now.</summary>
    public long Pixels { get; private set; }

    /// <summary>Draws the quad from a copy of its source at its shown size when it qualifies;
    /// false when the caller must draw it as it is. <paramref name="rebind"/> makes the frame's
    /// target current again after a copy was made; <paramref name="scissored"/> says whether the
    /// scissor test is on (it is kept, with its rectangle).</summary>
    public bool TryDraw(Texture source, uint texture, NVector2 tl, NVector2 br,
        NVector2 uvTl, NVector2 uvBr, RColor ctl, RColor cbl, RColor cbr, RColor ctr, bool scissored, Action rebind)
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
            var made = Make(texture, r.Width, r.Height, uvTl, uvBr, scissored);
            copy = new Copy { Target = made, Opaque = IsOpaque(made) };
            Pixels += (long)r.Width * r.Height;
            _copies[key] = copy;
            _seen.Remove(key);
            rebind();
        }
        copy.LastUsed = _frame;
        // Blending reads every pixel below; an opaque picture has nothing to blend with.
        bool replace = copy.Opaque && ctl.A == 255 && cbl.A == 255 && cbr.A == 255 && ctr.A == 255;
        if (replace)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        // Render targets hold their rows bottom-up.
        Quads.Draw(copy.Target.Texture.Id, new NVector2(r.X, r.Y), new NVector2(r.X, r.YMax), new NVector2(r.XMax, r.YMax), new NVector2(r.XMax, r.Y),
            new NVector2(0, 1), new NVector2(0, 0), new NVector2(1, 0), new NVector2(1, 1), ctl, cbl, cbr, ctr);
        if (replace)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        return true;
    }

    static int Texel(float uv, int size) => (int)MathF.Round(uv * size * 16f);

    // The source area resampled once, with the texture's own filtering, into a target of the
    // shown size; colours and alpha copied as they are (no blending), sampled point for point after.
    static RenderTexture2D Make(uint texture, int w, int h, NVector2 uvTl, NVector2 uvBr, bool scissored)
    {
        Rlgl.DrawRenderBatchActive();
        if (scissored) Rlgl.DisableScissorTest();
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        var white = new RColor(255, 255, 255, 255);
        Quads.Draw(texture, new NVector2(0, 0), new NVector2(0, h), new NVector2(w, h), new NVector2(w, 0),
            uvTl, new NVector2(uvTl.X, uvBr.Y), uvBr, new NVector2(uvBr.X, uvTl.Y), white, white, white, white);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        if (scissored) Rlgl.EnableScissorTest();
        return target;
    }

    static unsafe bool IsOpaque(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            var p = (byte*)image.Data;
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
                if (p[i * 4 + 3] != 255) return false;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
