// follow: keeps a shadow or cloud object under the object it follows. When the followed object
// is switched off the follower parks out of sight; when it is gone a cloud goes back to its
// pool and anything else parks. Depends on: Engine transforms, PoolCache.
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Pool;

namespace Corvane.Shell.Gameplay;

// The scripts and scenes name the class in lower case.
#pragma warning disable CS8981
[ScriptFacing]
public sealed class follow : Behaviour
{
    public static readonly Vector3 Offset = new(0f, -0.348f, -0.18f);
    /// <summary>Treasure chests float higher: their shadow sits one unit lower.</summary>
    public static readonly Vector3 ChestOffset = new(0f, -1.348f, -0.18f);
    public static readonly Vector3 Parked = new(0f, 9999f, 0f);

    public Transform? follower;

    protected override void Update()
    {
        var t = Transform;
        if (follower is { IsDestroyed: false } f)
        {
            if (f.SceneObject.ActiveInHierarchy)
                t.Position = f.Position + (f.SceneObject.Name.Contains("baoxiangyao", StringComparison.Ordinal) ? ChestOffset : Offset);
            else
                t.Position = Parked;
            return;
        }
        var so = SceneObject;
        if (so.Name.Contains("Cloud", StringComparison.Ordinal))
        {
            // A pooled object carries its pool's name ("Enemy/Cloud"): it goes back where it came from.
            follower = null;
            PoolCache.Instance.RealseObj(so.Name, so);
            return;
        }
        t.Position = Parked;
    }
}
