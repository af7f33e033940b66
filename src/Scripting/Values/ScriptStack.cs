using Corvane.Scripting.Native;

namespace Corvane.Scripting;

/// <summary>
/// Reads and writes values on a Lua stack. The generated bindings are written against
/// this class: every check and conversion is a direct call into the Lua library,
/// without reflection and, for numbers, booleans and structs, without managed allocation.
/// Indices are Lua stack indices (1 is the first argument, -1 the top).
/// </summary>
/// <remarks>
/// Split by what a binding does with the stack: this file holds the error results;
/// <c>.Checks</c>, <c>.Reads</c>, <c>.Pushes</c>, <c>.Collections</c> and
/// <c>.Generic</c> (Is/To/Push of any T) the rest. The userdata layout is
/// <see cref="UserdataHeader"/>.
/// </remarks>
public static unsafe partial class ScriptStack
{
    // The value a native function returns first to say "raise the message that follows".
    // An odd address: no real pointer (and so no other light userdata) has it.
    internal static readonly void* FailMark = (void*)0x5C0FFEE1;

    // Errors: a native function never raises; it returns Fail and the wrapper raises.

    /// <summary>
    /// Ends a native function with a script error: <c>return ScriptStack.Fail(L, msg);</c>.
    /// The script-side wrapper raises <paramref name="message"/> as the error.
    /// </summary>
    public static int Fail(nint L, string message)
    {
        LuaNative.lua_pushlightuserdata(L, FailMark);
        PushString(L, message);
        return 2;
    }

    /// <summary>The error of a call that fits no form: "invalid arguments to C.M!".</summary>
    public static int InvalidArguments(nint L, string qualifiedName) =>
        Fail(L, "invalid arguments to " + qualifiedName + "!");

    /// <summary>
    /// The error of an instance call whose receiver is missing: a destroyed object says
    /// so, anything else fits no form.
    /// </summary>
    public static int SelfError(nint L, string qualifiedName)
    {
        var h = (UserdataHeader*)LuaNative.lua_touserdata(L, 1);
        if (h != null && UserdataHeader.IsObject(L, 1, h))
        {
            return Fail(L, qualifiedName + ": the object has been destroyed");
        }
        return InvalidArguments(L, qualifiedName);
    }
}
