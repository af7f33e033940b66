// EnemyMove: an enemy walking a fixed circuit of twelve headings, one per second, playing the
// facing state "01" … "07" and back mirrored. Depends on: Engine (animator, transforms).
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

[ScriptFacing]
public sealed class EnemyMove : Behaviour
{
    /// <summary>Distance per frame along the heading (not scaled by the frame time).</summary>
    public const float Step = 0.02f;

    public int[] drgee = [0, 30, 60, 90, 120, 150, 180, 210, 240, 270, 300, 330, 360];
    public float changTime = 1f;
    public int index;
    public int _index;
    public int currentd = 1;
    public Animator? animation;

    protected override void Update()
    {
        var t = Transform;
        if (changTime == 1f)
        {
            index++;
            if (index >= 8)
            {
                _index += 2;
                t.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
                if (index >= 13)
                {
                    t.LocalRotation = Quaternion.Identity;
                    index = 1;
                    _index = 0;
                }
            }
            AnimatorStates.Keep(animation, "0" + (index - _index).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        changTime -= Time.DeltaTime;
        if (changTime < 0f) changTime = 1f;

        // A scene may start the circuit elsewhere: only headings of the table are walked.
        if (drgee is null || index < 1 || index > drgee.Length) return;
        var q = Quaternion.Euler(0f, 180f - drgee[index - 1], 0f) * t.Rotation;
        t.Translate(q * Vector3.Forward * Step, Space.Self);
    }
}
