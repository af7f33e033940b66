/*
 * Measures what 2,000 moving bullets cost per engine frame and prints that next to hand-written
 * array loops. Run draws one seeded set of bullet starts and target positions and gives the same
 * arrays to the engine runs and the plain loops, so their times can be divided by each other.
 * Engine runs build their scene in the shared EngineWorld and reset it before and after, so they
 * must run one after another. Timed runs cover 600 frames after 120 untimed ones. The plain loops
 * call the component's own EdgeHit and Reflect, which keeps the edge arithmetic the same on both
 * sides.
 */
using System.Diagnostics;
using Corvane.Engine;
using Corvane.Shell.Gameplay;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Bench;

/// <summary>
/// 2,000 bullets in flight with rebounds, trigger checks against 100 layer-9 targets: engine frames
/// with real components and physics against a plain loop over arrays doing the same position and
/// edge arithmetic, same run, same start.
/// </summary>
public sealed class BulletBench : IBench
{
    public string Name => "bulletcontrol, 2,000 bullets and 100 targets";

    /// <summary>
    /// Frames is both the length of the timed loops and the divisor of the per-frame figures; 600
    /// frames of 0.02 s are 12 s of game time, after 2.4 s of warm-up.
    /// </summary>
    const int Bullets = 2000, Targets = 100, Frames = 600;
    const float Dt = 0.02f; // one fixed step per frame: the triggers are checked every frame

    /// <summary>
    /// Static so that the capture-free hit callback can reach it. EngineFrames zeroes it after the
    /// warm-up and copies it out before resetting the world.
    /// </summary>
    static int s_hits;

    public void Run(TextWriter output)
    {
        // The fixed seed makes the scene repeatable. Bullets and targets draw from the same
        // generator in sequence, so adding or reordering a draw changes everything after it.
        var rng = new Random(9);
        var start = new (Vector3 Position, float Yaw)[Bullets];
        for (int i = 0; i < Bullets; i++)
            start[i] = (new Vector3((float)(rng.NextDouble() * 6.8 - 3.4), 0.45f, (float)(rng.NextDouble() * 19.5 + 0.2)), (float)(rng.NextDouble() * 360));
        var targets = new Vector3[Targets];
        // Targets share the bullets' height of 0.45, so overlap is decided by X and Z alone.
        for (int i = 0; i < Targets; i++) targets[i] = new Vector3((float)(rng.NextDouble() * 7 - 3.5), 0.45f, (float)(rng.NextDouble() * 19.9));

        // Flight only (no colliders): the component's own cost, comparable with the plain loop.
        var (flight, flightAlloc, _) = EngineFrames(start, targets, withPhysics: false);
        // The whole thing: triggers on every bullet, 100 targets on layer 9 and 100 on another layer.
        var (full, fullAlloc, hits) = EngineFrames(start, targets, withPhysics: true);
        var (empty, emptyAlloc) = EmptyFrames(Bullets);
        var (plain, plainPositions) = PlainLoop(start);
        var (plainTriggers, plainHits) = PlainLoopWithTargets(start, targets);

        output.WriteLine($"bullets: {Bullets}, targets: {Targets} on layer 9 (+{Targets} on layer 8), frames: {Frames} at {Dt} s");
        output.WriteLine($"plain loop, flight and edges:         {plain * 1e3,8:0.000} ms/frame");
        output.WriteLine($"engine, bulletcontrol flight:         {flight * 1e3,8:0.000} ms/frame  ({flight / plain:0.0}x the plain loop), {flightAlloc:0} B allocated/frame");
        output.WriteLine($"engine, 2,000 empty Update calls:     {empty * 1e3,8:0.000} ms/frame  ({empty / plain:0.0}x), {emptyAlloc:0} B allocated/frame (the frame itself)");
        output.WriteLine($"plain loop, flight + 100-target test: {plainTriggers * 1e3,8:0.000} ms/frame, {plainHits} overlaps");
        output.WriteLine($"engine, flight + physics triggers:    {full * 1e3,8:0.000} ms/frame  ({full / plainTriggers:0.0}x), {fullAlloc:0} B allocated/frame, {hits} trigger callbacks");
        // Full is in seconds, so 0.00835 here is the 8.35 ms of the label.
        output.WriteLine($"frame budget 16.7 ms, half left over needs <= 8.35 ms: {(full <= 0.00835 ? "met" : "NOT met")}");
        // Printing the summed positions keeps the plain loop's result in use, and with the fixed
        // seed it shows whether the arithmetic has changed.
        output.WriteLine($"(plain loop check value {plainPositions:0.0})");
    }

    static (double SecondsPerFrame, double BytesPerFrame, int Hits) EngineFrames((Vector3 Position, float Yaw)[] start, Vector3[] targets, bool withPhysics)
    {
        var engine = EngineWorld.Reset();
        Log.SetSinks();
        Screen.SetSize(720, 1280);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        // One delegate serves all bullets and captures nothing, so setting up a bullet creates no
        // closure.
        bulletcontrol.TriggerEnterDelegate onHit = static _ => s_hits++;
        for (int i = 0; i < start.Length; i++)
        {
            var so = new SceneObject("Bullet/b");
            so.Transform.Position = start[i].Position;
            so.Transform.Rotation = Quaternion.Euler(0, start[i].Yaw, 0);
            // Without physics a bullet has neither collider nor body and no targets are created,
            // so the flight figure holds no trigger work.
            if (withPhysics)
            {
                var s = so.AddComponent<SphereCollider>();
                s.Radius = 0.1f;
                s.IsTrigger = true;
                so.AddComponent<Rigidbody>().IsKinematic = true;
            }
            var b = so.AddComponent<bulletcontrol>();
            b.SetParmas(0, "Bullet/b", false, null);
            b.SetDelegate(null, onHit);
        }
        if (withPhysics)
            for (int i = 0; i < targets.Length; i++)
                foreach (var layer in new[] { bulletcontrol.TargetLayer, 8 })
                {
                    // Each target position gets two boxes, one on the layer bullets are tested
                    // against and one on layer 8 shifted by 0.5 in Z, which makes 200 boxes for
                    // 100 positions.
                    var t = new SceneObject("target") { Layer = layer };
                    t.Transform.Position = targets[i] + (layer == 8 ? new Vector3(0, 0, 0.5f) : default);
                    t.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
                }
        for (int i = 0; i < 120; i++) engine.Step(Dt); // warm up: starts, first contacts, JIT
        // Hits from the warm-up are dropped, so the count belongs to the 600 timed frames only.
        s_hits = 0;
        // Collecting here keeps garbage from building the scene from triggering a collection
        // inside the timed part.
        GC.Collect();
        // This counter covers the calling thread only; allocations made on other threads do not
        // show up in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) engine.Step(Dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int hits = s_hits;
        EngineWorld.Reset();
        return (sw.Elapsed.TotalSeconds / Frames, (double)allocated / Frames, hits);
    }

    // The engine's own share: the same number of behaviours whose Update does nothing but read the clock.
    sealed class Idle : Behaviour
    {
        /// <summary>
        /// Gives Update a result to store, so the call has a visible effect.
        /// </summary>
        public float Sum;
        protected override void Update() => Sum += Time.DeltaTime;
    }

    static (double SecondsPerFrame, double BytesPerFrame) EmptyFrames(int count)
    {
        var engine = EngineWorld.Reset();
        Log.SetSinks();
        for (int i = 0; i < count; i++) new SceneObject("idle").AddComponent<Idle>();
        for (int i = 0; i < 120; i++) engine.Step(Dt);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) engine.Step(Dt);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        EngineWorld.Reset();
        return (sw.Elapsed.TotalSeconds / Frames, (double)allocated / Frames);
    }

    struct PlainBullet
    {
        public Vector3 Position, Direction;
        /// <summary>
        /// Last edge the bullet bounced off, or -1 before the first bounce; it is handed back to
        /// EdgeHit on the next frame.
        /// </summary>
        public int Edge;
    }

    /// <summary>
    /// Builds a fresh array for each plain run, so one run's flight does not alter the start of the
    /// next.
    /// </summary>
    static PlainBullet[] PlainStart((Vector3 Position, float Yaw)[] start)
    {
        var b = new PlainBullet[start.Length];
        for (int i = 0; i < start.Length; i++)
        {
            // Yaw is turned into a unit direction in the XZ plane: 0 degrees gives (0, 0, 1) and
            // 90 degrees gives (1, 0, 0).
            float a = start[i].Yaw * Mathf.Deg2Rad;
            b[i] = new PlainBullet { Position = start[i].Position, Direction = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), Edge = -1 };
        }
        return b;
    }

    // One frame of flight and edges in plain arrays: the same steps and comparisons as the component.
    static void PlainStep(PlainBullet[] b, float lower)
    {
        // At 0.02 s per frame this is 0.24 units of travel a frame.
        const float speed = 12f;
        for (int i = 0; i < b.Length; i++)
        {
            // The ref is needed because PlainBullet is a struct; a plain local would be a copy and
            // the moves would be lost.
            ref var x = ref b[i];
            x.Position += x.Direction * (Dt * speed);
            // A negative result means no edge was hit. On a hit only the direction and the
            // remembered edge change; the position stays where the step put it.
            int edge = bulletcontrol.EdgeHit(x.Position, lower, x.Edge);
            if (edge < 0) continue;
            x.Direction = bulletcontrol.Reflect(x.Direction, edge);
            x.Edge = edge;
        }
    }

    static (double SecondsPerFrame, double Check) PlainLoop((Vector3 Position, float Yaw)[] start)
    {
        var b = PlainStart(start);
        // The same 120 frames as the engine's warm-up, so both sides are timed over the same
        // stretch of flight.
        for (int i = 0; i < 120; i++) PlainStep(b, 0f);
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) PlainStep(b, 0f);
        sw.Stop();
        double check = 0;
        foreach (var x in b) check += x.Position.X + x.Position.Z;
        return (sw.Elapsed.TotalSeconds / Frames, check);
    }

    // The same, plus testing every bullet against every target box (no tree, no layers).
    static (double SecondsPerFrame, int Overlaps) PlainLoopWithTargets((Vector3 Position, float Yaw)[] start, Vector3[] targets)
    {
        var b = PlainStart(start);
        int overlaps = 0;
        void Frame()
        {
            PlainStep(b, 0f);
            for (int i = 0; i < b.Length; i++)
            {
                var p = b[i].Position;
                for (int k = 0; k < targets.Length; k++)
                {
                    var t = targets[k];
                    // 0.4 is the target's half width 0.3 plus the bullet radius 0.1. The corners
                    // are square: offsets of 0.39 and 0.39 count here, although a sphere would
                    // miss the box corner by about 0.03. A bullet that stays inside is counted
                    // again each frame.
                    if (MathF.Abs(p.X - t.X) <= 0.4f && MathF.Abs(p.Z - t.Z) <= 0.4f) overlaps++;
                }
            }
        }
        for (int i = 0; i < 120; i++) Frame();
        // The local function shares this variable, so clearing it discards the warm-up's overlaps.
        overlaps = 0;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) Frame();
        sw.Stop();
        return (sw.Elapsed.TotalSeconds / Frames, overlaps);
    }
}
