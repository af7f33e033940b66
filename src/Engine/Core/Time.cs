// Time: the clocks of the current engine. Game time follows the stepped, scaled deltas;
// real time comes from the engine's IClock, which tests can drive by hand.
using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>A source of real time in seconds (monotonic).</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>Real time from the machine's monotonic timer.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told; the headless default advances it by each frame's delta.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

internal struct TimeState
{
    public float DeltaTime;          // scaled, capped
    public float UnscaledDeltaTime;
    public float SmoothDeltaTime;
    public float TimeScale;
    public float FixedDeltaTime;
    public float MaximumDeltaTime;
    public double GameTime;          // scaled seconds since start
    public double UnscaledTime;
    public double FixedTime;
    public double Realtime;          // clock seconds since the engine started
    public double FixedAccumulator;
    public int FrameCount;
    public long FixedStepCount;
    public bool InFixedStep;
}

/// <summary>Frame timing of the current engine. Deterministic when frames are stepped with given deltas.</summary>
public static class Time
{
    private static ref TimeState S => ref World.Current.TimeState;

    /// <summary>Seconds the current frame advanced game time (scaled; the fixed delta inside a fixed step).</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;

    /// <summary>Seconds since the previous frame, time scale ignored.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Exponentially smoothed <see cref="DeltaTime"/>.</summary>
    public static float SmoothDeltaTime => S.SmoothDeltaTime;

    /// <summary>Multiplies every game-time delta; 0 pauses game time and fixed steps.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            S.TimeScale = value;
        }
    }

    /// <summary>Seconds of game time since start (the fixed-step time inside a fixed step).</summary>
    public static float GameTime => (float)(S.InFixedStep ? S.FixedTime : S.GameTime);

    /// <summary>Seconds of game time since start, time scale ignored.</summary>
    public static float UnscaledTime => (float)S.UnscaledTime;

    /// <summary>Real seconds since the engine started, from its clock.</summary>
    public static float RealtimeSinceStartup => (float)S.Realtime;

    /// <summary>Frames run so far (1 during the first frame).</summary>
    public static int FrameCount => S.FrameCount;

    /// <summary>The fixed step (0.02 s by default).</summary>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
            S.FixedDeltaTime = value;
        }
    }

    /// <summary>Game time at the current (or last) fixed step.</summary>
    public static float FixedTime => (float)S.FixedTime;

    /// <summary>A frame's scaled delta is capped at this, so one long frame cannot run away (0.3333 s by default).</summary>
    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "maximum delta must be positive");
            S.MaximumDeltaTime = value;
        }
    }

    /// <summary>True while the fixed steps of the frame run.</summary>
    public static bool InFixedStep => S.InFixedStep;
}
