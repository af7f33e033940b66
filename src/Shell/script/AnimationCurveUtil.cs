// AnimationCurveUtil: an authored curve for the scripts (LCC.GetAnimationCurve and
// LCC.GetAnimationKeyValue read it) with two authored values the scripts read themselves.
using Corvane.Engine;


namespace Corvane.Shell.Script;

public sealed class AnimationCurveUtil : Behaviour
{
    public AnimationCurve? mCurve;
    /// <summary>Authored for the scripts; not read by the shell.</summary>
    public float maxRidus = 5f;
    /// <summary>Authored for the scripts; not read by the shell.</summary>
    public int loopCount;
}
