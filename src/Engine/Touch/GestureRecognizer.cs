// Gestures from the engine's touches: tap, double tap, long press and swipe from one finger,
// pinch and twist from two. Fed once per frame with the touches and the time; a finger the
// caller marks as not free (the UI or a joystick took it) is never looked at. A finger that was
// ever part of a two-finger gesture makes no tap, long press or swipe.
namespace Corvane.Engine;

public enum GestureKind { Tap, DoubleTap, LongPress, Swipe, Pinch, Twist }

public enum SwipeDirection { Left, Right, Up, Down }

/// <summary>Began on the first frame of a two-finger gesture, Changed while it goes on, Ended when a finger lifts.</summary>
public enum GesturePhase { Began, Changed, Ended }

/// <summary>One recognised gesture. Positions are screen pixels (origin bottom left).</summary>
public sealed class GestureEvent
{
    public GestureKind Kind { get; init; }
    /// <summary>Where it happened: the finger (tap, long press), the end of a swipe, the centre between two fingers.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Where the finger started (swipe), or the position.</summary>
    public Vector2 StartPosition { get; init; }
    public int FingerId { get; init; }
    /// <summary>Seconds the finger was down (tap, long press, swipe).</summary>
    public float Duration { get; init; }
    public SwipeDirection Direction { get; init; }
    /// <summary>Unit vector of a swipe.</summary>
    public Vector2 Vector { get; init; }
    /// <summary>Pixels per second of a swipe.</summary>
    public float Speed { get; init; }
    /// <summary>Pinch: finger distance now over the distance at the start (below 1 closing, above 1 opening).</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>Pinch: change of the scale since the last frame (as a factor).</summary>
    public float DeltaScale { get; init; } = 1f;
    /// <summary>Twist: degrees the fingers turned since the start, counter-clockwise positive.</summary>
    public float Angle { get; init; }
    /// <summary>Twist: degrees turned since the last frame.</summary>
    public float DeltaAngle { get; init; }
    public GesturePhase Phase { get; init; } = GesturePhase.Ended;

    public override string ToString() => Kind switch
    {
        GestureKind.Swipe => $"Swipe {Direction} {Speed:0} px/s",
        GestureKind.Pinch => $"Pinch {Phase} ×{Scale:0.###}",
        GestureKind.Twist => $"Twist {Phase} {Angle:0.#}°",
        _ => $"{Kind} at {Position}",
    };
}

public sealed class GestureRecognizer
{
    private sealed class Finger
    {
        public Vector2 Start, Last;
        public float StartTime, MaxDistance;
        public bool Multi, LongPressed;
    }

    private readonly Dictionary<int, Finger> _fingers = new();
    private readonly List<int> _ended = new();
    private readonly List<GestureEvent> _events = new();
    private float _lastTapTime = float.NegativeInfinity;
    private Vector2 _lastTapPosition;
    // Two-finger state.
    private int _a = -1, _b = -1;
    private float _startDistance, _lastDistance, _startAngle, _lastAngle;
    private bool _pinching, _twisting;

    public float TapMaxDuration { get; set; } = 0.3f;
    /// <summary>Pixels a finger may wander and still tap or long-press.</summary>
    public float TapMaxDistance { get; set; } = 20f;
    public float DoubleTapMaxInterval { get; set; } = 0.35f;
    public float DoubleTapMaxDistance { get; set; } = 40f;
    public float LongPressDuration { get; set; } = 0.6f;
    public float SwipeMinDistance { get; set; } = 60f;
    public float SwipeMaxDuration { get; set; } = 0.6f;
    /// <summary>How far the scale must leave 1 before a pinch begins.</summary>
    public float PinchThreshold { get; set; } = 0.05f;
    /// <summary>Degrees the fingers must turn before a twist begins.</summary>
    public float TwistThreshold { get; set; } = 5f;

    /// <summary>The gestures recognised by the last <see cref="Process"/>.</summary>
    public IReadOnlyList<GestureEvent> Events => _events;

    public event Action<GestureEvent>? Recognized;

    /// <summary>One frame: the touches of the frame, the time in seconds, and which fingers are free for gestures.</summary>
    public void Process(IReadOnlyList<Touch> touches, float time, Func<int, bool>? isFree = null)
    {
        _events.Clear();
        _ended.Clear();
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_fingers.TryGetValue(t.FingerId, out var f))
            {
                if (t.Phase != TouchPhase.Began || (isFree is not null && !isFree(t.FingerId))) continue;
                f = new Finger { Start = t.Position, Last = t.Position, StartTime = time };
                _fingers[t.FingerId] = f;
            }
            f.Last = t.Position;
            f.MaxDistance = MathF.Max(f.MaxDistance, Vector2.Distance(f.Start, t.Position));
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _ended.Add(t.FingerId);
        }
        // Fingers that vanished without an end are dropped quietly.
        if (_fingers.Count > 0)
        {
            List<int>? lost = null;
            foreach (var id in _fingers.Keys)
            {
                bool seen = false;
                for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == id) { seen = true; break; }
                if (!seen) (lost ??= new List<int>()).Add(id);
            }
            if (lost is not null) foreach (var id in lost) Lift(id, time, canceled: true);
        }

        TwoFingers();
        foreach (var (id, f) in _fingers)
        {
            if (f.Multi || f.LongPressed || _ended.Contains(id)) continue;
            if (f.MaxDistance <= TapMaxDistance && time - f.StartTime >= LongPressDuration)
            {
                f.LongPressed = true;
                Emit(new GestureEvent { Kind = GestureKind.LongPress, Position = f.Last, StartPosition = f.Start, FingerId = id, Duration = time - f.StartTime });
            }
        }
        foreach (var id in _ended)
        {
            bool canceled = false;
            for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == id && touches[i].Phase == TouchPhase.Canceled) canceled = true;
            Lift(id, time, canceled);
        }
    }

    private void TwoFingers()
    {
        if (_a >= 0 && (!_fingers.ContainsKey(_a) || !_fingers.ContainsKey(_b) || _ended.Contains(_a) || _ended.Contains(_b)))
        {
            EndTwoFingers();
        }
        if (_a < 0 && _fingers.Count >= 2)
        {
            // The two fingers down first make the pair.
            foreach (var id in _fingers.Keys)
            {
                if (_ended.Contains(id)) continue;
                if (_a < 0) _a = id; else if (_b < 0) { _b = id; break; }
            }
            if (_b < 0) { _a = -1; return; }
            _fingers[_a].Multi = _fingers[_b].Multi = true;
            var v = _fingers[_b].Last - _fingers[_a].Last;
            _startDistance = _lastDistance = MathF.Max(v.Magnitude, 1e-3f);
            _startAngle = _lastAngle = MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
            _pinching = _twisting = false;
            return;
        }
        if (_a < 0) return;
        Vector2 pa = _fingers[_a].Last, pb = _fingers[_b].Last, d = pb - pa, centre = (pa + pb) * 0.5f;
        float distance = MathF.Max(d.Magnitude, 1e-3f);
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        float scale = distance / _startDistance;
        float turned = Wrap(angle - _startAngle);
        if (!_pinching && MathF.Abs(scale - 1f) > PinchThreshold)
        {
            _pinching = true;
            Emit(new GestureEvent { Kind = GestureKind.Pinch, Phase = GesturePhase.Began, Position = centre, StartPosition = centre, Scale = scale, DeltaScale = distance / _lastDistance });
        }
        else if (_pinching && distance != _lastDistance)
            Emit(new GestureEvent { Kind = GestureKind.Pinch, Phase = GesturePhase.Changed, Position = centre, StartPosition = centre, Scale = scale, DeltaScale = distance / _lastDistance });
        if (!_twisting && MathF.Abs(turned) > TwistThreshold)
        {
            _twisting = true;
            Emit(new GestureEvent { Kind = GestureKind.Twist, Phase = GesturePhase.Began, Position = centre, StartPosition = centre, Angle = turned, DeltaAngle = Wrap(angle - _lastAngle) });
        }
        else if (_twisting && angle != _lastAngle)
            Emit(new GestureEvent { Kind = GestureKind.Twist, Phase = GesturePhase.Changed, Position = centre, StartPosition = centre, Angle = turned, DeltaAngle = Wrap(angle - _lastAngle) });
        _lastDistance = distance;
        _lastAngle = angle;
    }

    private void EndTwoFingers()
    {
        if (_fingers.TryGetValue(_a, out var fa) && _fingers.TryGetValue(_b, out var fb))
        {
            var centre = (fa.Last + fb.Last) * 0.5f;
            var d = fb.Last - fa.Last;
            if (_pinching) Emit(new GestureEvent { Kind = GestureKind.Pinch, Phase = GesturePhase.Ended, Position = centre, StartPosition = centre, Scale = MathF.Max(d.Magnitude, 1e-3f) / _startDistance });
            if (_twisting) Emit(new GestureEvent { Kind = GestureKind.Twist, Phase = GesturePhase.Ended, Position = centre, StartPosition = centre, Angle = Wrap(MathF.Atan2(d.Y, d.X) * (180f / MathF.PI) - _startAngle) });
        }
        _a = _b = -1;
        _pinching = _twisting = false;
    }

    private void Lift(int id, float time, bool canceled)
    {
        if (!_fingers.Remove(id, out var f)) return;
        if (canceled || f.Multi || f.LongPressed) return;
        float duration = time - f.StartTime;
        if (duration <= TapMaxDuration && f.MaxDistance <= TapMaxDistance)
        {
            bool second = time - _lastTapTime <= DoubleTapMaxInterval && Vector2.Distance(_lastTapPosition, f.Last) <= DoubleTapMaxDistance;
            Emit(new GestureEvent { Kind = GestureKind.Tap, Position = f.Last, StartPosition = f.Start, FingerId = id, Duration = duration });
            if (second)
            {
                Emit(new GestureEvent { Kind = GestureKind.DoubleTap, Position = f.Last, StartPosition = f.Start, FingerId = id, Duration = duration });
                // A third tap starts a new pair.
                _lastTapTime = float.NegativeInfinity;
            }
            else
            {
                _lastTapTime = time;
                _lastTapPosition = f.Last;
            }
            return;
        }
        var move = f.Last - f.Start;
        float distance = move.Magnitude;
        if (distance >= SwipeMinDistance && duration <= SwipeMaxDuration)
        {
            var dir = MathF.Abs(move.X) >= MathF.Abs(move.Y) ? (move.X >= 0 ? SwipeDirection.Right : SwipeDirection.Left) : (move.Y >= 0 ? SwipeDirection.Up : SwipeDirection.Down);
            Emit(new GestureEvent
            {
                Kind = GestureKind.Swipe,
                Position = f.Last,
                StartPosition = f.Start,
                FingerId = id,
                Duration = duration,
                Direction = dir,
                Vector = move / distance,
                Speed = distance / MathF.Max(duration, 1e-3f),
            });
        }
    }

    private void Emit(GestureEvent e)
    {
        _events.Add(e);
        try { Recognized?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>Forgets every finger (a fresh start).</summary>
    public void Reset()
    {
        _fingers.Clear();
        _events.Clear();
        _a = _b = -1;
        _pinching = _twisting = false;
        _lastTapTime = float.NegativeInfinity;
    }
}
