/*
 * Drives navigation the way scripts do: a scan lays out the grid graphs, EntityAI gives an object
 * its agent, and LCC or the agent itself sets where it goes and on which graphs. The tests build
 * their graphs through Finder, in a world that is reset before the test body runs and again in
 * Dispose. Warnings are read from the log capture, since a graph or name that cannot be used is
 * reported there and not thrown.
 */
using Corvane.Engine;

using Corvane.Shell.Gameplay;
using Corvane.Shell.Script;

namespace Corvane.Shell.Tests.Gameplay;

public sealed class EntityAITests : IDisposable
{
    /// <summary>
    /// Shared by the mask of the "Ground" grid and the layer of Wall; if the two differed, the wall
    /// would block nothing.
    /// </summary>
    const int ObstacleLayer = 8;
    readonly LogCapture _log = new();
    readonly World _world = World.Reset();

    public void Dispose()
    {
        _log.Dispose();
        World.Reset();
    }

    static Pathfinder Finder(params NavGraph[] extra)
    {
        var finder = new SceneObject("A*").AddComponent<Pathfinder>();
        // Only "Ground" gets an obstacle mask, with the bit of layer 8 set. Both grids start at 4
        // × 4, a size no test scans with, so a changed size proves that the scan resized them.
        finder.AddGraph(new GridGraph("Ground", Vector3.Zero, 4, 4, 1f) { ObstacleMask = 1 << ObstacleLayer });
        finder.AddGraph(new GridGraph("Air", Vector3.Zero, 4, 4, 1f));
        foreach (var g in extra) finder.AddGraph(g);
        return finder;
    }

    static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("wall") { Layer = ObstacleLayer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// A graph that is not a grid; it counts its scans, so a test can tell "skipped when resizing"
    /// from "not rescanned".
    /// </summary>
    sealed class Waypoints : NavGraph
    {
        public int Scans;
        public override void Scan() => Scans++;
    }

    [Fact]
    public void ScanNavMesh_recentres_and_resizes_every_grid_then_rescans_all_and_skips_other_graphs_with_a_warning()
    {
        var other = new Waypoints { Name = "Waypoints" };
        var finder = Finder(other);
        Wall(new Vector3(10.5f, 0.5f, 20.5f), new Vector3(0.8f, 1, 0.8f));
        // 30 × 40 nodes of 0.5 cover 15 × 20 units about (10, 0, 20), which takes in the wall.
        LCC.ScanNavMesh(10, 0, 20, 0.5f, 30, 40);
        foreach (var grid in finder.Graphs.OfType<GridGraph>())
        {
            Assert.Equal(new Vector3(10, 0, 20), grid.Center);
            Assert.Equal((30, 40, 0.5f), (grid.Width, grid.Depth, grid.NodeSize));
            Assert.True(grid.IsScanned);
        }
        var ground = (GridGraph)finder.FindGraph("Ground")!;
        // The wall covers x in [10.1, 10.9], z in [20.1, 20.9]: nodes (16..17, 20..21) on the half-unit grid.
        Assert.True(ground.TryGetNode(new Vector3(10.5f, 0, 20.5f), out int x, out int z));
        Assert.False(ground.IsWalkable(x, z));
        Assert.True(((GridGraph)finder.FindGraph("Air")!).IsWalkable(x, z));   // no obstacle mask
        Assert.Equal(1, other.Scans);
        Assert.Contains(_log.Warnings, w => w.Contains("Waypoints") && w.Contains("not a grid graph"));

        // Sizes from a script that would not fit change nothing.
        Assert.ThrowsAny<ArgumentException>(() => LCC.ScanNavMesh(0, 0, 0, 1, 100_000, 100_000));
        // The refused call must leave the earlier layout whole: still 30 wide, and still scanned.
        Assert.Equal(30, ground.Width);
        Assert.True(ground.IsScanned);
    }

    [Fact]
    public void SetAITarget_sends_the_agent_to_where_the_target_is_now_and_ignores_objects_without_one()
    {
        Finder();
        LCC.ScanNavMesh(0, 0, 0, 1, 20, 20);
        var runner = new SceneObject("runner");
        var ai = EntityAI.GetEntityAI(runner);
        Assert.Same(ai, EntityAI.GetEntityAI(runner));
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(3, 0, 4);
        LCC.SetAITarget(runner.Transform, target.Transform);
        target.Transform.Position = new Vector3(-5, 0, -5);   // later moves are not followed
        Assert.Equal(new Vector3(3, 0, 4), ai.Destination);
        var bystander = new SceneObject("bystander");
        LCC.SetAITarget(bystander.Transform, target.Transform);
        // The call must not give the bystander an agent just to have something to steer.
        Assert.Null(bystander.GetComponent<PathAgent>());

        // The way is 5 units long (3-4-5 triangle). The cap of 300 frames, 6 s, makes a stuck
        // agent fail the next assertion instead of looping forever.
        for (int i = 0; i < 300 && !ai.ReachedEndOfPath; i++) _world.Step(0.02f);
        Assert.True(ai.ReachedEndOfPath);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), runner.Transform.Position) <= ai.EndReachedDistance + 1e-3f);
    }

    [Fact]
    public void SetTraversableGraphs_limits_the_seeker_to_the_named_graph_and_keeps_it_for_an_unknown_name()
    {
        var finder = Finder();
        var ai = EntityAI.GetEntityAI(new SceneObject("runner"));
        ai.SetTraversableGraphs("Air");
        Assert.Equal(finder.FindGraph("Air")!.Mask, ai.Seeker.GraphMask);
        ai.SetTraversableGraphs("Sea");
        // An unknown name neither clears nor widens the mask.
        Assert.Equal(finder.FindGraph("Air")!.Mask, ai.Seeker.GraphMask);
        Assert.Contains(_log.Warnings, w => w.Contains("'Sea'"));
    }
}
