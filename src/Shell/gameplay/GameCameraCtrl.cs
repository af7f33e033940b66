// GameCameraCtrl: a plain follower that keeps the offset to its target it had at start,
// optionally keeping its own x.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

[ScriptFacing]
public sealed class GameCameraCtrl : Behaviour
{
    public float X, Z, Y;
    public bool frozeX = true;
    public Transform? Target;

    protected override void Start()
    {
        if (Target is not { IsDestroyed: false } t) return;
        var d = t.Position - Transform.Position;
        (X, Y, Z) = (d.X, d.Y, d.Z);
    }

    protected override void Update()
    {
        if (Target is not { IsDestroyed: false } t) return;
        var p = t.Position;
        var own = Transform.Position;
        Transform.Position = new Vector3(frozeX ? own.X : p.X - X, p.Y - Y, p.Z - Z);
    }
}
