// Rotate: spins its object about the vertical axis at 100° per second.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

[ScriptFacing]
public sealed class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * DegreesPerSecond;
        Transform.EulerAngles = angle;
    }
}
