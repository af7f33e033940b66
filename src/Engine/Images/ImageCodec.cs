// ImageCodec: PNG and JPEG bytes <-> RGBA32 pixels, with no engine state, so it is safe
// to call from the web request threads. Depends on StbImageSharp / StbImageWriteSharp.
// Pixel rows are stored top row first (file order); see Texture2D for the convention.
using StbImageSharp;
using StbImageWriteSharp;

namespace Corvane.Engine;

/// <summary>Image file kinds the engine reads and writes.</summary>
public enum ImageFileFormat
{
    Unknown = 0,
    Png = 1,
    Jpeg = 2,
}

/// <summary>Decoded pixels: RGBA32, top row first, <c>Width * Height * 4</c> bytes.</summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

/// <summary>Raised when bytes are not a readable PNG or JPEG image.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message, Exception? inner = null) : base(message, inner) { }
}

public static class ImageCodec
{
    /// <summary>JPEG quality used when none is given.</summary>
    public const int DefaultJpegQuality = 75;

    /// <summary>Largest image (in pixels) a decode accepts; guards against huge headers in small files.</summary>
    public static long MaxPixels { get; set; } = 8192L * 8192L;

    public static ImageFileFormat DetectFormat(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G'
            && bytes[4] == 0x0D && bytes[5] == 0x0A && bytes[6] == 0x1A && bytes[7] == 0x0A)
            return ImageFileFormat.Png;
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
            return ImageFileFormat.Jpeg;
        return ImageFileFormat.Unknown;
    }

    /// <summary>Decodes PNG or JPEG bytes into RGBA32 pixels.</summary>
    /// <exception cref="ImageDecodeException">the bytes are not a readable PNG or JPEG image.</exception>
    public static DecodedImage Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var kind = DetectFormat(bytes);
        if (kind == ImageFileFormat.Unknown)
            throw new ImageDecodeException(bytes.Length == 0 ? "image data is empty" : "image data is neither PNG nor JPEG");
        var format = kind == ImageFileFormat.Png ? "PNG" : "JPEG";
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe)
                    ?? throw new ImageDecodeException($"{format} header is unreadable");
                if (info.Width <= 0 || info.Height <= 0)
                    throw new ImageDecodeException($"{format} image has no pixels");
                if ((long)info.Width * info.Height > MaxPixels)
                    throw new ImageDecodeException($"{format} image of {info.Width}x{info.Height} is larger than the limit of {MaxPixels} pixels");
            }
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result.Data == null || result.Data.Length != result.Width * result.Height * 4)
                throw new ImageDecodeException($"{format} image data is truncated");
            return new DecodedImage(result.Width, result.Height, result.Data);
        }
        catch (ImageDecodeException) { throw; }
        catch (Exception e)
        {
            throw new ImageDecodeException($"{format} image is corrupt: {e.Message}", e);
        }
    }

    /// <summary>Decode that reports failure instead of throwing.</summary>
    public static bool TryDecode(byte[] bytes, out DecodedImage? image, out string error)
    {
        try
        {
            image = Decode(bytes);
            error = "";
            return true;
        }
        catch (ImageDecodeException e)
        {
            image = null;
            error = e.Message;
            return false;
        }
    }

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        Check(rgba, width, height);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Encodes as baseline JPEG; alpha is dropped. Quality is clamped to 1..100.</summary>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality = DefaultJpegQuality)
    {
        Check(rgba, width, height);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    static void Check(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("pixel buffer is smaller than the image", nameof(rgba));
    }
}
