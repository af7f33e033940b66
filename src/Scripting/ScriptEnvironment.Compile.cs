using System.Text;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Compile-only checks: a chunk is loaded (parsed into a function) and dropped, never run, so
// tools can check scripts they must not execute.
public sealed unsafe partial class ScriptEnvironment
{
    /// <summary>
    /// Parses script text under a chunk name without running it. Returns false with Lua's
    /// message ("name:line: ...") when the text does not compile. Binary chunks are refused.
    /// </summary>
    public bool TryCompile(ReadOnlySpan<byte> code, string chunkName, out string error)
    {
        var L = EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        var ok = Load(L, code, chunkName, out error);
        LuaNative.lua_settop(L, top);
        return ok;
    }

    public bool TryCompile(string code, string chunkName, out string error) => TryCompile(Encoding.UTF8.GetBytes(code), chunkName, out error);
}
