using Corvane.Engine;

namespace Corvane.Desktop.Tests;

// The loading overlay as a developer meets it: switched on in the settings file, then
// hidden and shown again with F9 in the window.
[Collection(WindowCollection.Name)]
public sealed class OverlayEndToEndTests(WindowFixture w) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-overlay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // Mean blue of the overlay's corner (its box is 200×240 of the 720×1280 picture): the sea
    // there is blue, and the overlay's half-black box over it halves that.
    static double Corner(Texture2D shot)
    {
        var px = shot.GetPixels32();
        int w = (int)(shot.Width * 180 / 720f), h = (int)(shot.Height * 200 / 1280f);
        double blue = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                blue += px[y * shot.Width + x].B; // captures are top row first
        return blue / (w * h);
    }

    [WindowFact]
    public void The_overlay_of_the_settings_shows_in_the_window_and_F9_hides_and_shows_it()
    {
        w.Require();
        Assert.True(LiveLauncher.Xdotool != null, "xdotool is needed: apt-get install xdotool");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Agreed on an earlier start.
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "yinsixieyi": { "int": 1 } }""");
        var settings = Path.Combine(_dir, "corvane.json");
        File.WriteAllText(settings, """{ "ResourceView": true, "ResourceViewDetail": true }""");
        using var app = new LiveLauncher("--settings", settings, "--data-dir", data, "--debug", "--window", "450x800",
            "--log-output", "All", "--exit-after", "40");
        Assert.True(app.WaitFor(() => app.Output.Contains("getDeviceIds"), 30), "the game did not start\n" + app.Output);
        Thread.Sleep(500);
        var shown = app.Capture()!;
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots"));
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screenshots", "overlay-shown.png"), shown.EncodeToPNG());

        app.Key("F9");
        double shownBlue = Corner(shown);
        app.Key("F9");
        var hidden = app.WaitForPicture(s => Corner(s) > shownBlue * 1.4, 5);
        Assert.True(hidden != null, $"F9 did not hide the overlay (corner blue {shownBlue:0.0}, now {Corner(app.Capture()!):0.0})\n" + app.Output);
        double hiddenBlue = Corner(hidden);
        app.Key("F9");
        var again = app.WaitForPicture(s => Corner(s) * 1.4 < hiddenBlue, 5);
        Assert.True(again != null, "a second F9 did not show the overlay again\n" + app.Output);
    }
}
