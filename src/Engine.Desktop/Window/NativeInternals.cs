// Functions inside raylib's native library that it does not export: its window library's
// (callback setters, the monitor's work area). They are found in the library's full ELF
// symbol table and accepted only when that table places an exported function exactly where
// the loader put it. Depends on: raylib's native library, libc's dladdr.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Corvane.Engine.Desktop;

/// <summary>Functions of raylib's native library that it does not export (its window
/// library's), found in the library's full symbol table and checked against where the loader
/// put an exported one.</summary>
static unsafe partial class NativeInternals
{
    /// <summary>The primary monitor's work area (the screen less panels and docks), or null.</summary>
    public static (int X, int Y, int Width, int Height)? WorkArea()
    {
        if (!TryResolve(out var fn, out _, "glfwGetPrimaryMonitor", "glfwGetMonitorWorkarea")) return null;
        var monitor = ((delegate* unmanaged<nint>)fn["glfwGetPrimaryMonitor"])();
        if (monitor == 0) return null;
        int x, y, w, h;
        ((delegate* unmanaged<nint, int*, int*, int*, int*, void>)fn["glfwGetMonitorWorkarea"])(monitor, &x, &y, &w, &h);
        return w > 0 && h > 0 ? (x, y, w, h) : null;
    }

    static Dictionary<string, nint>? s_cache;
    static string s_cacheReason = "";

    static readonly string[] Known =
    [
        "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
        "glfwGetPrimaryMonitor", "glfwGetMonitorWorkarea",
    ];

    /// <summary>Addresses of <paramref name="names"/> (all of them, or false with the reason).</summary>
    public static bool TryResolve(out Dictionary<string, nint> found, out string reason, params string[] names)
    {
        found = new Dictionary<string, nint>(StringComparer.Ordinal);
        var all = s_cache ??= Load(out s_cacheReason);
        reason = s_cacheReason;
        if (reason.Length > 0) return false;
        foreach (var name in names)
        {
            if (!all.TryGetValue(name, out var address))
            {
                reason = "the native library has no symbol " + name + " (stripped build)";
                return false;
            }
            found[name] = address;
        }
        return true;
    }

    static Dictionary<string, nint> Load(out string reason)
    {
        reason = "";
        var result = new Dictionary<string, nint>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux())
        {
            reason = "only on Linux";
            return result;
        }
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            if (dladdr(initWindow, out var info) == 0 || info.dli_fname == 0)
            {
                reason = "the native library's file is unknown";
                return result;
            }
            var symbols = ElfSymbols.Read(Marshal.PtrToStringUTF8(info.dli_fname)!, [.. Known, "InitWindow"]);
            // The symbol table must place an exported function where the loader put it, or the
            // other addresses would be wrong too.
            if (!symbols.TryGetValue("InitWindow", out var initValue) || info.dli_fbase + (nint)initValue != initWindow)
            {
                reason = "the native library's symbol table does not match its loaded image";
                return result;
            }
            foreach (var (name, value) in symbols) result[name] = info.dli_fbase + (nint)value;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint dli_fname, dli_fbase, dli_sname, dli_saddr;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int dladdr(nint address, out DlInfo info);
}

/// <summary>Reads named symbols out of an ELF64 file's full symbol table (.symtab), which keeps
/// the library's internal functions that the dynamic table leaves out.</summary>
static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (bytes.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException(path + " is not a little-endian ELF64 file");
        ulong shoff = Read64(span, 0x28);
        int shentsize = Read16(span, 0x3A), shnum = Read16(span, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Section(span, shoff, shentsize, i);
            if (Read32(sh, 4) != 2) continue; // SHT_SYMTAB
            var strtab = Section(span, shoff, shentsize, (int)Read32(sh, 40));
            var strings = Slice(span, Read64(strtab, 24), Read64(strtab, 32));
            var table = Slice(span, Read64(sh, 24), Read64(sh, 32));
            int entsize = (int)Math.Max(24UL, Read64(sh, 56));
            for (int off = 0; off + 24 <= table.Length; off += entsize)
            {
                var sym = table.Slice(off, 24);
                var nameAt = Read32(sym, 0);
                if (nameAt == 0 || nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name) && (sym[4] & 0xF) == 2) found[name] = Read64(sym, 8); // STT_FUNC
            }
        }
        return found;
    }

    static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ulong shoff, int entsize, int index) =>
        Slice(file, shoff + (ulong)(index * entsize), (ulong)entsize);

    static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length)
    {
        if (offset > (ulong)file.Length || length > (ulong)file.Length - offset)
            throw new InvalidDataException("ELF section outside the file");
        return file.Slice((int)offset, (int)length);
    }

    static ushort Read16(ReadOnlySpan<byte> s, int at) => Unsafe.ReadUnaligned<ushort>(ref MemoryMarshal.GetReference(s[at..]));
    static uint Read32(ReadOnlySpan<byte> s, int at) => Unsafe.ReadUnaligned<uint>(ref MemoryMarshal.GetReference(s[at..]));
    static ulong Read64(ReadOnlySpan<byte> s, int at) => Unsafe.ReadUnaligned<ulong>(ref MemoryMarshal.GetReference(s[at..]));
}
