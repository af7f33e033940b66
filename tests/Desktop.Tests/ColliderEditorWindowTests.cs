/*
 * Runs the collider tool as a separate process and judges it from outside, by its log output and
 * its window's pixels. The test waits for the picture to load, drags with xdotool, parses the
 * measured size from the log, looks for the green rectangle and ends the process with a signal.
 * Each stage waits for the one before it, with a time limit.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Desktop.Tests;

// The collider editor in a real window: the demo's first picture loaded from the built bundles,
// a rectangle dragged over it with real pointer events, drawn green and measured.
[Collection(WindowCollection.Name)]
public sealed class ColliderEditorWindowTests : IDisposable
{
    /// <summary>
    /// Holds the tool's data folder, so a run starts without saved state, and is deleted
    /// afterwards.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-collider-").FullName;
    readonly WindowFixture _w;

    public ColliderEditorWindowTests(WindowFixture w) => _w = w;

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void A_dragged_rectangle_is_drawn_green_and_measured_in_world_units()
    {
        _w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed to drag in the window: install it (apt-get install xdotool)");
        using var tool = new LiveLauncher("--tool", "colliders", "--content", Path.Combine(AppContext.BaseDirectory, "content"),
            "--data-dir", Path.Combine(_dir, "data"), "--window", "450x800", "--log-output", "All", "--exit-after", "60");
        Assert.True(tool.WaitFor(() => tool.Output.Contains("collider editor: ui/title / "), 25), "the picture did not load\n" + tool.Output);
        Thread.Sleep(300);
        // 800 window pixels show 6.4 units: 125 pixels a unit. 150 × 200 pixels are 1.2 × 1.6 units.
        tool.Drag(150, 300, 300, 500);
        Assert.True(tool.WaitFor(() => Regex.IsMatch(tool.Output, "collider editor: 宽："), 5), "no measure after the drag\n" + tool.Output);
        // The colons are full-width characters, as in the tool's log.
        var m = Regex.Match(tool.Output, @"collider editor: 宽：([0-9.E-]+)高：([0-9.E-]+)");
        // The tolerance of 0.05 units is about 6 pixels of the drag.
        Assert.InRange(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1.15f, 1.25f);
        Assert.InRange(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 1.55f, 1.65f);
        var shot = tool.WaitForPicture(s => Green(s) > 400, 5);
        var screens = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(screens);
        // Saved before the assertion, so a failure leaves a picture too. WaitForPicture gives null
        // on timeout, and a plain capture then takes its place.
        File.WriteAllBytes(Path.Combine(screens, "colliders-measured.png"), (shot ?? tool.Capture())!.EncodeToPNG());
        Assert.True(shot != null, "no green rectangle in the window");
        // Signal 15 is SIGTERM, which the tool must answer by exiting with code 0.
        tool.Signal(15);
        Assert.Equal(0, tool.WaitForExit(10));
    }

    /// <summary>
    /// Counts strongly green pixels, four bytes each. White fails because its red and blue are
    /// high.
    /// </summary>
    static int Green(Texture2D shot)
    {
        var px = shot.RawPixels;
        int n = 0;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 1] > 150 && px[i] < 100 && px[i + 2] < 100) n++;
        return n;
    }
}
