// Native stubs that raise a bound function's Lua error from native code. A bound function
// runs in .NET and must not raise a Lua error itself (the error would jump over .NET
// frames); it returns a failure mark instead. The stub calls it, and when it failed,
// tail-calls lua_error once the .NET frame is gone. That saves the Lua wrapper function
// per call. Only on x64 Linux, where the stubs are a few bytes of machine code each, written
// through one mapping of a memory file and run through another that is never writable;
// elsewhere, or when such memory cannot be had, the Lua wrapper stays.
using System.Runtime.InteropServices;

namespace Corvane.Scripting.Native;

internal static unsafe class NativeTrampolines
{
    const int PageBytes = 64 * 1024;
    const int MaxStubBytes = 128;

    static readonly object s_lock = new();
    static readonly Dictionary<nint, nint> s_made = new();
    static readonly nint s_luaError, s_luaToUserdata;
    static byte* s_write, s_run;
    static int s_used = PageBytes;

    /// <summary>Whether stubs can be made on this machine (set CORVANE_LUA_STUBS=0 to switch them off).</summary>
    public static readonly bool Available;

    static NativeTrampolines()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        if (Environment.GetEnvironmentVariable("CORVANE_LUA_STUBS") == "0") return;
        if (!NativeLibrary.TryLoad("lua54", typeof(NativeTrampolines).Assembly, null, out var lua)) return;
        if (!NativeLibrary.TryGetExport(lua, "lua_error", out s_luaError)) return;
        if (!NativeLibrary.TryGetExport(lua, "lua_touserdata", out s_luaToUserdata)) return;
        Available = NewPage();
    }

    /// <summary>The stub for <paramref name="fn"/> (made once per entry point); 0 when no memory is left.</summary>
    public static nint For(nint fn)
    {
        lock (s_lock)
        {
            if (s_made.TryGetValue(fn, out var known)) return known;
            if (s_used + MaxStubBytes > PageBytes && !NewPage()) return 0;
            var code = Emit(fn);
            code.CopyTo(new Span<byte>(s_write + s_used, MaxStubBytes));
            var stub = (nint)(s_run + s_used);
            s_used += (code.Length + 15) & ~15;
            s_made[fn] = stub;
            return stub;
        }
    }

    // One memory file seen twice: writable (never executable) and executable (never writable).
    static bool NewPage()
    {
        if (!CodePages.TryMap("corvane-lua-stubs", PageBytes, out var w, out var x)) return false;
        s_write = w;
        s_run = x;
        s_used = 0;
        return true;
    }

    // x64 System V: L arrives in rdi and is kept in rbx (callee-saved) across the calls.
    static byte[] Emit(nint fn)
    {
        var code = new List<byte>(MaxStubBytes);
        var i = 0;
        void B(params byte[] bytes) { code.AddRange(bytes); i = code.Count; }
        void Imm64(long v) => B(BitConverter.GetBytes(v));
        void Imm32(int v) => B(BitConverter.GetBytes(v));

        B(0x53);                                  // push rbx
        B(0x48, 0x89, 0xFB);                      // mov rbx, rdi
        B(0x48, 0xB8); Imm64(fn);                 // mov rax, fn
        B(0xFF, 0xD0);                            // call rax
        B(0x83, 0xF8, 0x02);                      // cmp eax, 2   (a failure returns the mark and the message)
        B(0x75, 0x00); var jne1 = i;              // jne done
        B(0x50);                                  // push rax
        B(0x48, 0x83, 0xEC, 0x08);                // sub rsp, 8   (keep the stack 16-byte aligned)
        B(0x48, 0x89, 0xDF);                      // mov rdi, rbx
        B(0xBE); Imm32(-2);                       // mov esi, -2
        B(0x48, 0xB8); Imm64(s_luaToUserdata);    // mov rax, lua_touserdata
        B(0xFF, 0xD0);                            // call rax
        B(0x48, 0x83, 0xC4, 0x08);                // add rsp, 8
        B(0x48, 0xB9); Imm64((long)ScriptStack.FailMark); // mov rcx, mark
        B(0x48, 0x39, 0xC8);                      // cmp rax, rcx
        B(0x58);                                  // pop rax      (flags kept)
        B(0x75, 0x00); var jne2 = i;              // jne done
        B(0x48, 0x89, 0xDF);                      // mov rdi, rbx
        B(0x5B);                                  // pop rbx
        B(0x48, 0xB8); Imm64(s_luaError);         // mov rax, lua_error
        B(0xFF, 0xE0);                            // jmp rax      (raises the message on top)
        var done = i;
        B(0x5B);                                  // pop rbx
        B(0xC3);                                  // ret
        code[jne1 - 1] = (byte)(done - jne1);
        code[jne2 - 1] = (byte)(done - jne2);
        return code.ToArray();
    }
}
