// The tween runner and the entry points that make tweens of values through getters and setters.
namespace Corvane.Engine;

/// <summary>Creates, advances and kills the tweens of the current engine.</summary>
public static class Tweens
{
    static TweenRunner Runner => Presentation.Current.Tweens;

    /// <summary>Ease of tweens that set none. OutQuad: quick start, gentle arrival.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that are running or waiting for their first update.</summary>
    public static int Count => Runner.Count;

    /// <summary>Puts a tween under the runner; the tween kinds' factories call this.</summary>
    public static T Add<T>(T tween) where T : Tween => Runner.Add(tween);

    /// <summary>Advances every tween by one frame (the frame loop calls this after the late updates).</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime) => Runner.Update(deltaTime, unscaledDeltaTime);

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/>. Without <paramref name="complete"/>
    /// they stop where they are and their completion callbacks do not run. Returns how many.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Number of live tweens of <paramref name="target"/>.</summary>
    public static int CountOf(object target) => Runner.CountOf(target);

    /// <summary>Kills every tween without completing it.</summary>
    public static void KillAll() => Runner.KillAll();

    /// <summary>A float tween through a getter and a setter.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Add(new ValueTween<float>(getter, setter, endValue, duration));

    /// <summary>A float tween from <paramref name="from"/> to <paramref name="to"/> that only calls the setter.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> setter)
        => Add(new ValueTween<float>(() => from, setter, to, duration));

    /// <summary>A vector tween through a getter and a setter.</summary>
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Add(new ValueTween<Vector3>(getter, setter, endValue, duration));

    /// <summary>A 2D vector tween through a getter and a setter.</summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Add(new ValueTween<Vector2>(getter, setter, endValue, duration));

    /// <summary>A colour tween through a getter and a setter.</summary>
    public static ColorTween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Add(new ColorTween(getter, setter, endValue, duration));

    /// <summary>An empty sequence; append tweens, intervals and callbacks to it.</summary>
    public static TweenSequence Sequence() => Add(new TweenSequence());
}

/// <summary>
/// Owns the live tweens of one engine and advances them once per frame, after the late updates.
/// Per-frame work is one pass over an array with in-place compaction; no allocation.
/// </summary>
internal sealed class TweenRunner
{
    Tween[] _active = new Tween[64];
    int _activeCount;
    Tween[] _pending = new Tween[16];
    int _pendingCount;
    bool _updating;

    public int Count => _activeCount + _pendingCount;

    public T Add<T>(T tween) where T : Tween
    {
        if (tween._queued || !tween.IsActive || tween.InSequence) return tween;
        tween._queued = true;
        if (_updating)
        {
            if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
            _pending[_pendingCount++] = tween;
        }
        else
        {
            Push(tween);
        }
        return tween;
    }

    void Push(Tween tween)
    {
        if (_activeCount == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        _active[_activeCount++] = tween;
    }

    // Tweens made during this pass (for example in a completion callback) start with the next pass.
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            int write = 0;
            for (int i = 0; i < _activeCount; i++)
            {
                var t = _active[i];
                bool keep;
                if (t.InSequence) keep = false; // moved into a sequence after it was queued
                else
                {
                    try { keep = t.Advance(deltaTime, unscaledDeltaTime); }
                    catch (Exception e)
                    {
                        // A failing callback ends its own tween, never the others.
                        Log.Exception(e);
                        t.Kill();
                        keep = false;
                    }
                }
                if (keep) _active[write++] = t;
                else t._queued = false;
            }
            Array.Clear(_active, write, _activeCount - write);
            _activeCount = write;
        }
        finally
        {
            _updating = false;
        }
        for (int i = 0; i < _pendingCount; i++)
        {
            if (_pending[i].IsActive && !_pending[i].InSequence) Push(_pending[i]);
            else _pending[i]._queued = false;
            _pending[i] = null!;
        }
        _pendingCount = 0;
    }

    public int Kill(object target, bool complete)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < _activeCount; i++)
            if (_active[i].IsActive && ReferenceEquals(_active[i].Target, target)) { _active[i].Kill(complete); n++; }
        for (int i = 0; i < _pendingCount; i++)
            if (_pending[i].IsActive && ReferenceEquals(_pending[i].Target, target)) { _pending[i].Kill(complete); n++; }
        return n;
    }

    public int CountOf(object target)
    {
        int n = 0;
        for (int i = 0; i < _activeCount; i++)
            if (_active[i].IsActive && ReferenceEquals(_active[i].Target, target)) n++;
        for (int i = 0; i < _pendingCount; i++)
            if (_pending[i].IsActive && ReferenceEquals(_pending[i].Target, target)) n++;
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < _activeCount; i++) _active[i].Kill();
        for (int i = 0; i < _pendingCount; i++) _pending[i].Kill();
        if (!_updating)
        {
            for (int i = 0; i < _activeCount; i++) _active[i]._queued = false;
            Array.Clear(_active, 0, _activeCount);
            _activeCount = 0;
            for (int i = 0; i < _pendingCount; i++) _pending[i]._queued = false;
            Array.Clear(_pending, 0, _pendingCount);
            _pendingCount = 0;
        }
    }
}
