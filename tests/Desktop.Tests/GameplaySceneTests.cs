/*
 * Runs the launcher as a separate process on one named test scene at a time and judges the
 * screenshot it leaves by counting pixels near known colours. Shoot does the run, checks exit code
 * and log, and returns the decoded picture; the tests then count over the whole picture or near
 * its middle. The counts are loose bounds, because pieces move and overlap. Dispose removes the
 * working directory, while Shoot's copy under screenshots stays.
 */
using Corvane.App;
using Corvane.Engine;

namespace Corvane.Desktop.Tests;

// The gameplay test scenes in a real window: each one's screenshot shows its pieces at work.
[Collection(WindowCollection.Name)]
public sealed class GameplaySceneTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-scenes-").FullName;
    readonly WindowFixture _w;

    public GameplaySceneTests(WindowFixture w) => _w = w;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The 360x640 window has the picture's own 9:16 shape, so no bars enter the counts. A failed
    /// run stops here with the launcher's output as the message, before the file is decoded.
    /// </summary>
    Texture2D Shoot(string scene, int frames)
    {
        _w.Require();
        var shot = Path.Combine(_dir, scene + ".png");
        var (code, output) = Display.RunLauncher("--test-scene", scene, "--window", "360x640", "--frames", frames.ToString(),
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--log-output", "All");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);
        Assert.DoesNotContain("[error]", output);
        // Kept beside the other captures for a look.
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, "scene-" + scene + ".png"), true);
        return Texture2D.FromImage(File.ReadAllBytes(shot));
    }

    /// <summary>
    /// Tolerance is the sum of the three channel differences, not a limit per channel: at 30, a
    /// pixel 10 off in each still counts.
    /// </summary>
    static int Count(Texture2D png, Color32 colour, int tolerance = 30)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var p = png.GetPixel32(x, y);
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) <= tolerance) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_bullets_scene_shows_the_field_the_targets_and_bullets_in_flight()
    {
        var png = Shoot("bullets", 40);
        // The upper bound is under 9% of the 230,400 pixels, so a colour flooding the picture
        // fails as well as a missing one.
        Assert.InRange(Count(png, GameplayScenes.EdgeColour), 300, 20000);   // the four field edges
        Assert.InRange(Count(png, GameplayScenes.TargetColour), 400, 20000); // three targets (one may be flashing)
        Assert.True(Count(png, GameplayScenes.BulletColour) >= 60, "rebounding bullets");
        Assert.True(Count(png, GameplayScenes.HomingColour) >= 8, "the homing bullet");
        Assert.True(Count(png, GameplayScenes.PassColour) >= 8, "pass bullets");
    }

    [WindowFact]
    public void The_walk_scene_centres_the_walking_hero_under_the_following_camera()
    {
        var png = Shoot("walk", 90);
        // The rig keeps the hero near the middle of the picture while it walks its demo circle.
        int hero = 0, near = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var p = png.GetPixel32(x, y);
                var c = GameplayScenes.HeroColour;
                if (Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) > 30) continue;
                hero++;
                // The middle half each way: less than 90 pixels from x 180 and less than 160 from
                // y 320.
                if (Math.Abs(x - png.Width / 2) < png.Width / 4 && Math.Abs(y - png.Height / 2) < png.Height / 4) near++;
            }
        // Must be checked first: with no hero pixels at all, the share test below would pass as 0
        // >= 0.
        Assert.True(hero >= 200, $"hero pixels: {hero}");
        Assert.True(near >= hero * 9 / 10, $"{near} of {hero} hero pixels near the centre");
    }

    [WindowFact]
    public void The_shadow_scene_draws_shadows_from_the_second_cameras()
    {
        var png = Shoot("shadow", 30);
        Assert.True(Count(png, GameplayScenes.HeroColour) >= 300, "the hero");
        Assert.True(Count(png, GameplayScenes.FishColour) >= 300, "the fish");
        // Shadows: the sand darkened by the half-transparent black quads.
        var sand = GameplayScenes.SandColour;
        // Black at 45% opacity leaves 55% of the sand's brightness; the count below takes a wider
        // tolerance of 40 for the blend.
        var shaded = new Color32((byte)(sand.R * 0.55f), (byte)(sand.G * 0.55f), (byte)(sand.B * 0.55f), 255);
        Assert.True(Count(png, shaded, 40) >= 300, "shadow pixels");
    }
}
