/*
 * Turns the command line into a GameServerOptions, starts one GameServer with it and keeps the
 * process alive until Ctrl+C or process exit. The arguments are read left to right in a single
 * loop, and the first bad one ends the run with code 2 before a server exists. A failure to listen
 * gives code 1; help and a normal stop give 0. After a successful start Main only waits on an
 * event that the two exit handlers set, then disposes the server on its way out.
 */
using System.Globalization;

namespace Corvane.GameServer;

public static class Program
{
    const string Usage = """
        corvane-gameserver: reference game server for the Corvane session protocol

        usage: Corvane.GameServer [--host HOST] [--port PORT] [--seed N] [--quiet]
                                  [--catch-chance P] [--boss-every SECONDS] [--boss-on-enter]
                                  [--start-coins N]

          --host HOST   address to listen on (default 127.0.0.1, loopback only)
          --port PORT   TCP port, 0 for a free one (default 0; the bound port is printed)
          --seed N      seed of the catch dice, for repeatable runs
          --quiet       print only the listening address
          --catch-chance P      for tests: every hit catches with chance P (0 to 1)
                                instead of 0.9 / the fish's multiplier
          --boss-every SECONDS  for tests: the boss comes this often (0: again as soon as
                                it is gone) instead of each room's interval
          --boss-on-enter       for tests: the boss comes half a second after entering a room
          --start-coins N       for tests and benchmarks: coins of a player seen for the
                                first time (default 1000)
          --help        show this text

        Runs until interrupted (Ctrl+C). Protocol: docs/protocol.md.
        """;

    public static int Main(string[] args)
    {
        var options = new GameServerOptions();
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument by advancing the loop's own i, so the loop does not read it
            // again as an option: with "--port 0" at i = 0 it returns "0" and leaves i at 1. The
            // value is not inspected, so one that starts with dashes is taken too. Null means the
            // message is already printed and the caller only has to return 2.
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                Console.Error.WriteLine($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--host":
                    if (Value() is not string host) return 2;
                    options.Host = host;
                    break;
                case "--port":
                    if (Value() is not string ps) return 2;
                    if (!int.TryParse(ps, out int port) || port < 0 || port > 65535)
                    {
                        Console.Error.WriteLine($"--port: '{ps}' is not a port number (0 to 65535)");
                        return 2;
                    }
                    options.Port = port;
                    break;
                case "--seed":
                    if (Value() is not string ss) return 2;
                    if (!int.TryParse(ss, out int seed))
                    {
                        Console.Error.WriteLine($"--seed: '{ss}' is not an integer");
                        return 2;
                    }
                    options.Seed = seed;
                    break;
                case "--catch-chance":
                    if (Value() is not string cs) return 2;
                    // The invariant culture makes "0.5" parse alike under every locale. The range
                    // test is written as a negation so that NaN, which fails every comparison, is
                    // refused as well.
                    if (!double.TryParse(cs, NumberStyles.Float, CultureInfo.InvariantCulture, out double chance) || !(chance >= 0 && chance <= 1))
                    {
                        Console.Error.WriteLine($"--catch-chance: '{cs}' is not a chance from 0 to 1");
                        return 2;
                    }
                    options.CatchChance = chance;
                    break;
                case "--boss-every":
                    if (Value() is not string bs) return 2;
                    // Refuses NaN in the same way; the upper bound of one day also keeps infinity
                    // and huge values away from TimeSpan.FromSeconds, which would throw on them.
                    if (!double.TryParse(bs, NumberStyles.Float, CultureInfo.InvariantCulture, out double every) || !(every >= 0 && every <= 86400))
                    {
                        Console.Error.WriteLine($"--boss-every: '{bs}' is not a number of seconds (0 to 86400)");
                        return 2;
                    }
                    options.BossEvery = TimeSpan.FromSeconds(every);
                    break;
                case "--start-coins":
                    if (Value() is not string sc) return 2;
                    // NumberStyles.None admits digits only, so "-5" or "1,000" already fails to
                    // parse and only the upper limit is left to test.
                    if (!long.TryParse(sc, NumberStyles.None, CultureInfo.InvariantCulture, out long coins) || coins > DemoGame.MaxStartCoins)
                    {
                        Console.Error.WriteLine($"--start-coins: '{sc}' is not a number of coins (0 to {DemoGame.MaxStartCoins})");
                        return 2;
                    }
                    options.StartCoins = coins;
                    break;
                case "--boss-on-enter":
                    options.BossOnEnter = true;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    // A stray value ends up here too, because values that belong to an option were
                    // consumed by Value().
                    Console.Error.WriteLine($"unknown argument '{a}' (see --help)");
                    return 2;
            }
        }
        // Set after the loop, so --quiet works at any position among the arguments.
        if (!quiet) options.Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}");

        using var server = new GameServer(options);
        try { server.Start(); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Console.Error.WriteLine($"cannot listen on {options.Host}:{options.Port}: {e.Message}");
            return 1;
        }
        if (quiet) Console.WriteLine(server.Address);
        using var done = new ManualResetEventSlim();
        // ProcessExit is also raised after Main has returned, when done is already disposed; an
        // ObjectDisposedException from that late call is swallowed.
        void Quit() { try { done.Set(); } catch (ObjectDisposedException) { } }
        // Cancel stops the runtime from killing the process at once, which lets Main wake up and
        // dispose the server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; Quit(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Quit();
        done.Wait();
        return 0;
    }
}
