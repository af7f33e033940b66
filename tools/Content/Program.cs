// corvane-content: builds the folder an update server publishes from a content source folder.
namespace Corvane.Content;

/// <summary>
/// Turns a command line into one of two jobs: creating a signing key pair through
/// ManifestSigning.NewKey, or a content build through ContentBuilder.Build. Run first reads all
/// arguments into locals, and only then picks the job, so the order of options and folders does not
/// matter. Failures the tool expects end as one line on the error writer and exit code 1, while a
/// command line it cannot use prints the usage and gives 2. Main only binds the console, so Run can
/// be driven with other writers.
/// </summary>
public static class Program
{
    /// <summary>
    /// Printed to the output writer for --help and to the error writer for a bad command line. The
    /// option names here are plain text, so a change to the switch in Run needs the same change
    /// here.
    /// </summary>
    private const string Usage = """
        usage: corvane-content SOURCE OUTPUT [--package DIR] [--sign KEY.pem] [--force] [--quiet]
               corvane-content --new-key KEY.pem

          SOURCE         content source folder (holds content.json)
          OUTPUT         content folder to publish; serve it as <base URL>/release/android
                         (or /debug/android)
          --package DIR  also lay out an application package assets folder (datas/, Serverdatas/)
          --sign KEY     sign version.json with this ECDSA P-256 private key (PEM) into version.json.sig
          --new-key KEY  write a new P-256 key pair: KEY (private, keep it secret) and KEY's .pub.pem
          --force        rebuild every file even when its inputs did not change
          --quiet        no progress lines
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the tool: 0 when the build succeeded, 1 for bad content, 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var positional = new List<string>();
        string? package = null, signingKey = null, newKey = null;
        bool force = false, quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument: a trailing "--package" matches no case,
                // reaches default and is reported as an unknown option. The value is taken as it
                // stands, so "--package --force" names a folder "--force" and leaves force off.
                // The two options below work the same way.
                case "--package" when i + 1 < args.Length: package = args[++i]; break;
                case "--sign" when i + 1 < args.Length: signingKey = args[++i]; break;
                case "--new-key" when i + 1 < args.Length: newKey = args[++i]; break;
                case "--force": force = true; break;
                case "--quiet": quiet = true; break;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    // A folder whose name starts with a dash has to be given as "./-name" to get
                    // past this test.
                    if (args[i].StartsWith('-'))
                    {
                        error.WriteLine($"corvane-content: unknown option {args[i]}");
                        error.WriteLine(Usage);
                        return 2;
                    }
                    positional.Add(args[i]);
                    break;
            }
        }
        if (newKey != null && positional.Count == 0)
        {
            try
            {
                var publicFile = ManifestSigning.NewKey(newKey);
                output.WriteLine($"private key: {newKey} (keep it secret; sign with --sign {newKey})");
                output.WriteLine($"public key:  {publicFile} (the app's ManifestPublicKey setting)");
                return 0;
            }
            catch (ContentException e)
            {
                error.WriteLine("corvane-content: error: " + e.Message);
                return 1;
            }
        }
        // A key request reaches this point only when folders were given with it, so "--new-key
        // k.pem src" is refused with code 2 instead of doing half of what was asked.
        if (positional.Count != 2 || newKey != null)
        {
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var result = ContentBuilder.Build(new ContentBuildOptions
            {
                Source = positional[0],
                Output = positional[1],
                PackageFolder = package,
                SigningKey = signingKey,
                Force = force,
                Progress = quiet ? null : output,
            });
            // In quiet mode the builder was given no progress writer, so its warnings are shown
            // here, on the error writer.
            if (quiet)
                foreach (var w in result.Warnings) error.WriteLine("corvane-content: warning: " + w);
            if (!quiet) output.WriteLine($"done: {result.Files.Count} files, {result.RebuiltCount} rebuilt, content code {result.Code}");
            return 0;
        }
        catch (ContentException e)
        {
            error.WriteLine("corvane-content: error: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            error.WriteLine("corvane-content: error: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            error.WriteLine("corvane-content: error: " + e.Message);
            return 1;
        }
    }
}
