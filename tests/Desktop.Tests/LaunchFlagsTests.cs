/*
 * Exercises how launch arguments and an optional settings file become settings, an exit code and
 * console messages, and how repeated download failures are thinned out. The flag tests go through
 * one helper, which runs the parser against a temporary folder and captures both output streams.
 * xUnit builds a new instance for each test case, so each starts with an empty folder that is
 * deleted afterwards. A test that needs a settings file must write it before it parses. Success is
 * seen as non-null settings, a usage error as null settings with exit code 2.
 */
using Corvane.App;

namespace Corvane.Desktop.Tests;

public sealed class LaunchFlagsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("corvane-flags-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    (LaunchParse Result, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Tuple elements are evaluated left to right, so parsing has finished before the two
        // writers are read; with the order reversed both texts would come back empty.
        return (LaunchFlags.Parse(args, _dir, o, e), o.ToString(), e.ToString());
    }

    void WriteSettings(string json) => File.WriteAllText(Path.Combine(_dir, LaunchFlags.SettingsFileName), json);

    [Fact]
    public void Without_file_or_flags_the_defaults_apply()
    {
        var s = Parse().Result.Settings!;
        Assert.Equal((450, 800), s.WindowSize);
        Assert.Equal(LogOutput.OnlyError, s.LogOutput);
        Assert.False(s.Debug);
        Assert.False(s.Headless);
        Assert.Null(s.Frames);
        Assert.Null(s.SettingsFile);
        // Only the tail is compared, because the folder above it depends on the machine and user
        // running the test.
        Assert.EndsWith(Path.Combine("corvane", s.PackageId), s.ResolvedDataDir);
    }

    [Fact]
    public void Every_flag_reaches_the_settings()
    {
        // The font must be readable: a file that starts like a TrueType font.
        var font = Path.Combine(_dir, "f.ttf");
        File.WriteAllBytes(font, [0, 1, 0, 0, 0, 0, 0, 0]);
        var (r, _, err) = Parse("--data-dir", "d", "--update-url", "http://127.0.0.1:9000/cdn", "--debug",
            "--log-output", "All", "--window", "600x1000", "--package-id", "com.x.y", "--channel", "beta",
            "--version", "2.1.0", "--game-server", "127.0.0.1:7000", "--font", font, "--exit-after", "1.5",
            "--screenshot", "shot.png", "--frames", "30", "--headless");
        // Passing err as the message makes a failed parse show the parser's own complaint instead
        // of a bare null.
        Assert.True(r.Settings != null, err);
        var s = r.Settings!;
        // A relative folder resolves against the current directory of the process, not against the
        // folder that holds the settings file.
        Assert.Equal(Path.GetFullPath("d"), s.ResolvedDataDir);
        Assert.Equal("http://127.0.0.1:9000/cdn", s.UpdateUrl);
        Assert.True(s.Debug);
        Assert.Equal(LogOutput.All, s.LogOutput);
        Assert.Equal((600, 1000), s.WindowSize);
        Assert.Equal(("com.x.y", "beta", "2.1.0", "127.0.0.1:7000", font), (s.PackageId, s.Channel, s.Version, s.GameServer, s.Font));
        Assert.Equal((1.5, "shot.png", 30, true), (s.ExitAfter, s.Screenshot, s.Frames, s.Headless));
    }

    [Fact]
    public void Flags_override_the_settings_file_and_the_rest_of_the_file_stays()
    {
        WriteSettings("""{ "Title": "Demo", "Window": "300x500", "Channel": "store", "Debug": true, "TargetFps": 30, "RedrawChangedOnly": false }""");
        // --debug takes an optional value: bare it means true, and here an explicit false has to
        // beat the true in the file.
        var s = Parse("--window", "360x640", "--debug", "false").Result.Settings!;
        Assert.Equal((360, 640), s.WindowSize);
        Assert.False(s.Debug);
        Assert.Equal(("Demo", "store", 30), (s.Title, s.Channel, s.TargetFps));
        // Read through HostOptions, so the value must survive both the JSON parse and the
        // conversion to host options.
        Assert.False(DesktopLaunch.HostOptions(s).RedrawChangedOnly);
        Assert.Equal(Path.Combine(_dir, LaunchFlags.SettingsFileName), s.SettingsFile);
    }

    /// <summary>
    /// The side not named comes from --window or else the default 450x800: --width 600 alone gives
    /// 600x800, while 300x500 with --height 900 gives 300x900.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--width", "600" }, 600, 800)]
    [InlineData(new[] { "--window", "300x500", "--height", "900" }, 300, 900)]
    [InlineData(new[] { "--width", "360", "--height", "640" }, 360, 640)]
    public void Width_and_height_replace_one_side_of_the_window_size(string[] args, int w, int h)
    {
        var (r, _, err) = Parse(args);
        Assert.True(r.Settings != null, err);
        Assert.Equal((w, h), r.Settings!.WindowSize);
    }

    /// <summary>
    /// The scene name is optional. When the flag comes last or another flag follows, as in
    /// --test-scene --frames 5, the scene is "default" and --frames is not swallowed as its name;
    /// without the flag it is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "--test-scene" }, "default")]
    [InlineData(new[] { "--test-scene", "--frames", "5" }, "default")]
    [InlineData(new[] { "--test-scene", "bullets" }, "bullets")]
    [InlineData(new[] { "--frames", "5", "--test-scene", "shadow" }, "shadow")]
    public void A_test_scene_is_named_or_the_default_one(string[] args, string scene)
    {
        var (r, _, err) = Parse(args);
        Assert.True(r.Settings != null, err);
        Assert.Equal(scene, r.Settings!.TestScene);
    }

    [Fact]
    public void An_unknown_test_scene_is_a_usage_error_naming_the_scenes()
    {
        var (r, _, err) = Parse("--test-scene", "tanks");
        Assert.Equal((null, 2), (r.Settings, r.ExitCode));
        Assert.Contains("default, bullets, walk, shadow", err);
    }

    [Fact]
    public void Data_is_a_short_form_of_data_dir()
    {
        var s = Parse("--data", "dd").Result.Settings!;
        Assert.Equal(Path.GetFullPath("dd"), s.ResolvedDataDir);
    }

    /// <summary>
    /// The rows cover zero, negative and malformed sizes, a port above 65535, a URL that is not
    /// http, a missing file, and a text file offered as a font.
    /// </summary>
    [Theory]
    [InlineData("--width", "0")]
    [InlineData("--window", "450")]
    [InlineData("--window", "0x800")]
    [InlineData("--window", "-450x800")]
    [InlineData("--frames", "0")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--log-output", "Verbose")]
    [InlineData("--update-url", "file:///etc/passwd")]
    [InlineData("--game-server", "localhost")]
    [InlineData("--game-server", "localhost:99999")]
    [InlineData("--no-such-flag")]
    [InlineData("--settings", "missing.json")]
    [InlineData("--font", "/nonexistent.ttf")]
    [InlineData("--font", "/etc/hostname")]
    public void Bad_flags_are_usage_errors_that_say_what_is_wrong(params string[] args)
    {
        var (r, _, err) = Parse(args);
        Assert.Null(r.Settings);
        Assert.Equal(2, r.ExitCode);
        // Only the first word of the flag is looked for, so --log-output needs just "log" in the
        // message.
        Assert.Contains(args[0].TrimStart('-').Split('-')[0], err);
    }

    [Fact]
    public void A_bad_log_level_lists_the_values_not_a_type_name()
    {
        var (r, _, err) = Parse("--log-output", "Loud");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--log-output wants OnlyError, None or All (got \"Loud\")", err);
        Assert.DoesNotContain("Corvane.", err);
        // Level names match whatever their case.
        Assert.Equal(LogOutput.All, Parse("--log-output", "all").Result.Settings!.LogOutput);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_explained()
    {
        var file = Path.Combine(_dir, "plain");
        File.WriteAllText(file, "");
        // The plain file sits two levels above the requested folder, so the message must name the
        // ancestor that blocks it, not the path asked for.
        Assert.Equal($"{file} is a file, not a folder", Program.DataFolderProblem(Path.Combine(file, "sub", "data")));
        // Null means no problem, and the call has by then created the folder along with its
        // missing parent.
        Assert.Null(Program.DataFolderProblem(Path.Combine(_dir, "fresh", "data")));
        Assert.True(Directory.Exists(Path.Combine(_dir, "fresh", "data")));
    }

    /// <summary>
    /// Broken JSON has no property to blame, so that row expects the file name; the others expect
    /// the offending property.
    /// </summary>
    [Theory]
    [InlineData("{ \"Window\": \"big\" }", "Window")]
    [InlineData("{ \"TargetFps\": \"fast\" }", "TargetFps")]
    [InlineData("{ not json", "corvane.json")]
    [InlineData("{ \"SessionQueueBudget\": 0 }", "SessionQueueBudget")]
    [InlineData("{ \"SessionHandshakeTimeout\": -1 }", "SessionHandshakeTimeout")]
    [InlineData("{ \"LogFileMaxBytes\": -1 }", "LogFileMaxBytes")]
    public void A_bad_settings_file_is_reported_with_its_path(string json, string mentioned)
    {
        WriteSettings(json);
        var (r, _, err) = Parse();
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(mentioned, err);
    }

    [Fact]
    public void Help_lists_every_flag_and_exits_zero()
    {
        var (r, o, _) = Parse("--help");
        // Null settings alone do not mean failure: help also returns none, and only the exit code
        // tells the two apart.
        Assert.Equal(0, r.ExitCode);
        Assert.Null(r.Settings);
        // This list is kept by hand, so a new flag is checked only once it is added here.
        foreach (var flag in new[] { "--data-dir", "--update-url", "--debug", "--log-output", "--window", "--package-id",
                     "--channel", "--version", "--game-server", "--exit-after", "--screenshot", "--frames", "--headless" })
            Assert.Contains(flag, o);
    }
}

public sealed class DownloadProblemsTests
{
    [Fact]
    public void Each_kind_of_failure_reaches_the_console_once()
    {
        var console = new StringWriter();
        var problems = new DownloadProblems(console);
        problems.Report("version.json: HTTP/1.1 404 Not Found (http://h/release/android/version.json)");
        problems.Report("version.json: HTTP/1.1 404 Not Found (http://h/release/android/version.json)");
        problems.Report("version.json: Cannot connect to destination host (connection refused) (http://f/release/android/version.json)");
        problems.Report("ui/title.ab: digest mismatch (got 0123456789ABCDEF0123456789ABCDEF, manifest FEDCBA9876543210FEDCBA9876543210) (http://h/ui/title.ab)");
        // Differs from the report before it only in the digest received, so it counts as the same
        // failure.
        problems.Report("ui/title.ab: digest mismatch (got 11111111111111111111111111111111, manifest FEDCBA9876543210FEDCBA9876543210) (http://h/ui/title.ab)");
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Five reports give three lines: the repeated 404 and the second digest mismatch are
        // dropped, while the refused connection for the same file name is a new kind.
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("corvane: cannot fetch ", l));
        Assert.Contains("http://f/release/android/version.json", lines[1]);
    }
}
