using System.Diagnostics;
using Corvane.App;
using Corvane.Engine;

namespace Corvane.Desktop.Tests;


static class Display
{
    /// <summary>How to start a windowed process here: directly, or under xvfb-run; null when neither works.</summary>
    public static string[]? Launcher()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return [];
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run")))
                return [Path.Combine(dir, "xvfb-run"), "-a", "-s", "-screen 0 1280x1024x24"];
        return null;
    }

    /// <summary>Runs the launcher with <paramref name="args"/> in a window; returns exit code and output.</summary>
    public static (int Code, string Output) RunLauncher(params string[] args)
    {
        var launcher = Launcher() ?? throw new InvalidOperationException("no display");
        var app = Path.Combine(AppContext.BaseDirectory, "corvane.dll");
        var all = launcher.Concat(["dotnet", app]).Concat(args).ToArray();
        var psi = new ProcessStartInfo(all[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in all.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not exit within 90 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

// In the window collection: the launcher then shares the display the fixture found or started.
[Collection(WindowCollection.Name)]
public sealed class EndToEndTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-e2e-").FullName;
    readonly WindowFixture _w;

    public EndToEndTests(WindowFixture w) => _w = w;

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void The_launcher_draws_the_test_scene_letterboxed_with_legible_Chinese_text()
    {
        _w.Require();
        var shot = Path.Combine(_dir, "shot.png");
        // Wider than the 9:16 picture: 450×800 of picture with 75-pixel bars left and right.
        var (code, output) = Display.RunLauncher("--test-scene", "--window", "600x800", "--frames", "20", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"), "--log-output", "All");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        var png = Texture2D.FromImage(File.ReadAllBytes(shot));
        Assert.Equal((600, 800), (png.Width, png.Height));

        const float Scale = 450f / 720f;
        const int BarWidth = 75;
        Color32 At(float pictureX, float pictureY) => png.GetPixel32(BarWidth + (int)(pictureX * Scale), (int)(pictureY * Scale));

        // Bars: black down both sides, the picture between them.
        foreach (int y in new[] { 5, 400, 795 })
        {
            AssertColour(new Color32(0, 0, 0, 255), png.GetPixel32(10, y), "left bar");
            AssertColour(new Color32(0, 0, 0, 255), png.GetPixel32(590, y), "right bar");
        }
        AssertColour(TestScene.Background, At(560, 700), "camera background");
        AssertColour(TestScene.SpriteColour, At(TestScene.SpriteCentre.X, TestScene.SpriteCentre.Y), "world sprite");
        var img = TestScene.ImageRect;
        AssertColour(TestScene.ImageColour, At(img.X + img.Width / 2, img.Y + img.Height / 2), "canvas image");
        AssertColour(TestScene.PanelColour, At(TestScene.PanelRect.X + 8, TestScene.PanelRect.Y + 8), "panel");

        // The label: a fair share of dark pixels on the light panel, in strokes, not in a block.
        var label = TestScene.LabelRect;
        int dark = 0, total = 0;
        for (int y = (int)(label.Y * Scale); y < (int)(label.YMax * Scale); y++)
            for (int x = BarWidth + (int)(label.X * Scale); x < BarWidth + (int)(label.XMax * Scale); x++)
            {
                total++;
                var p = png.GetPixel32(x, y);
                if (p.R + p.G + p.B < 3 * 110) dark++;
            }
        Assert.InRange(dark, total / 40, total / 3);
    }

    // The content is built while the window opens: a build that fails still ends the run with
    // the reason and exit code 1, and the boot never goes on to a resource check.
    [WindowFact]
    public void A_content_build_error_is_reported_and_ends_the_run_with_exit_code_1()
    {
        _w.Require();
        var source = Path.Combine(_dir, "content");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "content.json"), "{ not json");
        var settings = Path.Combine(_dir, "corvane.json");
        File.WriteAllText(settings, $$"""{ "ContentSource": "{{source.Replace("\\", "/")}}" }""");
        var (code, output) = Display.RunLauncher("--settings", settings, "--data-dir", Path.Combine(_dir, "data"), "--exit-after", "20", "--log-output", "All");
        Assert.True(code == 1, output);
        Assert.Contains("corvane: cannot prepare the game content: " + Path.Combine(source, "content.json"), output);
        Assert.Contains("not valid JSON", output);
        Assert.DoesNotContain("version.json", output);
    }

    static void AssertColour(Color32 expected, Color32 actual, string what)
    {
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 24, $"{what}: expected {expected}, got {actual}");
    }
}
