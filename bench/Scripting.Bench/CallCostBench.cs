using System.Diagnostics;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Corvane.Scripting.Bench;

/// <summary>What the scripts call: a static service method and an engine-like object.</summary>
[ScriptFacing(Name = "BenchApi")]
public static class BenchApi
{
    public static double Add(double a, double b) => a + b;
}

[ScriptFacing]
public sealed class BenchBody
{
    public float X;
    public float Y;

    public float Speed { get; set; } = 2.5f;

    public float Move(float dx, float dy)
    {
        X += dx;
        Y += dy;
        return X;
    }
}

/// <summary>NLua's reflection bridge calls methods on an instance.</summary>
public sealed class NLuaApi
{
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// Cost of one script → shell call through the generated bindings, against a raw KeraLua
/// C function doing the same work, against the floor (hand-written C functions, see Floor)
/// and against NLua's reflection bridge; plus one shell → script call. Each figure is the loop's time per iteration minus an empty loop's.
/// </summary>
public sealed class CallCostBench : IBench
{
    public string Name => "call-cost";

    private const int N = 2_000_000;
    private const int Rounds = 5;

    public void Run(TextWriter output)
    {
        using var env = new ScriptEnvironment();
        ScriptBindings.Register(env);
        var body = new BenchBody();
        env.SetGlobal("body", body);

        // (d) a raw KeraLua function registered as a delegate (KeraLua's own way).
        var lua = KeraLuaOf(env);
        LuaFunction raw = RawAdd;
        lua.Register("rawAdd", raw);

        Loop(env, "empty", "local s = 0 for i = 1, n do s = i end return s");
        var a = Measure(env, output, "(a) bound static BenchApi.Add(i, 1.5)", "local add = BenchApi.Add local s = 0 for i = 1, n do s = add(i, 1.5) end return s");
        var b = Measure(env, output, "(b) bound instance body:Move(1, 2)", "local b = body local s = 0 for i = 1, n do s = b:Move(1, 2) end return s");
        var c = Measure(env, output, "(c) bound property read body.Speed", "local b = body local s = 0 for i = 1, n do s = b.Speed end return s");
        var f = Measure(env, output, "    bound field read body.X", "local b = body local s = 0 for i = 1, n do s = b.X end return s");
        var d = Measure(env, output, "(d) raw KeraLua rawAdd(i, 1.5)", "local add = rawAdd local s = 0 for i = 1, n do s = add(i, 1.5) end return s");

        // (f) the floor: hand-written C functions, the same work at the cheapest stack access.
        // (g) and (h) add what an instance call and a property read need: the member's
        // lookup through __index and the object behind the userdata.
        Floor.Register(env.State, body);
        var fl = Measure(env, output, "(f) floor floorAdd(i, 1.5)", "local add = floorAdd local s = 0 for i = 1, n do s = add(i, 1.5) end return s");
        var fc = Measure(env, output, "    floor + type checks floorCheckedAdd", "local add = floorCheckedAdd local s = 0 for i = 1, n do s = add(i, 1.5) end return s");
        var fm = Measure(env, output, "(g) floor + lookup fb:Move(1, 2)", "local b = floorBody local s = 0 for i = 1, n do s = b:Move(1, 2) end return s");
        var fs = Measure(env, output, "(h) floor + lookup fb.Speed", "local b = floorBody local s = 0 for i = 1, n do s = b.Speed end return s");
        Measure(env, output, "    floor + handle floorMove(body, 1, 2)", "local b, move = body, floorMove local s = 0 for i = 1, n do s = move(b, 1, 2) end return s");
        Measure(env, output, "    floor + handle floorSpeed(body)", "local b, speed = body, floorSpeed local s = 0 for i = 1, n do s = speed(b) end return s");

        double e;
        using (var nlua = new NLua.Lua())
        {
            nlua["api"] = new NLuaApi();
            nlua.DoString("function run(n) local api = api local s = 0 for i = 1, n do s = api:Add(i, 1.5) end return s end");
            nlua.DoString("function empty(n) local s = 0 for i = 1, n do s = i end return s end");
            var run = nlua.GetFunction("run");
            var empty = nlua.GetFunction("empty");
            var n = N / 10;
            e = Best(() => run.Call(n), n) - Best(() => empty.Call(n), n);
            output.WriteLine($"{"(e) NLua reflection api:Add(i, 1.5)",-44} {e,8:0.0} ns/call");
        }

        // Shell → script: a script function with one number.
        env.Run("function onValue(v) last = v end");
        var fn = env.GetFunction("onValue")!;
        var set = fn.AsAction<double>();
        var cs = Best(() =>
        {
            for (var i = 0; i < N; i++)
            {
                set(i);
            }
        }, N);
        output.WriteLine($"{"    C# → script onValue(i)",-44} {cs,8:0.0} ns/call");

        // Managed allocation inside the script loop of (a).
        env.Evaluate("n = 1000 " + "local add = BenchApi.Add for i = 1, n do add(i, 1.5) end");
        var before = GC.GetAllocatedBytesForCurrentThread();
        env.Run($"local add = BenchApi.Add for i = 1, {N} do add(i, 1.5) end");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"managed bytes allocated by {N} calls of (a): {allocated} ({(double)allocated / N:0.000} per call)");

        output.WriteLine($"bound errors raised from native stubs: {(ScriptEnvironment.NativeErrorStubs ? "yes" : "no (Lua wrappers)")}");
        output.WriteLine($"(a)/(d) = {a / d:0.00}  (goal <= 1.5)");
        output.WriteLine($"(a)/(f) = {a / fl:0.00}  (goal <= 1.2)");
        output.WriteLine($"(a)/(f + checks) = {a / fc:0.00}");
        output.WriteLine($"(b)/(g) = {b / fm:0.00}  (goal <= 1.5)");
        output.WriteLine($"(c)/(h) = {c / fs:0.00}  (goal <= 1.5)");
        output.WriteLine($"(e)/(a) = {e / a:0.0}  (goal >= 10)");
        GC.KeepAlive(raw);
        GC.KeepAlive(body);
        _ = f;
    }

    private double _emptyNs;

    private void Loop(ScriptEnvironment env, string label, string body)
    {
        var f = env.Evaluate($"return function(n) {body} end").AsFunction();
        _emptyNs = Best(() => f.Call(N), N);
        _ = label;
    }

    private double Measure(ScriptEnvironment env, TextWriter output, string label, string body)
    {
        var f = env.Evaluate($"return function(n) {body} end").AsFunction();
        var ns = Best(() => f.Call(N), N) - _emptyNs;
        output.WriteLine($"{label,-44} {ns,8:0.0} ns/call");
        return ns;
    }

    private static double Best(Action run, int n)
    {
        run(); // warm-up
        var best = double.MaxValue;
        for (var r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        return best;
    }

    private static Lua KeraLuaOf(ScriptEnvironment env) => Lua.FromIntPtr(env.State);

    private static int RawAdd(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        var r = l.ToNumber(1) + l.ToNumber(2);
        l.PushNumber(r);
        return 1;
    }
}
