// Ease curves for tweens. Pure maths on a normalized time 0..1; the back and elastic
// families overshoot, so values outside 0..1 are expected and the tweeners interpolate unclamped.
namespace Corvane.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>Use <see cref="Tweens.DefaultEase"/>.</summary>
    Unset = 0,
    /// <summary>
    /// Values count up from Unset = 0, so a name inserted in the middle renumbers those after it. A
    /// curve without a case in EaseCurves.Evaluate runs linear.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates <see cref="Ease"/> curves.</summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the back family when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Eased progress for normalized time <paramref name="t"/> (0..1). <paramref name="overshoot"/>
    /// is the back family's overshoot and the elastic family's amplitude; <paramref name="period"/>
    /// the elastic period (0 picks 0.3, or 0.45 for in-out).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // These two guards pin the ends exactly, which some formulas only approach: InExpo at 0
        // would give 2^-10, about 0.001. They also keep the square roots of the circ curves off
        // negative numbers.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            // The default ease is not looked up here, so a caller that wants it must substitute it
            // first.
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The in-out curves squeeze the in shape into the first half and its mirror image into
            // the second, meeting at 0.5. Here t = 0.25 gives 0.125 and t = 0.75 gives 1 - 0.5² /
            // 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow(t - 1f, 2));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow(2f * t, 2))) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            // Negative while t < overshoot / (overshoot + 1), about 0.63 by default; t = 0.5 gives
            // about -0.088.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, which would halve the dip too. The larger s
                // makes up for it: by default about 2.595, which keeps the dip near 0.1, as in
                // InBack.
                float s = overshoot * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) / 2f;
            }
            // A period of 0 or less must be replaced before the call, because Elastic divides by
            // it.
            case Ease.InElastic: return Elastic(t, overshoot, period > 0f ? period : 0.3f, EaseIn);
            case Ease.OutElastic: return Elastic(t, overshoot, period > 0f ? period : 0.3f, EaseOut);
            case Ease.InOutElastic: return Elastic(t, overshoot, period > 0f ? period : 0.45f, EaseInOut);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    const int EaseIn = 0, EaseOut = 1, EaseInOut = 2;

    /// <summary>
    /// Repeated multiplication, so a negative x keeps its sign for odd n; n must not be negative,
    /// as the loop would then return 1.
    /// </summary>
    static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    static float Elastic(float t, float amplitude, float period, int kind)
    {
        // An amplitude under 1 cannot reach the end points; it falls back to 1.
        float a = amplitude < 1f ? 1f : amplitude;
        // The phase shift makes a * sin(-s * 2π / period) equal -1, so the wave meets the end
        // point whatever the amplitude. With a = 1 it is a quarter period, 0.075 for 0.3.
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        switch (kind)
        {
            case EaseIn:
            {
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
            }
            case EaseOut:
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
            default:
            {
                // u runs from -1 to 1, and both branches give 0.5 at u = 0, so the halves join
                // without a jump.
                float u = t * 2f - 1f;
                if (u < 0f)
                    return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
                return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period) * 0.5f + 1f;
            }
        }
    }

    static float OutBounce(float t)
    {
        // Four parabolas that join at height 1, which works only because n = d². Change one
        // constant and the arcs come apart.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Each later arc shifts t to its own lowest point and adds that point's height: t = 0.5
        // becomes about -0.045 and gives 0.0156 + 0.75 = 0.7656.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
