/*
 * Scatters boxes and spheres, checks that Physics.Raycast and a loop over the colliders find the
 * same nearest one, then times both on the same rays. The later sections reuse that world and
 * change it: first all objects are moved before each query, then some become trigger bodies and
 * whole steps are timed. Their order therefore matters, since the ray comparison needs the
 * colliders as first placed. Time does the measuring, and each caller divides its total by its own
 * count.
 */
using System.Diagnostics;

namespace Corvane.Engine.Bench;

/// <summary>Ray casts against 1,000 colliders: the bounding tree against testing every collider, same run, same rays.</summary>
public sealed class PhysicsRaycastBench : IBench
{
    public string Name => "Physics ray cast, 1,000 colliders";

    public void Run(TextWriter output)
    {
        var engine = World.Reset();
        var rng = new Random(1);
        // Maps a draw from 0 to 1 onto -span to span: 0.75 with a span of 50 gives 25.
        float R(float span) => (float)(rng.NextDouble() * 2 - 1) * span;
        var objects = new List<SceneObject>();
        var colliders = new List<Collider>();
        for (int i = 0; i < 1000; i++)
        {
            // Indices divisible by 3 go to layer 9. BruteForce ignores layers, so the two sides
            // can only agree if DefaultRaycastLayers covers both 0 and 9.
            var obj = new SceneObject("c" + i) { Layer = i % 3 == 0 ? 9 : 0 };
            obj.Transform.Position = new Vector3(R(50), R(2), R(50));
            obj.Transform.EulerAngles = new Vector3(0, R(180), 0);
            if (i % 2 == 0) obj.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
            else obj.AddComponent<SphereCollider>().Radius = 0.75f;
            objects.Add(obj);
            colliders.Add(obj.GetComponent<Collider>()!);
        }
        const int rays = 20_000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            // Origins reach 55 while collider centres stop at 50, so some rays start outside the
            // field. The small vertical part of the direction keeps most rays close to level, near
            // the colliders' heights.
            origins[i] = new Vector3(R(55), R(3), R(55));
            dirs[i] = new Vector3(R(1), R(0.05f), R(1)).Normalized;
        }

        int mismatches = 0, hits = 0;
        for (int i = 0; i < rays; i++)
        {
            bool a = Physics.Raycast(origins[i], dirs[i], out var ha, 40f, Physics.DefaultRaycastLayers);
            bool b = BruteForce(colliders, origins[i], dirs[i], out var hb, 40f);
            if (a) hits++;
            // A mismatch is a hit on one side only, or two hits on different colliders; distances
            // are not compared. The reference check runs only when both hit.
            if (a != b || (a && !ReferenceEquals(ha.Collider, hb.Collider))) mismatches++;
        }

        double tree = Time(() =>
        {
            for (int i = 0; i < rays; i++) Physics.Raycast(origins[i], dirs[i], out _, 40f, Physics.DefaultRaycastLayers);
        }) / rays;
        double brute = Time(() =>
        {
            for (int i = 0; i < rays; i++) BruteForce(colliders, origins[i], dirs[i], out _, 40f);
        }) / rays;
        double treeAll = Time(() =>
        {
            // One list serves all the rays of a run, so the figure does not include a new list per
            // ray.
            var list = new List<RaycastHit>();
            for (int i = 0; i < rays; i++) Physics.RaycastAll(origins[i], dirs[i], list, 40f, Physics.DefaultRaycastLayers);
        }) / rays;

        output.WriteLine($"rays: {rays}, hit: {hits}, tree and brute force disagree on: {mismatches}");
        output.WriteLine($"Raycast (tree):          {tree * 1e9,8:0} ns/ray");
        output.WriteLine($"Raycast (brute force):   {brute * 1e9,8:0} ns/ray  (Collider.Raycast on every collider)");
        output.WriteLine($"speed-up:                {brute / tree,8:0.0}x");
        output.WriteLine($"RaycastAll (tree, list): {treeAll * 1e9,8:0} ns/ray");

        // Everything moved since the last query: the next query re-places the shapes and rebuilds the tree.
        const int rebuilds = 200;
        double moveAndCast = Time(() =>
        {
            // Each pass shifts the objects by 0.01 along x. Time runs the delegate twice, so they
            // end 4 units from where they began, and the rays of the earlier sections no longer
            // meet the same scene.
            for (int k = 0; k < rebuilds; k++)
            {
                foreach (var o in objects) o.Transform.Position += new Vector3(0.01f, 0, 0);
                Physics.Raycast(origins[k], dirs[k], out _, 40f);
            }
        }) / rebuilds;
        output.WriteLine($"move all 1,000, then one ray cast: {moveAndCast * 1e6:0.0} µs (moves, re-placing and tree rebuild included)");

        // The contact pass: 200 of the colliders are trigger bodies.
        for (int i = 0; i < 200; i++)
        {
            objects[i].AddComponent<Rigidbody>().IsKinematic = true;
            objects[i].GetComponent<Collider>()!.IsTrigger = true;
        }
        // This step takes in the new bodies and trigger flags before timing starts.
        engine.Step(0.02f);
        const int steps = 500;
        double step = Time(() =>
        {
            for (int k = 0; k < steps; k++) engine.Step(0.02f);
        }) / steps;
        output.WriteLine($"fixed step with 200 trigger bodies among 1,000 colliders (nothing moving): {step * 1e6:0.0} µs");
        World.Reset();
    }

    // What a caller would do without a broad phase: test every collider and keep the nearest.
    private static bool BruteForce(List<Collider> colliders, Vector3 origin, Vector3 direction, out RaycastHit nearest, float maxDistance)
    {
        // The default hit has distance 0, which no real hit could beat, so the first one is
        // accepted through the any flag instead. On equal distances the earlier collider in the
        // list stays. Without a hit, nearest remains the default and the result is false.
        nearest = default;
        bool any = false;
        var ray = new Ray(origin, direction);
        foreach (var c in colliders)
        {
            if (c.Raycast(ray, out var hit, maxDistance) && (!any || hit.Distance < nearest.Distance))
            {
                nearest = hit;
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// Returns the seconds of the second run only. The delegate runs twice, so any change it makes
    /// to the world happens twice as well.
    /// </summary>
    private static double Time(Action run)
    {
        run();   // warm up
        var sw = Stopwatch.StartNew();
        run();
        return sw.Elapsed.TotalSeconds;
    }
}
