using System.Runtime.CompilerServices;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// The layout of the userdata the runtime makes: a 16-byte header (a magic number, the
// tag saying object or which struct, the object's slot), then a struct's bytes. The
// checks read the header before anything else, since scripts can pass any userdata.

/// <summary>The process-wide id of a bound struct type (the tag its userdata carries).</summary>
public static class StructType<T> where T : unmanaged
{
    public static readonly int Id = StructTypes.IdOf(typeof(T));
}

internal static class StructTypes
{
    private static readonly Dictionary<Type, int> s_ids = [];
    private static readonly List<Type> s_types = [typeof(void)];

    public static int IdOf(Type t)
    {
        lock (s_ids)
        {
            if (!s_ids.TryGetValue(t, out var id))
            {
                id = s_types.Count;
                s_types.Add(t);
                s_ids[t] = id;
            }
            return id;
        }
    }

    public static Type TypeOf(int id)
    {
        lock (s_ids)
        {
            return id > 0 && id < s_types.Count ? s_types[id] : typeof(void);
        }
    }
}

/// <summary>The first bytes of every userdata the runtime makes.</summary>
internal unsafe struct UserdataHeader
{
    public const uint MagicValue = 0xC0A75CB1; // odd: never the low half of an aligned pointer
    public const int ObjectTag = -1;
    public const int Size = 16;

    public uint Magic;
    public int Tag;   // ObjectTag, or a struct type id
    public int Slot;  // objects: the environment's slot
    public int Pad;

    // h comes from lua_touserdata: null for non-userdata. A light userdata has a raw
    // length of 0, so the length check also keeps its pointer from being read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOurs(nint L, int i, UserdataHeader* h) =>
        h != null && LuaNative.lua_rawlen(L, i) >= Size && h->Magic == MagicValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObject(nint L, int i, UserdataHeader* h) => IsOurs(L, i, h) && h->Tag == ObjectTag;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStruct(nint L, int i, UserdataHeader* h, int id, int size) =>
        h != null && LuaNative.lua_rawlen(L, i) == (ulong)(Size + size) && h->Magic == MagicValue && h->Tag == id;
}
