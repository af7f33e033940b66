/*
 * Times four script-facing hot paths and prints each beside a baseline taken in the same section.
 * Run goes through the sections in turn; each resets the shared engine world and builds its own
 * scene, and those that run scripts create their own environment. Time does the timing for them
 * all, and Step is the frame that the two entity sections pass to it. Order inside those sections
 * matters: the empty frame is timed before any object is added, because later figures are reported
 * as differences from it.
 */
using System.Diagnostics;
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Pool;
using Corvane.Shell.Script;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Bench;

/// <summary>
/// What scripts do many times per frame, each against a baseline of the same run:
/// (a) 1,000 LuaEntity objects with an "Update" function, one frame, against C# calling the same
/// 1,000 script functions in a plain loop; (b) 1,000 LuaEntity objects with nothing per frame
/// registered, against the same frame without them (and against 1,000 plain behaviours with an
/// empty Update, the engine's own cost of listing them); (c) VornUtils.SetPosition(id, x, y, z)
/// and GetPosition(id) from a script loop against the same calls' transform form; (d) pool get
/// and release of a pooled object against SetActive(true/false) on one object. Allocations are
/// counted after a warm-up.
/// </summary>
public sealed class ScriptKitBench : IBench
{
    public string Name => "script kit";

    const int Entities = 1000;

    sealed class Plain : Behaviour
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
        protected override void FixedUpdate() { }
    }

    public void Run(TextWriter output)
    {
        Log.SetSinks();
        try
        {
            EntityUpdates(output);
            IdleEntities(output);
            PositionCalls(output);
            PoolCalls(output);
        }
        finally
        {
            // Runs even when a section throws, so the last section's objects do not stay in the
            // shared world.
            EngineWorld.Reset();
        }
    }

    static ScriptEnvironment NewEnvironment()
    {
        // The hook turns a reported script error into an exception, rather than letting a timing
        // loop carry on over a broken script.
        var env = new ScriptEnvironment { ErrorHook = e => throw new InvalidOperationException(e.ToString()) };
        ShellScripting.Configure(env);
        return env;
    }

    // Seconds per frame of <paramref name="frame"/>, best of rounds, and bytes allocated per frame.
    static (double Seconds, double Bytes) Time(Action frame, int frames, int rounds = 5)
    {
        // Warm-up is a tenth of the frames plus ten, so short runs get one too: 5 frames give 0 +
        // 10 = 10 calls, 2,000 give 210.
        for (int i = 0; i < frames / 10 + 10; i++) frame();
        double best = double.MaxValue;
        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Read before the clock starts and again after it stops, so the counter reads are not
            // timed. It counts this thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) frame();
            var elapsed = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency / frames;
            // Overwritten each round, so the result is the last round's allocation, while the time
            // kept is the fastest round's.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, elapsed);
        }
        return (best, bytes / (double)frames);
    }

    // The frame's timer advances by a fixed step each time; 0.016 s runs no fixed step on most frames.
    static void Step() => EngineWorld.Current.Step(0.016f);

    static void EntityUpdates(TextWriter output)
    {
        EngineWorld.Reset();
        using var env = NewEnvironment();
        env.Run("""
            counter = 0
            fns = {}
            for i = 1, 1000 do fns[i] = function() counter = counter + 1 end end
            """);
        var fns = new ScriptFunction[Entities];
        // Script tables here are filled from 1, so fns[0] takes the script's fns[1]. Fetching the
        // functions now keeps the lookups out of the timed loop.
        for (int i = 0; i < Entities; i++) fns[i] = env.Evaluate($"return fns[{i + 1}]").AsFunction()!;

        const int frames = 2000;
        var empty = Time(Step, frames);
        var loop = Time(() =>
        {
            for (int i = 0; i < fns.Length; i++)
            {
                using var call = fns[i].Begin();
                call.Invoke(0);
            }
        }, frames);

        // The entities get the very functions the plain loop called, so both figures contain the
        // same script work and differ in how the calls are reached.
        for (int i = 0; i < Entities; i++)
            LuaEntity.GetLuaEntity(new SceneObject("e" + i)).AddMonoCallBack("Update", fns[i]);
        Step();
        var entities = Time(Step, frames);
        // This share still includes running the 1,000 functions, which is why it is compared with
        // the loop. With a 5 µs empty frame, a 125 µs full frame and a 100 µs loop it is 120 µs,
        // or 1.20x.
        var dispatch = entities.Seconds - empty.Seconds;
        output.WriteLine($"(a) plain C# loop over 1,000 script functions:      {loop.Seconds * 1e6,8:0.0} µs/frame (baseline), {loop.Bytes:0.#} B/frame");
        output.WriteLine($"    empty frame:                                     {empty.Seconds * 1e6,8:0.0} µs/frame, {empty.Bytes:0.#} B/frame");
        output.WriteLine($"    frame with 1,000 LuaEntity \"Update\":            {entities.Seconds * 1e6,8:0.0} µs/frame, {entities.Bytes:0.#} B/frame");
        output.WriteLine($"    their share (frame - empty frame):               {dispatch * 1e6,8:0.0} µs/frame = {dispatch / loop.Seconds:0.00}x the plain loop (goal <= 1.3x, 0 B)");
        GC.KeepAlive(fns);
    }

    static void IdleEntities(TextWriter output)
    {
        EngineWorld.Reset();
        using var env = NewEnvironment();
        env.Run("function never() end");
        var never = env.Evaluate("return never").AsFunction()!;
        const int frames = 20000;
        var empty = Time(Step, frames);

        var plain = new List<SceneObject>();
        for (int i = 0; i < Entities; i++) plain.Add(new SceneObject("p" + i, typeof(Plain)));
        Step();
        var plainFrame = Time(Step, frames);
        // The plain objects have to be gone before the idle entities are timed, or their listing
        // cost would be counted in the idle frame as well.
        foreach (var p in plain) EngineObject.DestroyImmediate(p);
        Step();

        for (int i = 0; i < Entities; i++)
        {
            // Registered, but nothing per frame.
            var e = LuaEntity.GetLuaEntity(new SceneObject("idle" + i));
            e.AddMonoCallBack("OnDestroy", never);
            e.AddMonoCallBack("OnTriggerEnter", never);
        }
        Step();
        var idle = Time(Step, frames);
        output.WriteLine($"(b) empty frame:                                     {empty.Seconds * 1e6,8:0.00} µs/frame (baseline), {empty.Bytes:0.#} B/frame");
        output.WriteLine($"    1,000 plain behaviours, empty Update:            {plainFrame.Seconds * 1e6,8:0.00} µs/frame");
        output.WriteLine($"    1,000 LuaEntity, nothing per frame registered:   {idle.Seconds * 1e6,8:0.00} µs/frame, {idle.Bytes:0.#} B/frame");
        output.WriteLine($"    their share over the empty frame:                {(idle.Seconds - empty.Seconds) * 1e6,8:0.00} µs/frame (goal < 5 µs)");
        output.WriteLine($"    their share over the plain behaviours:           {(idle.Seconds - plainFrame.Seconds) * 1e6,8:0.00} µs/frame (what the engine would spend listing them)");
    }

    static void PositionCalls(TextWriter output)
    {
        EngineWorld.Reset();
        using var env = NewEnvironment();
        // The id and the transform are looked up once, outside the loops. byId and byTransform
        // differ only in that first argument, and empty keeps the same loop and sum without the
        // two calls, so it can be subtracted.
        env.Run("""
            hero = SceneObject('hero')
            t = hero.Transform
            id = VornUtils.GetGameObjectID(hero)
            function byId(n)
              local sx = 0
              for i = 1, n do
                VornUtils.SetPosition(id, i, 2, 3)
                local x, y, z = VornUtils.GetPosition(id)
                sx = sx + x
              end
              return sx
            end
            function byTransform(n)
              local sx = 0
              for i = 1, n do
                VornUtils.SetPosition(t, i, 2, 3)
                local x, y, z = VornUtils.GetPosition(t)
                sx = sx + x
              end
              return sx
            end
            function empty(n)
              local sx = 0
              for i = 1, n do sx = sx + i end
              return sx
            end
            """);
        const int n = 200_000;
        double Loop(string fn)
        {
            var f = env.Evaluate("return " + fn).AsFunction()!;
            // Each timed call runs n pairs inside the script, so entering the script is spread
            // thin and the result is divided by n: a call of 0.02 s gives 0.02 / 200,000 = 100 ns
            // per pair.
            return Time(() =>
            {
                using var call = f.Begin();
                call.Push(n);
                call.Invoke(1);
            }, 5).Seconds / n;
        }
        // Subtracting the empty loop removes the counting and summing, leaving the cost of the
        // SetPosition and GetPosition calls.
        var none = Loop("empty");
        var transform = Loop("byTransform") - none;
        var id = Loop("byId") - none;
        // First holds the starting counter, then the difference. The bytes for evaluating the
        // one-line chunk are included, but shared over 100,000 pairs: 5,000 such bytes would show
        // as 0.05 B/pair.
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        env.Evaluate("return byId(100000)");
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        output.WriteLine($"(c) SetPosition + GetPosition, transform form:       {transform * 1e9,8:0.0} ns/pair (baseline)");
        output.WriteLine($"    SetPosition(id, x, y, z) + GetPosition(id):      {id * 1e9,8:0.0} ns/pair = {id / transform:0.00}x (goal <= 2x), {alloc / 100000.0:0.##} B/pair");
    }

    static void PoolCalls(TextWriter output)
    {
        EngineWorld.Reset();
        var pool = PoolCache.Instance;
        var template = new SceneObject("fx/boom");
        template.AddComponent<SpriteRenderer>();
        // Stocks the pool under the key the timed loop uses, so that a get has a released instance
        // to hand out.
        for (int i = 0; i < 10; i++) pool.RealseObj("fx/boom", EngineObject.Instantiate(template));
        var single = EngineObject.Instantiate(template);
        const int frames = 200_000;
        var toggle = Time(() =>
        {
            // Off first, then on: the object ends each iteration active, as it began, so both
            // calls change its state every time.
            single.SetActive(false);
            single.SetActive(true);
        }, frames);
        var pooled = Time(() =>
        {
            var obj = pool.GetCacheByName("fx/boom");
            // The object goes back under the same key in every iteration; without this the ten
            // stocked instances would be used up after ten gets.
            pool.RealseObj("fx/boom", obj);
        }, frames);
        output.WriteLine($"(d) SetActive(false) + SetActive(true):              {toggle.Seconds * 1e9,8:0.0} ns (baseline)");
        output.WriteLine($"    GetCacheByName + RealseObj:                      {pooled.Seconds * 1e9,8:0.0} ns = {pooled.Seconds / toggle.Seconds:0.00}x (goal <= 2x), {pooled.Bytes:0.##} B after warm-up");
    }
}
