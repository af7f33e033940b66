// UItestVW: steps a row of items left or right by a fixed distance, at most one step per
// half second. A press at either limit is consumed and starts the cool-down all the same.
// Depends on: Engine UI (Button), Tweening.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Widgets;

[ScriptFacing]
public sealed class UItestVW : Behaviour
{
    const float Step = 0.5f;

    /// <summary>The row that moves.</summary>
    public Transform? target;
    public Button? left_btn;
    public Button? right_btn;
    public Vector3 dis = new(600, 0, 0);
    public Vector3 dis02 = new(600, 0, 0);
    [NonSerialized] public float timer;
    [NonSerialized] public bool ready = true;

    protected override void Start()
    {
        left_btn?.OnClick.AddListener(moveItemRight);
        right_btn?.OnClick.AddListener(moveItemLeft);
    }

    public void moveItemLeft()
    {
        if (!ready) return;
        ready = false;
        if (target == null) return;
        var p = target.LocalPosition;
        if (p.X < -3500) return;
        var step = p.X > -251 ? dis : dis02;
        target.TweenLocalMove(p - step, Step);
    }

    public void moveItemRight()
    {
        if (!ready) return;
        ready = false;
        if (target == null) return;
        var p = target.LocalPosition;
        if (p.X > -200) return;
        var step = p.X < -900 ? dis02 : dis;
        target.TweenLocalMove(p + step, Step);
    }

    protected override void Update()
    {
        if (ready) return;
        timer += Time.DeltaTime;
        if (timer > Step)
        {
            ready = true;
            timer = 0f;
        }
    }

    protected override void OnDestroy()
    {
        if (left_btn is { IsDestroyed: false }) left_btn.OnClick.RemoveListener(moveItemRight);
        if (right_btn is { IsDestroyed: false }) right_btn.OnClick.RemoveListener(moveItemLeft);
    }
}
