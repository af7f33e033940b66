/*
 * Checks the callback wrapper that load requests take: its delay, clearing, equality, typed
 * arguments and script functions. Tests that need engine frames or a resource facade build their
 * own LoadingWorld and step it by hand, 0.1 s a frame by default, so a delay passes in game time
 * and not in real time. The wrapper is called directly in some tests and through a real
 * LoadManager request in others.
 */
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

public sealed class FunctionWrapperTests
{
    [Theory]
    [InlineData(0.2f, 3)]  // finished after 0.2 s: called 0.3 s later
    [InlineData(1.0f, 0)]  // finished after 1 s: called at once
    public void A_delay_counts_from_the_wrappers_creation(float loadTime, int framesLater)
    {
        using var world = new LoadingWorld();
        // A negative time means not called yet; the loop below stops once a time is stored, or
        // after 10 frames.
        var calledAt = -1f;
        var wrapper = FunctionWrapper.Create(_ => calledAt = Time.GameTime, 0.5f)!;
        // Rounding gives whole frames whatever the float quotient: 0.2 s is 2 frames. With the 0.5
        // s delay, 0.3 s is left, so the callback comes 3 frames after Call.
        world.Frames((int)Math.Round(loadTime / 0.1f));
        var callTime = Time.GameTime;
        wrapper.Call(null);
        for (var i = 0; i < 10 && calledAt < 0; i++) world.Frame();
        Assert.Equal(callTime + framesLater * 0.1f, calledAt, 3);
    }

    [Fact]
    public void A_wrapper_cleared_while_its_delayed_call_waits_does_nothing()
    {
        using var world = new LoadingWorld();
        var calls = 0;
        var wrapper = FunctionWrapper.Create(_ => calls++, 0.5f)!;
        wrapper.Call(null);
        wrapper.Clear();
        world.Frames(10);
        Assert.Equal(0, calls);
        Assert.False(wrapper.HasCallback);
    }

    [Fact]
    public void Without_the_resource_facade_a_delay_is_ignored()
    {
        // The facade component exists here but is not registered, so mono is null and the 5 s
        // delay is skipped: the callback has run when Call returns.
        using var world = new LoadingWorld(registerFacade: false);
        Assert.Null(FunctionWrapper.mono);
        var calls = 0;
        FunctionWrapper.Create(_ => calls++, 5f)!.Call(null);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Creation_and_equality()
    {
        Assert.Null(FunctionWrapper.Create((Action<object?>?)null, 1f));
        Assert.Null(FunctionWrapper.CreateT<string>(null));
        Action<object?> func = _ => { };
        var one = FunctionWrapper.Create(func)!;
        var two = FunctionWrapper.Create(func)!;
        Assert.True(one.Equals(one));
        Assert.True(one.Equals(func));
        Assert.False(one.Equals(two));
        Assert.False(one.Equals(null));
        one.Clear();
        // A cleared wrapper holds no function, so it equals null and no longer equals func.
        Assert.True(one.Equals(null));
        Assert.False(one!.Equals(func));

        string? got = "unset";
        FunctionWrapper.CreateT<string>(s => got = s)!.CallImmediate(null!);
        Assert.Null(got);
        Assert.Throws<InvalidCastException>(() => FunctionWrapper.CreateT<string>(_ => { })!.CallImmediate(42));
    }

    [Fact]
    public void A_load_given_no_callback_proceeds_without_one()
    {
        using var world = new LoadingWorld();
        world.PutPackage("a.bin", [1]);
        var handle = LoadManager.LoadAsync("a.bin", typeof(byte[]), FunctionWrapper.Create((Action<object?>?)null, 1f))!;
        // A null callback gives a null wrapper even with a delay, and the task then keeps no
        // callback list.
        Assert.Null(handle.task!.onFinishs);
        world.RunUntil(() => handle.isDone);
        Assert.Equal(new byte[] { 1 }, handle.resource);
    }

    [Fact]
    public void A_script_callback_gets_one_empty_argument_and_equals_its_function()
    {
        using var world = new LoadingWorld();
        using var env = new ScriptEnvironment();
        // In the script, select('#', ...) also counts nil arguments, so count 1 with a nil arg
        // proves that one nil was passed, not none.
        Assert.True(env.Run("calls = 0; function done(...) calls = calls + 1; count = select('#', ...); arg = ... end"));
        var func = env.GetFunction("done")!;
        var wrapper = FunctionWrapper.Create(func, 0.3f)!;
        Assert.True(wrapper.Equals(func));
        world.PutPackage("s.bin", [1]);
        var handle = LoadManager.LoadAsync("s.bin", typeof(byte[]), wrapper)!;
        world.RunUntil(() => handle.isDone);
        world.Frames(5);
        Assert.Equal(1L, env.Evaluate("return calls").AsInteger());
        Assert.Equal(1L, env.Evaluate("return count").AsInteger());
        Assert.True(env.Evaluate("return arg").IsNil);
        wrapper.Clear();
        Assert.False(wrapper.Equals(func));
        Assert.Null(FunctionWrapper.Create((ScriptFunction?)null));
    }
}
