using Corvane.Engine;

namespace Corvane.Desktop.Tests;

// The loading overlay as a developer meets it: switched on in the settings file, then
// hidden and shown again with F9 in the window.
[Collection(WindowCollection.Name)]
public sealed class OverlayEndToEndTests(WindowFixture w) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-overlay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // Median blue of the overlay's corner against the same band just right of it (the overlay's
    // box is the top-left 200×240 of the 720×1280 picture; its half-black fill halves the sea's
    // blue). Medians, so a fish or a bubble passing through a band does not move them, and a
    // ratio, so the loading panel coming and going changes both sides alike.
    static double Corner(Texture2D shot)
    {
        var px = shot.GetPixels32();
        double Blue(float x0, float x1)
        {
            int xa = (int)(shot.Width * x0 / 720f), xb = (int)(shot.Width * x1 / 720f), h = (int)(shot.Height * 60 / 1280f);
            var blues = new List<int>();
            for (int y = 0; y < h; y++)
                for (int x = xa; x < xb; x++)
                    blues.Add(px[y * shot.Width + x].B); // captures are top row first
            blues.Sort();
            return blues.Count == 0 ? 0 : blues[blues.Count / 2];
        }
        return Blue(10, 180) / Math.Max(1, Blue(220, 390));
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
        // The first pictures after the start may still be the loading panel's: wait for the overlay.
        var shown = app.WaitForPicture(s => Corner(s) < 0.75, 15) ?? app.Capture()!;
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots"));
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screenshots", "overlay-shown.png"), shown.EncodeToPNG());

        double ratio = Corner(shown);
        Assert.True(ratio < 0.75, $"no overlay in the corner (blue ratio {ratio:0.00})\n" + app.Output);
        // One tap hides it (two taps in a row hide and show it again: only a flash between).
        app.Key("F9");
        var hidden = app.WaitForPicture(s => Corner(s) > 0.85, 10);
        Assert.True(hidden != null, $"F9 did not hide the overlay (blue ratio {Corner(app.Capture()!):0.00})\n" + app.Output);
        app.Key("F9");
        var again = app.WaitForPicture(s => Corner(s) < 0.75, 10);
        Assert.True(again != null, "a second F9 did not show the overlay again\n" + app.Output);
    }
}
