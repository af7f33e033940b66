// EntityAI: the path-finding kit's agent as the scripts drive it: found or added on an
// object, sent to a point, limited to the navigation graph of a name.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

[ScriptFacing]
public class EntityAI : PathAgent
{
    /// <summary>The agent on <paramref name="go"/>, added when it has none.</summary>
    public static EntityAI GetEntityAI(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EntityAI>() ?? go.AddComponent<EntityAI>();
    }

    public void SetDestination(float x, float y, float z) => SetDestination(new Vector3(x, y, z));

    /// <summary>Lets the agent's seeker walk only the navigation graph named <paramref name="layerName"/>.</summary>
    public void SetTraversableGraphs(string layerName)
    {
        int mask = Pathfinder.Active?.GraphMaskOf(layerName ?? "") ?? 0;
        if (mask == 0)
        {
            // An unknown name would leave the agent with no graph at all: keep the graphs it had.
            Log.Warning($"EntityAI on '{SceneObject.Name}': no navigation graph named '{layerName}'");
            return;
        }
        Seeker.GraphMask = mask;
    }
}
