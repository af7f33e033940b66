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
    public static string? Locate(string? configured) => Locate(configured, out _);

    /// <summary>As <see cref="Locate(string?)"/>, saying where the font came from
    /// ("--font", "fontconfig", "known path").</summary>
    public static string? Locate(string? configured, out string source)
    {
        source = "";
        if (!string.IsNullOrWhiteSpace(configured))
        {
            source = "--font";
            return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        }
        // fontconfig always answers with some font; only one that covers Chinese will do.
        var matched = FcMatch(":lang=zh-cn", mustCover: "zh-cn");
        if (matched != null && IsTrueType(matched))
        {
            source = "fontconfig";
            return matched;
        }
        source = "known path";
        return KnownPaths.FirstOrDefault(File.Exists);
    }

    /// <summary>Why <paramref name="path"/> cannot serve as the font, or null when it can be read.</summary>
    public static string? Problem(string path)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder";
            if (!File.Exists(path)) return "no such file";
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[4];
            if (f.Read(head) < 4) return "the file is too short to be a font";
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(head);
            // TrueType 1.0, "true", "OTTO" (CFF outlines), "ttcf" (collection).
            return tag is 0x00010000 or 0x74727565 or 0x4F54544F or 0x74746366 ? null : "not a TrueType or OpenType font";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    static string? FcMatch(string pattern, string mustCover)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}\n%{lang}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var lines = output.Split('\n', 2);
            string file = lines[0].Trim();
            bool covers = lines.Length > 1 && lines[1].Trim().Split('|').Contains(mustCover);
            return p.ExitCode == 0 && covers && file.Length > 0 && File.Exists(file) ? file : null;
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
