using System.Buffers.Binary;

namespace Corvane.Engine.Tests.Resources;

/// <summary>Small media files made in code, so each test shows exactly what it feeds in.</summary>
static class TestMedia
{
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>Stereo, 22050 Hz, 5512 frames: 440 Hz on the left, 660 Hz on the right (oggenc -q 0).</summary>
    public static byte[] ToneOgg => File.ReadAllBytes(FixturePath("tone.ogg"));

    /// <summary>An RGBA image whose every pixel differs: r = x*40, g = y*40, b = 200, a = 255 - x*10 - y*20.</summary>
    public static byte[] Pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 40);
                rgba[i + 1] = (byte)(y * 40);
                rgba[i + 2] = 200;
                rgba[i + 3] = (byte)(255 - x * 10 - y * 20);
            }
        return rgba;
    }

    public static byte[] Png(int width, int height) => ImageCodec.EncodePng(Pixels(width, height), width, height);

    /// <summary>A RIFF/WAVE file. <paramref name="samples"/> are interleaved values in -1..1, written at the given encoding.</summary>
    public static byte[] Wav(int channels, int rate, int bits, bool isFloat, float[] samples, int formatTag = -1)
    {
        int bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPer, bytesPer);
            float v = samples[i];
            switch (isFloat, bits)
            {
                case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                case (true, 64): BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
                case (false, 8): s[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255); break;
                case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (false, 24):
                    int i24 = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    s[0] = (byte)i24; s[1] = (byte)(i24 >> 8); s[2] = (byte)(i24 >> 16);
                    break;
                default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
            }
        }
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8); // an unknown chunk before fmt must be skipped
        w.Write("fmt "u8); w.Write(16);
        w.Write((short)(formatTag >= 0 ? formatTag : isFloat ? 3 : 1));
        w.Write((short)channels); w.Write(rate); w.Write(rate * channels * bytesPer);
        w.Write((short)(channels * bytesPer)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return file.ToArray();
    }
}
