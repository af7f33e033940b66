/*
 * Drives the session and the text helpers from Lua, to show that the bindings reach the same
 * session the harness steps. A script call only starts the work: Run returns before the network
 * has answered, so the test steps frames between one script and the next.
 */
using Corvane.GameServer;
using Corvane.Scripting;
using Corvane.Shell.Boot;
using Corvane.Shell.Loading;
using Corvane.Shell.Script;
using Server = Corvane.GameServer.GameServer;

namespace Corvane.Shell.Tests.Net;

/// <summary>The session and the text helpers as a Lua script reaches them through the bindings.</summary>
public sealed class ScriptSessionTests : IDisposable
{
    readonly Server server = new Server(new GameServerOptions()).Start();
    readonly SessionHarness h = new();
    readonly ScriptEnvironment env = new();
    readonly List<ScriptError> errors = [];

    public ScriptSessionTests()
    {
        // Run tells of a failure only by returning false. The hook keeps the details, which the
        // assertions print.
        env.ErrorHook = errors.Add;
        ShellScripting.Configure(env);
    }

    /// <summary>
    /// Scripts end first, then the session they use, then the server.
    /// </summary>
    public void Dispose()
    {
        env.Dispose();
        h.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_script_connects_logs_in_and_disconnects_through_LCC()
    {
        Assert.True(env.Run($$"""
            LCC.SetServerAddress('{{server.Address}}')
            LCC.ConnectServer()
            """), string.Join("\n", errors));
        h.StepUntilConnected();
        Assert.True(env.Run("""LCC.Send('{"Opcode":"Login","name":"Lua"}')"""), string.Join("\n", errors));
        h.StepUntilReceived(1);
        Assert.Contains("\"name\":\"Lua\"", h.Received.Single());

        Assert.True(env.Run("LCC.DisconnectServer()"), string.Join("\n", errors));
        h.StepFrames(70);
        Assert.DoesNotContain("state:disconnected", h.Events);

        // A malformed address is a script error, and the session stays idle.
        Assert.False(env.Run("LCC.SetServerAddress('nowhere') LCC.ConnectServer()"));
        // The address is refused by the connect call, and the error reaches the script before any
        // attempt has begun.
        Assert.False(h.Session.Connecting);
    }

    [Fact]
    public void Scripts_reach_the_cipher_and_text_helpers()
    {
        // The results are left in Lua globals for the test to read. CutString splits at either
        // separator and counts from zero, so index 2 of a, b, c is "c".
        Assert.True(env.Run("""
            key = LCC.GenerateDESKey()
            round = LCC.DESDecrypt(LCC.DESEncrypt('金币 100', key), key)
            piece = LuaTools.CutString('a,b;c', ',;', 2)
            """), string.Join("\n", errors));
        // DES takes a key of 8 bytes, here one character each.
        Assert.Equal(8, env.GetGlobal("key").AsString()!.Length);
        Assert.Equal("金币 100", env.GetGlobal("round").AsString());
        Assert.Equal("c", env.GetGlobal("piece").AsString());
    }
}
