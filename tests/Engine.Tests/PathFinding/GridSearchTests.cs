/*
 * Checks the grid search and the path smoothing against hand-worked costs, against a slow
 * reference search and on maps with no way through. Map turns text rows into grid data with a
 * start and a goal node, and GridSearch.Search fills the caller's node list and leaves its total
 * in Cost. AssertLegal then walks the returned nodes, while StringPull and LineIsClear are tried
 * on the same results. Node indices are z * width + x, so x is index % width and z is index /
 * width.
 */
namespace Corvane.Engine.Tests;

public class GridSearchTests
{
    // Rows from the top (highest z) down; '#' blocked, '.' free, digits 1-9 a penalty of that many hundreds,
    // S start, G goal.
    internal static (GridData Grid, int Start, int Goal) Map(params string[] rows)
    {
        // Rows must be as long as the first: a shorter one leaves its tail blocked, a longer one
        // spills into another row's indices. Start and goal stay -1 if the text has no S or G.
        var g = new GridGraph("map", Vector3.Zero, rows[0].Length, rows.Length, 1f);
        var walkable = new bool[g.NodeCount];
        int start = -1, goal = -1;
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
            {
                // The first text row gets the highest z: with four rows of four, r = 0 gives z =
                // 3, so its first character is node 12, and the last character of the last row is
                // node 3.
                int z = rows.Length - 1 - r, i = z * g.Width + x;
                char c = rows[r][x];
                walkable[i] = c != '#';
                if (c == 'S') start = i;
                if (c == 'G') goal = i;
                if (char.IsDigit(c)) g.SetPenalty(x, z, (uint)(c - '0') * 100);
            }
        g.SetWalkable(walkable);
        return (g.Data!, start, goal);
    }

    /// <summary>
    /// Costs are 1000 a straight step and 1414 a diagonal one, plus the penalty of each node
    /// entered. S11G is three straight steps and two nodes of 100, so 3200; round the 999 block the
    /// detour costs 4828, against 6700 straight through.
    /// </summary>
    public static TheoryData<string[], int> KnownCosts => new()
    {
        { ["S...", "....", "....", "...G"], 3 * 1414 },
        { ["S......G"], 7 * 1000 },
        // A wall open at the bottom: no diagonal past its end, so the whole way round.
        { ["S#G", ".#.", "..."], 6 * 1000 },
        // No diagonal past a blocked corner: around the block.
        { ["S#", ".G"], 2 * 1000 },
        // Penalties: the straight way costs 3×900 extra, the detour one diagonal more.
        { [".....", "S999G", "....."], 2 * 1414 + 2 * 1000 },
        { ["S11G"], 3 * 1000 + 200 },
    };

    [Theory, MemberData(nameof(KnownCosts))]
    public void ShortestCostOnSmallGrids(string[] rows, int cost)
    {
        var (grid, start, goal) = Map(rows);
        var search = new GridSearch();
        var nodes = new List<int>();
        Assert.Equal(PathStatus.Complete, search.Search(grid, start, goal, nodes));
        Assert.Equal(cost, search.Cost);
        Assert.Equal(start, nodes[0]);
        Assert.Equal(goal, nodes[^1]);
        AssertLegal(grid, nodes);
    }

    [Fact]
    public void RandomGridsMatchAPlainReferenceSearchAndNeverCrossBlockedNodes()
    {
        var rng = new Random(7);
        // One search object serves grids of changing size, so state left over from an earlier
        // search would show up as a wrong cost.
        var search = new GridSearch();
        var nodes = new List<int>();
        var smooth = new List<int>();
        int found = 0, none = 0;
        for (int trial = 0; trial < 64; trial++)
        {
            // The last few are large enough for the landmark heuristic.
            int w = trial < 60 ? rng.Next(3, 24) : 48, d = trial < 60 ? rng.Next(3, 24) : 40;
            var g = new GridGraph("r", Vector3.Zero, w, d, 1f) { CutCorners = trial % 3 == 0 };
            var walk = new bool[w * d];
            for (int i = 0; i < walk.Length; i++) walk[i] = rng.NextDouble() > 0.3;
            for (int i = 0; i < 10; i++) g.SetPenalty(rng.Next(w), rng.Next(d), (uint)rng.Next(0, 3000));
            g.SetWalkable(walk);
            var grid = g.Data!;
            for (int q = 0; q < 10; q++)
            {
                int s = rng.Next(walk.Length), e = rng.Next(walk.Length);
                if (!walk[s] || !walk[e]) continue;
                // The reference takes its rules from CanStep and PenaltyOf, so this compares route
                // choice and cost; the step rules themselves are pinned by the small maps.
                int expected = ReferenceCost(grid, s, e);
                var status = search.Search(grid, s, e, nodes);
                if (expected < 0) { Assert.Equal(PathStatus.NoPath, status); none++; continue; }
                Assert.Equal(PathStatus.Complete, status);
                Assert.Equal(expected, search.Cost);
                AssertLegal(grid, nodes);
                PathSmoothing.StringPull(grid, nodes, smooth);
                Assert.Equal(nodes[0], smooth[0]);
                Assert.Equal(nodes[^1], smooth[^1]);
                for (int i = 1; i < smooth.Count; i++)
                    Assert.True(PathSmoothing.LineIsClear(grid, smooth[i - 1] % w, smooth[i - 1] / w, smooth[i] % w, smooth[i] / w));
                found++;
            }
        }
        // Guards against a run that checked next to nothing, for example if too many end points
        // fell on blocked nodes.
        Assert.True(found > 50 && none > 3, $"{found} found, {none} unreachable");
    }

    [Fact]
    public void UnreachableGoalIsReportedAndAGoalBehindTwoDiagonalCornersIsUnreachable()
    {
        var search = new GridSearch();
        var nodes = new List<int>();
        var (walled, s1, g1) = Map("S.#..", "..#.G", "..#..");
        Assert.Equal(PathStatus.NoPath, search.Search(walled, s1, g1, nodes));
        Assert.Empty(nodes);
        // The only way is squeezing diagonally between two blocked corners: never, even when corners may be cut.
        var (squeeze, s2, g2) = Map("S#", "#G");
        Assert.Equal(PathStatus.NoPath, search.Search(squeeze, s2, g2, nodes));
    }

    [Fact]
    public void SmoothingKeepsClearOfCornersAndStraightensOpenGround()
    {
        // S is node (0, 3) and G is (9, 0), so the search needs nine steps, ten nodes in all; with
        // nothing in the way these reduce to the two ends.
        var (open, s, g) = Map("S.........", "..........", "..........", ".........G");
        var search = new GridSearch();
        var nodes = new List<int>();
        var smooth = new List<int>();
        search.Search(open, s, g, nodes);
        PathSmoothing.StringPull(open, nodes, smooth);
        Assert.Equal([s, g], smooth);

        // Around an L-shaped wall one corner must stay.
        var (wall, s2, g2) = Map("S...#....", "....#....", "....#....", "........G");
        search.Search(wall, s2, g2, nodes);
        PathSmoothing.StringPull(wall, nodes, smooth);
        Assert.True(smooth.Count >= 3);
        // A line through a node corner with one blocked side is not clear.
        var (corner, _, _) = Map("..", "#.");
        Assert.False(PathSmoothing.LineIsClear(corner, 0, 1, 1, 0));
    }

    internal static void AssertLegal(GridData grid, IReadOnlyList<int> nodes)
    {
        int w = grid.Width;
        foreach (int n in nodes) Assert.True(grid.IsWalkable(n), $"node {n} is blocked");
        for (int i = 1; i < nodes.Count; i++)
        {
            int x0 = nodes[i - 1] % w, z0 = nodes[i - 1] / w, dx = nodes[i] % w - x0, dz = nodes[i] / w - z0;
            // Zero movement is refused too, so a node may not repeat in a row. In a grid four
            // wide, going from node 3 to node 4 gives dx = -3 and fails, although the indices are
            // adjacent.
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dz) <= 1 && (dx | dz) != 0, "not a neighbour step");
            Assert.True(grid.CanStep(x0, z0, dx, dz), $"step ({x0},{z0})+({dx},{dz}) cuts a corner");
        }
    }

    // Dijkstra by repeated relaxation: slow and obviously right.
    private static int ReferenceCost(GridData grid, int s, int e)
    {
        int n = grid.NodeCount, w = grid.Width;
        var dist = new long[n];
        Array.Fill(dist, long.MaxValue);
        dist[s] = 0;
        // Sweeps until a whole pass lowers no distance. Nodes still at MaxValue are skipped, so
        // nothing is added to that mark and it can't overflow.
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 0; i < n; i++)
            {
                if (dist[i] == long.MaxValue) continue;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        // CanStep is the only bounds check here, so it has to run before j is used
                        // as an index.
                        if ((dx | dz) == 0 || !grid.CanStep(i % w, i / w, dx, dz)) continue;
                        int j = i + dz * w + dx;
                        // The penalty belongs to the node entered, so the start's own penalty is
                        // not charged.
                        long c = dist[i] + (dx != 0 && dz != 0 ? GridData.DiagonalCost : GridData.StraightCost) + grid.PenaltyOf(j);
                        if (c < dist[j]) { dist[j] = c; changed = true; }
                    }
            }
        }
        return dist[e] == long.MaxValue ? -1 : (int)dist[e];
    }
}
