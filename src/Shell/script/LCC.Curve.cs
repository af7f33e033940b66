// LCC, authored curves: read the AnimationCurveUtil of a scene object.
using Corvane.Engine;


namespace Corvane.Shell.Script;

public static partial class LCC
{
    /// <summary>The curve of <paramref name="curObj"/>'s AnimationCurveUtil evaluated at <paramref name="precent"/>.</summary>
    public static float GetAnimationCurve(SceneObject curObj, float precent) => CurveOf(curObj).Evaluate(precent);

    /// <summary>Time and value of key number <paramref name="index"/> of that curve.</summary>
    public static void GetAnimationKeyValue(SceneObject curObj, int index, ref float time, ref float value)
    {
        var key = CurveOf(curObj)[index];
        time = key.Time;
        value = key.Value;
    }

    static AnimationCurve CurveOf(SceneObject curObj)
    {
        ArgumentNullException.ThrowIfNull(curObj);
        var util = curObj.GetComponent<AnimationCurveUtil>()
            ?? throw new InvalidOperationException($"'{curObj.Name}' carries no AnimationCurveUtil");
        return util.mCurve ?? throw new InvalidOperationException($"the AnimationCurveUtil on '{curObj.Name}' has no curve");
    }
}
