namespace Corvane.Desktop.Tests;

// Drags for the tool scenes: press, move in steps, release, as real pointer events.
sealed partial class LiveLauncher
{
    /// <summary>Presses the left button at one window pixel, moves to another in a few steps and releases there.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY)
    {
        var window = (FindWindow() ?? throw new InvalidOperationException("the launcher has no window")).ToString();
        var args = new List<string> { "mousemove", "--window", window, fromX.ToString(), fromY.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.15" };
        for (int i = 1; i <= 4; i++)
            args.AddRange(["mousemove", "--window", window, (fromX + (toX - fromX) * i / 4).ToString(), (fromY + (toY - fromY) * i / 4).ToString(), "sleep", "0.08"]);
        args.AddRange(["sleep", "0.15", "mouseup", "1"]);
        Xdo([.. args]);
    }
}
