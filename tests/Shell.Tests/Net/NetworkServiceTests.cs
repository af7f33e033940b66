/*
 * Runs the client's network session over loopback TCP, first against the reference game server and
 * then against a peer whose bytes the test chooses. Nothing reaches h.Events, and so h.Received,
 * until a frame is stepped, so the tests act on the session, step the harness until an event shows
 * up, and then assert. Both lists keep growing during a test, which is why a second connect or
 * reply is awaited by its total count. Peer tests that need a working session start with
 * Establish, which accepts the connection, answers the key exchange and steps until the connected
 * state.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvane.GameServer;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.Shell.Net;
using Corvane.Shell.Script;
using Server = Corvane.GameServer.GameServer;

namespace Corvane.Shell.Tests.Net;

/// <summary>The session against the reference game server over loopback TCP.</summary>
public sealed class NetworkServiceWithServerTests : IDisposable
{
    readonly Server server = new Server(new GameServerOptions { Seed = 3 }).Start();
    readonly SessionHarness h = new();

    /// <summary>
    /// The harness goes first: it resets the engine world, which ends the session while its server
    /// is still up.
    /// </summary>
    public void Dispose()
    {
        h.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Throws if the reply is not JSON or has no Opcode, so a malformed reply fails the test here.
    /// </summary>
    static string Op(string json) => JsonDocument.Parse(json).RootElement.GetProperty("Opcode").GetString()!;

    [Fact]
    public void Key_exchange_gives_relogin_then_connected_in_one_step_and_messages_flow_both_ways()
    {
        h.Connect(server.Address);
        Assert.True(h.Session.Connecting);
        h.StepUntilConnected();

        // Single demands exactly one step with the connected state. The comparison then rules out
        // anything else in that step, and the order holds because the harness records the re-login
        // mark before the state.
        var step = h.Steps.Single(s => s.Contains("state:connected"));
        Assert.Equal(["relogin", "state:connected"], step);
        Assert.Single(h.Events, "relogin");
        Assert.True(h.Session.Connected());

        // The non-ASCII name has to survive UTF-8 in both directions; the coins are checked in the
        // reply and in the server's own game state.
        h.Session.Send("""{"Opcode":"Login","name":"安妮"}""");
        h.StepUntilReceived(1);
        var login = JsonDocument.Parse(h.Received.Single()).RootElement;
        Assert.Equal("Login", login.GetProperty("Opcode").GetString());
        Assert.Equal("安妮", login.GetProperty("name").GetString());
        Assert.Equal(1000, login.GetProperty("coins").GetInt64());
        Assert.Equal(1000, server.Game.CoinsOf("安妮"));
        // Logged by the receive thread after the hand-over, before it read the reply.
        Assert.Contains("已经连接成功", h.Logs.Infos);
    }

    [Fact]
    public void Plain_and_compressed_replies_arrive_in_order()
    {
        h.Connect(server.Address);
        h.StepUntilConnected();
        // Echo lets the test choose: even replies plain, odd ones compressed; the long
        // data makes the compressed ones worth it.
        var data = new string('x', 500);
        // The index leads the data, so reply 7 is "7xxx…" and a swapped pair would show in the
        // final comparison.
        for (int i = 0; i < 20; i++)
            h.Session.Send($$"""{"Opcode":"Echo","compress":{{(i % 2 == 1 ? "true" : "false")}},"data":"{{i}}{{data}}"}""");
        h.StepUntilReceived(20);
        var got = h.Received.Select(r => JsonDocument.Parse(r).RootElement.GetProperty("data").GetString()).ToArray();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i + data), got);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Server_going_away_is_reported_once_within_the_watch()
    {
        h.Connect(server.Address);
        h.StepUntilConnected();
        server.Stop();
        h.StepUntil(() => h.Events.Contains("state:disconnected"), "disconnected");
        // StepUntil tests its condition before stepping again, so this is still the frame that
        // delivered the event. It is a multiple of 60 because the session looks for a lost
        // connection once in 60 frames.
        int at = h.Frame;
        Assert.Equal(0, at % 60);
        // Three more watch periods, in which a repeated report would show.
        h.StepFrames(180);
        Assert.Single(h.Events, "state:disconnected");
        Assert.False(h.Session.Connected());

        // Sending without a connection logs an error instead of throwing, and does so at once,
        // with no frame step needed.
        h.Session.Send("""{"Opcode":"Coins"}""");
        Assert.Contains("Socket is Disconnected!", h.Errors);
    }

    [Fact]
    public void Scripts_drive_the_session_through_LCC_with_the_manifest_address()
    {
        var boot = new Corvane.Engine.SceneObject("Main");
        var check = boot.AddComponent<CheckResource>();
        // debugMode is static and outlives this test, so the old value is kept and put back in the
        // finally block.
        bool debug = CheckResource.debugMode;
        try
        {
            CheckResource.debugMode = true;
            // Only the first entry is the running server, so getting connected shows that
            // GetGameServer returned that one.
            check.GameServer = [server.Address, "10.0.0.1:1"];
            LCC.SetServerAddress(LCC.GetGameServer());
            LCC.ConnectServer();
            h.StepUntilConnected();
            LCC.Send("""{"Opcode":"Heartbeat","t":5}""");
            h.StepUntilReceived(1);
            Assert.Equal("Heartbeat", Op(h.Received.Single()));
            LCC.DisconnectServer();
            // 70 frames always contain one of the watch frames, so a wrongly reported disconnect
            // would be recorded by now.
            h.StepFrames(70);
            Assert.DoesNotContain("state:disconnected", h.Events);
            Assert.False(h.Session.Connected());
        }
        finally { CheckResource.debugMode = debug; }
    }

    [Fact]
    public void A_new_connection_after_a_close_makes_a_new_key_exchange()
    {
        h.Connect(server.Address);
        h.StepUntilConnected();
        h.Session.Send("""{"Opcode":"Login","name":"Bo"}""");
        h.StepUntilReceived(1);

        // The reconnect follows with no frame between, so leftovers of the closed connection must
        // not spoil the new one or surface as a disconnect.
        h.Session.Close(true);
        h.Session.AsyncConnGameServer();
        h.StepUntil(() => h.Events.Count(e => e == "relogin") == 2, "second key exchange");
        h.Session.Send("""{"Opcode":"Login","name":"Bo"}""");
        h.StepUntilReceived(2);
        Assert.All(h.Received, r => Assert.Equal("Login", Op(r)));
        Assert.DoesNotContain("state:disconnected", h.Events);
    }
}

/// <summary>The session against a peer under the test's control.</summary>
public sealed class NetworkServiceWithPeerTests : IDisposable
{
    readonly TestPeer peer = new();
    readonly SessionHarness h = new();

    public void Dispose()
    {
        h.Dispose();
        peer.Dispose();
    }

    /// <summary>
    /// The order is fixed: the peer can only accept after the connect, and the session reports
    /// connected only once the peer has answered its key. On return "state:connected" is already in
    /// the events, so a test that reconnects waits for a count of two.
    /// </summary>
    PeerConnection Establish()
    {
        h.Connect(peer.Address);
        var c = peer.Accept() ?? throw new TimeoutException("no connection");
        c.Handshake();
        h.StepUntilConnected();
        return c;
    }

    [Fact]
    public void First_frame_is_the_pem_public_key_with_exponent_3()
    {
        h.Connect(peer.Address);
        var c = peer.Accept()!;
        c.ReadPublicKey();
        Assert.Equal(h.Session.PK, c.Pem);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(c.Pem);
        Assert.Equal(new byte[] { 3 }, rsa.ExportParameters(false).Exponent);
        Assert.Equal(1024, rsa.KeySize);
    }

    [Fact]
    public void Frames_split_anywhere_are_reassembled()
    {
        var c = Establish();
        var text = "{\"Opcode\":\"Split\",\"n\":\"" + new string('s', 300) + "\"}";
        // The text is 325 bytes, which DES pads to 328, so with the two length bytes the frame is
        // 330 bytes. The reader must carry on across short reads in the header as well as in the
        // payload.
        c.SendRaw(c.Encrypt(Encoding.UTF8.GetBytes(text)), 1, 1, 7, 50, 3, 100);   // header in two reads, payload in many
        // This text lacks the Opcode marker, so it is only readable by way of the zlib branch.
        var zipped = c.Encrypt(PeerConnection.Zlib(Encoding.UTF8.GetBytes("{\"z\":1}")));
        c.SendRaw(zipped, 1);
        h.StepUntilReceived(2);
        Assert.Equal([text, "{\"z\":1}"], h.Received);
    }

    [Fact]
    public void Bad_message_frames_are_logged_and_dropped_and_the_connection_kept()
    {
        var c = Establish();
        // With a bound of 1 MiB the 4 MiB body below has to be refused. The number that opens a
        // log line is the payload length as received, after padding: 5 bytes of text give "8 == ",
        // 10 bytes give "16 == ".
        h.Session.maxMessageBytes = 1 << 20;
        // Each bad frame, with the start of its log line.
        (byte[] Payload, string LogStart)[] bad =
        [
            ([], "0 == "),                                                        // empty after the key exchange
            (new byte[13], "13 == "),                                             // not whole DES blocks
            (c.Encrypt("{\"Opc"u8.ToArray()), "8 == "),                           // shorter than the marker
            (c.Encrypt([0x78, 0x9C, 1, 2, 3, 4, 5, 6, 7, 8]), "16 == "),          // broken zlib
            (c.Encrypt([.. "{\"Opcode"u8, 0xC3, 0x28]), "16 == "),                // not UTF-8
        ];
        // Zeros compress so well that the 4 MiB still fit a frame with a two-byte length.
        var bomb = c.Encrypt(PeerConnection.Zlib(new byte[4 << 20]));            // inflates beyond the bound
        foreach (var (payload, _) in bad) c.SendRaw(payload);
        c.SendRaw(bomb);
        // Frames are handled in order, so once this message is out, the errors of the frames
        // before it have been logged and can be counted.
        c.SendMessage("""{"Opcode":"After"}""");
        h.StepUntilReceived(1);

        Assert.Equal(["""{"Opcode":"After"}"""], h.Received);
        var errors = h.Errors.ToArray();
        Assert.Equal(bad.Length + 1, errors.Length);
        for (int i = 0; i < bad.Length; i++)
            Assert.StartsWith(bad[i].LogStart, errors[i]);
        Assert.StartsWith(bomb.Length + " == ", errors[^1]);
        Assert.True(h.Session.Connected());
    }

    [Fact]
    public void A_frame_beyond_the_receive_buffer_is_skipped_and_the_stream_stays_in_step()
    {
        var c = Establish();
        // The length field can express 65,534, so the header itself is valid. The session still
        // has to consume the whole payload, or it would take the next header from the middle of
        // it.
        c.SendRaw(new byte[65534]);
        c.SendMessage("""{"Opcode":"After"}""");
        h.StepUntilReceived(1);
        Assert.Equal(["""{"Opcode":"After"}"""], h.Received);
        Assert.StartsWith("65534 == ", h.Errors.Single());
    }

    [Fact]
    public void A_key_frame_that_fails_is_logged_and_the_next_frame_is_a_key_frame_again()
    {
        h.Connect(peer.Address);
        var c = peer.Accept()!;
        c.ReadPublicKey();
        // 128 bytes is the right size for a 1024-bit RSA block; only the content is wrong.
        c.SendRaw(new byte[128]);                       // not under our key
        var good = c.EncryptedKey(out var key);
        c.SendRaw(good);
        // The peer switches to the key after sending it, so the key frame goes out under RSA and
        // the message after it under DES.
        c.UseKey(key);
        c.SendMessage("""{"Opcode":"Hello"}""");
        // The state may be taken one step after the message: the step can read the state
        // just before the key frame and drain just after the message.
        h.StepUntil(() => h.Received.Any() && h.Events.Contains("state:connected"), "connected and a message");
        // One error and one connected state: the failed key frame neither reported a connection
        // nor ended it.
        Assert.Single(h.Errors);
        Assert.Single(h.Events, "state:connected");
        Assert.Equal(["""{"Opcode":"Hello"}"""], h.Received);
    }

    [Fact]
    public void Client_frames_are_des_encrypted_after_the_key_and_sized_up_to_the_length_field()
    {
        var c = Establish();
        h.Session.Send("""{"Opcode":"Login","name":"安"}""");
        Assert.Equal("""{"Opcode":"Login","name":"安"}""", c.ReadMessage());

        // 65,527 bytes of UTF-8 encrypt to 65,528: framed with F8 FF.
        var big = "{\"a\":\"" + new string('a', 65527 - 8) + "\"}";
        // The JSON around the letters takes 8 bytes. 65,527 bytes plus one byte of padding make
        // 65,528, or 0xFFF8, sent low byte first. This is the longest text a frame can hold.
        Assert.Equal(65527, Encoding.UTF8.GetByteCount(big));
        h.Session.Send(big);
        var payload = c.ReadFrame(out var header);
        Assert.Equal(new byte[] { 0xF8, 0xFF }, header);
        Assert.Equal(65528, payload.Length);

        // One byte more would need 65,536: refused with an error, nothing sent, connection kept.
        h.Session.Send(new string('b', 65536));
        // 65,536 is already a multiple of 8, so the padding adds a whole block and the size named
        // is 65,544.
        Assert.Contains(h.Errors, e => e.StartsWith("message of 65544 bytes does not fit a frame"));
        // This is the next thing the peer reads, which proves that no byte of the refused message
        // was written.
        h.Session.Send("""{"Opcode":"Next"}""");
        Assert.Equal("""{"Opcode":"Next"}""", c.ReadMessage());
    }

    [Fact]
    public void Frames_sent_from_several_threads_at_once_arrive_whole()
    {
        var c = Establish();
        const int threads = 4, each = 150;
        var messages = new List<string>();
        // Reading runs alongside the sending, so full socket buffers cannot stall the senders.
        // Only this thread touches the list until Join returns. A broken connection ends the loop
        // early and shows up as a wrong count.
        var reader = new Thread(() =>
        {
            try { for (int i = 0; i < threads * each; i++) messages.Add(c.ReadMessage()); }
            catch (IOException) { }
        });
        reader.Start();
        Parallel.For(0, threads, t =>
        {
            // The padding varies from 0 to 2,997 characters (i = 1 gives 37, i = 82 wraps to 34),
            // so frames differ in size and interleaved writes would break the framing or the JSON.
            for (int i = 0; i < each; i++)
                h.Session.Send($$"""{"Opcode":"T","t":{{t}},"i":{{i}},"pad":"{{new string('p', (i * 37) % 3000)}}"}""");
        });
        Assert.True(reader.Join(10000), "the reader is stuck");
        Assert.Equal(threads * each, messages.Count);
        var got = messages.Select(m => JsonDocument.Parse(m).RootElement).ToList();
        // Whole frames, and each thread's own messages in the order it sent them.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), got.Where(e => e.GetProperty("t").GetInt32() == t).Select(e => e.GetProperty("i").GetInt32()));
    }

    [Fact]
    public void Random_garbage_never_breaks_the_session_and_valid_frames_still_arrive()
    {
        var c = Establish();
        // The fixed seed gives the same junk in each run, so a failure can be repeated.
        var rng = new Random(1234);
        int expected = 0;
        for (int round = 0; round < 200; round++)
        {
            var junk = new byte[rng.Next(0, 600)];
            rng.NextBytes(junk);
            switch (rng.Next(3))
            {
                case 0: c.SendRaw(junk); break;                                   // not DES at all
                case 1: c.SendRaw(c.Encrypt(junk)); break;                        // DES, but junk inside
                default: c.SendRaw(c.Encrypt([0x78, 0x9C, .. junk])); break;      // looks like zlib
            }
            // Rounds 0, 10, … 190 carry a valid frame, 20 in total, and every second one of these
            // is compressed.
            if (round % 10 == 0)
            {
                c.SendMessage($$"""{"Opcode":"Tick","n":{{round}}}""", compress: round % 20 == 0);
                expected++;
            }
        }
        // Junk may by chance decode into some text; that is delivered like any message.
        var ticks = () => h.Received.Where(r => r.StartsWith("{\"Opcode\":\"Tick\"")).ToArray();
        h.StepUntil(() => ticks().Length == expected, "every valid frame");
        Assert.Equal(Enumerable.Range(0, expected).Select(i => $$"""{"Opcode":"Tick","n":{{i * 10}}}"""), ticks());
        Assert.True(h.Session.Connected());
    }

    [Fact]
    public void Close_by_the_scripts_is_not_reported_and_an_address_change_is_reported_once()
    {
        var c = Establish();
        h.Session.Close(true);
        // 130 frames take in at least two watch frames.
        h.StepFrames(130);
        Assert.DoesNotContain("state:disconnected", h.Events);
        Assert.False(h.Session.Connected());

        h.Session.AsyncConnGameServer();
        peer.Accept()!.Handshake();
        h.StepUntil(() => h.Events.Count(e => e == "state:connected") == 2, "reconnected");
        int from = h.Frame;
        // The address is the one already in use. Setting it still drops the live connection, and
        // unlike Close(true) this is reported, at the next watch and so within 60 frames.
        h.Session.SetServerAddress(peer.Address);
        h.StepUntil(() => h.Events.Contains("state:disconnected"), "disconnected", seconds: 2);
        Assert.InRange(h.Frame - from, 1, 60);
        h.StepFrames(130);
        Assert.Single(h.Events, "state:disconnected");
    }

    [Fact]
    public void A_peer_that_closes_is_reported_once()
    {
        var c = Establish();
        c.Dispose();
        h.StepUntil(() => h.Events.Contains("state:disconnected"), "disconnected");
        h.StepFrames(130);
        Assert.Single(h.Events, "state:disconnected");
    }

    [Fact]
    public void A_peer_that_never_answers_the_key_does_not_hold_up_the_frames()
    {
        h.Connect(peer.Address);
        var c = peer.Accept()!;
        c.ReadPublicKey();
        c.SendRaw(new byte[] { 1, 2, 3 }, 1);          // a header, then part of nothing more
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // These 120 steps sleep only about a dozen milliseconds themselves, so reaching two
        // seconds would mean that a step waited on the network.
        h.StepFrames(120);
        Assert.True(sw.Elapsed.TotalSeconds < 2, "frame steps were blocked");
        Assert.Empty(h.Events);
        // Connected() already holds with the TCP link up, while the "state:connected" event waits
        // for the key exchange.
        Assert.True(h.Session.Connected());
    }

    [Fact]
    public void Two_connects_in_one_frame_make_one_attempt()
    {
        h.Session.SetServerAddress(peer.Address);
        h.Session.AsyncConnGameServer();
        h.Session.AsyncConnGameServer();
        var c = peer.Accept()!;
        c.Handshake();
        h.StepUntilConnected();
        // A second attempt would be waiting at the listener by now, so a short timeout is enough
        // to rule it out.
        Assert.Null(peer.Accept(timeoutMs: 200));
        Assert.Single(h.Events, "relogin");
    }

    [Fact]
    public void A_refused_connect_is_reported_as_disconnected()
    {
        using var closed = new Corvane.Tests.Shared.ClosedPort();
        h.Connect(closed.Address);
        // The refusal does not throw out of the connect call; it arrives as an event through the
        // frame steps.
        h.StepUntil(() => h.Events.Contains("state:disconnected"), "disconnected");
        Assert.False(h.Session.Connecting);
        Assert.DoesNotContain("relogin", h.Events);
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:")]
    [InlineData("127.0.0.1:http")]
    [InlineData("127.0.0.1:70000")]
    [InlineData(":9000")]
    [InlineData("127.0.0.1:+80")]
    public void A_malformed_address_is_an_error_and_leaves_the_session_idle(string address)
    {
        h.Session.SetServerAddress(address);
        // SetServerAddress takes any text, and the check comes with the connect. The port must be
        // plain digits within range: "+80" is refused although an ordinary integer parse would
        // accept it, and 70000 exceeds 65,535.
        Assert.Throws<FormatException>(() => h.Session.AsyncConnGameServer());
        Assert.False(h.Session.Connecting);
        h.StepFrames(70);
        Assert.Empty(h.Events);
        h.Session.Send("{}");
        Assert.Contains("Socket is Disconnected!", h.Errors);
    }

    [Fact]
    public void Instance_lives_on_one_persistent_object_and_destruction_ends_the_connection()
    {
        Assert.Same(h.Session, NetworkService.Instance);
        var so = Corvane.Engine.SceneObject.Find(NetworkService.ObjectName)!;
        Assert.Same(h.Session, so.GetComponent<NetworkService>());
        Assert.True(so.IsPersistent);

        var c = Establish();
        Corvane.Engine.EngineObject.DestroyImmediate(so);
        Assert.Null(NetworkService.Instance);
        // A read of zero bytes is the end of the stream, so the socket was closed by the
        // destruction itself, before any further frame ran.
        Assert.Equal(0, c.Stream.Read(new byte[1]));      // the peer sees the close
        h.StepFrames(70);
        Assert.DoesNotContain("state:disconnected", h.Events);

        // Destruction leaves no instance behind; resetting the world creates a new one.
        Corvane.Engine.World.Reset();
        Assert.NotNull(NetworkService.Instance);
    }

    [Fact]
    public void Address_parsing_takes_the_host_before_the_first_colon()
    {
        Assert.Equal(("game.example", 7001), NetworkService.ParseAddress("game.example:7001"));
        // The first colon is at index 0, which leaves an empty host, so an IPv6 literal is refused
        // just like ":9000".
        Assert.Throws<FormatException>(() => NetworkService.ParseAddress("::1:7001"));
    }
}
