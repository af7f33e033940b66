/*
 * Runs Lua chunks in a ScriptEnvironment and checks from .NET what comes back: modules, errors,
 * values, handles and thread rules. xUnit builds a new instance for each test, so tests share
 * neither the environment nor the error list. Errors take two paths: Execute throws a
 * ScriptException, while Run and calls through callbacks or function handles pass the error to
 * ErrorHook, which fills _errors. The environment belongs to the test's own thread, so handles let
 * go elsewhere wait in a queue until CollectGarbageStep.
 */
namespace Corvane.Scripting.Tests;

public sealed class EnvironmentTests : IDisposable
{
    private readonly ScriptEnvironment _env = new();
    private readonly List<ScriptError> _errors = [];

    public EnvironmentTests() => _env.ErrorHook = _errors.Add;

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Builds an in-memory loader that looks up the required name plus ".lua" and returns the UTF-8
    /// bytes, or null when it has no such file. Ordinal keys make the letter case count; two files
    /// of one name throw in ToDictionary.
    /// </summary>
    private static Func<string, byte[]?> Files(params (string Name, string Code)[] files)
    {
        var table = files.ToDictionary(f => f.Name, f => System.Text.Encoding.UTF8.GetBytes(f.Code), StringComparer.Ordinal);
        return name => table.GetValueOrDefault(name + ".lua");
    }

    [Fact]
    public void Loader_gets_the_module_name_exactly_as_required()
    {
        var asked = new List<string>();
        // Lua passes the module name to the module's chunk as its first vararg, so name = ...
        // hands back exactly what the chunk was given.
        var files = Files(("ui.login.lua", "return { name = ... }"));
        _env.AddLoader(n => { asked.Add(n); return files(n); });

        Assert.Equal("ui.login", _env.Evaluate("return require('ui.login').name").AsString());
        Assert.Equal(["ui.login"], asked);
        // Cached like any module: the loader is not asked twice.
        _env.Run("require('ui.login')");
        Assert.Single(asked);
    }

    [Fact]
    public void A_name_in_another_letter_case_is_not_found_and_the_error_lists_the_loaders()
    {
        _env.AddLoader(Files(("ui.login.lua", "return 1")));

        var e = Assert.Throws<ScriptException>(() => _env.Execute("return require('UI.Login')"));
        Assert.StartsWith("chunk:1: module 'UI.Login' not found:", e.Message.Replace("[string \"chunk\"]", "chunk"));
        Assert.Contains("no field package.preload['UI.Login']", e.Message);
        Assert.Contains("no script file 'UI.Login.lua'", e.Message);
        Assert.DoesNotContain("no file", e.Message); // no search of the disk
    }

    [Fact]
    public void Later_loaders_are_asked_when_the_first_has_nothing()
    {
        _env.AddLoader(_ => null);
        _env.AddLoader(Files(("b.lua", "return 'from b'")));
        Assert.Equal("from b", _env.Evaluate("return require 'b'").AsString());
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_its_require_with_the_file_name()
    {
        _env.AddLoader(Files(("bad.lua", "return {")));
        var e = Assert.Throws<ScriptException>(() => _env.Execute("require 'bad'"));
        Assert.Contains("error loading module 'bad'", e.Message);
        Assert.Contains("bad.lua", e.Message);
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        byte[] dumped;
        // What a hostile server would send; the sandbox has no string.dump to make it.
        using (var full = new ScriptEnvironment(new ScriptEnvironmentOptions { FullLibraries = true }))
            dumped = full.Evaluate("return string.dump(function() return 1 end)").AsBytes();
        // Guards the setup: precompiled Lua starts with the escape byte, so the refusal below is
        // about a real binary chunk and not some other bad input.
        Assert.Equal(0x1B, dumped[0]);
        _env.AddLoader(n => n == "bin" ? dumped : null);
        var e = Assert.Throws<ScriptException>(() => _env.Execute("require 'bin'"));
        Assert.Contains("binary", e.Message);
        Assert.True(_env.Evaluate("return package.loadlib == nil and #package.searchers == 2").AsBoolean());
        // Passing the bytes straight to load skips require; load reports failure by returning nil
        // as its first result, so nothing is thrown.
        Assert.Equal(ScriptValueKind.Nil, _env.GetFunction("load")!.Call(dumped)[0].Kind);
    }

    [Fact]
    public void A_builtin_module_opens_once_on_first_require()
    {
        var opened = 0;
        _env.RegisterModule("answers", env =>
        {
            opened++;
            var t = env.NewTable();
            t["value"] = 42;
            return t;
        });
        Assert.Equal(0, opened);
        // The second require runs within the same expression and its result is multiplied by zero:
        // 42 + 0 * length stays 42, while opened would reach 2 if the module were not cached.
        Assert.Equal(42, _env.Evaluate("return require('answers').value + 0 * #tostring(require('answers'))").AsInteger());
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Run_reports_errors_with_the_chunk_name_and_a_traceback()
    {
        Assert.False(_env.Run("local function inner() error('boom') end\ninner()", "chunk"));
        var e = Assert.Single(_errors);
        Assert.Equal("[string \"chunk\"]:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.Traceback);
        Assert.Contains("inner", e.Traceback);
        Assert.True(_env.Run("x = 1"));
    }

    [Fact]
    public void Print_goes_to_the_print_hook()
    {
        var lines = new List<string>();
        _env.PrintHook = lines.Add;
        _env.Run("print('a', 1, nil, 2.5, true) print()");
        Assert.Equal(["a\t1\tnil\t2.5\ttrue", ""], lines);
    }

    [Fact]
    public void Globals_read_as_typed_callables_or_null_when_not_functions()
    {
        _env.Run("""
            got = {}
            function socketReceive(json) got[#got + 1] = json end
            function add(a, b) return a + b end
            notAFunction = 3
            """);
        var receive = _env.GetAction<string>("socketReceive");
        Assert.NotNull(receive);
        receive("一");
        receive("two");
        Assert.Equal("一,two", _env.Evaluate("return table.concat(got, ',')").AsString());
        Assert.Equal(5.5, _env.GetFunc<double, double, double>("add")!(2, 3.5));
        Assert.Null(_env.GetAction("notAFunction"));
        Assert.Null(_env.GetAction("missing"));
    }

    [Fact]
    public void A_script_error_in_a_callback_is_logged_and_the_next_call_works()
    {
        _env.Run("""
            n = 0
            function update() n = n + 1; if n == 1 then error('first frame fails') end end
            """);
        var update = _env.GetAction("update")!;
        update();
        update();
        var e = Assert.Single(_errors);
        Assert.EndsWith("first frame fails", e.Message);
        Assert.Contains("in function 'update'", e.Traceback);
        Assert.Equal(2, _env.GetGlobal("n").AsInteger());
        // Neither the failed call nor the good one may leave values on the Lua stack, or a
        // callback run every frame would fill it.
        Assert.Equal(0, StackTop());
    }

    [Fact]
    public void Function_handles_take_and_return_several_values()
    {
        var f = _env.Evaluate("return function(a, b, c) return c, b, a, select('#', a, b, c) end").AsFunction();
        var r = f.Call(1, "two", 3.5);
        Assert.Equal([ScriptValue.FromNumber(3.5), "two", 1, 3], r);
        // A failing call through a handle does not throw: it gives an empty result and the error
        // goes to the hook.
        Assert.Empty(_env.Evaluate("return function() error('x') end").AsFunction().Call());
        Assert.Single(_errors);
    }

    [Fact]
    public void Values_round_trip_through_a_script_function()
    {
        var id = _env.Evaluate("return function(...) return ... end").AsFunction();
        // The zero would cut a string read up to a terminator, and 255 never occurs in UTF-8, so
        // these bytes survive only if no text conversion changes them.
        var bytes = new byte[] { 0, 255, 10, 0x80 };
        // long.MaxValue as a double rounds up to 2^63, one more than a long can hold, so turning
        // it into an integer on the way would lose it.
        ScriptValue[] args = [ScriptValue.Nil, true, false, long.MaxValue, 0.5, "ü€𝄞", bytes, (double)long.MaxValue];
        var r = id.Call(args);
        Assert.Equal(ScriptValueKind.Nil, r[0].Kind);
        Assert.True(r[1].AsBoolean());
        Assert.False(r[2].AsBoolean());
        Assert.Equal(ScriptValueKind.Integer, r[3].Kind);
        Assert.Equal(long.MaxValue, r[3].AsInteger());
        Assert.Equal(ScriptValueKind.Number, r[4].Kind);
        Assert.Equal("ü€𝄞", r[5].AsString());
        Assert.Equal(bytes, r[6].AsBytes());
        Assert.Equal(ScriptValueKind.Number, r[7].Kind); // a float with an integral value stays a float
        Assert.Equal(9, _env.Evaluate("return #'ü€𝄞'").AsInteger()); // UTF-8 on the script side
    }

    [Fact]
    public void Tables_are_handles_that_can_be_read_and_written_later()
    {
        var t = _env.Evaluate("data = { 10, 20, 30, name = 'x' } return data").AsTable();
        Assert.Equal(3, t.Length);
        Assert.Equal(20, t[2].AsInteger());
        Assert.Equal("x", t["name"].AsString());
        t["name"] = "y";
        t[4] = 40;
        // The 40 must arrive as an integer, since a Lua float would join as y40.0.
        Assert.Equal("y40", _env.Evaluate("return data.name .. data[4]").AsString());
        Assert.Equal([10L, 20L, 30L, 40L], t.ToList<long>());
        Assert.True(t.RefersToSameAs(_env.GetGlobal("data").AsTable()));
    }

    [Fact]
    public void Handles_dropped_without_dispose_are_released_on_the_frame_thread_tick()
    {
        var before = RegistrySize();
        MakeGarbageHandles(_env, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers only queued the references; the registry still holds them.
        Assert.Equal(50, _env.PendingReleases);
        _env.CollectGarbageStep();
        Assert.Equal(0, _env.PendingReleases);
        Assert.Equal(before, RegistrySize());
    }

    /// <summary>
    /// Not inlined, so that no local or temporary in the test's own frame keeps a handle reachable
    /// when the collection runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbageHandles(ScriptEnvironment env, int n)
    {
        var f = env.Evaluate("return function() end");
        for (var i = 0; i < n; i++)
        {
            _ = env.Evaluate("return {}").AsTable();
        }
        // Disposed on the owning thread, so this reference is released at once and the queue later
        // holds exactly n, not n + 1.
        f.AsFunction().Dispose();
    }

    [Fact]
    public void Dispose_from_another_thread_queues_the_release()
    {
        var t = _env.Evaluate("return {}").AsTable();
        var thread = new Thread(() => t.Dispose());
        thread.Start();
        thread.Join();
        // The handle is dead as soon as Dispose has run, though its release still waits for the
        // owning thread.
        Assert.False(t.IsAlive);
        Assert.Equal(1, _env.PendingReleases);
        _env.CollectGarbageStep();
        Assert.Equal(0, _env.PendingReleases);
    }

    [Fact]
    public void Using_an_environment_from_another_thread_is_refused()
    {
        Exception? caught = null;
        var thread = new Thread(() => { try { _env.Run("x = 1"); } catch (Exception e) { caught = e; } });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }

    // Counted from .NET: the scripts have no way to the registry.
    private long RegistrySize()
    {
        var lua = KeraLua.Lua.FromIntPtr(_env.State)!;
        var top = lua.GetTop();
        long n = 0;
        // nil asks Next for the first key. Each call pops a key and pushes the next key with its
        // value, so the loop pops only the value and leaves the key for the following call.
        lua.PushNil();
        while (lua.Next((int)KeraLua.LuaRegistry.Index))
        {
            // Numbers are left out because luaL_unref leaves one in a freed slot, which would keep
            // the total from returning to its start.
            if (lua.Type(-1) is KeraLua.LuaType.Table or KeraLua.LuaType.Function) n++;
            lua.Pop(1);
        }
        lua.SetTop(top);
        return n;
    }

    private int StackTop() => ScriptStack.Top(_env.State);
}
