/*
 * Command-line front end of UpdateServerHost: it parses the arguments into UpdateServerOptions,
 * builds the host, starts it and waits for Ctrl+C or process exit. Main only hands the console's
 * writers to Run, which does the work and can be called with other writers. Run returns 2 for bad
 * arguments or a missing content root, 1 when the address cannot be bound, and 0 after help or a
 * normal stop.
 */
namespace Corvane.UpdateServer;

/// <summary>CLI: serve a content folder until Ctrl+C.</summary>
public static class Program
{
    const string Usage = """
        corvane-update-server: serve a content folder over HTTP for the shell's hot update.

        Usage: Corvane.UpdateServer --root DIR [--port N] [--host ADDR] [--base PATH] [--throttle BYTES] [--quiet]

          --root DIR        content root (required). Serves DIR/debug/android and DIR/release/android
                            when they exist, otherwise DIR itself for both channels.
          --port N          port to listen on (default 8080; 0 picks a free port)
          --host ADDR       address to bind (default 127.0.0.1, loopback only)
          --base PATH       URL prefix in front of /debug/android and /release/android (default none)
          --throttle BYTES  limit every transfer to BYTES per second
          --quiet           do not log requests
          --help            show this text

        URLs: http://ADDR:PORT[/PATH]/{debug|release}/android/NAME[?v=CODE]
        """;

    public static Task<int> Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Run the CLI with the given writers (the process entry passes the console's).</summary>
    public static async Task<int> Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = new UpdateServerOptions { Port = 8080, RequestLog = stdout };
        long throttle = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Advances the loop's i past the value it returns. A missing value is thrown, not
            // returned, and the catch in the same loop pass turns it into message, usage and code
            // 2.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException("missing value after " + arg);
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--help" or "-h":
                        stdout.WriteLine(Usage);
                        return 0;
                    case "--root": options.Root = Next(); break;
                    case "--host": options.Host = Next(); break;
                    case "--base": options.BasePath = Next(); break;
                    case "--quiet": options.RequestLog = null; break;
                    case "--port":
                        // Next() has already moved i, so args[i] in the message is the rejected
                        // value, not the option name.
                        if (!int.TryParse(Next(), out var port) || port is < 0 or > 65535) throw new ArgumentException("bad port: " + args[i]);
                        options.Port = port;
                        break;
                    case "--throttle":
                        // Parses straight into the outer throttle; 0 is accepted and means no
                        // limit, since only a positive value is applied later.
                        if (!long.TryParse(Next(), out throttle) || throttle < 0) throw new ArgumentException("bad throttle: " + args[i]);
                        break;
                    default: throw new ArgumentException("unknown option: " + arg);
                }
            }
            catch (ArgumentException e)
            {
                stderr.WriteLine(e.Message);
                stderr.WriteLine(Usage);
                return 2;
            }
        }
        // Tested after the loop, so --help works without a root.
        if (!args.Contains("--root"))
        {
            stderr.WriteLine("--root is required");
            stderr.WriteLine(Usage);
            return 2;
        }

        UpdateServerHost server;
        // The constructor checks that the root exists, and its failure is reported without the
        // usage text.
        try { server = new UpdateServerHost(options); }
        catch (Exception e) when (e is DirectoryNotFoundException or ArgumentException)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        await using (server)
        {
            // Without a name the limit goes under "*", which matches every file; it is set before
            // the start so that the first request is limited too.
            if (throttle > 0) server.Faults.Throttle(throttle);
            try { await server.StartAsync(); }
            catch (IOException e)
            {
                stderr.WriteLine("cannot listen: " + e.Message);
                return 1;
            }
            // Printed only after the start because BaseUrl holds the bound port, which is not
            // known earlier with --port 0.
            stdout.WriteLine($"serving {Path.GetFullPath(options.Root)} at {server.BaseUrl} (debug: {server.ChannelFolder("debug")}, release: {server.ChannelFolder("release")})");
            var done = new TaskCompletionSource();
            // Both handlers can fire in one run, and TrySetResult tolerates the second call where
            // SetResult would throw. Cancel keeps the process alive so that leaving the block can
            // stop the server.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
            await done.Task;
        }
        return 0;
    }
}
