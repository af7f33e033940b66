/*
 * Drives the Pathfinder component end to end: obstacle scans, path requests, node penalties,
 * worker searches, a walking agent and a scene template. Tests build a finder and its graph, place
 * box colliders with Wall and then call Scan, so that the graph sees them. StartPath returns a
 * NavPath whose status, cost, node list and smoothed points are checked. On the small grids it is
 * finished when the call returns, while the long search is waited for by running frames.
 */
namespace Corvane.Engine.Tests;

public class PathfinderTests : EngineTest
{
    private const int ObstacleLayer = 8;

    private static Pathfinder Finder(out GridGraph graph, int width = 20, int depth = 20)
    {
        // The graph is centred on the origin, so 20 nodes of size 1 cover -10 to 10 and a
        // coordinate c falls in node floor(c) + 10. It is not scanned here, because walls have to
        // be in place first.
        var finder = new SceneObject("A*").AddComponent<Pathfinder>();
        graph = finder.AddGraph(new GridGraph("Ground", Vector3.Zero, width, depth, 1f) { ObstacleMask = 1 << ObstacleLayer });
        return finder;
    }

    private static SceneObject Wall(Vector3 centre, Vector3 size, int layer = ObstacleLayer)
    {
        var o = new SceneObject("wall") { Layer = layer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void ScanBlocksNodesUnderObstaclesOfTheMaskAndARescanFollowsAMovedObstacle()
    {
        var finder = Finder(out var graph);
        // Nodes are 1 wide around the origin: node (10, 10) spans x and z in [0, 1).
        var wall = Wall(new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.8f, 1f, 0.8f));
        Wall(new Vector3(5.5f, 0.5f, 5.5f), Vector3.One, layer: 3);  // not an obstacle layer
        finder.Scan();
        Assert.False(graph.IsWalkable(10, 10));
        Assert.True(graph.IsWalkable(11, 10));
        Assert.True(graph.IsWalkable(15, 15));

        var before = finder.StartPath(new Vector3(-3.5f, 0, 0.5f), new Vector3(3.5f, 0, 0.5f));
        Assert.True(before.IsComplete);
        Assert.DoesNotContain(before.NodePath, p => Vector3.Distance(p, graph.NodePosition(10, 10)) < 0.01f);

        wall.Transform.Position = new Vector3(7.5f, 0.5f, 7.5f);
        finder.Scan();
        Assert.True(graph.IsWalkable(10, 10));
        Assert.False(graph.IsWalkable(17, 17));
        var after = finder.StartPath(new Vector3(-3.5f, 0, 0.5f), new Vector3(3.5f, 0, 0.5f));
        // Both ends lie in row 10, at columns 6 and 13: seven straight steps, now that the wall
        // has left the row.
        Assert.Equal(7 * 1000, after.Cost);
        Assert.Equal(2, after.VectorPath.Count);   // one straight line
        MathAssertNear(7f, after.Length);
    }

    [Fact]
    public void PathAroundAWallIsLegalAndItsSmoothedLegsStayOnWalkableGround()
    {
        var finder = Finder(out var graph);
        // The box reaches into columns 9 and 10 up to z = 6, so the only way across is the strip
        // between z = 6 and z = 10.
        Wall(new Vector3(0, 0.5f, -2), new Vector3(1, 1, 16));   // x in [-0.5, 0.5], z in [-10, 6]
        finder.Scan();
        var path = finder.StartPath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5));
        Assert.Equal(PathStatus.Complete, path.Status);
        GridSearchTests.AssertLegal(graph.Data!, path.NodeIndices);
        Assert.True(path.VectorPath.Count >= 3);
        for (int i = 1; i < path.VectorPath.Count; i++)
        {
            graph.TryGetNode(path.VectorPath[i - 1], out int x0, out int z0);
            graph.TryGetNode(path.VectorPath[i], out int x1, out int z1);
            Assert.True(PathSmoothing.LineIsClear(graph.Data!, x0, z0, x1, z1), $"leg {i} crosses a blocked node");
        }
        // The bound is twice the straight distance from (-5, -5) to (0, 6), 5 across and 11 up,
        // about 24.17 in all; a shorter path would have to cut through the wall.
        Assert.True(path.Length > 2 * MathF.Sqrt(5 * 5 + 11 * 11), $"{path.Length}");   // up past the wall's end at z = 6 and back down
    }

    [Fact]
    public void PenaltiesSteerThePathAndSurviveARescanButNotAResize()
    {
        var finder = new SceneObject("A*").AddComponent<Pathfinder>();
        var graph = finder.AddGraph(new GridGraph("Road", Vector3.Zero, 7, 3, 1f));
        // One entry per node in z * width + x order: 7 by 3 gives 21, and the mud takes indices 8
        // to 12, leaving both ends of the row free.
        var penalties = new uint[21];
        for (int x = 1; x < 6; x++) penalties[1 * 7 + x] = 5000;   // the middle row is mud
        graph.SetPenalties(penalties);
        finder.Scan();
        var from = graph.NodePosition(0, 1);
        var to = graph.NodePosition(6, 1);
        var path = finder.StartPath(from, to);
        // One diagonal out, four straight steps and one diagonal back make 6828; through the mud
        // it would be 6000 plus five times 5000.
        Assert.Equal(2 * 1414 + 4 * 1000, path.Cost);   // round the mud
        finder.Scan();
        Assert.Equal(5000u, graph.GetPenalty(3, 1));
        Assert.Equal(path.Cost, finder.StartPath(from, to).Cost);
        graph.SetDimensions(7, 4, 1f);
        finder.Scan();
        Assert.Equal(0u, graph.GetPenalty(3, 1));
    }

    [Fact]
    public void UnreachableEndAndMissingGraphsAreReportedToTheCaller()
    {
        var finder = Finder(out _);
        Wall(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 30));   // cuts the grid in two
        NavPath? seen = null;
        var path = finder.StartPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), onComplete: p => seen = p);
        // Failed means that no search could be made, here for want of scan data and below for a
        // mask of 0 that selects no graph; NoPath means the search ran and found no way.
        Assert.Equal(PathStatus.Failed, path.Status);   // not scanned yet
        finder.Scan();
        path = finder.StartPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), onComplete: p => seen = p);
        // No Frame runs in between, so the callback must already have been called inside
        // StartPath.
        Assert.Same(path, seen);
        Assert.Equal(PathStatus.NoPath, path.Status);
        Assert.Empty(path.VectorPath);
        Assert.Equal(PathStatus.Failed, finder.StartPath(Vector3.Zero, Vector3.One, graphMask: 0).Status);
    }

    [Fact]
    public void LongSearchesRunOffTheFrameThreadAndNeverComeBackThroughANodeBlockedMeanwhile()
    {
        var finder = Finder(out var graph, 120, 120);
        // The graph has 14400 nodes, far above this threshold, so the search is handed to a
        // worker.
        finder.ThreadedNodeThreshold = 100;
        finder.Scan();
        int frameThread = Environment.CurrentManagedThreadId;
        NavPath? delivered = null;
        int deliveredOn = -1;
        var path = finder.StartPath(new Vector3(-50, 0, 0.5f), new Vector3(50, 0, 0.5f), onComplete: p => { delivered = p; deliveredOn = Environment.CurrentManagedThreadId; });
        // Block the straight line right away: whatever the worker saw, the result must avoid it.
        Wall(new Vector3(0.5f, 0.5f, 0.5f), new Vector3(1, 1, 40));
        finder.Scan();
        // Sleep gives the worker real time and Frame lets the engine deliver the result on this
        // thread. The count ends the wait if nothing arrives.
        for (int i = 0; i < 500 && delivered is null; i++) { Thread.Sleep(2); Frame(0.02f); }
        Assert.Same(path, delivered);
        Assert.Equal(frameThread, deliveredOn);
        Assert.Equal(PathStatus.Complete, path.Status);
        foreach (int n in path.NodeIndices) Assert.True(graph.Data!.IsWalkable(n));
    }

    [Fact]
    public void AgentWalksToItsDestinationAroundAWallAndReportsItsMovementInThePlane()
    {
        var finder = Finder(out _);
        Wall(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 12));
        finder.Scan();
        var runner = new SceneObject("runner");
        runner.Transform.Position = new Vector3(-4, 0.3f, 0);
        var agent = runner.AddComponent<PathAgent>();
        agent.MaxSpeed = 5f;
        agent.SetDestination(new Vector3(4, 0, 0));
        int reached = 0;
        agent.TargetReached += _ => reached++;
        Frame(0.02f);
        Frame(0.02f);
        Assert.NotNull(agent.CurrentPath);
        var d = agent.lastDeltaPos;
        Assert.True(d.Magnitude > 0f);
        var moved = Vector2.Zero;
        // 400 frames are 8 s, enough for 40 units at full speed, while the way round the wall is
        // about 15.
        for (int i = 0; i < 400 && !agent.ReachedEndOfPath; i++)
        {
            var p0 = runner.Transform.Position;
            Frame(0.02f);
            var step = runner.Transform.Position - p0;
            // lastDeltaPos is a Vector2 holding world x in X and world z in Y, for the latest
            // frame.
            Assert.Equal(step.X, agent.lastDeltaPos.X, 4);
            Assert.Equal(step.Z, agent.lastDeltaPos.Y, 4);
            // Never through the wall's nodes.
            Assert.False(Math.Abs(runner.Transform.Position.X) < 0.5f && Math.Abs(runner.Transform.Position.Z) < 6f, $"inside the wall at {runner.Transform.Position}");
        }
        Assert.True(agent.ReachedEndOfPath);
        // Standing there it stays put and does not arrive again.
        var stop = runner.Transform.Position;
        for (int i = 0; i < 100; i++) Frame(0.02f);
        Assert.Equal(stop, runner.Transform.Position);
        Assert.Equal(1, reached);
        // The destination was given at y = 0, but the agent keeps its own height, so the distance
        // is taken at y = 0.3.
        Assert.True(Vector3.Distance(runner.Transform.Position, new Vector3(4, 0.3f, 0)) <= agent.EndReachedDistance + 1e-3f);
        Assert.Equal(0.3f, runner.Transform.Position.Y, 4);   // moves in the plane only
    }

    [Fact]
    public void A_template_lays_out_grid_graphs_that_are_scanned_when_the_instance_starts()
    {
        // The name must be known before the template uses it for the rock's layer. The graph's
        // mask is written as 256, which is 1 << 8, the same layer.
        LayerMask.SetLayerName(ObstacleLayer, "Obstacles");
        const string json = """
            { "template": 1, "root": { "name": "Level", "children": [
                { "name": "A*", "components": [
                    { "type": "Pathfinder" },
                    { "type": "GridGraphSettings", "fields": { "GraphName": "Ground", "Width": 8, "Depth": 6, "NodeSize": 0.5, "Center": [1, 0, 2], "ObstacleMask": 256 } },
                    { "type": "GridGraphSettings", "fields": { "GraphName": "Air", "CutCorners": true } } ] },
                { "name": "rock", "layer": "Obstacles", "position": [1.25, 0.5, 2.25], "components": [ { "type": "BoxCollider", "fields": { "Size": [0.3, 1, 0.3] } } ] } ] } }
            """;
        SceneTemplate.Parse(json, "level").Instantiate();
        Frame(0.02f);
        var finder = Pathfinder.Active!;
        Assert.Equal(["Ground", "Air"], finder.Graphs.Select(g => g.Name));
        var ground = (GridGraph)finder.FindGraph("Ground")!;
        Assert.Equal((8, 6, 0.5f, new Vector3(1, 0, 2)), (ground.Width, ground.Depth, ground.NodeSize, ground.Center));
        Assert.True(((GridGraph)finder.FindGraph("Air")!).CutCorners);
        // Eight nodes of 0.5 around x = 1 start at -1, and six around z = 2 start at 0.5, so the
        // rock at (1.25, 2.25) falls in node (4, 3).
        Assert.True(ground.TryGetNode(new Vector3(1.25f, 0, 2.25f), out int x, out int z));
        Assert.False(ground.IsWalkable(x, z));
        Assert.True(ground.IsWalkable(0, 0));
    }

    private static void MathAssertNear(float expected, float actual) => Assert.InRange(actual, expected - 1e-3f, expected + 1e-3f);
}
