// VornUtils, effects: UI elements placed over world objects on the 720-wide reference canvas, the
// floating amount text and the coin burst, both from the object pool.
using System.Globalization;
using Corvane.Engine;

using Corvane.Shell.Pool;

namespace Corvane.Shell.Script;

public static partial class VornUtils
{
    /// <summary>The pool of the floating amount text.</summary>
    public const string GoldTextPool = "EffectPrefabs/JinbiText";

    /// <summary>Puts the UI element <paramref name="Text"/> over <paramref name="trans"/>'s world position raised by <paramref name="y"/>.</summary>
    public static void SetDesPos(Transform trans, RectTransform Text, float y)
    {
        if (Of(trans) is { } t && Text is { IsDestroyed: false }) PlaceOver(Text, t.Position + new Vector3(0f, y, 0f));
    }

    /// <summary>As <see cref="SetDesPos"/> with a full 3D offset.</summary>
    public static void SetQipaoDesPos(Transform trans, RectTransform qipao, float x, float y, float z)
    {
        if (Of(trans) is { } t && qipao is { IsDestroyed: false }) PlaceOver(qipao, t.Position + new Vector3(x, y, z));
    }

    static void PlaceOver(RectTransform element, Vector3 world)
    {
        if (Camera.Main is not { } cam) return;
        var v = cam.WorldToViewportPoint(world);
        element.AnchoredPosition3D = Canvas720(v);
    }

    // The reference canvas is 720 units wide; its height follows the screen's aspect ratio, the
    // quotient truncated in integer arithmetic (2340 × 1080 gives 332).
    static Vector3 Canvas720(Vector3 viewport)
    {
        int width = Math.Max(1, Screen.Width);
        float k = Screen.Height * 720 / width;
        return new Vector3(viewport.X * 720f, viewport.Y * k, 0f);
    }

    /// <summary>"+" and the amount in plain digits: the float's 7-digit short form, without an exponent.</summary>
    public static string FormatAmount(float amount)
    {
        var text = amount.ToString("G7", CultureInfo.InvariantCulture);
        var style = text.Contains('E') ? NumberStyles.Float : NumberStyles.Number;
        // Not a finite number: its own text, rather than an error in the middle of an effect.
        if (!decimal.TryParse(text, style, CultureInfo.InvariantCulture, out var d)) return "+" + text;
        return "+" + d.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A floating "+amount" text from the pool (back in it after 1.5 s) over <paramref name="trans1"/>
    /// raised by <paramref name="y"/>, under <paramref name="trans2"/>; it swells to 1.3 and settles.
    /// </summary>
    public static void ShowText(Transform trans1, Transform trans2, float y, float _gold)
    {
        if (Of(trans1) is not { } source || Camera.Main is not { } cam) return;
        var amount = FormatAmount(_gold);
        var v = cam.WorldToViewportPoint(source.Position + new Vector3(0f, y, 0f));
        var obj = PoolCache.Instance.GetCacheByName(GoldTextPool, 1.5f);
        var t = obj.Transform;
        t.Position = v;
        t.SetParent(Of(trans2), true);
        if (obj.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition3D = Canvas720(v);
        if ((obj.GetComponent<Text>() ?? obj.GetComponentInChildren<Text>(true)) is { } label) label.Content = amount;
        t.TweenScale(new Vector3(1.3f, 1.3f, 1.3f), 0.3f)
            .OnComplete(() => { if (!t.IsDestroyed) t.TweenScale(Vector3.One, 0.2f); });
    }

    /// <summary>
    /// A coin burst at the object of <paramref name="id"/>. Local: the effect's children "1", "2" and
    /// "3" fly to (endX, endY, endZ) with the back-in ease over duration + 0.1, + 0.2 and + 0.3 s, then
    /// the effect goes back to pool <paramref name="path"/> and <paramref name="luaFunction"/> runs.
    /// Otherwise the pooled effect shows at the object for <paramref name="duration"/> seconds.
    /// </summary>
    public static void ShowGoldEffect(int id, bool isLocal, string path, float duration, float endX, float endY, float endZ, Action? luaFunction = null)
    {
        if (Resolve(id) is not { } t) return;
        var p = t.Position;
        var pool = PoolCache.Instance;
        if (!isLocal)
        {
            pool.GetCacheByName(path, duration).Transform.Position = p;
            return;
        }
        var effect = pool.GetCacheByName(path);
        effect.Transform.Position = p;
        var end = new Vector3(endX, endY, endZ);
        for (int i = 1; i <= 3; i++)
        {
            var child = effect.Transform.Find(i.ToString(CultureInfo.InvariantCulture))
                ?? throw new InvalidOperationException($"the effect '{path}' has no child named \"{i}\"");
            child.LocalPosition = Vector3.Zero;
            child.KillTweens();
            duration += 0.1f;
            var move = child.TweenMove(end, duration).SetEase(Ease.InBack);
            if (i == 3)
                move.OnComplete(() =>
                {
                    pool.RealseObj(path, effect);
                    luaFunction?.Invoke();
                });
        }
    }
}
