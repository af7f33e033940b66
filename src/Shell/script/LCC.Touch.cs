// LCC, touch and navigation family: whether the current touch is on the joystick and free of
// UI, sending an agent to a target, and re-laying the navigation grids.
using Corvane.Engine;

using Corvane.Shell.Gameplay;

namespace Corvane.Shell.Script;

public static partial class LCC
{
    /// <summary>True when a touch lies on the joystick's area and no UI element is under it.</summary>
    public static bool touchUI()
    {
        if (JoyMonoBehavior.Joystick is not { IsDestroyed: false } joystick) return false;
        if (!joystick.IsTouchOverArea(out _, out var screen)) return false;
        var ui = joystick.FirstUiElementUnder(screen);
        if (ui == null) return true;
        Log.Info("touchUI:" + ui.Name);
        return false;
    }

    /// <summary>Sends the path-finding agent on <paramref name="tran"/> to where <paramref name="tar"/> is now; nothing without an agent.</summary>
    public static void SetAITarget(Transform tran, Transform tar)
    {
        if (tran == null || tran.IsDestroyed || tar == null || tar.IsDestroyed) return;
        if (tran.GetComponent<PathAgent>() is { } agent) agent.SetDestination(tar.Position);
    }

    /// <summary>
    /// Re-centres every grid graph of the active path-finding instance on (x, y, z) with
    /// width × depth nodes of nodeSize, then rescans all graphs. Other graphs are skipped with a warning.
    /// </summary>
    public static void ScanNavMesh(float x, float y, float z, float nodeSize, int width, int depth)
    {
        if (Pathfinder.Active is not { } finder)
        {
            Log.Warning("ScanNavMesh: no path-finding instance in the scene");
            return;
        }
        // Checked before any graph changes: the sizes come from downloaded scripts.
        GridGraph.CheckDimensions(width, depth, nodeSize);
        var centre = new Vector3(x, y, z);
        foreach (var graph in finder.Graphs)
        {
            if (graph is not GridGraph grid)
            {
                Log.Warning($"ScanNavMesh: {graph} is not a grid graph and keeps its layout");
                continue;
            }
            grid.Center = centre;
            grid.SetDimensions(width, depth, nodeSize);
        }
        finder.Scan();
    }
}
