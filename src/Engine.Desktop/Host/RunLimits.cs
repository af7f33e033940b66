// When a run ends: the automation limits (--frames, --exit-after) and the reasons a player
// or the game gives (window closed, quit requested). Pure logic, so it is testable headless.
namespace Corvane.Engine.Desktop;

public enum StopReason { None, Frames, ExitAfter, WindowClosed, QuitRequested, Signal }

public sealed class RunLimits
{
    readonly int? _frames;
    readonly double? _exitAfter;

    public RunLimits(int? frames, double? exitAfterSeconds)
    {
        if (frames is <= 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "frames must be positive");
        if (exitAfterSeconds is not null && !(exitAfterSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(exitAfterSeconds), exitAfterSeconds, "seconds must be positive");
        _frames = frames;
        _exitAfter = exitAfterSeconds;
    }

    /// <summary>Checked after each frame: <paramref name="framesRun"/> frames done,
    /// <paramref name="elapsedSeconds"/> of real time since the first one started.</summary>
    public StopReason Check(int framesRun, double elapsedSeconds, bool windowClosed, bool quitRequested)
    {
        if (windowClosed) return StopReason.WindowClosed;
        if (quitRequested) return StopReason.QuitRequested;
        if (_frames is int n && framesRun >= n) return StopReason.Frames;
        if (_exitAfter is double s && elapsedSeconds >= s) return StopReason.ExitAfter;
        return StopReason.None;
    }
}
