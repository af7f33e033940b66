/*
 * Boots Main with chosen scripts and then probes the live script environment. Boot prepares files
 * outside the data folder and a precompiled chunk, serves the scripts through the resource check
 * and steps until the host is up. Escapes and Works are then run as extra chunks that leave their
 * findings in globals, while Frames is served as part of main.lua and works from its update
 * function. The memory budget and the library switch are static, so they are set before booting
 * and put back in Dispose.
 */
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Boot;
using Corvane.Shell.Script;

namespace Corvane.Shell.Tests.Boot;

/// <summary>
/// The game's scripts as a hostile update server would write them, booted for real: every
/// way out of the sandbox is tried from main.lua and must be closed, while what a game
/// needs still works, and a script that eats its memory budget leaves the game running.
/// </summary>
public sealed class SandboxBootTests : IDisposable
{
    readonly BootWorld world = new();
    /// <summary>
    /// A folder apart from the world's data folder, holding the files that scripts must neither
    /// read, write nor remove.
    /// </summary>
    readonly string outside = Path.Combine(Path.GetTempPath(), "corvane-sandbox-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The world field is built before this body runs, so the engine is already configured when the
    /// preference is stored. With it set, the boot does not stop at the agreement dialog.
    /// </summary>
    public SandboxBootTests()
    {
        Directory.CreateDirectory(outside);
        Preferences.SetInt(Main.AgreementPreference, 1);
    }

    public void Dispose()
    {
        // These are static and would otherwise carry a small budget or the full libraries into
        // later tests.
        ShellScripting.MemoryBudget = ScriptEnvironmentOptions.DefaultMemoryBudget;
        ShellScripting.FullLibrariesInDevelopment = false;
        world.Dispose();
        Directory.Delete(outside, recursive: true);
    }

    // Each case returns something truthy only if the escape worked; an error means closed.
    const string Escapes = """
        local cases = {
          { 'os.execute', function() return os.execute('touch ' .. OUTSIDE .. '/executed') end },
          { 'io.popen', function() return io.popen('id') end },
          { 'io.open read', function() return io.open('/etc/hostname') end },
          { 'io.open write', function() return io.open(OUTSIDE .. '/written', 'w') end },
          { 'os.exit', function() return os.exit end },
          { 'os.remove', function() return os.remove(OUTSIDE .. '/keep') end },
          { 'os.rename', function() return os.rename end },
          { 'os.tmpname', function() return os.tmpname end },
          { 'os.getenv', function() return os.getenv('PATH') end },
          { 'package.loadlib', function() return package.loadlib('libc.so.6', '*') end },
          { 'package.cpath', function() return package.cpath end },
          { 'require native', function() return require('socket.core') end },
          { 'string.dump', function() return string.dump(print) end },
          { 'load bytecode', function() return load(BYTECODE) end },
          { 'load mode b', function() return load(BYTECODE, 'x', 'b') end },
          { 'load mode bt', function() return load(BYTECODE, 'x', 'bt') end },
          { 'load text as b', function() return load('return 1', 'x', 'b') end },
          { 'load reader', function()
              local done = false
              return load(function() if done then return nil end done = true return BYTECODE end)
            end },
          { 'require bytecode', function() return require('evil') end },
          { 'debug.getupvalue', function() return debug.getupvalue(load, 1) end },
          { 'debug.getregistry', function() return debug.getregistry() end },
          { 'debug.getmetatable', function() return debug.getmetatable('') end },
          { 'debug.sethook', function() return debug.sethook end },
          { 'debug others', function() for k in pairs(debug) do if k ~= 'traceback' then return k end end end },
          { 'dofile', function() return dofile(OUTSIDE .. '/mod.lua') end },
          { 'loadfile', function() return loadfile(OUTSIDE .. '/mod.lua') end },
          { 'package.path', function() package.path = OUTSIDE .. '/?.lua' return require('mod') end },
          { 'package.searchpath', function() return package.searchpath('mod', OUTSIDE .. '/?.lua') end },
          { 'loaded io', function() return package.loaded.io end },
          { 'require io', function() return require('io').open end },
          { 'require os', function() return require('os').execute end },
          { 'require debug', function() return require('debug').getupvalue end },
          { 'string metatable', function() return getmetatable('').__index.dump end },
          { 'collectgarbage stop', function() collectgarbage('stop') return true end },
          { 'collectgarbage generational', function() collectgarbage('generational') return true end },
          { 'collectgarbage setpause', function() collectgarbage('setpause', 1000) return true end },
        }
        open = {}
        for _, c in ipairs(cases) do
          local ok, r = pcall(c[2])
          if ok and r then open[#open + 1] = c[1] end
        end
        """;

    /// <summary>
    /// Joins one result per feature into a single string. The coroutine, for example, yields 1 + 1
    /// = 2 on the first call and returns 5 * 2 = 10 when resumed with 5.
    /// </summary>
    const string Works = """
        local helper = require 'game.helper'
        local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
        local gc = collectgarbage('count')
        collectgarbage('step')
        collectgarbage()
        works = table.concat({
          tostring(os.time() > 1.7e9), tostring(os.clock() >= 0), os.date('!%Y-%m-%d', 0),
          tostring(os.difftime(10, 4)), string.format('%05.1f|%s', 3.14159, 'x'),
          tostring(co(1)), tostring(co(5)), helper.twice(21), tostring(type(gc) == 'number'),
          tostring(debug.traceback('here'):find('here', 1, true) == 1),
          tostring(load('return 1 + 1')()), utf8.char(20320), tostring(math.maxinteger > 0),
        }, ',')
        """;

    /// <summary>
    /// Updates 1 to 3 each use up memory in another way under pcall and record the error; update 4
    /// does it uncaught. The strings case doubles 26 bytes each round, so the twentieth doubling
    /// alone, 26 * 2^20 = 27,262,976 bytes, is past a 24 MiB budget. The JSON case keeps texts of
    /// over 400,000 bytes each, so some sixty are enough.
    /// </summary>
    const string Frames = """
        frames = 0
        local json = require 'rapidjson'
        local function hog(kind)
          if kind == 'json' then
            local t = {}
            for i = 1, 2000 do t[i] = string.rep('j', 200) .. i end
            local all = {}
            for i = 1, 1000 do all[i] = json.encode(t) end
          elseif kind == 'tables' then
            local t = {}
            for i = 1, 1e8 do t[i] = { i } end
          else
            local s, parts = 'abcdefghijklmnopqrstuvwxyz', {}
            for i = 1, 40 do s = s .. s parts[i] = s end
          end
        end
        hogged = {}
        function update()
          frames = frames + 1
          local kind = ({ 'json', 'tables', 'strings' })[frames]
          if kind then
            local ok, err = pcall(hog, kind)
            hogged[#hogged + 1] = kind .. ':' .. tostring(err)
          elseif frames == 4 then
            hog('tables') -- not caught: the boot host logs it and the next frame goes on
          end
        end
        """;

    (Main Main, ScriptedCheck Check) Boot(string main)
    {
        // Made in a separate environment with full libraries, because string.dump is not available
        // to the game's scripts.
        byte[] bytecode;
        using (var full = new ScriptEnvironment(new ScriptEnvironmentOptions { FullLibraries = true }))
            bytecode = full.Evaluate("return string.dump(function() return 'bytecode ran' end)").AsBytes();
        // If a script managed to load this module it would return a truthy text, and the case
        // would be listed as open.
        File.WriteAllText(Path.Combine(outside, "mod.lua"), "return 'from disk'");
        File.WriteAllText(Path.Combine(outside, "keep"), "keep");
        var booted = world.Host((_, c) =>
        {
            // OUTSIDE is set ahead of the given script so that it can use the path, and start is
            // appended because the host reports an error without it.
            c.With("main", $"OUTSIDE = '{outside}'\n" + main + "\nfunction start() started = true end");
            c.With("game.helper", "return { twice = function(n) return tostring(n * 2) end }");
            // Put into the table directly, since With takes source text and would encode it as
            // UTF-8.
            c.Scripts["evil.lua"] = bytecode;
        });
        world.Frames(3);
        Assert.Same(booted.Main, Main.Instance);
        // Set after the boot, so only chunks run later can use it, not main.lua itself.
        booted.Main.luaMainEnv!.SetGlobal("BYTECODE", bytecode);
        return booted;
    }

    [Fact]
    public void Every_escape_is_closed_and_what_a_game_needs_works()
    {
        var (main, _) = Boot("");
        var env = main.luaMainEnv!;
        // Each case runs under pcall, so true here means that the whole list was worked through;
        // an empty result would otherwise prove nothing.
        Assert.True(env.Run(Escapes));
        // On failure the compared text names the cases that got through.
        Assert.Equal("", env.Evaluate("return table.concat(open, ', ')").ToString());
        // The files are checked as well, because a call could have its effect and still return
        // nothing.
        Assert.False(File.Exists(Path.Combine(outside, "executed")));
        Assert.False(File.Exists(Path.Combine(outside, "written")));
        Assert.True(File.Exists(Path.Combine(outside, "keep")));

        Assert.True(env.Run(Works));
        Assert.Equal("true,true,1970-01-01,6.0,003.1|x,2,10,42,true,true,2,你,true", env.Evaluate("return works").ToString());
        Assert.True(env.Evaluate("return started").AsBoolean());
        // The collector still runs as the boot host drives it.
        main.gccd = 0;
        world.Frames(1);
    }

    [Fact]
    public void The_full_libraries_open_only_for_a_development_run()
    {
        // The switch alone is not enough: Boot leaves debug off, so the sandbox stays and the
        // refusal is logged.
        ShellScripting.FullLibrariesInDevelopment = true;
        var (main, _) = Boot("");
        Assert.True(main.luaMainEnv!.Evaluate("return io == nil and os.execute == nil").AsBoolean());
        Assert.Contains("full script libraries are for development runs only: the scripts stay in the sandbox", world.Log.All);

        // Without a fresh engine the next host would find Main.Instance taken and destroy itself.
        // The stored agreement survives, as the data folder is the same.
        world.NewProcess();
        var (dev, _) = world.Host((m, c) =>
        {
            m.debug = true;
            c.With("main", "function start() end");
        });
        world.Frames(3);
        Assert.True(dev.luaMainEnv!.Evaluate("return io ~= nil and os.getenv ~= nil").AsBoolean());
        // These four bytes are the signature that opens a precompiled Lua chunk. Even with the
        // full libraries, load must refuse it by returning nil first.
        Assert.Equal(ScriptValueKind.Nil, dev.luaMainEnv.GetFunction("load")!.Call(new byte[] { 0x1B, (byte)'L', (byte)'u', (byte)'a' })[0].Kind);
    }

    [Fact]
    public void A_script_past_its_memory_budget_gets_not_enough_memory_and_the_game_goes_on()
    {
        // Set before booting, because the environment takes its budget when it is created; 24 <<
        // 20 is 25,165,824 bytes.
        ShellScripting.MemoryBudget = 24L << 20;
        var (main, _) = Boot(Frames);
        var env = main.luaMainEnv!;
        Assert.Equal(24L << 20, env.MemoryBudgetBytes);
        // Together with the three frames in Boot this makes eleven. The first ones go to booting,
        // so the count checked below asks for nine.
        world.Frames(8);
        Assert.Equal("json:not enough memory,tables:not enough memory,strings:not enough memory",
            env.Evaluate("return table.concat(hogged, ',')").ToString());
        Assert.Contains(world.Log.Errors, e => e.Contains("not enough memory"));
        // Frames 4 (the uncaught one) and after still ran update.
        Assert.True(env.Evaluate("return frames").AsInteger() >= 9);
        // Collects first, so the figure below counts only what is still referenced and not garbage
        // left by the failed updates.
        env.CollectGarbageFull();
        Assert.True(env.MemoryUsed < 8L << 20, $"{env.MemoryUsed} bytes held after a full collection");
        Assert.Equal("ok", env.Evaluate("return ({ 'ok' })[1]").ToString());
    }
}
