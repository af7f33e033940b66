/*
 * Checks that a .NET object keeps one identity in scripts and turns into nil once it counts as
 * destroyed. The environment asks the Liveness object whether a Thing is alive, so setting
 * Destroyed is enough to change what scripts and GetGlobal see.
 */
namespace Corvane.Scripting.Tests;

public sealed class ObjectIdentityTests : IDisposable
{
    private sealed class Thing(string name)
    {
        public bool Destroyed;
        public override string ToString() => name;
    }

    private sealed class Liveness : IScriptObjectLiveness
    {
        public bool IsAlive(object obj) => obj is not Thing { Destroyed: true };
    }

    private readonly ScriptEnvironment _env = new() { Liveness = new Liveness() };

    public void Dispose() => _env.Dispose();

    [Fact]
    public void The_same_object_is_the_same_script_value_and_a_destroyed_one_reads_as_nil()
    {
        var thing = new Thing("crate");
        _env.SetGlobal("a", thing);
        _env.SetGlobal("b", thing);
        _env.SetGlobal("c", new Thing("other"));
        // rawequal bypasses metamethods, so a and b must be the very same script value.
        Assert.True(_env.Evaluate("return rawequal(a, b) and a ~= c and tostring(a) == 'crate'").AsBoolean());
        Assert.Same(thing, _env.GetGlobal("a").AsObject());

        // Identity survives the scripts dropping every reference and a collection.
        _env.Run("a, b = nil, nil collectgarbage()");
        // Only the object in c is left; pushing thing again brings the count back to 2.
        Assert.Equal(1, _env.LiveObjectCount);
        _env.SetGlobal("a", thing);
        Assert.Equal(2, _env.LiveObjectCount);

        thing.Destroyed = true;
        Assert.Equal(ScriptValueKind.Nil, _env.GetGlobal("a").Kind);
        Assert.Equal("null", _env.Evaluate("return tostring(a)").AsString());
        _env.SetGlobal("d", thing);
        // Lua never calls __eq between values of different types, so d holds a real nil here.
        Assert.True(_env.Evaluate("return d == nil").AsBoolean());
    }
}
