/*
 * Checks what scripts see of bound .NET types: overloads, optional and output parameters, errors,
 * properties, structs, delegates, collections and coroutines. Each test gets its own
 * ScriptEnvironment, on which ScriptBindings.Register must run before any script names a bound
 * type. Scripts then call the samples by their script names, LCCSample for ServiceSample, and the
 * asserts read either the script's results or the .NET objects behind them. ServiceSample and
 * PriorityHolder keep static state across environments, so a test that depends on it sets it up
 * first or reads it before writing.
 */
using Corvane.Scripting.Tests.Samples;

namespace Corvane.Scripting.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// Tells the environment when an object counts as gone: a Node whose Destroyed is true.
    /// Anything else, other types included, is reported alive.
    /// </summary>
    private sealed class NodeLiveness : IScriptObjectLiveness
    {
        public bool IsAlive(object obj) => obj is not Node { Destroyed: true };
    }

    private readonly ScriptEnvironment _env = new() { Liveness = new NodeLiveness() };
    /// <summary>
    /// Collects what the environment reports through ErrorHook, such as errors in callbacks started
    /// from .NET. Errors caught by pcall are read through ErrorOf instead.
    /// </summary>
    private readonly List<ScriptError> _errors = [];

    public BindingTests()
    {
        _env.ErrorHook = _errors.Add;
        ScriptBindings.Register(_env);
    }

    public void Dispose() => _env.Dispose();

    private ScriptValue Eval(string code) => _env.Evaluate(code);

    // Runs code under pcall and returns the error message.
    private string ErrorOf(string code)
    {
        _env.Run($"ok, err = pcall(function() {code} end)");
        Assert.False(_env.GetGlobal("ok").AsBoolean(), "expected an error from: " + code);
        return _env.GetGlobal("err").ToString();
    }

    /// <summary>
    /// A float with a whole value counts as an integer, so 3.0 picks the int form and 2.5 the
    /// double one. A number is also accepted where text is wanted, as with Name = 12. In the last
    /// row the extension method is called both on the object and through its class, and Vec2(3, 4)
    /// has length 5, doubled to 10.0.
    /// </summary>
    [Theory]
    [InlineData("return LCCSample.Describe(3)", "int 3")]
    [InlineData("return LCCSample.Describe(3.0)", "int 3")]
    [InlineData("return LCCSample.Describe(2.5)", "double 2.5")]
    [InlineData("return LCCSample.Describe('x')", "string x")]
    [InlineData("return LCCSample.Describe(LCCSample.NewNode('n1'))", "node n1")]
    [InlineData("return LCCSample.Describe(1, 2)", "two ints 3")]
    [InlineData("local n = Node('a') n.Name = 12 return n.Name .. ' ' .. LCCSample.Load(1.5)", "12 1.5:Normal:False")]
    [InlineData("return Tagged('t', 3):Describe('#') .. Tagged('u', 1).Count", "#t31")]
    [InlineData("local s = LCCSample.NewSprite('s') return s:Shout() .. NodeExtensions.Shout(s, '?') .. Vec2(3, 4):LengthTimes(2)", "S!S?10.0")]
    public void Overloads_are_chosen_by_argument_types(string code, string expected)
    {
        Assert.Equal(expected, Eval(code).AsString());
    }

    /// <summary>
    /// Enum arguments are plain numbers in Lua: leaving the priority out gives Normal, 2, and
    /// passing 0 gives Idle. LastPriority confirms the value that reached .NET.
    /// </summary>
    [Theory]
    [InlineData("return LCCSample.Load('a')", "a:Normal:False", 2)]
    [InlineData("return LCCSample.Load('a', LoadPriority.High)", "a:High:False", 3)]
    [InlineData("return LCCSample.Load('a', 0, true)", "a:Idle:True", 0)]
    public void Trailing_optional_arguments_take_their_defaults(string code, string expected, int priority)
    {
        Assert.Equal(expected, Eval(code).AsString());
        Assert.Equal(priority, ServiceSample.LastPriority);
    }

    [Fact]
    public void Output_and_in_out_parameters_arrive_as_extra_results()
    {
        var r = _env.Execute("return LCCSample.TryParse('42abc')");
        // The method's own result comes first and its output values follow in order: success, the
        // number read and the rest of the text.
        Assert.Equal([true, 42, "abc"], r);
        Assert.Equal(14, Eval("return LCCSample.Twice(7)").AsInteger());
    }

    /// <summary>
    /// Called with a dot instead of a colon, Move takes 1 as its receiver and is refused. Text does
    /// not accept a boolean, unlike a number. Load, which has optional parameters, rejects a
    /// surplus argument, and an exception thrown by the method arrives with its bare message.
    /// </summary>
    [Theory]
    [InlineData("LCCSample.Add(1)", "invalid arguments to LCCSample.Add!")]
    [InlineData("LCCSample.Add('a', 2)", "invalid arguments to LCCSample.Add!")]
    [InlineData("LCCSample.Describe(true)", "invalid arguments to LCCSample.Describe!")]
    [InlineData("LCCSample.Load()", "invalid arguments to LCCSample.Load!")]
    [InlineData("LCCSample.Load('a', 1, 2, 3)", "invalid arguments to LCCSample.Load!")]
    [InlineData("LCCSample.Sum(1, 'x')", "invalid arguments to LCCSample.Sum!")]
    [InlineData("LCCSample.NewNode('a').Move(1, 2)", "invalid arguments to Node.Move!")]
    [InlineData("LCCSample.NewNode('a').Name = true", "invalid arguments to Node.Name!")]
    [InlineData("Vec2.New(1, 2):Scale('x')", "invalid arguments to Vec2.Scale!")]
    [InlineData("LCCSample.Fail('broken on purpose')", "broken on purpose")]
    public void A_call_that_fits_no_form_raises_exactly_the_invalid_arguments_error(string code, string expected)
    {
        Assert.Equal(expected, ErrorOf(code));
    }

    // Entry points with a fixed count of strictly typed arguments do not read the count:
    // extra arguments must still be ignored and missing ones refused, with or without a receiver.
    [Theory]
    [InlineData("return LCCSample.Add(1, 2, 'extra', {})", "return LCCSample.Add(1, 2)")]
    [InlineData("local n = LCCSample.NewNode('a') return n:Move(1, 2, 3, 4)", "local n = LCCSample.NewNode('a') return n:Move(1, 2)")]
    [InlineData("local v = Vec2.New(1, 2) v:Scale(3, 'extra') return v.x", "local v = Vec2.New(1, 2) v:Scale(3) return v.x")]
    public void Extra_arguments_are_ignored(string code, string without)
    {
        var expected = Eval(without).AsNumber();
        // Guards the comparison: if the plain call gave zero, a call that did nothing would pass
        // as equal.
        Assert.NotEqual(0, expected);
        Assert.Equal(expected, Eval(code).AsNumber());
    }

    /// <summary>
    /// The last row lacks even the receiver, and is refused with the same message as a missing
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("LCCSample.Add()", "invalid arguments to LCCSample.Add!")]
    [InlineData("LCCSample.NewNode('a'):Move(1)", "invalid arguments to Node.Move!")]
    [InlineData("Vec2.New(1, 2):Scale()", "invalid arguments to Vec2.Scale!")]
    [InlineData("Vec2.Scale()", "invalid arguments to Vec2.Scale!")]
    public void Missing_arguments_are_refused(string code, string expected)
    {
        Assert.Equal(expected, ErrorOf(code));
    }

    [Fact]
    public void Errors_leave_the_state_usable_while_the_garbage_collector_runs()
    {
        // Errors unwinding through .NET frames would corrupt the runtime's view of this
        // thread; collections from another thread would then walk a broken stack.
        using var stop = new CancellationTokenSource();
        // Forces collections on a second thread for as long as the script runs, pausing a
        // millisecond between them so that the script gets on with its work.
        var collector = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.Collect();
                Thread.Sleep(1);
            }
        });
        collector.Start();
        try
        {
            // Each round raises two kinds of error, an exception thrown inside a method and a
            // refused argument, and then makes a call that succeeds. 20000 rounds give 40000
            // failures.
            _env.Run("""
                fails = 0
                for i = 1, 20000 do
                  if not pcall(LCCSample.Fail, 'x') then fails = fails + 1 end
                  if not pcall(LCCSample.Add, 'bad') then fails = fails + 1 end
                  LCCSample.NewNode('n' .. i):Move(1, 1)
                end
                """);
        }
        finally
        {
            // Cancelling has to come before Join, which would otherwise wait forever. In the
            // finally block it also ends the thread when the script fails.
            stop.Cancel();
            collector.Join();
        }
        Assert.Equal(40000, _env.GetGlobal("fails").AsInteger());
        Assert.Equal(3, Eval("return LCCSample.Add(1, 2)").AsNumber());
        // A stack that is empty again shows that the failed calls left no values behind.
        Assert.Equal(0, ScriptStack.Top(_env.State));
    }

    [Fact]
    public void Errors_of_bound_functions_are_raised_the_same_way_with_native_stubs()
    {
        // Native stubs are demanded just on x64 Linux, and not when the variable is "0"; unset
        // counts as on. The checks below run on every platform, so the messages have to be the
        // same with or without stubs.
        if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64
            && Environment.GetEnvironmentVariable("CORVANE_LUA_STUBS") != "0")
            Assert.True(ScriptEnvironment.NativeErrorStubs, "x64 Linux raises bound errors from native stubs");
        Assert.Equal("invalid arguments to LCCSample.Add!", ErrorOf("LCCSample.Add('x', 1)"));
        // A fixed-arity function drops extra arguments and sees missing ones as nil.
        Assert.Equal(3, Eval("return LCCSample.Add(1, 2, 99)").AsNumber());
        Assert.Equal("invalid arguments to LCCSample.Add!", ErrorOf("LCCSample.Add(1)"));
        // The error is raised inside the coroutine that made the call.
        _env.Run("co = coroutine.create(function() return LCCSample.Add('y') end) ok, err = coroutine.resume(co)");
        Assert.False(_env.GetGlobal("ok").AsBoolean());
        Assert.Equal("invalid arguments to LCCSample.Add!", _env.GetGlobal("err").ToString());
        // The failed coroutine must not have harmed the main state, which still makes bound calls.
        Assert.Equal(3, Eval("return LCCSample.Add(1, 2)").AsNumber());
    }

    [Fact]
    public void Static_properties_fields_and_constants_read_and_write()
    {
        _env.Run("LCCSample.Mode = 'game' LCCSample.LastPriority = 4");
        Assert.Equal("game", ServiceSample.Mode);
        Assert.Equal(4, ServiceSample.LastPriority);
        Assert.Equal("1.0", Eval("return LCCSample.Version").AsString());
        // Expects Low, 1, the value before this test writes to the static property. Another test
        // that set it earlier in the same process would break this read.
        Assert.Equal(1, Eval("return PriorityHolder.Current").AsInteger());
        _env.Run("PriorityHolder.Current = LoadPriority.High");
        Assert.Equal(Priority.High, PriorityHolder.Current);
        // A member that is not bound reads as nil and raises no error.
        Assert.True(Eval("return LCCSample.Secret == nil").AsBoolean());
    }

    [Fact]
    public void Instances_have_methods_properties_fields_and_inherited_members()
    {
        _env.Run("""
            n = Node.New('hero')
            d = n:Move(3, 4)
            n.Name = 'renamed'
            s = LCCSample.NewSprite('s')
            s.Frame = 7
            s.Parent = n
            """);
        var node = (Node)_env.GetGlobal("n").AsObject();
        Assert.Equal("renamed", node.Name);
        // Move returns the distance covered: 3 and 4 give 5.
        Assert.Equal(5, _env.GetGlobal("d").AsNumber());
        Assert.Equal(new Vec2(3, 4), node.Position);
        var sprite = (Sprite)_env.GetGlobal("s").AsObject();
        Assert.Equal(7, sprite.Frame);
        Assert.Same(node, sprite.Parent);
        Assert.Equal("sprite renamed 4.0", Eval("return s:Kind() .. ' ' .. s.Parent.Name .. ' ' .. n.Position.y").AsString());
        Assert.Equal("node", Eval("return Node('x'):Kind()").AsString());
        // Kind is called through Node's table on a Sprite and still answers "sprite", so the
        // object's real type decides which override runs.
        Assert.Equal("sprite Node", Eval("return Node.Kind(s) .. ' ' .. tostring(Node)").AsString());
        // This message carries the script position in front, which is cut off before the
        // comparison.
        Assert.StartsWith("cannot set 'Nope' on Node", ErrorOf("n.Nope = 1").Replace("[string \"chunk\"]:1: ", ""));
    }

    [Fact]
    public void Engine_objects_keep_their_identity_and_read_as_empty_once_destroyed()
    {
        _env.Run("""
            a = LCCSample.NewNode('a')
            same = LCCSample.Same(a) == a
            b = LCCSample.NewNode('a')
            differ = a ~= b
            """);
        Assert.True(_env.GetGlobal("same").AsBoolean());
        // b has the same name as a but is another object, so equality goes by identity and not by
        // content.
        Assert.True(_env.GetGlobal("differ").AsBoolean());
        var a = (Node)_env.GetGlobal("a").AsObject();

        a.Destroy();
        // The script still holds its handle to the destroyed node, but the same node returned from
        // .NET arrives as nil.
        Assert.True(Eval("return LCCSample.Same(a) == nil").AsBoolean());
        Assert.Equal("null", Eval("return tostring(a)").AsString());
        Assert.Equal("Node.Move: the object has been destroyed", ErrorOf("a:Move(1, 1)"));
        // The check for a destroyed object comes before the method body, so the call was never
        // counted.
        Assert.Equal(0, a.Calls);
    }

    // Property reads go through a native __index where the platform allows; its member
    // table is reachable with the debug library (development runs open it), so what a
    // script puts there must only ever give a value or an error.
    [Fact]
    public void Property_reads_raise_getter_errors_and_survive_a_tampered_member_table()
    {
        _env.Run("a = LCCSample.NewNode('a')");
        var a = (Node)_env.GetGlobal("a").AsObject();
        a.Destroy();
        Assert.Equal("Node.Name: the object has been destroyed", ErrorOf("return a.Name"));

        // The debug library is needed to reach the metatable, hence an environment of its own with
        // full libraries. The altered member table goes away with it.
        using var full = new ScriptEnvironment(new ScriptEnvironmentOptions { FullLibraries = true }) { Liveness = new NodeLiveness() };
        ScriptBindings.Register(full);
        full.Run("b = LCCSample.NewNode('b')");
        // Puts ten different values in place of the entry for Name and reads the property after
        // each. Either outcome is accepted, since the point is that the read returns at all. Where
        // __index is not a native function the loop is skipped and the count stays 0.
        full.Run("""
            local index = debug.getmetatable(b).__index
            local results = {}
            if type(index) == 'function' and debug.getinfo(index).what == 'C' then
              local _, members = debug.getupvalue(index, 1)
              for _, v in ipairs({ -1, 0, 1, 2, 7, 1000000, 2.5, math.maxinteger, 'x', true }) do
                members.Name = v
                local ok, r = pcall(function() return b.Name end)
                results[#results + 1] = ok and 'value' or 'error'
              end
            end
            tampered = #results
            """);
        Assert.Equal(ScriptEnvironment.NativeErrorStubs ? 10 : 0, full.GetGlobal("tampered").AsInteger());
        // The table still holds the last value tried, so the name is read from the .NET object and
        // not through the script.
        Assert.Equal("b", ((Node)full.GetGlobal("b").AsObject()).Name);
    }

    [Fact]
    public void Structs_are_values_with_fields_methods_and_operators()
    {
        // Assigning w = v copies the reference, so w.x = 10 changes v as well, to (10, 2). The
        // operators make new values from that: (13, 6), (20, 4) and (-10, -2). Scale then alters v
        // in place to (30, 6), which is why it comes after them. The two vectors compared last are
        // separate objects, equal by their fields.
        _env.Run("""
            v = Vec2.New(1, 2)
            w = v
            w.x = 10
            v2 = v + Vec2(3, 4)
            v3 = 2 * v
            v4 = -v
            v:Scale(3)
            eq = Vec2(1, 2) == Vec2(1, 2)
            """);
        Assert.Equal(new Vec2(30, 6), _env.GetGlobal("v").AsObject());
        Assert.Equal(new Vec2(13, 6), _env.GetGlobal("v2").AsObject());
        Assert.Equal(new Vec2(20, 4), _env.GetGlobal("v3").AsObject());
        Assert.Equal(new Vec2(-10, -2), _env.GetGlobal("v4").AsObject());
        Assert.True(_env.GetGlobal("eq").AsBoolean());
        Assert.Equal(5, Eval("return Vec2(3, 4).Length").AsNumber(), 5);
        Assert.Equal("(1, 2)", Eval("return tostring(Vec2(1, 2))").AsString());
    }

    [Fact]
    public void Script_functions_become_delegates()
    {
        // The functions append to globals, so later chunks and the asserts can read what .NET
        // passed to them.
        _env.Run("""
            got = {}
            LCCSample.SetSetter(function(v) got[#got + 1] = v end)
            LCCSample.SetDelegate(function(json) last = json end)
            LCCSample.SetDoubler(function(x) return x * 2 end)
            """);
        ServiceSample.Drive(0.5f);
        ServiceSample.Drive(1.5f);
        ServiceSample.Fire("{\"hit\":1}");
        Assert.Equal("0.5,1.5", Eval("return table.concat(got, ',')").AsString());
        Assert.Equal("{\"hit\":1}", _env.GetGlobal("last").AsString());
        Assert.Equal(42, ServiceSample.Doubler!(21));

        // A script error inside a delegate is logged and aborts only that call.
        _env.Run("LCCSample.SetSetter(function(v) if v < 0 then error('negative') end got[#got + 1] = v end)");
        ServiceSample.Drive(-1);
        ServiceSample.Drive(2);
        // The error from -1 went to ErrorHook and not to the caller of Drive. The script position
        // stands before the message, hence the check of its end.
        Assert.EndsWith("negative", Assert.Single(_errors).Message);
        // The list has no entry for -1, while the 2 that followed arrived, so the delegate stays
        // usable after an error.
        Assert.Equal("0.5,1.5,2.0", Eval("return table.concat(got, ',')").AsString());
    }

    [Fact]
    public void A_listener_added_from_a_script_is_removed_with_the_same_function()
    {
        // The list is static and may hold listeners from another test, which would upset the count
        // below.
        ServiceSample.Listeners.Clear();
        // Both functions are local to this chunk; the global keep lets the next chunk pass the
        // very same b for removal.
        _env.Run("""
            local function a() end
            local function b() end
            LCCSample.AddListener(a)
            LCCSample.AddListener(b)
            LCCSample.RemoveListener(a)
            keep = b
            """);
        var left = Assert.Single(ServiceSample.Listeners);
        _env.Run("LCCSample.RemoveListener(keep)");
        Assert.Empty(ServiceSample.Listeners);
        // Keeps the delegate reachable up to this point, past the second removal.
        GC.KeepAlive(left);
    }

    [Fact]
    public void Lists_arrays_maps_and_params_cross_as_tables()
    {
        Assert.Equal(6, Eval("return LCCSample.Sum(1, 2, 3)").AsInteger());
        Assert.Equal(0, Eval("return LCCSample.Sum()").AsInteger());
        // The array arrives as a table counted from 1: the elements 1, 2 and 3 add up to 6.
        Assert.Equal("3 6", Eval("local r = LCCSample.Range(3) return #r .. ' ' .. (r[1] + r[2] + r[3])").AsString());
        Assert.Equal("2 1", Eval("local c = LCCSample.Count({'a', 'b', 'a'}) return c.a .. ' ' .. c.b").AsString());
        // One element of the wrong type makes the whole table unfit as an argument.
        Assert.Equal("invalid arguments to LCCSample.Count!", ErrorOf("LCCSample.Count({'a', true})"));
        // Number keys are read as text without disturbing the traversal.
        Assert.Equal("1,2,3,x", Eval("return LCCSample.Keys({ 10, 20, 30, x = 1 })").AsString());
    }

    [Theory]
    [InlineData("return LCCSample.TypeName(Sprite)", "Sprite")]
    [InlineData("return LCCSample.TypeName('Vec2')", "Vec2")]
    [InlineData("return LCCSample.TypeName(nil)", "none")]
    public void A_bound_class_table_or_its_name_stands_for_its_type(string code, string expected)
    {
        Assert.Equal(expected, Eval(code).AsString());
        // A name that belongs to no bound type is refused, whereas nil is accepted and means no
        // type.
        Assert.Equal("invalid arguments to LCCSample.TypeName!", ErrorOf("LCCSample.TypeName('NoSuchType')"));
    }

    [Fact]
    public void Enums_are_tables_of_their_values()
    {
        Assert.Equal("0 1 2 3", Eval("return LoadPriority.Idle .. ' ' .. LoadPriority.Low .. ' ' .. LoadPriority.Normal .. ' ' .. LoadPriority.High").AsString());
    }
}

/// <summary>
/// Checks that bound calls work on a coroutine's own stack and that handles stay with the
/// environment that made them.
/// </summary>
public sealed class CoroutineBindingTests : IDisposable
{
    private readonly ScriptEnvironment _env = new();

    public CoroutineBindingTests() => ScriptBindings.Register(_env);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Bound_calls_and_their_errors_work_inside_coroutines()
    {
        // The first resume runs bound calls and yields their results. The second continues to
        // Fail, whose error ends the coroutine and comes back from resume as false with the bare
        // message.
        var r = _env.Execute("""
            local co = coroutine.create(function()
              local n = LCCSample.NewNode('in-co')
              coroutine.yield(n.Name, LCCSample.Same(n) == n)
              LCCSample.Fail('inside')
            end)
            local _, name, same = coroutine.resume(co)
            local ok, err = coroutine.resume(co)
            return name, same, ok, err
            """);
        Assert.Equal(["in-co", true, false, "inside"], r);
    }

    [Fact]
    public void A_handle_of_one_environment_is_refused_by_another()
    {
        using var other = new ScriptEnvironment();
        var f = other.Evaluate("return function() end").AsFunction();
        // The function belongs to the other environment, so SetGlobal throws. The empty stack
        // checked next shows that nothing was left half done.
        Assert.Throws<ArgumentException>(() => _env.SetGlobal("f", ScriptValue.FromFunction(f)));
        Assert.Equal(0, ScriptStack.Top(_env.State));
    }
}
