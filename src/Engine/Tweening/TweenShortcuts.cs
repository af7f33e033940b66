// Shortcuts that tween the usual properties of transforms, UI rectangles, graphics, sprite
// renderers and scroll views. Each tween's target is the object it moves, so killing that
// object's tweens finds it.
namespace Corvane.Engine;

public static class TweenShortcuts
{
    /// <summary>Moves to a world position.</summary>
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 end, float duration)
        => Own(new ValueTween<Vector3>(t, ValueTween<Vector3>.TransformProperty.Position, end, duration), t);

    /// <summary>Moves to a local position.</summary>
    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration)
        => Own(new ValueTween<Vector3>(t, ValueTween<Vector3>.TransformProperty.LocalPosition, end, duration), t);

    /// <summary>Scales to a local scale.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 end, float duration)
        => Own(new ValueTween<Vector3>(t, ValueTween<Vector3>.TransformProperty.LocalScale, end, duration), t);

    /// <summary>Scales uniformly.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end, end, end), duration);

    /// <summary>Turns the world rotation to Euler angles (degrees).</summary>
    public static RotationTween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Own(new RotationTween(() => t.Rotation, q => t.Rotation = q, endEuler, duration, mode), t);

    /// <summary>Turns the local rotation to Euler angles (degrees).</summary>
    public static RotationTween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
        => Own(new RotationTween(() => t.LocalRotation, q => t.LocalRotation = q, endEuler, duration, mode), t);

    /// <summary>Travels through world way points from the current world position.</summary>
    public static PathTween TweenPath(this Transform t, Vector3[] wayPoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10)
        => Own(new PathTween(() => t.Position, v => t.Position = v, wayPoints, duration, type, mode, resolution), t);

    /// <summary>Travels through local way points from the current local position.</summary>
    public static PathTween TweenLocalPath(this Transform t, Vector3[] wayPoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10)
        => Own(new PathTween(() => t.LocalPosition, v => t.LocalPosition = v, wayPoints, duration, type, mode, resolution), t);

    /// <summary>Moves a UI element's anchored position.</summary>
    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform r, Vector2 end, float duration)
        => Own(new ValueTween<Vector2>(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration), r);

    /// <summary>Tints a UI graphic (text or image).</summary>
    public static ColorTween TweenColor(this Graphic g, Color end, float duration)
        => Own(new ColorTween(() => g.Color, c => g.Color = c, end, duration), g);

    /// <summary>Fades a UI graphic's alpha.</summary>
    public static ValueTween<float> TweenFade(this Graphic g, float endAlpha, float duration)
        => Own(new ValueTween<float>(() => g.Color.A, a => { var c = g.Color; c.A = a; g.Color = c; }, endAlpha, duration), g);

    /// <summary>Tints a sprite renderer.</summary>
    public static ColorTween TweenColor(this SpriteRenderer r, Color end, float duration)
        => Own(new ColorTween(() => r.Color, c => r.Color = c, end, duration), r);

    /// <summary>Fades a sprite renderer's alpha.</summary>
    public static ValueTween<float> TweenFade(this SpriteRenderer r, float endAlpha, float duration)
        => Own(new ValueTween<float>(() => r.Color.A, a => { var c = r.Color; c.A = a; r.Color = c; }, endAlpha, duration), r);

    /// <summary>Scrolls a scroll view horizontally (0 = content's left edge at the view's left edge).</summary>
    public static ValueTween<float> TweenHorizontalNormalizedPos(this ScrollRect s, float end, float duration)
        => Own(new ValueTween<float>(() => s.HorizontalNormalizedPosition, v => s.HorizontalNormalizedPosition = v, end, duration), s);

    /// <summary>Scrolls a scroll view vertically (0 = content's bottom edge at the view's bottom edge).</summary>
    public static ValueTween<float> TweenVerticalNormalizedPos(this ScrollRect s, float end, float duration)
        => Own(new ValueTween<float>(() => s.VerticalNormalizedPosition, v => s.VerticalNormalizedPosition = v, end, duration), s);

    /// <summary>Kills every tween of this object without completing them; returns how many.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);

    static T Own<T>(T tween, object target) where T : Tween
    {
        tween.SetTarget(target);
        return Tweens.Add(tween);
    }
}
