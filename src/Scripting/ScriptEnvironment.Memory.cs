using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Scripting.Native;
using KeraLua;

namespace Corvane.Scripting;

// The memory budget. Lua's allocator is ours: it counts what the state holds and, past the
// budget, refuses to grow, which Lua raises as "not enough memory". That raise is a longjmp,
// and it must never cross a .NET frame (the runtime aborts on the next call). So a refusal
// is only made while Lua code runs directly under ProtectedCall, the one place where the
// shell enters scripts: an allocation made for a bound function, a finalizer, setup code or
// anything else with a .NET frame nearer than ProtectedCall is always granted, and the
// script meets the budget at its own next allocation. Finding the nearest frame walks the
// stack, which only happens once the budget is spent; below it the allocator just counts,
// in native code where BudgetAllocator can make it.
public sealed unsafe partial class ScriptEnvironment
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MemoryBudget
    {
        public long Used;
        public long Limit;
    }

    private readonly MemoryBudget* _budget;
    // KeraLua makes the state through a delegate; it is swapped for the function pointer at once.
    private LuaAlloc? _creationAllocator;

    private static readonly MethodBase s_protectedCall = Method(nameof(ProtectedCall));
    private static readonly MethodBase s_refusalIsSafe = Method(nameof(RefusalIsSafe));
    private static readonly MethodBase s_allocateEntry = Method(nameof(AllocateEntry));
    private static readonly MethodBase s_allocate = Method(nameof(Allocate));

    private static MethodBase Method(string name) =>
        typeof(ScriptEnvironment).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Bytes the Lua state holds now, as its allocator counts them.</summary>
    public long MemoryUsed => _budget->Used;

    /// <summary>The memory budget in bytes (long.MaxValue when there is none).</summary>
    public long MemoryBudgetBytes => _budget->Limit;

    private MemoryBudget* NewBudget(long limit, out LuaAlloc alloc)
    {
        var b = (MemoryBudget*)NativeMemory.AllocZeroed((nuint)sizeof(MemoryBudget));
        b->Limit = limit > 0 ? limit : long.MaxValue;
        alloc = _creationAllocator = static (ud, ptr, osize, nsize) =>
            (nint)Allocate((MemoryBudget*)ud, (void*)ptr, (nuint)osize, (nuint)nsize, mayRefuse: false);
        return b;
    }

    private void UseBudgetAllocator(nint L)
    {
        var fast = BudgetAllocator.FastPath;
        lua_setallocf(L, fast != 0 ? (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)fast : &AllocateEntry, (nint)_budget);
        _creationAllocator = null;
    }

    /// <summary>The managed allocator, where the native fast path hands over past the budget.</summary>
    internal static nint ManagedAllocator => (nint)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&AllocateEntry;

    /// <summary>Whether allocations below the budget stay in native code (see BudgetAllocator).</summary>
    public static bool NativeAllocatorFastPath => BudgetAllocator.FastPath != 0;

    private void FreeBudget() => NativeMemory.Free(_budget);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* AllocateEntry(void* ud, void* ptr, nuint osize, nuint nsize) =>
        Allocate((MemoryBudget*)ud, ptr, osize, nsize, mayRefuse: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void* Allocate(MemoryBudget* b, void* ptr, nuint osize, nuint nsize, bool mayRefuse)
    {
        // Lua passes a type tag as osize for a new block; only a real block has an old size.
        var old = ptr == null ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            b->Used -= old;
            return null;
        }
        var grow = (long)nsize - old;
        if (grow > 0 && b->Used + grow > b->Limit && mayRefuse && RefusalIsSafe())
        {
            return null;
        }
        var p = Realloc(ptr, nsize);
        if (p != null)
        {
            b->Used += grow;
        }
        return p;
    }

    // The C heap says no by returning null, which Lua handles; NativeMemory throws instead,
    // and nothing may be thrown out of the allocator.
    private static void* Realloc(void* ptr, nuint size)
    {
        try
        {
            return NativeMemory.Realloc(ptr, size);
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
    }

    // True when the nearest .NET frame below the allocator is ProtectedCall: then only Lua
    // (the VM and its C libraries) runs between them, and the error lands in that pcall.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RefusalIsSafe()
    {
        try
        {
            // Native frames are not listed: past the allocator's own frames (how many depends
            // on inlining) and the P/Invoke that entered Lua, the next frame is whoever called
            // into Lua.
            var trace = new StackTrace(fNeedFileInfo: false);
            for (var i = 0; i < trace.FrameCount; i++)
            {
                var method = trace.GetFrame(i)?.GetMethod();
                if (method == s_refusalIsSafe || method == s_allocateEntry || method == s_allocate
                    || (method is not null && (method.Attributes & MethodAttributes.PinvokeImpl) != 0))
                {
                    continue;
                }
                return method == s_protectedCall;
            }
            return false;
        }
        catch
        {
            return false;
        }
    }

    /// <summary>
    /// Every call into script code that the shell makes goes through here, so that the
    /// allocator can tell a script running (it may refuse) from .NET code using the state.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ProtectedCall(nint L, int nargs, int nresults, int msgh) =>
        LuaNative.lua_pcallk(L, nargs, nresults, msgh, 0, 0);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern void lua_setallocf(nint L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, nint ud);
}
