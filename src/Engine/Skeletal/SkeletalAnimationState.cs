// Animation playback over tracks. Each track plays one entry at a time and holds a queue of
// entries behind it; a new entry cross-fades from the one it replaces over the pair's mix
// duration. Update advances time; Apply resets the animated pose to setup, applies every
// track (lower tracks first) and then dispatches the queued events (start, interrupt, end,
// complete, timeline events) in the order they happened, so listeners see the posed skeleton
// and may start other animations. Per frame nothing is allocated.
namespace Corvane.Engine.Skeletal;

/// <summary>Listeners of one kind of track event; removing one while they run is safe.</summary>
public sealed class TrackListeners
{
    readonly List<Action<TrackEntry>?> _list = new();
    int _running;

    public int Count => _list.Count(a => a != null);

    public void AddListener(Action<TrackEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _list.Add(listener);
    }

    public void RemoveListener(Action<TrackEntry> listener)
    {
        int i = _list.IndexOf(listener);
        if (i < 0) return;
        if (_running > 0) _list[i] = null; else _list.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_running > 0) for (int i = 0; i < _list.Count; i++) _list[i] = null;
        else _list.Clear();
    }

    internal void Invoke(TrackEntry entry)
    {
        if (_list.Count == 0) return;
        _running++;
        try
        {
            for (int i = 0; i < _list.Count; i++)
            {
                var f = _list[i];
                if (f == null) continue;
                try { f(entry); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            if (--_running == 0) _list.RemoveAll(static a => a == null);
        }
    }
}

/// <summary>Listeners of timeline events.</summary>
public sealed class TrackEventListeners
{
    readonly List<Action<TrackEntry, SkeletalEvent>?> _list = new();
    int _running;

    public int Count => _list.Count(a => a != null);

    public void AddListener(Action<TrackEntry, SkeletalEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _list.Add(listener);
    }

    public void RemoveListener(Action<TrackEntry, SkeletalEvent> listener)
    {
        int i = _list.IndexOf(listener);
        if (i < 0) return;
        if (_running > 0) _list[i] = null; else _list.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_running > 0) for (int i = 0; i < _list.Count; i++) _list[i] = null;
        else _list.Clear();
    }

    internal void Invoke(TrackEntry entry, SkeletalEvent e)
    {
        if (_list.Count == 0) return;
        _running++;
        try
        {
            for (int i = 0; i < _list.Count; i++)
            {
                var f = _list[i];
                if (f == null) continue;
                try { f(entry, e); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            if (--_running == 0) _list.RemoveAll(static a => a == null);
        }
    }
}

/// <summary>One animation placed on a track: its time, loop flag, speed, queue position and listeners.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletalAnimation animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
    }

    public SkeletalAnimation Animation { get; }
    public int TrackIndex { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds this entry has played (scaled by its and the state's time scale).</summary>
    public float TrackTime { get; set; }
    /// <summary>Multiplies the state's time scale for this entry.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>How much of the pose this entry sets (1 replaces, less blends over lower tracks).</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>For a queued entry: the previous entry's track time at which it starts; on an empty track, seconds to wait.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds of cross-fade from the entry it replaced.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>The entry this one fades in over, while the fade lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued to play after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    public TrackListeners Start { get; } = new();
    public TrackListeners Interrupt { get; } = new();
    public TrackListeners End { get; } = new();
    public TrackListeners Complete { get; } = new();
    public TrackEventListeners Event { get; } = new();

    /// <summary>Where in the animation the entry is: looping wraps, otherwise it holds at the end.</summary>
    public float AnimationTime => AnimationTimeAt(TrackTime);

    /// <summary>True once a non-looping entry has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    internal float TrackLast = -1f;
    internal float InterruptedAt = float.PositiveInfinity;
    internal bool Started;
    internal bool[]? FromShared;    // per timeline of MixingFrom: whether this entry keys the same property
    internal float[]? FromAlphas;   // per timeline of MixingFrom: this frame's alpha (reused)

    internal float AnimationTimeAt(float t)
    {
        float d = Animation.Duration;
        if (d <= 0f) return 0f;
        if (!Loop) return MathF.Min(t, d);
        float r = t % d;
        return r;
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}

public sealed class SkeletalAnimationState
{
    enum EventKind : byte { Start, Interrupt, End, Complete, Event }

    readonly struct Queued(EventKind kind, TrackEntry entry, SkeletalEvent? e)
    {
        public readonly EventKind Kind = kind;
        public readonly TrackEntry Entry = entry;
        public readonly SkeletalEvent? Event = e;
    }

    /// <summary>Most tracks a state holds; higher indices are refused.</summary>
    public const int MaxTracks = 16;

    readonly List<TrackEntry?> _tracks = new();
    readonly List<Queued> _queue = new();
    readonly List<TrackEntry> _ended = new();
    int _changes;
    readonly Dictionary<(string, string), float> _mixes = new();
    bool _draining;

    public SkeletalAnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        DefaultMix = data.DefaultMix;
        foreach (var kv in data.Mixes) _mixes[kv.Key] = kv.Value;
    }

    public SkeletonData Data { get; }
    /// <summary>Multiplies every entry's speed.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Cross-fade seconds between animations without a mix of their own.</summary>
    public float DefaultMix { get; set; }

    /// <summary>
    /// Called once, with no arguments, at the next complete event after it was set, before the entry's and
    /// the state's own complete listeners; it is emptied before the call.
    /// </summary>
    public Action? luaOnComplete;

    public TrackListeners Start { get; } = new();
    public TrackListeners Interrupt { get; } = new();
    public TrackListeners End { get; } = new();
    public TrackListeners Complete { get; } = new();
    public TrackEventListeners Event { get; } = new();

    public int TrackCount => _tracks.Count;

    /// <summary>What plays on the track now, or null.</summary>
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    public void SetMix(string from, string to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        _mixes[(from, to)] = Math.Max(0f, duration);
    }

    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    /// <summary>Plays the named animation on the track now, replacing what plays and dropping what is queued there.</summary>
    /// <exception cref="ArgumentException">the skeleton has no animation of that name, or the track is out of range.</exception>
    public TrackEntry SetAnimation(int track, string name, bool loop) => SetAnimation(track, Find(name), loop);

    public TrackEntry SetAnimation(int track, SkeletalAnimation animation, bool loop)
    {
        CheckTrack(track);
        ArgumentNullException.ThrowIfNull(animation);
        _changes++;
        var current = GetCurrent(track);
        var entry = new TrackEntry(animation, track, loop);
        if (current != null)
        {
            current.Next = null;
            if (!current.Started)
            {
                // Replaced before it ever played: it never shows, so it reports nothing more.
                _tracks[track] = null;
                current = current.MixingFrom;
            }
        }
        if (current != null)
        {
            entry.MixDuration = GetMix(current.Animation.Name, animation.Name);
            // Poses it showed already reported their events; what was never shown is dropped with it.
            current.InterruptedAt = current.TrackLast;
        }
        Begin(track, entry, current);
        return entry;
    }

    /// <summary>
    /// Queues the named animation behind the last entry of the track. With a positive delay it starts when the
    /// previous entry has played that long; with zero or less, at the end of the previous entry's current loop
    /// minus the mix duration, plus the delay. On an empty track it starts after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay) => AddAnimation(track, Find(name), loop, delay);

    public TrackEntry AddAnimation(int track, SkeletalAnimation animation, bool loop, float delay)
    {
        CheckTrack(track);
        ArgumentNullException.ThrowIfNull(animation);
        _changes++;
        var last = GetCurrent(track);
        while (last?.Next != null) last = last.Next;
        var entry = new TrackEntry(animation, track, loop);
        if (last == null)
        {
            entry.Delay = Math.Max(0f, delay);
            Begin(track, entry, null);
            return entry;
        }
        entry.MixDuration = GetMix(last.Animation.Name, animation.Name);
        if (delay <= 0f)
        {
            float d = last.Animation.Duration;
            float end = d;
            // A looping entry that already plays gives way at the end of the loop it is in.
            if (last.Loop && d > 0f && ReferenceEquals(last, GetCurrent(track))) end = (MathF.Floor(last.TrackTime / d) + 1f) * d;
            delay = Math.Max(0f, end - entry.MixDuration + delay);
        }
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops the track at once (end events for what played there).</summary>
    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current == null) return;
        _changes++;
        _tracks[track] = null;
        for (var e = current; e != null; e = e.MixingFrom)
            if (e.Started) QueueEvent(EventKind.End, e);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    SkeletalAnimation Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Data.FindAnimation(name) ?? throw new ArgumentException($"skeleton \"{Data.Name}\" has no animation \"{name}\"", nameof(name));
    }

    static void CheckTrack(int track)
    {
        if (track < 0 || track >= MaxTracks) throw new ArgumentOutOfRangeException(nameof(track), $"track {track} is outside 0..{MaxTracks - 1}");
    }

    // Makes entry current on the track, fading from `from` (which is interrupted).
    void Begin(int track, TrackEntry entry, TrackEntry? from)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        if (from != null)
        {
            // Keep one fade at a time: whatever `from` was still fading out of ends now.
            if (from.MixingFrom is { } older)
            {
                from.MixingFrom = null;
                for (var e = older; e != null; e = e.MixingFrom) QueueEvent(EventKind.End, e);
            }
            QueueEvent(EventKind.Interrupt, from);
            if (entry.MixDuration > 0f)
            {
                entry.MixingFrom = from;
                entry.MixTime = 0f;
                entry.FromShared = SharedProperties(from.Animation, entry.Animation);
                entry.FromAlphas = new float[entry.FromShared.Length];
            }
            else QueueEvent(EventKind.End, from);
        }
        _tracks[track] = entry;
        if (entry.Delay <= 0f) StartEntry(entry);
    }

    void StartEntry(TrackEntry entry)
    {
        entry.Started = true;
        QueueEvent(EventKind.Start, entry);
    }

    // Per timeline of `from`: whether `to` keys the same property.
    static bool[] SharedProperties(SkeletalAnimation from, SkeletalAnimation to)
    {
        var ids = new HashSet<int>();
        foreach (var t in to.Timelines) ids.Add(t.PropertyId);
        var r = new bool[from.Timelines.Length];
        for (int i = 0; i < r.Length; i++) r[i] = ids.Contains(from.Timelines[i].PropertyId);
        return r;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales); switches to queued entries whose time came.</summary>
    public void Update(float delta)
    {
        if (!(delta >= 0f) || float.IsInfinity(delta)) return;
        delta *= TimeScale;
        for (int track = 0; track < _tracks.Count; track++)
        {
            var cur = _tracks[track];
            if (cur == null) continue;
            float d = delta * cur.TimeScale;
            if (!cur.Started)
            {
                cur.Delay -= d;
                if (cur.Delay > 0f) continue;
                d = -cur.Delay;
                cur.Delay = 0f;
                StartEntry(cur);
            }
            var next = cur.Next;
            if (next != null && cur.TrackTime + d >= next.Delay)
            {
                // The overshoot past the switch point belongs to the next entry, at its own speed.
                float over = cur.TrackTime + d - next.Delay;
                // Its play up to the switch still reports events and completes, even with no fade to show it.
                QueueTimeEvents(cur, cur.TrackLast, next.Delay);
                cur.TrackLast = MathF.Max(cur.TrackLast, next.Delay);
                cur.InterruptedAt = next.Delay;
                cur.TrackTime += d;
                cur.Next = null;
                float nextTime = cur.TimeScale != 0f ? over / cur.TimeScale * next.TimeScale : 0f;
                next.Delay = 0f;
                Begin(track, next, cur);
                next.TrackTime = nextTime;
                if (next.MixingFrom != null) next.MixTime = nextTime;
                continue;
            }
            cur.TrackTime += d;

            var from = cur.MixingFrom;
            if (from != null)
            {
                from.TrackTime += delta * from.TimeScale;
                cur.MixTime += delta * cur.TimeScale;
            }
        }
    }

    /// <summary>
    /// Poses the skeleton: the animated properties go back to setup, then every track applies (a fading entry
    /// under the one fading in), then the queued events are dispatched. Returns false when no track plays.
    /// </summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (_draining) return ApplyOnce(skeleton);
        int changes = _changes;
        bool any = ApplyOnce(skeleton);
        // A listener that started or queued an animation sees it in this frame's pose, not the next one's.
        if (_changes != changes) any = ApplyOnce(skeleton);
        return any;
    }

    bool ApplyOnce(Skeleton skeleton)
    {
        skeleton.ResetAnimatedPose();
        // Attachments and draw order keyed by entries that ended go back to setup; what plays now keys them again.
        foreach (var e in _ended) e.Animation.RestoreSetup(skeleton);
        _ended.Clear();
        bool any = false;
        for (int track = 0; track < _tracks.Count; track++)
        {
            var cur = _tracks[track];
            if (cur == null || !cur.Started) continue;
            any = true;
            float mix = 1f;
            var from = cur.MixingFrom;
            if (from != null)
            {
                mix = cur.MixDuration > 0f ? MathF.Min(1f, cur.MixTime / cur.MixDuration) : 1f;
                // Properties both animations key are set fully by the fading entry and taken over by the
                // new one; the others fade towards setup as the mix goes on.
                var shared = cur.FromShared!;
                var alphas = cur.FromAlphas!;
                for (int i = 0; i < alphas.Length; i++) alphas[i] = (shared[i] ? 1f : 1f - mix) * from.Alpha;
                from.Animation.ApplyFadingOut(skeleton, from.AnimationTime, alphas, shared);
                // What it shows before it was interrupted still reports its events; nothing after.
                QueueTimeEvents(from, from.TrackLast, MathF.Min(from.TrackTime, from.InterruptedAt));
                from.TrackLast = from.TrackTime;
                if (mix >= 1f)
                {
                    cur.MixingFrom = null;
                    cur.FromShared = null;
                    cur.FromAlphas = null;
                    QueueEvent(EventKind.End, from);
                }
            }
            cur.Animation.Apply(skeleton, cur.AnimationTime, cur.Alpha * mix);
            QueueTimeEvents(cur, cur.TrackLast, cur.TrackTime);
            cur.TrackLast = cur.TrackTime;
        }
        Drain();
        return any;
    }

    // Queues the timeline events and completes of an entry's play from track time `last` to `now`.
    void QueueTimeEvents(TrackEntry e, float last, float now)
    {
        if (now <= last) return;
        var anim = e.Animation;
        float d = anim.Duration;
        var events = anim.Events;
        if (d <= 0f)
        {
            // Nothing to wrap: a zero-length animation completes once, the first time it shows.
            if (last < 0f)
            {
                events?.Collect(-1f, 0f, this, e);
                QueueEvent(EventKind.Complete, e);
            }
            return;
        }
        if (!e.Loop)
        {
            if (last >= d) return;
            events?.Collect(last < 0f ? -1f : last, MathF.Min(now, d), this, e);
            if (now >= d) QueueEvent(EventKind.Complete, e);
            return;
        }
        // Looping: events to the end of the loop, complete, then the events of the new loop.
        // Several loops passed in one step give one complete.
        float loopLast = last < 0f ? -1f : last % d;
        bool wrapped = last >= 0f ? MathF.Floor(now / d) > MathF.Floor(last / d) : now >= d;
        if (!wrapped)
        {
            events?.Collect(loopLast, now % d, this, e);
            return;
        }
        events?.Collect(loopLast, d, this, e);
        QueueEvent(EventKind.Complete, e);
        events?.Collect(-1f, now % d, this, e);
    }

    internal void QueueEvent(TrackEntry entry, SkeletalEvent e) => _queue.Add(new Queued(EventKind.Event, entry, e));

    void QueueEvent(EventKind kind, TrackEntry entry)
    {
        _queue.Add(new Queued(kind, entry, null));
        if (kind == EventKind.End) _ended.Add(entry);
    }

    // Listeners may change the state (set or add animations): what they queue runs in the same drain.
    void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var q = _queue[i];
                var entry = q.Entry;
                switch (q.Kind)
                {
                    case EventKind.Start: entry.Start.Invoke(entry); Start.Invoke(entry); break;
                    case EventKind.Interrupt: entry.Interrupt.Invoke(entry); Interrupt.Invoke(entry); break;
                    case EventKind.End: entry.End.Invoke(entry); End.Invoke(entry); break;
                    case EventKind.Event: entry.Event.Invoke(entry, q.Event!); Event.Invoke(entry, q.Event!); break;
                    case EventKind.Complete:
                        var once = luaOnComplete;
                        if (once != null)
                        {
                            luaOnComplete = null;
                            try { once(); }
                            catch (Exception ex) { Log.Exception(ex); }
                        }
                        entry.Complete.Invoke(entry);
                        Complete.Invoke(entry);
                        break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }
}
