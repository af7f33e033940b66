// Texture, Texture2D, RenderTexture: headless image data. Pixels are RGBA32 with the top
// row first (file order, what a GPU upload wants). The desktop back-end uploads a
// texture when its Version differs from the one it uploaded, and frees its copy when
// the texture raises Released. Depends on EngineObject, ImageCodec and Color32.
namespace Corvane.Engine;

/// <summary>Common part of every texture: size, sampling, and the hooks a back-end needs.</summary>
public abstract class Texture : EngineObject
{
    int _version = 1;

    /// <summary>Raised on the frame thread when any texture is destroyed, so a back-end frees its copy.</summary>
    public static event Action<Texture>? Released;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Rises whenever the content or size changes; a back-end re-uploads when it differs from what it holds.</summary>
    public int Version => _version;

    /// <summary>Slot for the back-end's own data (a GPU handle); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    protected void MarkChanged() => Interlocked.Increment(ref _version);

    protected override void OnObjectDestroyed()
    {
        Released?.Invoke(this);
        BackendHandle = null;
    }
}

/// <summary>A 2D texture whose pixels the engine holds.</summary>
public sealed class Texture2D : Texture
{
    int _width;
    int _height;
    byte[] _pixels;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
    }

    Texture2D(DecodedImage image)
    {
        _width = image.Width;
        _height = image.Height;
        _pixels = image.Rgba;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Decodes PNG or JPEG bytes into a new texture.</summary>
    /// <exception cref="ImageDecodeException">the bytes are not a readable image.</exception>
    public static Texture2D FromImage(byte[] bytes, string name = "") => new(ImageCodec.Decode(bytes)) { Name = name };

    /// <summary>Wraps pixels decoded elsewhere (a loader thread). The texture takes the buffer.</summary>
    public static Texture2D FromDecoded(DecodedImage image, string name = "") => new(image) { Name = name };

    /// <summary>The pixels, RGBA32, top row first. Read-only view for uploads; change pixels with the setters.</summary>
    public ReadOnlySpan<byte> RawPixels => _pixels;

    /// <summary>A copy of the pixels, RGBA32, top row first.</summary>
    public byte[] GetRawTextureData() => (byte[])_pixels.Clone();

    /// <summary>Replaces every pixel (RGBA32, top row first, exactly Width*Height*4 bytes).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
        MarkChanged();
    }

    /// <summary>All pixels, top row first.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color32(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        return result;
    }

    /// <summary>Replaces all pixels, top row first.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _width * _height) throw new ArgumentException($"expected {_width * _height} colours, got {colors.Length}", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            _pixels[i * 4] = colors[i].R;
            _pixels[i * 4 + 1] = colors[i].G;
            _pixels[i * 4 + 2] = colors[i].B;
            _pixels[i * 4 + 3] = colors[i].A;
        }
        MarkChanged();
    }

    /// <summary>Pixel at column x, row y counted from the top.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        int i = Offset(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel32(int x, int y, Color32 color)
    {
        int i = Offset(x, y);
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
        MarkChanged();
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color32 color)
    {
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = color.R;
            _pixels[i + 1] = color.G;
            _pixels[i + 2] = color.B;
            _pixels[i + 3] = color.A;
        }
        MarkChanged();
    }

    /// <summary>Marks the content changed after direct edits, so the back-end uploads it again.</summary>
    public void Apply() => MarkChanged();

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        MarkChanged();
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG. On failure the texture is
    /// unchanged, a warning is logged and false is returned.
    /// </summary>
    public bool LoadImage(byte[] bytes)
    {
        if (!ImageCodec.TryDecode(bytes ?? [], out var image, out var error))
        {
            Log.Warning($"Texture {Name}: cannot load image: {error}");
            return false;
        }
        _width = image!.Width;
        _height = image.Height;
        _pixels = image.Rgba;
        MarkChanged();
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, _width, _height);

    /// <summary>JPEG at the given quality (75 by default); alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = ImageCodec.DefaultJpegQuality) => ImageCodec.EncodeJpeg(_pixels, _width, _height, quality);

    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
        => new Texture2D(new DecodedImage(_width, _height, (byte[])_pixels.Clone())) { Name = Name, FilterMode = FilterMode, WrapMode = WrapMode };

    int Offset(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {_width}x{_height}");
        return (y * _width + x) * 4;
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > ImageCodec.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not allowed");
    }
}

/// <summary>
/// A texture a camera renders into. Headless it holds only its size; a back-end creates
/// the real target and may store a read-back of what it drew (for snapshots and tests).
/// </summary>
public sealed class RenderTexture : Texture
{
    int _width;
    int _height;
    byte[]? _readback;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is not allowed");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "depth must be 0, 16, 24 or 32 bits");
        _width = width;
        _height = height;
        Depth = depth;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Depth buffer bits (0 for none).</summary>
    public int Depth { get; }

    /// <summary>Changes the size; a back-end recreates its target when <see cref="Texture.Version"/> changes.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is not allowed");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        _readback = null;
        MarkChanged();
    }

    /// <summary>Stores what the back-end drew (RGBA32, top row first). Called by the back-end.</summary>
    public void StoreReadback(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _width * _height * 4) throw new ArgumentException($"expected {_width * _height * 4} bytes, got {rgba.Length}", nameof(rgba));
        _readback = rgba.ToArray();
    }

    /// <summary>True once a back-end stored a read-back of the current size.</summary>
    public bool HasReadback => _readback != null;

    /// <summary>A new texture with the last read-back, or null when no back-end drew into this target.</summary>
    public Texture2D? ReadPixels()
        => _readback == null ? null : Texture2D.FromDecoded(new DecodedImage(_width, _height, (byte[])_readback.Clone()), Name);

    protected override void OnObjectDestroyed()
    {
        _readback = null;
        base.OnObjectDestroyed();
    }
}
