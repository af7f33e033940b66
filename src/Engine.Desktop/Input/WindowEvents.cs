// The window system's key and mouse-button events, in the order they came, queued between
// frames. raylib keeps only the state at the end of each poll, so a press and release that
// arrive together (a touchpad tap, a synthetic click) leave no trace in it. Its window
// library's callback setters are in the native library but not exported: they are found in
// the library's own symbol table, our callbacks are chained in front of raylib's, and raylib
// goes on seeing every event as before. Where that is not possible (a stripped build, another
// platform) the queue stays off and input falls back to the per-frame state.
// Depends on: raylib's native library (ELF symbol table, the window library it links).
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Corvane.Engine.Desktop;

/// <summary>One key or mouse-button transition as the window system delivered it.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, int Code, bool Down);

public enum WindowEventKind : byte { Key, MouseButton }

public static unsafe partial class WindowEvents
{
    static readonly List<WindowEvent> s_queue = new(64);
    static delegate* unmanaged<nint, int, int, int, int, void> s_rayKey;
    static delegate* unmanaged<nint, int, int, int, void> s_rayButton;
    static bool s_installed;

    /// <summary>True once the callbacks are in place: <see cref="Queue"/> holds every transition.</summary>
    public static bool Installed => s_installed;

    /// <summary>Transitions not yet replayed into the engine, oldest first.</summary>
    public static List<WindowEvent> Queue => s_queue;

    /// <summary>Chains the callbacks in front of raylib's for the open window. Returns false,
    /// with the reason, when the native library does not allow it.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (s_installed) return true;
        if (!OperatingSystem.IsLinux())
        {
            reason = "only on Linux";
            return false;
        }
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            if (dladdr(initWindow, out var info) == 0 || info.dli_fname == 0)
            {
                reason = "the native library's file is unknown";
                return false;
            }
            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback");
            // The symbol table must place an exported function where the loader put it, or the
            // other addresses would be wrong too.
            if (!symbols.TryGetValue("InitWindow", out var initValue) || info.dli_fbase + (nint)initValue != initWindow)
            {
                reason = "the native library's symbol table does not match its loaded image";
                return false;
            }
            foreach (var name in new[] { "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback" })
            {
                if (!symbols.ContainsKey(name))
                {
                    reason = "the native library has no symbol " + name + " (stripped build)";
                    return false;
                }
            }
            var getContext = (delegate* unmanaged<nint>)(info.dli_fbase + (nint)symbols["glfwGetCurrentContext"]);
            var setKey = (delegate* unmanaged<nint, nint, nint>)(info.dli_fbase + (nint)symbols["glfwSetKeyCallback"]);
            var setButton = (delegate* unmanaged<nint, nint, nint>)(info.dli_fbase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == 0)
            {
                reason = "no window is open";
                return false;
            }
            s_rayKey = (delegate* unmanaged<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            s_rayButton = (delegate* unmanaged<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
            s_installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The window closed: the callbacks went with it.</summary>
    public static void Uninstall()
    {
        s_installed = false;
        s_rayKey = null;
        s_rayButton = null;
        s_queue.Clear();
    }

    // Called on the frame thread from inside the window library's event poll.
    [UnmanagedCallersOnly]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // 1 press, 0 release; 2 (repeat) is not a transition.
        if (action is 0 or 1 && key >= 0) s_queue.Add(new WindowEvent(WindowEventKind.Key, key, action == 1));
        if (s_rayKey != null) s_rayKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action is 0 or 1 && button >= 0) s_queue.Add(new WindowEvent(WindowEventKind.MouseButton, button, action == 1));
        if (s_rayButton != null) s_rayButton(window, button, action, mods);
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
