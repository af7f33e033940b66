// Command-line flags of the `corvane` launcher and the merge with the settings file.
// Depends on: System.CommandLine (flags, help), Microsoft.Extensions.Configuration (file).
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Corvane.App;

/// <summary>The outcome of reading the command line: settings to run with, or an exit code
/// (0 after --help, 2 after a usage error) with the text already written.</summary>
public sealed record LaunchParse(LaunchSettings? Settings, int ExitCode);

/// <summary>
/// Parse is the entry point: it builds the flags, parses the arguments, binds the settings file
/// with the given flags over it, then validates the merged result. Each stage that fails writes its
/// message to the error writer and returns exit code 2 with null settings, so a caller must test
/// Settings before use. The parse helpers at the end report malformed text as null rather than by
/// throwing, which lets the flag validators and Validate share them.
/// </summary>
public static class LaunchFlags
{
    /// <summary>
    /// Looked for in the app directory when --settings is absent. That default file may be missing,
    /// and the run then goes on with the built-in defaults and the flags.
    /// </summary>
    public const string SettingsFileName = "corvane.json";

    /// <summary>
    /// Parse makes one instance per call and hands it to BuildCommand. The values are looked up
    /// later by these same option objects, so the instance that was registered must be the one that
    /// is read.
    /// </summary>
    sealed class Flags
    {
        public readonly Option<string> Settings = new("--settings") { Description = $"Settings file to read instead of {SettingsFileName} beside the app", HelpName = "FILE" };
        public readonly Option<string> DataDir = new("--data-dir", "--data") { Description = "Folder for downloaded content, preferences and logs", HelpName = "DIR" };
        public readonly Option<string> UpdateUrl = new("--update-url") { Description = "Base URL of the update server (default: the built-in demo server)", HelpName = "URL" };
        public readonly Option<bool> Debug = new("--debug") { Description = "Development mode: debug content, debug drawing, verbose logs" };
        public readonly Option<LogOutput> LogOutput = new("--log-output")
        {
            Description = "Engine log filter: OnlyError, None or All",
            HelpName = "LEVEL",
            // The parser's own message names the enum's .NET type; a player wants the values.
            CustomParser = r =>
            {
                // The last token counts. With no token the text is "", which matches no name and
                // so ends in the error below.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // Enum.TryParse also reads numbers, so the int test turns away digits such as "1"
                // that could otherwise pass as a level. Case is ignored: "onlyerror" gives
                // OnlyError.
                if (Enum.TryParse<LogOutput>(text, ignoreCase: true, out var v) && Enum.IsDefined(v) && !int.TryParse(text, out _)) return v;
                r.AddError($"--log-output wants OnlyError, None or All (got \"{text}\")");
                // Only a filler: the error just added makes Parse stop before it reads any value.
                return default;
            },
        };
        public readonly Option<string> Window = new("--window") { Description = "Window size, e.g. 450x800", HelpName = "WxH" };
        public readonly Option<int> Width = new("--width") { Description = "Window width (keeps the height of --window or the settings)", HelpName = "PIXELS" };
        public readonly Option<int> Height = new("--height") { Description = "Window height (keeps the width of --window or the settings)", HelpName = "PIXELS" };
        public readonly Option<string> PackageId = new("--package-id") { Description = "Application package identifier (selects branding)", HelpName = "ID" };
        public readonly Option<string> Channel = new("--channel") { Description = "Distribution channel reported to the game", HelpName = "NAME" };
        public readonly Option<string> Version = new("--version") { Description = "Application version reported to the update check", HelpName = "X.Y.Z" };
        public readonly Option<string> GameServer = new("--game-server") { Description = "Game server to connect to (default: the built-in reference server)", HelpName = "HOST:PORT" };
        public readonly Option<string> Font = new("--font") { Description = "TrueType font with Chinese glyphs (default: fontconfig's choice)", HelpName = "FILE" };
        public readonly Option<double> ExitAfter = new("--exit-after") { Description = "Quit after this many seconds of real time", HelpName = "SECONDS" };
        public readonly Option<string> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame at exit", HelpName = "FILE" };
        public readonly Option<int> Frames = new("--frames") { Description = "Quit after this many frames", HelpName = "N" };
        /// <summary>
        /// ZeroOrOne makes a bare --test-scene legal. The validator lets the empty name through,
        /// and Parse turns it into the default scene's name.
        /// </summary>
        public readonly Option<string?> TestScene = new("--test-scene")
        {
            Description = "Show a built-in test scene instead of the game: default (window, drawing and fonts), bullets, walk or shadow",
            HelpName = "NAME",
            Arity = ArgumentArity.ZeroOrOne,
        };
        public readonly Option<bool> Headless = new("--headless") { Description = "Run the same frames without a window (no drawing, no sound)" };
        // Authoring tools: a tool scene instead of the game, on a content source folder.
        public readonly Option<string> Tool = new("--tool") { Description = "Open an authoring tool instead of the game (--tool alone lists them)", HelpName = "NAME", Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<bool> LiveEdit = new("--live") { Description = "Live editing: content source edits show in the running game (with --debug and the built-in content server)" };
        public readonly Option<string> Content = new("--content") { Description = "Content source folder the tools and the built-in server use (default: content)", HelpName = "DIR" };
    }

    /// <summary>
    /// A new flag has to be declared in Flags, added to the option list here, and carried into the
    /// settings by Parse; without the list entry the parser does not know it. Validators run inside
    /// root.Parse, and what they add comes out in result.Errors. The built-in version options are
    /// copied to a list first because removing them while enumerating root.Options would throw.
    /// </summary>
    static RootCommand BuildCommand(Flags f)
    {
        var root = new RootCommand("corvane: starts the game in a window.");
        // The built-in --version would print the launcher's assembly version; ours sets the
        // version the game reports.
        foreach (var builtIn in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(builtIn);
        foreach (var o in new Option[]
                 {
                     f.Settings, f.DataDir, f.UpdateUrl, f.Debug, f.LogOutput, f.Window, f.Width, f.Height, f.PackageId, f.Channel,
                     f.Version, f.GameServer, f.Font, f.ExitAfter, f.Screenshot, f.Frames, f.Headless, f.TestScene,
                     f.Tool, f.Content, f.LiveEdit,
                 })
            root.Options.Add(o);

        // Uses the same parser as the check on the file, so "450x" or "0x800" is refused in both
        // places, but here the message names the flag.
        f.Window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v != null && ParseWindowSize(v) == null) r.AddError($"--window wants WIDTHxHEIGHT with sizes from 1 to 16384, e.g. 450x800 (got \"{v}\")");
        });
        f.UpdateUrl.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v != null && !IsHttpUrl(v)) r.AddError($"--update-url wants an http or https URL (got \"{v}\")");
        });
        f.GameServer.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v != null && ParseHostPort(v) == null) r.AddError($"--game-server wants HOST:PORT (got \"{v}\")");
        });
        f.ExitAfter.Validators.Add(r =>
        {
            double v = r.GetValueOrDefault<double>();
            // Written as !(v > 0) because every comparison with NaN is false: NaN is refused here,
            // while v <= 0 would let it pass. Infinity is greater than 0 and needs its own test.
            if (!(v > 0) || double.IsInfinity(v)) r.AddError("--exit-after wants a positive number of seconds");
        });
        // The range matches ParseWindowSize, since Parse writes these numbers back into the window
        // text. Each pass of the loop has its own side variable, so each validator's message names
        // its own flag.
        foreach (var side in new[] { f.Width, f.Height })
            side.Validators.Add(r =>
            {
                int v = r.GetValueOrDefault<int>();
                if (v is < 1 or > 16384) r.AddError($"{side.Name} wants a size from 1 to 16384 (got {v})");
            });
        f.TestScene.Validators.Add(r =>
        {
            // A null or empty name is no error: it stands for the flag given alone.
            var v = r.GetValueOrDefault<string?>();
            if (!string.IsNullOrEmpty(v) && App.TestScene.Builder(v) == null)
                r.AddError($"--test-scene wants one of {string.Join(", ", App.TestScene.Names)} (got \"{v}\")");
        });
        f.Frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() <= 0) r.AddError("--frames wants a positive number of frames");
        });
        return root;
    }

    /// <summary>Reads the settings file (<paramref name="appDirectory"/>/corvane.json, or the
    /// one --settings names) and lays the flags over it.</summary>
    public static LaunchParse Parse(IReadOnlyList<string> args, string appDirectory, TextWriter output, TextWriter error)
    {
        var f = new Flags();
        var root = BuildCommand(f);
        var result = root.Parse(args);
        // Tested before the errors, so when the parser settles on help the run ends with code 0
        // and result.Errors is not consulted. The help text goes to the caller's writers, not
        // straight to the console.
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new LaunchParse(null, 0);
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine("corvane: " + e.Message);
            error.WriteLine("Run 'corvane --help' for the list of flags.");
            return new LaunchParse(null, 2);
        }

        string? settingsPath = result.GetValue(f.Settings);
        bool explicitFile = settingsPath != null;
        // A path given by the user is taken relative to the current directory, the default one
        // relative to the app directory.
        settingsPath = settingsPath != null ? Path.GetFullPath(settingsPath) : Path.Combine(appDirectory, SettingsFileName);
        // The JSON source below is added as optional and would skip a missing file silently. A
        // file the user named must exist, so it is checked here.
        if (explicitFile && !File.Exists(settingsPath))
        {
            error.WriteLine($"corvane: settings file not found: {settingsPath}");
            return new LaunchParse(null, 2);
        }

        // Flags that were given override the file; flags left out keep the file's values.
        var overrides = new Dictionary<string, string?>();
        // Stores a given flag as text under the property name the binder matches. For example,
        // --frames 60 becomes overrides["Frames"] = "60", and an explicit --debug false becomes
        // "False", which overrides a true in the file. The null test on the result is what tells
        // "not given" from a default value; without it each absent flag would overwrite the file.
        void Put<T>(Option<T> option, string key, Func<T, string>? format = null)
        {
            if (result.GetResult(option) == null) return;
            var v = result.GetValue(option)!;
            overrides[key] = format != null ? format(v) : Convert.ToString(v, CultureInfo.InvariantCulture);
        }
        Put(f.DataDir, nameof(LaunchSettings.DataDir));
        Put(f.UpdateUrl, nameof(LaunchSettings.UpdateUrl));
        Put(f.Debug, nameof(LaunchSettings.Debug));
        Put(f.LogOutput, nameof(LaunchSettings.LogOutput), v => v.ToString());
        Put(f.Window, nameof(LaunchSettings.Window));
        Put(f.PackageId, nameof(LaunchSettings.PackageId));
        Put(f.Channel, nameof(LaunchSettings.Channel));
        Put(f.Version, nameof(LaunchSettings.Version));
        Put(f.GameServer, nameof(LaunchSettings.GameServer));
        Put(f.Font, nameof(LaunchSettings.Font));
        // Round-trip format and invariant culture: 2.5 stays "2.5" even where the system writes
        // decimals with a comma.
        Put(f.ExitAfter, nameof(LaunchSettings.ExitAfter), v => v.ToString("R", CultureInfo.InvariantCulture));
        Put(f.Screenshot, nameof(LaunchSettings.Screenshot));
        Put(f.Frames, nameof(LaunchSettings.Frames));
        Put(f.Headless, nameof(LaunchSettings.Headless));
        // Given without a name: the default scene.
        Put(f.TestScene, nameof(LaunchSettings.TestScene), v => string.IsNullOrEmpty(v) ? App.TestScene.DefaultName : v);
        Put(f.Content, nameof(LaunchSettings.ContentSource));
        Put(f.LiveEdit, nameof(LaunchSettings.LiveEdit));

        // Starts from the class's own defaults; binding changes only what the file or the flags
        // supply.
        var settings = new LaunchSettings();
        try
        {
            // Order matters: for the same key a later source wins, so the flags must be added
            // after the file. Malformed JSON fails in Build, a value of the wrong type (text for a
            // number, say) in Bind, and both end in the catch below.
            var config = new ConfigurationBuilder()
                .AddJsonFile(settingsPath, optional: true, reloadOnChange: false)
                .AddInMemoryCollection(overrides)
                .Build();
            config.Bind(settings);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or IOException)
        {
            error.WriteLine($"corvane: cannot read settings file {settingsPath}: {Describe(e)}");
            return new LaunchParse(null, 2);
        }
        // Set only when a file was there to read, so the default path is not recorded for a run
        // without one.
        if (File.Exists(settingsPath)) settings.SettingsFile = settingsPath;
        // --tool with no name is a request for the list, so "" and "not given" differ.
        if (result.GetResult(f.Tool) != null) settings.Tool = result.GetValue(f.Tool) ?? "";
        // --width / --height replace one side of whatever size the file or --window gave.
        if (result.GetResult(f.Width) != null || result.GetResult(f.Height) != null)
        {
            // With "600x900" in the file, --width 500 gives "500x900". A size that does not parse
            // is replaced by 450x800 as the base. This must come before Validate, which checks the
            // resulting text.
            var (w, h) = ParseWindowSize(settings.Window) ?? (450, 800);
            if (result.GetResult(f.Width) != null) w = result.GetValue(f.Width);
            if (result.GetResult(f.Height) != null) h = result.GetValue(f.Height);
            settings.Window = $"{w}x{h}";
        }

        // The file is checked as strictly as the flags.
        var problems = Validate(settings);
        // Lists all the problems at once, so the user can correct the file in one go.
        if (problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine($"corvane: {p} (in {settingsPath})");
            return new LaunchParse(null, 2);
        }
        // A font that cannot be read would turn every Chinese character into a box.
        if (settings.Font.Length > 0 && Corvane.Engine.Desktop.FontFile.Problem(settings.Font) is { } fontProblem)
        {
            // Names the place to correct: a given flag has overridden the file, so it is the
            // source of the font whenever it is present.
            var from = result.GetResult(f.Font) != null ? "--font" : $"\"Font\" in {settingsPath}";
            error.WriteLine($"corvane: cannot use the font {settings.Font} ({from}): {fontProblem}");
            return new LaunchParse(null, 2);
        }
        return new LaunchParse(settings, 0);
    }

    /// <summary>
    /// Checks the merged settings and returns one message per broken rule; an empty list means they
    /// are accepted. UpdateUrl and GameServer may be empty, which stands for the built-in servers,
    /// so their format is checked only when there is text.
    /// </summary>
    static List<string> Validate(LaunchSettings s)
    {
        var problems = new List<string>();
        if (ParseWindowSize(s.Window) == null) problems.Add($"\"Window\" wants WIDTHxHEIGHT, e.g. 450x800 (got \"{s.Window}\")");
        if (s.UpdateUrl.Length > 0 && !IsHttpUrl(s.UpdateUrl)) problems.Add($"\"UpdateUrl\" wants an http or https URL (got \"{s.UpdateUrl}\")");
        if (s.GameServer.Length > 0 && ParseHostPort(s.GameServer) == null) problems.Add($"\"GameServer\" wants HOST:PORT (got \"{s.GameServer}\")");
        if (s.TargetFps is < 1 or > 1000) problems.Add($"\"TargetFps\" wants 1 to 1000 (got {s.TargetFps})");
        // The upper limit 1L << 20 is 1048576 MB. GameBoot.Configure multiplies the value by 1024
        // * 1024, which gives at most 2^40 bytes and fits a long.
        if (s.ScriptMemoryMB is < 16 or > 1L << 20) problems.Add($"\"ScriptMemoryMB\" wants 16 to 1048576 (got {s.ScriptMemoryMB})");
        if (string.IsNullOrWhiteSpace(s.PackageId)) problems.Add("\"PackageId\" must not be empty");
        if (s.LogFileMaxBytes < 0) problems.Add($"\"LogFileMaxBytes\" wants 0 (no cap) or a size in bytes (got {s.LogFileMaxBytes})");
        if (s.SessionQueueBudget < 1) problems.Add($"\"SessionQueueBudget\" wants a size in bytes (got {s.SessionQueueBudget})");
        // As with --exit-after, the negated comparison also refuses NaN; here 0 is allowed.
        if (!(s.SessionHandshakeTimeout >= 0) || double.IsInfinity(s.SessionHandshakeTimeout))
            problems.Add($"\"SessionHandshakeTimeout\" wants 0 (no limit) or a number of seconds (got {s.SessionHandshakeTimeout})");
        return problems;
    }

    /// <summary>
    /// Configuration errors often wrap the useful detail, such as the position of a JSON mistake,
    /// in an inner exception, so the messages of the whole chain are joined.
    /// </summary>
    static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            text += " " + inner.Message;
        return text;
    }

    /// <summary>"450x800" → (450, 800); null when it is not two sizes from 1 to 16384.</summary>
    public static (int Width, int Height)? ParseWindowSize(string text)
    {
        // Exactly two parts are needed: "450x800x2" gives three and is refused.
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2) return null;
        // NumberStyles.None takes digits only, so "+450x800" and "450 x 800" are refused; only
        // spaces around the whole text are trimmed. A number too large for an int also fails here.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w is < 1 or > 16384 || h is < 1 or > 16384) return null;
        return (w, h);
    }

    /// <summary>"host:port" (or "[v6]:port") → parts; null when malformed.</summary>
    public static (string Host, int Port)? ParseHostPort(string text)
    {
        // The last colon separates the port, because an IPv6 address has colons of its own:
        // "[::1]:7000" splits into "[::1]" and "7000", and the brackets are then dropped to give
        // "::1".
        int colon = text.LastIndexOf(':');
        // Covers no colon (-1), an empty host (0) and an empty port (colon at the end).
        if (colon <= 0 || colon == text.Length - 1) return null;
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        // An IPv6 address without brackets is refused, since in "::1:7000" the port cannot be told
        // from the address. "[]:80" fails as an empty host.
        if (host.Length == 0 || host.Contains(':') && !text.StartsWith('[')) return null;
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return null;
        return (host, port);
    }

    static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
