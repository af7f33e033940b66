using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Engine;

namespace Corvane.Shell.Tests.Net;

/// <summary>Servers that flood, stall or send garbage: memory, frames and the log stay sound.</summary>
public sealed class MisbehavingPeerTests : IDisposable
{
    readonly TestPeer peer = new();
    readonly SessionHarness h = new();

    public void Dispose()
    {
        h.Dispose();
        peer.Dispose();
    }

    PeerConnection Establish()
    {
        h.Connect(peer.Address);
        var c = peer.Accept() ?? throw new TimeoutException("no connection");
        c.Handshake();
        h.StepUntilConnected();
        return c;
    }

    [Fact]
    public void A_flood_of_large_compressed_messages_stays_within_the_queue_budget_and_frames_keep_stepping()
    {
        const long budget = 4 << 20;
        h.Session.receiveQueueBudget = budget;
        var c = Establish();
        // 40 messages of 512 Ki characters, about 1 KiB each on the wire: 40 MiB as texts.
        const int count = 40, chars = 512 << 10;
        string Text(int i) => $"{{\"n\":{i:D2},\"pad\":\"" + new string((char)('a' + i % 26), chars - 17) + "\"}";
        var wire = new MemoryStream();
        for (int i = 0; i < count; i++)
            wire.Write(PeerConnection.Frame(c.Encrypt(PeerConnection.Zlib(Encoding.UTF8.GetBytes(Text(i))))));
        Assert.True(wire.Length < 100_000);
        c.Stream.Write(wire.ToArray());

        // No frame steps for a while: the receive thread fills the queue to its budget and waits.
        var q = h.Session.socketRecvQueue;
        var sw = Stopwatch.StartNew();
        while (q.Count < 4 && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(5);
        Thread.Sleep(300);                                         // and no further
        Assert.InRange(q.Bytes, 1, budget);
        Assert.Equal(4, q.Count);                                  // 1 MiB each

        // Each frame step takes what fits the budget; nothing is dropped or reordered.
        var perFrame = new List<int>();
        var received = new List<string>();
        sw.Restart();
        while (received.Count < count)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 10, $"only {received.Count} messages");
            var step = h.Step().Where(e => e.StartsWith("recv:")).ToList();
            perFrame.Add(step.Count);
            foreach (var m in step) received.Add(m[5..]);
            Thread.Sleep(2);
        }
        h.Steps.Clear();
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"{{\"n\":{i:D2}"), received.Select(r => r[..7]));
        Assert.All(received, r => Assert.Equal(chars, r.Length));
        Assert.InRange(q.PeakBytes, 1, budget);
        // A frame takes the budget's worth (four), or one more when a message slipped in as its drain began.
        Assert.InRange(perFrame.Max(), 1, 5);
        Assert.True(perFrame.Count(n => n > 0) >= count / 5, $"messages came in {perFrame.Count(n => n > 0)} frames");
        Assert.Empty(h.Errors);
        Assert.True(h.Session.Connected());
    }

    [Fact]
    public void A_message_larger_than_the_budget_still_passes_alone()
    {
        h.Session.receiveQueueBudget = 1024;
        var c = Establish();
        var big = "{\"big\":\"" + new string('b', 5000) + "\"}";
        c.SendMessage(big, compress: true);
        c.SendMessage("{\"Opcode\":\"After\"}");
        h.StepUntilReceived(2);
        Assert.Equal([big, "{\"Opcode\":\"After\"}"], h.Received);
    }

    [Fact]
    public void A_server_that_never_sends_the_key_is_closed_after_the_handshake_time_out_and_reported_once()
    {
        h.Session.handshakeTimeout = 0.3f;
        var sw = Stopwatch.StartNew();
        h.Connect(peer.Address);
        var silent = peer.Accept()!;
        silent.ReadPublicKey();
        h.StepUntil(() => h.Events.Contains("state:disconnected"), "disconnected");
        Assert.True(sw.Elapsed.TotalSeconds >= 0.3, $"closed after {sw.Elapsed.TotalSeconds:0.000} s");
        Assert.Equal(0, silent.Stream.Read(new byte[1]));     // the server sees the close
        h.StepFrames(130);
        Assert.Equal(["state:disconnected"], h.Events);
        Assert.Contains(h.Logs.All, l => l.StartsWith("no session key from " + peer.Address + " within 0.3 s"));

        // A key that comes in time is not cut off later.
        h.Session.AsyncConnGameServer();
        peer.Accept()!.Handshake();
        h.StepUntilConnected();
        Thread.Sleep(400);
        h.StepFrames(130);
        Assert.True(h.Session.Connected());
        Assert.Single(h.Events, "state:disconnected");
    }

    [Fact]
    public void A_connect_that_hangs_ends_at_the_handshake_time_out()
    {
        // A listener whose backlog is full takes no more connections: the next connect hangs.
        using var full = new Socket(SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var endPoint = (IPEndPoint)full.LocalEndPoint!;
        using var first = new TcpClient();
        first.Connect(endPoint);

        h.Session.handshakeTimeout = 0.3f;
        h.Connect("127.0.0.1:" + endPoint.Port);
        h.StepUntil(() => h.Events.Contains("state:disconnected"), "disconnected");
        Assert.False(h.Session.Connecting);
        h.StepFrames(130);
        Assert.Equal(["state:disconnected"], h.Events);
    }

    [Fact]
    public void A_peer_sending_3_byte_frames_leaves_one_log_line_and_a_count()
    {
        var c = Establish();
        var dir = Path.Combine(Path.GetTempPath(), "corvane-netlog-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "corvane.log");
        var sink = new FileLogSink(path, maxBytes: 1 << 20);
        Log.AddSink(sink);
        try
        {
            const int frames = 20000;
            var junk = new byte[frames * 5];
            for (int i = 0; i < frames; i++) junk[i * 5] = 3;     // length 3, then 3 zero bytes
            c.Stream.Write(junk);
            c.SendMessage("""{"Opcode":"After"}""");
            h.StepUntilReceived(1);
            Log.RemoveSink(sink);
            sink.Dispose();

            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.Contains("[error] 3 == ", lines[0]);
            Assert.EndsWith("[error] … repeated 19,999 times", lines[1]);
            Assert.Equal(frames, h.Errors.Count());                // every frame was still seen and refused
        }
        finally
        {
            Log.RemoveSink(sink);
            sink.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
