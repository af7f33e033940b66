// A running tween: timing, delay, loops, callbacks and the chainable settings. The value each
// kind drives lives in the subclasses; this class only turns time into an eased fraction.
namespace Corvane.Engine;

/// <summary>How a tween with more than one loop starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops run forwards and backwards in turn.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the previous one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// Handle of one tween. Settings return the handle so they chain; every setting may be changed
/// until the tween starts (after its delay). A killed or completed tween ignores further calls.
/// </summary>
public abstract class Tween
{
    float _elapsed;        // time into the current loop
    float _delayElapsed;
    bool _started;
    internal bool _killed;
    internal bool _queued; // added to the runner (active or pending)
    // Owned by a sequence: the sequence advances it, the runner leaves it alone.
    internal bool InSequence;

    /// <summary>The object the tween belongs to; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; internal set; }
    /// <summary>Seconds per loop.</summary>
    public float Duration { get; internal set; }
    /// <summary>Seconds to wait before the first loop.</summary>
    public float Delay { get; private set; }
    /// <summary>Number of loops; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public Ease Ease { get; private set; } = Ease.Unset;
    public float Overshoot { get; private set; } = EaseCurves.DefaultOvershoot;
    public float Period { get; private set; }
    /// <summary>True: advances on unscaled (real) frame time, unaffected by the time scale.</summary>
    public bool IsUnscaled { get; private set; }
    /// <summary>Multiplier of the frame time for this tween.</summary>
    public float TimeScale { get; private set; } = 1f;
    public bool IsPaused { get; private set; }
    /// <summary>True after the last loop ended and the completion callback ran.</summary>
    public bool IsComplete { get; private set; }
    /// <summary>False once completed or killed.</summary>
    public bool IsActive => !_killed && !IsComplete;
    /// <summary>True once the delay has passed and the start value was taken.</summary>
    public bool IsStarted => _started;
    public int CompletedLoops { get; private set; }
    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => _elapsed;
    /// <summary>Custom ease curve; overrides <see cref="Ease"/> when set.</summary>
    public Func<float, float>? CustomEase { get; private set; }

    Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    protected Tween(float duration) { Duration = duration < 0f ? 0f : duration; }

    public Tween SetEase(Ease ease) { if (!_started) { Ease = ease; CustomEase = null; } return this; }
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = 0f)
    {
        if (!_started) { Ease = ease; Overshoot = overshootOrAmplitude; Period = period; CustomEase = null; }
        return this;
    }
    public Tween SetEase(Func<float, float> curve) { if (!_started) CustomEase = curve; return this; }
    /// <summary>Loop count (-1 for ever) and how each loop starts.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (!_started) { Loops = loops == 0 ? 1 : (loops < -1 ? -1 : loops); LoopType = type; }
        return this;
    }
    public Tween SetDelay(float seconds) { if (!_started) Delay = seconds < 0f ? 0f : seconds; return this; }
    /// <summary>True: run on unscaled frame time.</summary>
    public Tween SetUpdate(bool unscaled) { IsUnscaled = unscaled; return this; }
    public Tween SetTimeScale(float scale) { TimeScale = scale < 0f ? 0f : scale; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnStart(Action? action) { _onStart = action; return this; }
    /// <summary>Runs after every update that changed the value.</summary>
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    /// <summary>Runs at the end of every loop.</summary>
    public Tween OnStepComplete(Action? action) { _onStepComplete = action; return this; }
    /// <summary>Runs once, when the last loop ends. Killing a tween does not run it.</summary>
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    /// <summary>Runs once when the tween leaves the runner, completed or killed.</summary>
    public Tween OnKill(Action? action) { _onKill = action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        _killed = true;
        if (this is TweenSequence seq) seq.KillMembers();
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end of the last loop and completes (infinite loops end after the current one).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!_started) { _started = true; CaptureStart(); _onStart?.Invoke(); }
        if (Loops > 0)
        {
            // Incremental loops land where the last loop would have ended.
            while (CompletedLoops < Loops - 1) { CompletedLoops++; OnLoopEnded(CompletedLoops); }
        }
        ApplyFraction(1f);
        CompletedLoops++;
        Finish();
    }

    // Back to the start of the first loop, keeping the captured start value (sequence loops).
    internal void Rewind()
    {
        if (_killed) return;
        IsComplete = false;
        CompletedLoops = 0;
        _elapsed = 0f;
        _delayElapsed = 0f;
        if (_started) ApplyFraction(0f);
    }

    /// <summary>Seconds from the start to the end of the last loop (delay included); infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Eased fraction for normalized time <paramref name="t"/> with this tween's ease.</summary>
    public float EaseAt(float t)
    {
        if (CustomEase != null) return t <= 0f ? CustomEase(0f) : t >= 1f ? CustomEase(1f) : CustomEase(t);
        var ease = Ease == Ease.Unset ? Tweens.DefaultEase : Ease;
        return EaseCurves.Evaluate(ease, t, Overshoot, Period);
    }

    /// <summary>Takes the start value from the target (called once, when the delay has passed).</summary>
    protected abstract void CaptureStart();
    /// <summary>Applies the value at eased fraction <paramref name="eased"/> of the current loop.</summary>
    protected abstract void Apply(float eased, bool backwards);
    /// <summary>Called when loop number <paramref name="completedLoops"/> ended and another one follows.</summary>
    protected virtual void OnLoopEnded(int completedLoops) { }
    /// <summary>False when the target is gone; the tween is then killed quietly.</summary>
    protected virtual bool TargetAlive => Target is not EngineObject eo || !eo.IsDestroyed;

    bool Backwards => LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1;

    void ApplyFraction(float t) => Apply(EaseAt(Backwards ? 1f - t : t), Backwards);

    void Finish()
    {
        IsComplete = true;
        _onUpdate?.Invoke();
        _onStepComplete?.Invoke();
        _onComplete?.Invoke();
        _onKill?.Invoke();
    }

    // Advances by the frame time; false when the tween is done and leaves the runner.
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (!TargetAlive) { _killed = true; _onKill?.Invoke(); return false; }
        if (IsPaused) return true;
        float dt = (IsUnscaled ? unscaledDelta : scaledDelta) * TimeScale;
        if (!_started)
        {
            if (_delayElapsed + dt < Delay) { _delayElapsed += dt; return true; }
            dt -= Delay - _delayElapsed;
            _delayElapsed = Delay;
            _started = true;
            CaptureStart();
            _onStart?.Invoke();
            if (!IsActive) return false;
        }
        _elapsed += dt;
        while (_elapsed >= Duration)
        {
            if (Loops >= 0 && CompletedLoops + 1 >= Loops)
            {
                ApplyFraction(1f);
                CompletedLoops++;
                Finish();
                return false;
            }
            ApplyFraction(1f);
            CompletedLoops++;
            _onStepComplete?.Invoke();
            if (!IsActive) return false;
            OnLoopEnded(CompletedLoops);
            if (Duration <= 0f) { _elapsed = 0f; break; } // endless zero-length loop: one per frame
            _elapsed -= Duration;
        }
        ApplyFraction(Duration <= 0f ? 1f : _elapsed / Duration);
        _onUpdate?.Invoke();
        return IsActive;
    }
}
