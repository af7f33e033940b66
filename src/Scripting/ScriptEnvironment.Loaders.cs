using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Scripting.Native;

namespace Corvane.Scripting;

// Loaders and modules: where require finds a chunk. The loaders the host adds share
// one searcher placed right after package.preload; built-in modules are preload
// entries opened on their first require.
public sealed unsafe partial class ScriptEnvironment
{
    private readonly List<Func<string, byte[]?>> _loaders = [];
    private readonly List<Func<ScriptEnvironment, ScriptValue>> _modules = [];

    /// <summary>
    /// Adds a loader for <c>require</c>: the module name exactly as the script passed it
    /// (dots kept, case kept) to the chunk's bytes, or null so that the other loaders are
    /// tried. Loaders are asked in the order they were added; nothing is searched on disk.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        var L = EnterFrameThread();
        _loaders.Add(loader);
        if (_loaders.Count > 1)
        {
            return;
        }
        // One searcher serves every added loader, placed right after package.preload.
        var top = LuaNative.lua_gettop(L);
        PushChunkResults("return table.insert, package.searchers", 2);
        LuaNative.lua_pushinteger(L, 2);
        PushWrapped(L, &Searcher, 2);
        var status = LuaNative.lua_pcallk(L, 3, 0, 0, 0, 0);
        var msg = status != 0 ? ScriptStack.ToString(L, -1) : null;
        LuaNative.lua_settop(L, top);
        if (status != 0)
        {
            throw new InvalidOperationException("could not install the script loader: " + msg);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(nint L)
    {
        try
        {
            var env = FromState(L);
            var name = ScriptStack.ToString(L, 1);
            if (name is null)
            {
                return ScriptStack.Fail(L, "module name must be a string");
            }
            foreach (var loader in env._loaders)
            {
                var bytes = loader(name);
                if (bytes is null)
                {
                    continue;
                }
                var file = name + ".lua";
                if (!Load(L, bytes, "@" + file, out var error))
                {
                    return ScriptStack.Fail(L, $"error loading module '{name}' from script file '{file}':\n\t{error}");
                }
                ScriptStack.PushString(L, file);
                return 2;
            }
            ScriptStack.PushString(L, $"no script file '{name}.lua'");
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }

    /// <summary>
    /// Registers a built-in module: the first <c>require(name)</c> calls
    /// <paramref name="open"/> and caches its value like any other module.
    /// </summary>
    public void RegisterModule(string name, Func<ScriptEnvironment, ScriptValue> open)
    {
        var L = EnterFrameThread();
        _modules.Add(open);
        var top = LuaNative.lua_gettop(L);
        PushChunkResults("return package.preload", 1);
        ScriptStack.PushString(L, name);
        LuaNative.lua_pushinteger(L, _modules.Count - 1);
        PushWrapped(L, &ModuleOpener, 1, upvalues: 1);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, top);
    }

    /// <summary>Registers a built-in module whose value is pushed by native code.</summary>
    public void RegisterModule(string name, delegate* unmanaged[Cdecl]<nint, int> open)
    {
        var L = EnterFrameThread();
        var top = LuaNative.lua_gettop(L);
        PushChunkResults("return package.preload", 1);
        ScriptStack.PushString(L, name);
        PushWrapped(L, open, 1);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ModuleOpener(nint L)
    {
        try
        {
            var env = FromState(L);
            var index = (int)LuaNative.lua_tointegerx(L, LuaNative.LUA_REGISTRYINDEX - 1, null);
            var value = env._modules[index](env);
            ScriptStack.PushValue(L, value);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptStack.Fail(L, e.Message);
        }
    }
}
