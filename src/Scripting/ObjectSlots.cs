using System.Runtime.CompilerServices;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// The identity table of the shell objects handed to the scripts. Each live object has
// one slot (the index its userdata carries) and one userdata, kept in a weak table so
// that the same object is always the same script value; when the scripts drop the
// userdata its finalizer frees the slot. Whether an object still exists for the shell
// is the environment's question, not this table's.
internal sealed unsafe class ObjectSlots
{
    private object?[] _slots = new object?[64];
    private int _count = 1; // slot 0 is never used
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly int _weakRef;

    // Creates the weak table (values weak: the scripts own the userdata) in the registry.
    public ObjectSlots(nint L)
    {
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_createtable(L, 0, 1);
        ScriptStack.PushString(L, "__mode");
        ScriptStack.PushString(L, "v");
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_setmetatable(L, -2);
        _weakRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    /// <summary>Number of objects that hold a slot.</summary>
    public int Count => _slotOf.Count;

    /// <summary>The object in a slot; null for a free or unknown slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    /// <summary>Pushes the userdata the scripts already hold for <paramref name="o"/>; false when there is none.</summary>
    public bool TryPushExisting(nint L, object o)
    {
        if (!_slotOf.TryGetValue(o, out var slot))
        {
            return false;
        }
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _weakRef);
        if (LuaNative.lua_rawgeti(L, -1, slot) == LuaNative.TUSERDATA)
        {
            LuaNative.lua_rotate(L, -2, 1);
            LuaNative.lua_pop(L, 1);
            return true;
        }
        // Collected by the scripts but not finalized yet: it gets a new userdata.
        LuaNative.lua_pop(L, 2);
        return false;
    }

    /// <summary>Gives <paramref name="o"/> a new slot and pushes a new userdata for it with metatable <paramref name="meta"/>.</summary>
    public void PushNew(nint L, object o, int meta)
    {
        var slot = Alloc(o);
        _slotOf[o] = slot;
        var h = (UserdataHeader*)LuaNative.lua_newuserdatauv(L, UserdataHeader.Size, 0);
        h->Magic = UserdataHeader.MagicValue;
        h->Tag = UserdataHeader.ObjectTag;
        h->Slot = slot;
        h->Pad = 0;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, meta);
        LuaNative.lua_setmetatable(L, -2);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _weakRef);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawseti(L, -2, slot);
        LuaNative.lua_pop(L, 1);
    }

    private int Alloc(object o)
    {
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
        }
        else
        {
            if (_count == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
            }
            slot = _count++;
        }
        _slots[slot] = o;
        return slot;
    }

    /// <summary>Frees a slot whose userdata was finalized.</summary>
    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_count || slot == 0)
        {
            return;
        }
        var o = _slots[slot];
        _slots[slot] = null;
        _free.Push(slot);
        // A newer userdata of the same object may own its identity by now.
        if (o is not null && _slotOf.TryGetValue(o, out var current) && current == slot)
        {
            _slotOf.Remove(o);
        }
    }

    /// <summary>Forgets every object (the state is closed).</summary>
    public void Clear()
    {
        Array.Clear(_slots);
        _slotOf.Clear();
        _free.Clear();
    }
}
