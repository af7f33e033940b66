// Which game server the scripts are pointed at: the one the settings name, else, when the
// app also serves its own demo content, the reference game server started here on a free
// loopback port. With a real update server and no game server setting, the manifest's
// server is used and nothing is started.
using Corvane.GameServer;
using Corvane.Shell.Boot;
using Server = Corvane.GameServer.GameServer;

namespace Corvane.App;

public static class LocalGameServer
{
    static Server? embedded;

    /// <summary>The reference server of this run, when one was started.</summary>
    public static Server? Embedded => embedded;

    /// <summary>Sets the boot host's <c>useLocalServer</c> and <c>localServerAddress</c> from the settings.</summary>
    public static void Apply(Main main, LaunchSettings s)
    {
        if (Choose(s) is { } address)
        {
            main.useLocalServer = true;
            main.localServerAddress = address;
        }
    }

    /// <summary>The address the scripts should use instead of the manifest's, starting the reference server when needed; null: the manifest's.</summary>
    public static string? Choose(LaunchSettings s)
    {
        if (s.GameServer.Length > 0) return s.GameServer;
        if (s.UpdateUrl.Length > 0) return null;
        // Its log goes to the console beside the scripts' own, so a run shows both sides of a game.
        embedded ??= new Server(new GameServerOptions { Log = line => Console.WriteLine("gameserver: " + line) }).Start();
        return embedded.Address;
    }

    public static void Stop()
    {
        embedded?.Dispose();
        embedded = null;
    }
}
