// LCC, value tweens: a script number driven by the project's tween engine.
using Corvane.Engine;

namespace Corvane.Shell.Script;

public static partial class LCC
{
    /// <summary>
    /// Tweens a number from <paramref name="startV"/> to <paramref name="toV"/> over
    /// <paramref name="duration"/> seconds with the default settings, calling
    /// <paramref name="setter"/> with each value. The tween is returned so that the script can
    /// chain its settings (ease, delay, loops, completion).
    /// </summary>
    public static Tween GlissaTo(Action<float> setter, float startV, float toV, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Tweens.Value(startV, toV, duration, setter);
    }
}
