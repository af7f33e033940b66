// LCC, game server family: the scripts' way to the session. Every call forwards to
// NetworkService.Instance; once the session is gone (application quitting) they do nothing.
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Net;

namespace Corvane.Shell.Script;

// The one [ScriptFacing] mark of LCC: the other partial files add their families to it.
[ScriptFacing]
public static partial class LCC
{
    /// <summary>The game server address of this run from the version manifest ("" when none is known).</summary>
    public static string GetGameServer()
    {
        // The hot-update component on the boot host's object; any one in the scene before boot has set Main.Instance.
        var check = Main.Instance?.GetComponent<CheckResource>() ?? SceneObject.FindObjectOfType<CheckResource>(includeInactive: true);
        if (check is null)
        {
            Log.Error("GetGameServer: no CheckResource in the scene");
            return "";
        }
        return check.GetGameServer();
    }

    /// <summary>The boot host's local-testing switch: the scripts connect to <see cref="LocalServerAddress"/> instead of the manifest's server.</summary>
    public static bool UseLocalServer() => Main.Instance?.useLocalServer ?? false;

    /// <summary>The boot host's local game server address ("host:port"; "" before boot).</summary>
    public static string LocalServerAddress() => Main.Instance?.localServerAddress ?? "";

    /// <summary>Stores the address ("host:port") and closes the current connection.</summary>
    public static void SetServerAddress(string address) => NetworkService.Instance?.SetServerAddress(address);

    /// <summary>Starts connecting; the outcome arrives later through "socketState".</summary>
    public static void ConnectServer() => NetworkService.Instance?.AsyncConnGameServer();

    /// <summary>Closes the connection without reporting "disconnected".</summary>
    public static void DisconnectServer() => NetworkService.Instance?.Close(true);

    /// <summary>Sends one JSON text to the game server.</summary>
    public static void Send(string msg) => NetworkService.Instance?.Send(msg);
}
