// UIMove: slides a panel between a shown and a hidden position. Toggled while a slide runs,
// it turns back from where it is, linearly, in the share of the time the way back takes.
// The slide runs on unscaled time, so a paused game still opens its panels.
// Depends on: Engine transforms, Tweening.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Widgets;

[ScriptFacing]
public sealed class UIMove : Behaviour
{
    /// <summary>The panel is, or is moving to, the shown state.</summary>
    public bool _isShow;
    /// <summary>Hidden (or shown) position relative to the start position.</summary>
    public Vector2 moveOffset;
    /// <summary>Seconds of a full slide.</summary>
    public float time = 0.3f;
    public Ease showEase = Ease.Linear;
    public Ease hideEase = Ease.Linear;

    [NonSerialized] public Vector2 showPosition;
    [NonSerialized] public Vector2 hidePosition;
    [NonSerialized] public Tween? tweener;

    public bool IsShow => _isShow;

    protected override void Awake() => SetPositions();

    /// <summary>Takes the current local position as the start: shown or hidden, as <see cref="_isShow"/> says.</summary>
    public void SetPositions()
    {
        var p3 = Transform.LocalPosition;
        var p = new Vector2(p3.X, p3.Y);
        if (_isShow)
        {
            showPosition = p;
            hidePosition = p + moveOffset;
        }
        else
        {
            hidePosition = p;
            showPosition = p + moveOffset;
        }
    }

    public void Show()
    {
        if (!_isShow) ChangeState();
    }

    public void Hide()
    {
        if (_isShow) ChangeState();
    }

    public void ChangeState()
    {
        var target = _isShow ? hidePosition : showPosition;
        float duration;
        Ease ease;
        if (tweener is { IsActive: true } running)
        {
            running.Kill();
            var p3 = Transform.LocalPosition;
            // True distances: the way back takes its share of the full slide's time.
            float full = Vector2.Distance(hidePosition, showPosition);
            float left = Vector2.Distance(new Vector2(p3.X, p3.Y), target);
            duration = full > 0f ? time * left / full : 0f;
            ease = Ease.Linear;
        }
        else
        {
            duration = time;
            ease = _isShow ? hideEase : showEase;
        }
        Tween? started = null;
        started = Transform.TweenLocalMove(new Vector3(target.X, target.Y, 0f), duration)
            .SetEase(ease)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                if (ReferenceEquals(tweener, started)) tweener = null;
            });
        tweener = started;
        _isShow = !_isShow;
    }

    protected override void OnDestroy() => tweener?.Kill();
}
