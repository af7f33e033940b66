// String pulling: drops the nodes of a grid path that a straight line can skip. A line is
// clear when every node it passes over is walkable; where it runs exactly through a node
// corner the nodes beside it count as for a diagonal step, so smoothing never cuts a corner
// the search would not.
namespace Corvane.Engine;

public static class PathSmoothing
{
    /// <summary>
    /// Keeps the first node, then repeatedly the last node of the run that stays in a clear line
    /// from the last kept one; the last node is always kept. <paramref name="into"/> is cleared first.
    /// </summary>
    public static void StringPull(GridData grid, IReadOnlyList<int> nodes, List<int> into)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (nodes.Count == 0) return;
        int w = grid.Width;
        int anchor = 0;
        into.Add(nodes[0]);
        while (anchor < nodes.Count - 1)
        {
            // Walk ahead while the line from the anchor stays clear; the node before the first
            // blocked line is the next corner.
            int next = anchor + 1;
            for (int j = anchor + 2; j < nodes.Count; j++)
            {
                if (!LineIsClear(grid, nodes[anchor] % w, nodes[anchor] / w, nodes[j] % w, nodes[j] / w)) break;
                next = j;
            }
            into.Add(nodes[next]);
            anchor = next;
        }
    }

    /// <summary>Whether the segment between two node centres passes over walkable nodes only.</summary>
    public static bool LineIsClear(GridData grid, int x0, int z0, int x1, int z1)
    {
        if (!grid.IsWalkable(x0, z0) || !grid.IsWalkable(x1, z1)) return false;
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int sx = Math.Sign(x1 - x0), sz = Math.Sign(z1 - z0);
        int x = x0, z = z0;
        // Walk node borders in order; with centres at half units, the segment crosses a vertical
        // border at parameter (2i+1)/(2dx) and a horizontal one at (2j+1)/(2dz). Compare by cross
        // multiplication to stay exact.
        int ix = 0, iz = 0;
        while (ix < dx || iz < dz)
        {
            long tx = ix < dx ? (2L * ix + 1) * dz : long.MaxValue; // ∝ (2ix+1)/(2dx), scaled by 2·dx·dz
            long tz = iz < dz ? (2L * iz + 1) * dx : long.MaxValue;
            if (tx == tz)
            {
                // Through a corner: the nodes beside it count as for a diagonal step.
                bool a = grid.IsWalkable(x + sx, z), b = grid.IsWalkable(x, z + sz);
                if (!(grid.CutCorners ? a || b : a && b)) return false;
                x += sx; z += sz; ix++; iz++;
            }
            else if (tx < tz) { x += sx; ix++; }
            else { z += sz; iz++; }
            if (!grid.IsWalkable(x, z)) return false;
        }
        return true;
    }
}
