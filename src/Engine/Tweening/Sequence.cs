// Sequences: tweens, pauses and callbacks laid out on one time line and driven as one tween.
// Members keep the start values they captured on the first pass, so a restarting sequence
// replays the same motion.
namespace Corvane.Engine;

/// <summary>A time line of tweens and callbacks. Build it before it starts (first frame update).</summary>
public sealed class TweenSequence : Tween
{
    struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    readonly List<Entry> _entries = new();
    float _last;      // sequence time already given to the members
    float _appendAt;  // end of the last appended item
    float _lastStart; // start of the last appended item (Join puts the next one here)

    internal TweenSequence() : base(0f) { SetEase(Ease.Linear); }

    /// <summary>Adds a tween after everything appended so far.</summary>
    public TweenSequence Append(Tween tween) => Insert(_appendAt, tween);

    /// <summary>Adds a tween starting with the last appended one.</summary>
    public TweenSequence Join(Tween tween)
    {
        float end = _appendAt;
        Insert(_lastStart, tween);
        _appendAt = MathF.Max(end, _appendAt);
        return this;
    }

    /// <summary>Adds a tween at a time on the sequence's line.</summary>
    public TweenSequence Insert(float atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (IsStarted) throw new InvalidOperationException("a sequence cannot change after it started");
        if (tween.Loops < 0) throw new ArgumentException("an endless tween cannot be part of a sequence", nameof(tween));
        if (tween.InSequence) throw new ArgumentException("the tween already belongs to a sequence", nameof(tween));
        tween.InSequence = true;
        float at = MathF.Max(0f, atSeconds);
        _entries.Add(new Entry { Start = at, Tween = tween });
        _lastStart = at;
        _appendAt = MathF.Max(_appendAt, at + tween.FullDuration);
        Duration = MathF.Max(Duration, at + tween.FullDuration);
        return this;
    }

    /// <summary>Empty time after everything appended so far.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        _appendAt += MathF.Max(0f, seconds);
        _lastStart = _appendAt;
        Duration = MathF.Max(Duration, _appendAt);
        return this;
    }

    /// <summary>A call after everything appended so far.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(_appendAt, callback);

    /// <summary>A call at a time on the sequence's line.</summary>
    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsStarted) throw new InvalidOperationException("a sequence cannot change after it started");
        float at = MathF.Max(0f, atSeconds);
        _entries.Add(new Entry { Start = at, Callback = callback });
        Duration = MathF.Max(Duration, at);
        return this;
    }

    protected override void CaptureStart() => _last = -1f; // callbacks at time 0 fire on the first pass

    protected override void Apply(float eased, bool backwards)
    {
        float now = eased * Duration;
        if (now <= _last) return;
        float from = MathF.Max(0f, _last);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Callback != null)
            {
                if (!e.Fired && e.Start > _last && e.Start <= now)
                {
                    e.Fired = true;
                    _entries[i] = e;
                    e.Callback();
                }
                continue;
            }
            var t = e.Tween!;
            float end = e.Start + t.FullDuration;
            float a = MathF.Max(from, e.Start), b = MathF.Min(now, end);
            if (b < a || (b == a && (t.IsStarted || b < end))) continue;
            if (t.IsActive) t.Advance(b - a, b - a);
        }
        _last = now;
    }

    protected override void OnLoopEnded(int completedLoops)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Fired = false;
            _entries[i] = e;
            e.Tween?.Rewind();
        }
        _last = -1f;
    }

    /// <summary>Killing a sequence kills its members too (without completing them).</summary>
    internal void KillMembers()
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i].Tween?.Kill();
    }

    // A member of a sequence counts as belonging to the sequence's target too.
    internal bool Contains(object target)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Tween is { } t && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}
