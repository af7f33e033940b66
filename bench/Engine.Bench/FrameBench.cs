using System.Diagnostics;

namespace Corvane.Engine.Bench;

/// <summary>
/// Frame overhead per active object with one update component, at 1,000 and 10,000 objects.
/// Baseline, same run: a plain list of the same objects with their Update called directly,
/// which is the least any frame loop can cost. The machine's load moves both; read the ratio.
/// </summary>
public sealed class FrameBench : IBench
{
    public string Name => "FrameBench";

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
        public void Direct() => Angle += Time.DeltaTime; // the same work, called straight
    }

    public void Run(TextWriter output)
    {
        Log.SetSinks();
        output.WriteLine("objects | engine ns/object/frame | direct loop ns/object/frame | ratio | empty frame us");
        foreach (int n in new[] { 1_000, 10_000 })
        {
            var world = World.Reset();
            double empty = Measure(() => world.Step(1f / 60f), 2000);
            var spinners = new List<Spinner>(n);
            for (int i = 0; i < n; i++) spinners.Add(new SceneObject("o" + i).AddComponent<Spinner>());
            world.Step(1f / 60f); // starts
            int frames = n >= 10_000 ? 300 : 2000;
            double engine = Measure(() => world.Step(1f / 60f), frames);
            double direct = Measure(() =>
            {
                for (int i = 0; i < spinners.Count; i++) spinners[i].Direct();
            }, frames);
            double perObject = (engine - empty) / n * 1e9;
            double perDirect = direct / n * 1e9;
            output.WriteLine($"{n,7} | {perObject,21:0.0} | {perDirect,27:0.0} | {perObject / perDirect,5:0.0} | {empty * 1e6,14:0.0}");
        }
        World.Reset();
        Log.ResetToDefaults();
    }

    // Seconds per call, best of five runs, after half a second of warm-up so the JIT has tiered up.
    private static double Measure(Action step, int calls)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5) step();
        double best = double.MaxValue;
        for (int run = 0; run < 6; run++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++) step();
            sw.Stop();
            if (run > 0) best = Math.Min(best, sw.Elapsed.TotalSeconds / calls);
        }
        return best;
    }
}
