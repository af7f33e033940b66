/*
 * Checks the curve's evaluation and key handling on curves built in code, then the script-facing
 * LCC calls on a curve read from a template. The last test needs the component types registered
 * before the template is parsed and instantiated, and it resets the engine's shared world before
 * and after.
 */
using Corvane.Engine;

using Corvane.Shell.Script;

namespace Corvane.Shell.Tests.Script;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]          // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]  // flat tangents: smoothstep
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]       // linear segment from (1, 1) to (2, 0)
    [InlineData(3f, 0f)]           // after the last key: its value
    public void Evaluate_is_hermite_between_keys_and_clamped_outside(float t, float expected)
    {
        // The keys are given out of order on purpose, so evaluation works only if they are sorted.
        // At 0.25 the flat segment gives 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        var curve = new AnimationCurve(new Keyframe(2, 0, -1, 0), new Keyframe(0, 0), new Keyframe(1, 1, 0, -1));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Keys_stay_sorted_and_special_cases_hold()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(5, 7)).Evaluate(-100));
        // An infinite out tangent makes a step: the left key's value holds until the next key is
        // reached.
        var stepped = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(0.3f, AnimationCurve.Linear(0, 0, 2, 0.6f).Evaluate(1), 5);

        var c = new AnimationCurve(new Keyframe(1, 1));
        // AddKey returns the index where the key lands in time order. A time already taken gives
        // -1 and adds no key.
        Assert.Equal(0, c.AddKey(0, 5));
        Assert.Equal(2, c.AddKey(2, 9));
        Assert.Equal(-1, c.AddKey(1, 4));
        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
    }

    [Fact]
    public void LCC_reads_the_curve_authored_in_a_template()
    {
        Engine.World.Reset();
        ComponentRegistry.RegisterAssembly(typeof(LCC).Assembly);
        var template = SceneTemplate.Parse("""
            { "template": 1,
              "root": { "name": "Curve", "components": [
                { "type": "AnimationCurveUtil", "fields": {
                    "maxRidus": 8, "loopCount": 2,
                    "mCurve": { "keys": [ { "time": 0, "value": 0, "outTangent": 2 }, { "time": 1, "value": 2, "inTangent": 2 } ] } } } ] } }
            """, "curve");
        var so = template.Instantiate();
        var util = so.GetComponent<AnimationCurveUtil>()!;
        Assert.Equal(8f, util.maxRidus);
        Assert.Equal(2, util.loopCount);

        // Both tangents are 2 and the value rises by 2 over one second, so the segment is a
        // straight line and its middle is 1.
        Assert.Equal(1f, LCC.GetAnimationCurve(so, 0.5f), 5);
        float time = 0, value = 0;
        LCC.GetAnimationKeyValue(so, 1, ref time, ref value);
        Assert.Equal((1f, 2f), (time, value));
        // Key indexes start at zero, so with two keys index 2 is the first one out of range.
        Assert.Throws<IndexOutOfRangeException>(() => LCC.GetAnimationKeyValue(so, 2, ref time, ref value));
        Assert.Throws<InvalidOperationException>(() => LCC.GetAnimationCurve(new SceneObject("bare"), 0));
        Engine.World.Reset();
    }
}
