// Font files: finding a font with Chinese glyphs on this machine and reading it into the
// single-font TrueType form that raylib's rasteriser accepts. Depends on: fc-match (optional).
using System.Buffers.Binary;
using System.Diagnostics;

namespace Corvane.Engine.Desktop;

public static class FontFile
{
    // Looked at when fc-match is missing or finds nothing; common CJK fonts on Linux desktops.
    static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    /// <summary>The font to use: <paramref name="configured"/> when given (it must exist),
    /// else what fontconfig picks for Simplified Chinese, else a known path. Null when the
    /// machine has no usable font; text is then drawn with raylib's built-in Latin font.</summary>
    public static string? Locate(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        var matched = FcMatch(":lang=zh-cn");
        if (matched != null && IsTrueType(matched)) return matched;
        return KnownPaths.FirstOrDefault(File.Exists);
    }

    static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>Reads a font file. A TrueType collection (.ttc) is reduced to its font number
    /// <paramref name="index"/> as a standalone font, because the rasteriser only reads
    /// fonts that start at offset 0.</summary>
    public static byte[] ReadSingleFont(string path, int index = 0) => ExtractFromCollection(File.ReadAllBytes(path), index);

    /// <summary>Returns <paramref name="data"/> unchanged unless it is a collection, else the
    /// font <paramref name="index"/> rebuilt with its own table directory.</summary>
    public static byte[] ExtractFromCollection(byte[] data, int index = 0)
    {
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366) // "ttcf"
            return data;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4 * (long)count > data.Length)
            throw new InvalidDataException($"font collection has no font number {index}");
        int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index)));
        if (offset + 12 > data.Length) throw new InvalidDataException("font collection entry out of range");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        int dirSize = 12 + 16 * tables;
        if (offset + dirSize > data.Length) throw new InvalidDataException("font table directory out of range");

        long total = dirSize;
        for (int t = 0; t < tables; t++)
        {
            var rec = data.AsSpan(offset + 12 + 16 * t);
            uint tOffset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint tLength = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (tOffset + (long)tLength > data.Length) throw new InvalidDataException("font table out of range");
            total += (tLength + 3) & ~3u;
        }

        var result = new byte[total];
        data.AsSpan(offset, dirSize).CopyTo(result);
        int write = dirSize;
        for (int t = 0; t < tables; t++)
        {
            var rec = result.AsSpan(12 + 16 * t);
            int tOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int tLength = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            data.AsSpan(tOffset, tLength).CopyTo(result.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)write);
            write += (tLength + 3) & ~3;
        }
        return result;
    }
}
