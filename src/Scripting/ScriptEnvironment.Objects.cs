using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Shell objects as script values: wrapping an object in its userdata, finding the object
// behind a userdata, and the finalizer and tostring every object userdata shares. The
// identity bookkeeping (slots, the weak table) is ObjectSlots; this file adds the
// liveness rule: an object the shell has destroyed reads as nil.
public sealed unsafe partial class ScriptEnvironment
{
    private readonly ObjectSlots _objects;

    internal object? SlotObject(int slot)
    {
        var o = _objects.Get(slot);
        if (o is null)
        {
            return null;
        }
        var live = Liveness;
        return live is null || live.IsAlive(o) ? o : null;
    }

    internal void PushObject(nint L, object? o)
    {
        if (o is null || Liveness is { } live && !live.IsAlive(o))
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        if (!_objects.TryPushExisting(L, o))
        {
            _objects.PushNew(L, o, MetaFor(o.GetType()));
        }
    }

    /// <summary>Number of shell objects the scripts currently hold.</summary>
    public int LiveObjectCount => _objects.Count;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectGc(nint L)
    {
        try
        {
            var h = (UserdataHeader*)LuaNative.lua_touserdata(L, 1);
            if (UserdataHeader.IsObject(L, 1, h))
            {
                FromState(L)._objects.Free(h->Slot);
            }
        }
        catch
        {
            // A finalizer has nowhere to report to; the slot stays taken.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(nint L)
    {
        try
        {
            var h = (UserdataHeader*)LuaNative.lua_touserdata(L, 1);
            if (UserdataHeader.IsObject(L, 1, h))
            {
                var o = FromState(L).SlotObject(h->Slot);
                ScriptStack.PushString(L, o is null ? "null" : o.ToString() ?? o.GetType().Name);
                return 1;
            }
            if (UserdataHeader.IsOurs(L, 1, h))
            {
                var boxed = FromState(L).BoxStruct(L, 1, h->Tag);
                ScriptStack.PushString(L, boxed?.ToString() ?? "struct");
                return 1;
            }
            ScriptStack.PushString(L, "userdata");
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }
}
