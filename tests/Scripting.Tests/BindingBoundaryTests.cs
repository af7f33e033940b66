/*
 * Checks the edges of the binding between scripts and .NET: numbers too large for a parameter,
 * delegates called from Lua, and events that take Lua functions. A fresh environment is set up for
 * each test, with ScriptBindings.Register making the sample types visible to it. Scripts reach
 * ServiceSample under the name LCCSample, and its static state outlives the environment.
 */
using Corvane.Scripting.Tests.Samples;

namespace Corvane.Scripting.Tests;

// Numbers that do not fit a parameter, delegates handed to scripts and events.
public sealed class BindingBoundaryTests : IDisposable
{
    private readonly ScriptEnvironment _env = new();
    private readonly List<ScriptError> _errors = [];

    public BindingBoundaryTests()
    {
        _env.ErrorHook = _errors.Add;
        ScriptBindings.Register(_env);
    }

    public void Dispose() => _env.Dispose();

    private ScriptValue Eval(string code) => _env.Evaluate(code);

    /// <summary>
    /// Runs the code under pcall and returns the message it raised, failing if none was. The
    /// globals ok and err are overwritten by each call.
    /// </summary>
    private string ErrorOf(string code)
    {
        _env.Run($"ok, err = pcall(function() {code} end)");
        Assert.False(_env.GetGlobal("ok").AsBoolean(), "expected an error from: " + code);
        return _env.GetGlobal("err").ToString();
    }

    [Fact]
    public void Integer_arguments_outside_the_parameters_range_are_refused_not_truncated()
    {
        Assert.Equal("byte 255", Eval("return LCCSample.Byte(255)").AsString());
        Assert.Equal("invalid arguments to LCCSample.Byte!", ErrorOf("LCCSample.Byte(256)"));
        Assert.Equal("invalid arguments to LCCSample.Byte!", ErrorOf("LCCSample.Byte(-1)"));
        // Cut to 32 bits, 2^32 + 1 would become 1 and pass as a valid range, so the call has to be
        // refused.
        Assert.Equal("invalid arguments to LCCSample.Range!", ErrorOf("LCCSample.Range(2^32 + 1)"));
        // An overload that fits takes it: a double, not an int wrapped round.
        Assert.Equal("double 4294967297", Eval("return LCCSample.Describe(4294967297)").AsString());
    }

    [Fact]
    public void Delegates_returned_to_scripts_can_be_called_and_events_take_script_functions()
    {
        Assert.Equal(12, Eval("local f = LCCSample.Tripler() return f(4)").AsInteger());
        Assert.Contains("invalid arguments", ErrorOf("LCCSample.Tripler()(2^40)"));
        // A delegate checks the number of arguments too: one too many is refused, not ignored.
        Assert.Contains("invalid arguments", ErrorOf("LCCSample.Tripler()(1, 2)"));
        _env.Run("LCCSample.Recorder()('heard')");
        Assert.Equal("heard", ServiceSample.Log[^1]);

        // Removal works only if the same Lua function leads to the same delegate both times. The
        // second Say would otherwise make the count 2.
        Assert.Equal(1, Eval("""
            local got = {}
            local f = function(s) got[#got + 1] = s end
            LCCSample.add_Said(f)
            LCCSample.Say('a')
            LCCSample.remove_Said(f)
            LCCSample.Say('b')
            return #got
            """).AsInteger());
        Assert.Equal(1, Eval("""
            local node, moves = Node('x'), 0
            local g = function() moves = moves + 1 end
            node:add_Moved(g)
            node:Move(1, 1)
            node:remove_Moved(g)
            node:Move(1, 1)
            return moves
            """).AsInteger());
        Assert.Empty(_errors);
    }
}
