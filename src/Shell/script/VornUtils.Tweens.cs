// VornUtils, tweens: moves and turns with completion callbacks, a constant-speed move, the bounce
// of a heading, and resuming an exported path at a given age. To stop an object's tweens is to
// kill every tween of its transform without completing it.
using System.Text.Json;
using Corvane.Engine;


namespace Corvane.Shell.Script;

public static partial class VornUtils
{
    /// <summary>Stops the transform's tweens and moves it to world (x, y, z) over <paramref name="delay"/> seconds.</summary>
    public static void DoMove(int id, float x, float y, float z, float delay, Action? luaFunction = null, Ease ease = Ease.Linear) =>
        MoveOf(Resolve(id), x, y, z, delay, luaFunction, ease);

    public static void DoMove(Transform trans, float x, float y, float z, float delay, Action? luaFunction = null, Ease ease = Ease.Linear) =>
        MoveOf(Of(trans), x, y, z, delay, luaFunction, ease);

    static void MoveOf(Transform? t, float x, float y, float z, float duration, Action? done, Ease ease)
    {
        if (t is null) return;
        t.KillTweens();
        var tween = t.TweenMove(new Vector3(x, y, z), duration).SetEase(ease);
        if (done is not null) tween.OnComplete(done);
    }

    /// <summary>Moves to world (x, y, z) with the quartic ease-in; running tweens go on, nothing is called.</summary>
    public static void DoMoveInQuart(Transform trans, float x, float y, float z, float delay)
    {
        if (Of(trans) is { } t) t.TweenMove(new Vector3(x, y, z), delay).SetEase(Ease.InQuart);
    }

    /// <summary>Stops the tweens and moves to local (x, y, z) over <paramref name="duration"/> seconds, linear.</summary>
    public static void DoLocalMove(int id, float x, float y, float z, float duration, Action? luaFunction = null)
    {
        if (Resolve(id) is not { } t) return;
        t.KillTweens();
        var tween = t.TweenLocalMove(new Vector3(x, y, z), duration).SetEase(Ease.Linear);
        if (luaFunction is not null) tween.OnComplete(luaFunction);
    }

    /// <summary>Stops the tweens and moves to world (x, y, z) with the library's default ease.</summary>
    public static void DoWorldMove(int id, float x, float y, float z, float duration)
    {
        if (Resolve(id) is not { } t) return;
        t.KillTweens();
        t.TweenMove(new Vector3(x, y, z), duration);
    }

    /// <summary>A local rotation tween to the Euler angles; none when the object is gone.</summary>
    public static Tween? DOLocalRotate(SceneObject go, float x, float y, float z, float duration, RotateMode mode) =>
        Of(go) is { } t ? t.TweenLocalRotate(new Vector3(x, y, z), duration, mode) : null;

    public static Tween? DOLocalRotate(Transform tf, float x, float y, float z, float duration, RotateMode mode) =>
        Of(tf) is { } t ? t.TweenLocalRotate(new Vector3(x, y, z), duration, mode) : null;

    /// <summary>Nudges the object 0.3 back along world z, then moves it to (x, y, z) at <paramref name="speed"/> units a second.</summary>
    public static void PosIn4(float x, float y, float z, float speed, Transform trans, Action? luaFunction = null)
    {
        if (Of(trans) is not { } t) return;
        t.Position += new Vector3(0f, 0f, -0.3f);
        t.KillTweens();
        var target = new Vector3(x, y, z);
        var tween = t.TweenMove(target, Vector3.Distance(target, t.Position) / speed).SetEase(Ease.Linear);
        if (luaFunction is not null) tween.OnComplete(luaFunction);
    }

    /// <summary>Reflects the object's heading about the normal (x, y, z) and turns the world forward axis onto it.</summary>
    public static void RrflectDir(int id, float x, float y, float z)
    {
        if (Resolve(id) is not { } t) return;
        var reflected = Vector3.Reflect(t.Forward, new Vector3(x, y, z));
        t.Rotation = Quaternion.FromToRotation(Vector3.Forward, reflected);
    }

    /// <summary>
    /// Resumes the path record <paramref name="json"/> as if the object had travelled it for
    /// <paramref name="survivalTime"/> seconds (at least 0.1): a Catmull-Rom path tween through the
    /// rest of the way points. False when the id is unresolved or nothing of the path is left.
    /// </summary>
    public static bool DoPath(int id, string json, float survivalTime)
    {
        if (Resolve(id) is not { } t) return false;
        var info = JsonSerializer.Deserialize<PathInfo>(json, PathInfo.JsonOptions)
            ?? throw new JsonException("the path record is null");
        var plan = PathInfo.Remaining(info, t.Position, survivalTime);
        if (plan is not { } p) return false;
        t.KillTweens();
        t.TweenPath(p.Points, p.Duration, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(Ease.Linear);
        return true;
    }
}
