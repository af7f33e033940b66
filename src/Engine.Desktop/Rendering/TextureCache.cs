// GPU copies of the engine's textures. A texture is uploaded the first time it is drawn and
// again only when its Version changes; its copy is freed when the texture is destroyed.
// Render textures get a raylib render target of their size. Depends on: World images, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using EngineTexture = Corvane.Engine.Texture;
using EngineTexture2D = Corvane.Engine.Texture2D;

public sealed unsafe class TextureCache : IDisposable
{
    sealed class Entry
    {
        public Raylib_cs.Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    readonly HashSet<Entry> _live = new();
    readonly List<Entry> _releasedOffThread = new();
    readonly int _frameThread = Environment.CurrentManagedThreadId;
    bool _disposed;

    public TextureCache() => EngineTexture.Released += OnReleased;

    /// <summary>Textures now held on the GPU.</summary>
    public int Count => _live.Count;
    /// <summary>Uploads done so far (first uploads and re-uploads after a change).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it when it is new
    /// or changed. For a render texture, the colour texture of its target.</summary>
    public Raylib_cs.Texture2D Get(EngineTexture texture)
    {
        FreeReleased();
        var e = texture.BackendHandle as Entry;
        if (e == null || !_live.Contains(e) || e.Version != texture.Version)
            e = Upload(texture, e);
        if (e.Filter != texture.FilterMode || e.Wrap != texture.WrapMode) ApplySampling(e, texture);
        return e.Texture;
    }

    /// <summary>The render target of <paramref name="target"/>, created or resized as needed.</summary>
    public RenderTexture2D Target(RenderTexture target)
    {
        Get(target);
        return ((Entry)target.BackendHandle!).Target;
    }

    Entry Upload(EngineTexture texture, Entry? old)
    {
        if (texture is EngineTexture2D t2 && old is { IsTarget: false } && old.Texture.Width == t2.Width && old.Texture.Height == t2.Height)
        {
            // Same size: overwrite the pixels in place.
            fixed (byte* p = t2.RawPixels) Raylib.UpdateTexture(old.Texture, p);
            TextureStamps.Touch(old.Texture.Id);
            old.Version = texture.Version;
            Uploads++;
            return old;
        }
        if (old != null) Free(old);
        var e = new Entry { Version = texture.Version };
        switch (texture)
        {
            case EngineTexture2D t:
                fixed (byte* p = t.RawPixels)
                {
                    var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Texture = Raylib.LoadTextureFromImage(image);
                }
                break;
            case RenderTexture rt:
                e.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                e.Texture = e.Target.Texture;
                e.IsTarget = true;
                break;
            default:
                throw new NotSupportedException("cannot draw a texture of type " + texture.GetType().Name);
        }
        Uploads++;
        ApplySampling(e, texture);
        texture.BackendHandle = e;
        _live.Add(e);
        return e;
    }

    static void ApplySampling(Entry e, EngineTexture texture)
    {
        e.Filter = texture.FilterMode;
        e.Wrap = texture.WrapMode;
        // New pixels or sampling (or a GPU name given to another texture): drawn again.
        TextureStamps.Touch(e.Texture.Id);
        Raylib.SetTextureFilter(e.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Texture, texture.WrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    void OnReleased(EngineTexture texture)
    {
        if (texture.BackendHandle is not Entry e || !_live.Contains(e)) return;
        texture.BackendHandle = null;
        // GPU calls belong to the thread that owns the window.
        if (Environment.CurrentManagedThreadId != _frameThread)
        {
            lock (_releasedOffThread) _releasedOffThread.Add(e);
            return;
        }
        Free(e);
    }

    void FreeReleased()
    {
        if (_releasedOffThread.Count == 0) return;
        lock (_releasedOffThread)
        {
            foreach (var e in _releasedOffThread) Free(e);
            _releasedOffThread.Clear();
        }
    }

    void Free(Entry e)
    {
        if (!_live.Remove(e)) return;
        if (e.IsTarget) Raylib.UnloadRenderTexture(e.Target);
        else Raylib.UnloadTexture(e.Texture);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineTexture.Released -= OnReleased;
        foreach (var e in _live.ToArray()) Free(e);
    }
}
