// Routines: step-wise work on the frame thread. A routine is an iterator hosted by a
// behaviour; what it yields says when the frame loop resumes it (see docs/frame-order.md).
using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// A wait that a routine can yield: it is asked once per frame, in the routine phase, whether the
/// routine must keep waiting. Web requests and loading handles implement it.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>A running (or finished) routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { None, Frame, Seconds, RealSeconds, EndOfFrame, FixedStep, Custom, Routine }

    private readonly IEnumerator _body;
    private Stack<IEnumerator>? _nested;
    internal WaitKind Kind;
    internal double Until;
    internal int YieldFrame;
    internal long YieldFixedStep;
    internal IRoutineWait? Custom;
    internal int Slot = -1;
    private List<Routine>? _waiters;
    private bool _advancing;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        _body = body;
    }

    public Behaviour Host { get; }

    /// <summary>Finished, stopped, or ended with its host.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it was ended by a stop (a call or its host going away) rather than by running out.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>Runs the routine until its next yield (or its end).</summary>
    internal void Advance()
    {
        if (IsDone || _advancing) return;
        _advancing = true;
        try
        {
            while (true)
            {
                var top = _nested is { Count: > 0 } ? _nested.Peek() : _body;
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    Finish();
                    return;
                }
                if (IsDone) return; // stopped from inside its own step
                if (!moved)
                {
                    if (_nested is { Count: > 0 }) { _nested.Pop(); continue; }
                    Finish();
                    return;
                }
                var y = top.Current;
                if (y is IEnumerator inner)
                {
                    (_nested ??= new Stack<IEnumerator>()).Push(inner);
                    continue;
                }
                if (SetWait(y)) return;
            }
        }
        finally
        {
            _advancing = false;
        }
    }

    // Returns false when the yielded value is already satisfied and the routine goes on at once.
    private bool SetWait(object? y)
    {
        var engine = World.Current;
        Custom = null;
        YieldFrame = engine.TimeState.FrameCount;
        YieldFixedStep = engine.TimeState.FixedStepCount;
        switch (y)
        {
            case null:
                Kind = WaitKind.Frame;
                return true;
            case WaitForSeconds s:
                Kind = WaitKind.Seconds;
                Until = engine.TimeState.GameTime + s.Seconds;
                return true;
            case WaitForRealSeconds r:
                Kind = WaitKind.RealSeconds;
                Until = engine.TimeState.Realtime + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedStep:
                Kind = WaitKind.FixedStep;
                return true;
            case Routine other:
                if (other.IsDone || other == this) return false;
                Kind = WaitKind.Routine;
                (other._waiters ??= new List<Routine>(1)).Add(this);
                return true;
            case IRoutineWait w:
                Kind = WaitKind.Custom;
                Custom = w;
                return true;
            default:
                Kind = WaitKind.Frame;
                return true;
        }
    }

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Kind = WaitKind.None;
        Custom = null;
        _nested?.Clear();
        World.Current.Routines.Remove(this);
        Host.ForgetRoutine(this);
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null) return;
        // Whoever waited on this routine goes on at once.
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            if (!w.IsDone && w.Kind == WaitKind.Routine) w.Advance();
        }
    }
}

/// <summary>Resumes after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes after this many seconds of real time (time scale ignored).</summary>
public sealed class WaitForRealSeconds
{
    public WaitForRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Resumes in the first routine phase in which the condition holds.</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public bool KeepWaiting => !_condition();
}

/// <summary>Resumes in the first routine phase in which the condition no longer holds.</summary>
public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public bool KeepWaiting => _condition();
}

/// <summary>The engine's set of running routines and the three points of the frame that resume them.</summary>
internal sealed class RoutineRunner
{
    // Real and scaled waits compare sums of float steps; allow for their rounding.
    private const double TimeEpsilon = 1e-6;

    private Routine?[] _items = new Routine?[16];
    private int _count, _holes, _walking;

    public int Count => _count - _holes;

    public void Start(Routine r)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        r.Slot = _count;
        _items[_count++] = r;
        r.Advance();
    }

    public void Remove(Routine r)
    {
        if (r.Slot < 0) return;
        _items[r.Slot] = null;
        r.Slot = -1;
        _holes++;
        if (_walking == 0) Compact();
    }

    /// <summary>Frame, seconds, real seconds and custom waits (the routine phase).</summary>
    public void ResumeFrameWaits(in TimeState time)
    {
        _walking++;
        int n = _count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = _items[i];
                if (r is null) continue;
                bool go;
                switch (r.Kind)
                {
                    case Routine.WaitKind.Frame: go = time.FrameCount > r.YieldFrame; break;
                    case Routine.WaitKind.Seconds: go = time.FrameCount > r.YieldFrame && time.GameTime + TimeEpsilon >= r.Until; break;
                    case Routine.WaitKind.RealSeconds: go = time.FrameCount > r.YieldFrame && time.Realtime + TimeEpsilon >= r.Until; break;
                    case Routine.WaitKind.Custom:
                        // Like every wait, a custom one gives up the frame at least once.
                        if (time.FrameCount <= r.YieldFrame) { go = false; break; }
                        try { go = !r.Custom!.KeepWaiting; }
                        catch (Exception ex) { Log.Exception(ex); r.Finish(); continue; }
                        break;
                    default: go = false; break;
                }
                if (go) r.Advance();
            }
        }
        finally { EndWalk(); }
    }

    public void Resume(Routine.WaitKind kind, in TimeState time)
    {
        _walking++;
        int n = _count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = _items[i];
                if (r is null || r.Kind != kind) continue;
                // A wait for the next fixed step yielded inside a fixed step waits for the following one.
                if (kind == Routine.WaitKind.FixedStep && r.YieldFixedStep >= time.FixedStepCount) continue;
                r.Advance();
            }
        }
        finally { EndWalk(); }
    }

    public void StopAll()
    {
        _walking++;
        try
        {
            for (int i = 0; i < _count; i++) _items[i]?.Stop();
        }
        finally { EndWalk(); }
    }

    private void EndWalk()
    {
        if (--_walking == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var x = _items[r];
            if (x is null) continue;
            _items[w] = x;
            x.Slot = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
