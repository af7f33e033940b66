// The fast path of the memory budget's allocator, as a few bytes of x64 machine code: it
// counts and calls the C heap without entering .NET, which would cost a transition per
// allocation. Only when an allocation would pass the budget does it hand over, with the
// same arguments, to the managed allocator, which decides whether refusing is safe. Only on
// x64 Linux and with the native stubs allowed (CORVANE_LUA_STUBS=0 turns both off); the
// code is written through one mapping of a memory file and run through another that is
// never writable. Elsewhere every allocation goes through the managed allocator.
using System.Runtime.InteropServices;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

internal static unsafe class BudgetAllocator
{
    const int PageBytes = 4096;

    /// <summary>The native allocator, or 0 where there is none.</summary>
    public static readonly nint FastPath;

    static BudgetAllocator()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        if (Environment.GetEnvironmentVariable("CORVANE_LUA_STUBS") == "0") return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "realloc", out var realloc)) return;
        if (!NativeLibrary.TryGetExport(libc, "free", out var free)) return;
        FastPath = Map(Emit(realloc, free, ScriptEnvironment.ManagedAllocator));
    }

    // x64 System V: lua_Alloc(ud: rdi, ptr: rsi, osize: rdx, nsize: rcx); ud points at
    // { long Used; long Limit; }. rbx = ud, r12 = old size, r13 = new size across calls.
    static byte[] Emit(nint realloc, nint free, nint managed)
    {
        var code = new List<byte>(160);
        var at = new Dictionary<string, int>();
        var jumps = new List<(int Offset, string Label)>();
        void B(params byte[] bytes) => code.AddRange(bytes);
        void Imm64(nint v) => B(BitConverter.GetBytes((long)v));
        void J(byte op, string label) { B(op, 0); jumps.Add((code.Count, label)); }
        void L(string label) => at[label] = code.Count;

        B(0x53); B(0x41, 0x54); B(0x41, 0x55);   // push rbx, r12, r13 (stack 16-byte aligned)
        B(0x48, 0x89, 0xFB);                      // mov rbx, rdi
        B(0x31, 0xC0);                            // xor eax, eax
        B(0x48, 0x85, 0xF6);                      // test rsi, rsi
        B(0x48, 0x0F, 0x45, 0xC2);                // cmovnz rax, rdx   (old size: 0 for a new block)
        B(0x49, 0x89, 0xC4);                      // mov r12, rax
        B(0x48, 0x85, 0xC9);                      // test rcx, rcx
        J(0x75, "alloc");                         // jnz alloc
        B(0x4C, 0x29, 0x23);                      // sub [rbx], r12    (Used -= old)
        B(0x48, 0x89, 0xF7);                      // mov rdi, rsi
        B(0x48, 0xB8); Imm64(free);               // mov rax, free
        B(0xFF, 0xD0);                            // call rax
        B(0x31, 0xC0);                            // xor eax, eax      (a free returns NULL)
        J(0xEB, "out");                           // jmp out
        L("alloc");
        B(0x49, 0x89, 0xCD);                      // mov r13, rcx
        B(0x4C, 0x89, 0xE8);                      // mov rax, r13
        B(0x4C, 0x29, 0xE0);                      // sub rax, r12      (growth)
        J(0x7E, "grant");                         // jle grant         (shrinking is always granted)
        B(0x48, 0x03, 0x03);                      // add rax, [rbx]
        B(0x48, 0x3B, 0x43, 0x08);                // cmp rax, [rbx+8]
        J(0x7F, "slow");                          // jg slow           (past the budget)
        L("grant");
        B(0x48, 0x89, 0xF7);                      // mov rdi, rsi
        B(0x4C, 0x89, 0xEE);                      // mov rsi, r13
        B(0x48, 0xB8); Imm64(realloc);            // mov rax, realloc
        B(0xFF, 0xD0);                            // call rax
        B(0x48, 0x85, 0xC0);                      // test rax, rax
        J(0x74, "out");                           // jz out            (the heap said no: Lua raises)
        B(0x4C, 0x89, 0xE9);                      // mov rcx, r13
        B(0x4C, 0x29, 0xE1);                      // sub rcx, r12
        B(0x48, 0x01, 0x0B);                      // add [rbx], rcx    (Used += growth)
        L("out");
        B(0x41, 0x5D); B(0x41, 0x5C); B(0x5B);   // pop r13, r12, rbx
        B(0xC3);                                  // ret
        L("slow");                                // the arguments are as they came
        B(0x41, 0x5D); B(0x41, 0x5C); B(0x5B);   // pop r13, r12, rbx
        B(0x48, 0xB8); Imm64(managed);            // mov rax, managed allocator
        B(0xFF, 0xE0);                            // jmp rax
        foreach (var (offset, label) in jumps)
            code[offset - 1] = checked((byte)(sbyte)(at[label] - offset));
        return code.ToArray();
    }

    static nint Map(byte[] code)
    {
        if (!CodePages.TryMap("corvane-lua-alloc", PageBytes, out var w, out var x)) return 0;
        code.CopyTo(new Span<byte>(w, PageBytes));
        CodePages.Unmap(w, PageBytes);
        return (nint)x;
    }
}
