using System.Diagnostics;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.Script;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Scripting.Bench;

/// <summary>
/// The service calls scripts make many times per frame, from a script loop, against the bound
/// static call BenchApi.Add(i, 1.5) of the same run: LCC.SetPosition(tran, x, y, z) (goal
/// ≤ 2×) and LCC.FindPrefabInstance on a registered name (goal ≤ 3×). Each figure is the loop's
/// time per iteration minus an empty loop's, best of five rounds.
/// </summary>
public sealed class ServiceCallBench : IBench
{
    public string Name => "service-calls";

    private const int N = 2_000_000;
    private const int Rounds = 5;
    private const string Panel = "ui/hall/HallPanel";

    public void Run(TextWriter output)
    {
        Log.SetSinks();
        EngineWorld.Reset();
        try
        {
            using var env = new ScriptEnvironment();
            ShellScripting.Configure(env);
            ScriptBindings.Register(env);
            var ship = new SceneObject("ship");
            new SceneObject("gun").Transform.SetParent(ship.Transform);
            env.SetGlobal("tran", ship.Transform);
            Main.PrefabsInstance[Panel] = new SceneObject("HallPanel");

            var empty = Best(env, "local s = 0 for i = 1, n do s = i end return s");
            var add = Best(env, "local add = BenchApi.Add local s = 0 for i = 1, n do s = add(i, 1.5) end return s") - empty;
            var set = Best(env, "local set, t = LCC.SetPosition, tran for i = 1, n do set(t, i, 2, 3) end") - empty;
            var find = Best(env, $"local find = LCC.FindPrefabInstance local s for i = 1, n do s = find('{Panel}') end return s") - empty;

            // The setter's own work, called from C#: what the binding adds is the rest.
            var t = ship.Transform;
            var direct = BestOf(() =>
            {
                for (var i = 0; i < N; i++) LCC.SetPosition(t, i, 2, 3);
            });

            output.WriteLine($"{"bound static BenchApi.Add(i, 1.5)",-44} {add,8:0.0} ns/call (baseline)");
            output.WriteLine($"{"    LCC.SetPosition called from C#",-44} {direct,8:0.0} ns/call");
            output.WriteLine($"{"LCC.SetPosition(tran, i, 2, 3)",-44} {set,8:0.0} ns/call = {set / add:0.00}x (goal <= 2)");
            output.WriteLine($"{"LCC.FindPrefabInstance(registered)",-44} {find,8:0.0} ns/call = {find / add:0.00}x (goal <= 3)");
            if (ship.Transform.Position.Y != 2f) throw new InvalidOperationException("the setter did not run");
        }
        finally
        {
            EngineWorld.Reset();
        }
    }

    private static double Best(ScriptEnvironment env, string body)
    {
        var f = env.Evaluate($"return function(n) {body} end").AsFunction();
        return BestOf(() => f.Call(N));
    }

    private static double BestOf(Action run)
    {
        run(); // warm-up
        var best = double.MaxValue;
        for (var r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / N);
        }
        return best;
    }
}
