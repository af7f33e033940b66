namespace Corvane.Scripting.Tests;

/// <summary>
/// The bare environment's sandbox and memory budget. The shell's boot runs the full escape
/// suite (Shell.Tests SandboxBootTests); these pin what the runtime itself guarantees.
/// Run with native error stubs on and off (CORVANE_LUA_STUBS=0): both paths must hold.
/// </summary>
public sealed class SandboxTests : IDisposable
{
    private readonly List<ScriptError> _errors = [];
    private readonly ScriptEnvironment _env;

    public SandboxTests()
    {
        _env = new ScriptEnvironment(new ScriptEnvironmentOptions { MemoryBudget = 16L << 20 }) { ErrorHook = _errors.Add };
        _env.RegisterModule("rapidjson", ScriptModules.Json);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_globals_are_exactly_the_listed_ones()
    {
        var globals = _env.Evaluate("""
            local names = {}
            for k, v in pairs(_G) do
              if type(v) == 'table' and k ~= '_G' then
                local members = {}
                for m in pairs(v) do members[#members + 1] = m end
                table.sort(members)
                if k == 'os' or k == 'debug' or k == 'package' then names[#names + 1] = k .. '{' .. table.concat(members, ' ') .. '}'
                else names[#names + 1] = k end
              else
                names[#names + 1] = k
              end
            end
            table.sort(names)
            return table.concat(names, ' ')
            """).ToString();
        Assert.Equal("_G _VERSION assert collectgarbage coroutine debug{traceback} error getmetatable ipairs load math next "
            + "os{clock date difftime time} package{config loaded preload searchers} pairs pcall print rawequal rawget rawlen rawset "
            + "require select setmetatable string table tonumber tostring type utf8 warn xpcall", globals);
        Assert.True(_env.Evaluate("return string.dump == nil and #package.searchers == 1").AsBoolean());
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e8 do t[i] = { i } end")]
    [InlineData("local s = 'x' for i = 1, 40 do s = s .. s end")]
    [InlineData("local s = string.rep('x', 1 << 30)")]
    [InlineData("local p = {} for i = 1, 1e7 do p[i] = tostring(i) end return table.concat(p)")]
    [InlineData("local j = require 'rapidjson' local t = {} for i = 1, 1000 do t[i] = string.rep('y', 200) .. i end local all = {} for i = 1, 1000 do all[i] = j.encode(t) end")]
    [InlineData("local j = require 'rapidjson' local s = '[' .. string.rep('{\"a\":[1,2,3]},', 20000) .. '{}]' local all = {} for i = 1, 1000 do all[i] = j.decode(s) end")]
    [InlineData("coroutine.wrap(function() local t = {} for i = 1, 1e8 do t[i] = { i } end end)()")]
    public void Running_past_the_budget_is_not_enough_memory_and_the_next_call_works(string hog)
    {
        Assert.False(_env.Run(hog));
        Assert.Contains("not enough memory", Assert.Single(_errors).Message);
        _env.CollectGarbageFull();
        Assert.True(_env.MemoryUsed < 4L << 20, $"{_env.MemoryUsed} bytes held after a full collection");
        Assert.Equal("false not enough memory", _env.Evaluate(
            "local ok, e = pcall(function() local t = {} for i = 1, 1e8 do t[i] = {} end end) return tostring(ok) .. ' ' .. e").ToString());
        Assert.Equal("42", _env.Evaluate("return string.format('%d', 42)").ToString());
    }

    [Fact]
    public void Shell_code_past_the_budget_is_never_refused()
    {
        // .NET pushes outside any script (and inside bound functions) may pass the budget: a
        // refusal there would raise across .NET frames.
        var big = new string('z', 20 << 20);
        _env.SetGlobal("big", big);
        Assert.True(_env.MemoryUsed > _env.MemoryBudgetBytes);
        Assert.Equal(big.Length, _env.Evaluate("return #big").AsInteger());
        // The script meets the budget at its own next allocation.
        Assert.False(_env.Run("local t = {} for i = 1, 100 do t[i] = big .. i end"));
        Assert.Contains("not enough memory", _errors[^1].Message);
        _env.Run("big = nil");
        _env.CollectGarbageFull();
        Assert.True(_env.Run("local t = {} for i = 1, 1000 do t[i] = {} end"));
    }
}

/// <summary>The second Scripting run of the test command switches the native stubs off; this says it did.</summary>
public sealed class StubSwitchTests
{
    [Fact]
    public void The_stub_switch_is_honoured()
    {
        // The allocator's native fast path follows the same switch, so the managed one is tested too.
        if (Environment.GetEnvironmentVariable("CORVANE_LUA_STUBS") == "0")
        {
            Assert.False(ScriptEnvironment.NativeErrorStubs);
            Assert.False(ScriptEnvironment.NativeAllocatorFastPath);
        }
        else if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64)
        {
            Assert.True(ScriptEnvironment.NativeErrorStubs);
            Assert.True(ScriptEnvironment.NativeAllocatorFastPath);
        }
    }
}
