// Session benchmarks: the frame codec against plain framing, the loopback receive path
// against the raw DES + inflate cost of the same messages, and the frames a message waits
// between its arrival and its delivery to the scripts.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Corvane.Engine;

using Corvane.Shell.Loading;
using Corvane.Shell.Net;

namespace Corvane.Shell.Bench;

static class NetMessages
{
    public static readonly byte[] Key = [0x3A, 0x91, 0x5C, 0x07, 0xE4, 0x2B, 0xD8, 0x66];

    /// <summary>About 1 KiB of game JSON per message, varied so that compression is realistic.</summary>
    public static string[] Json(int count, int seed = 5)
    {
        var rng = new Random(seed);
        var result = new string[count];
        var sb = new StringBuilder(1100);
        for (int i = 0; i < count; i++)
        {
            sb.Clear().Append("{\"Opcode\":\"FishList\",\"seq\":").Append(i).Append(",\"fish\":[");
            for (int f = 0; sb.Length < 1000; f++)
            {
                if (f > 0) sb.Append(',');
                sb.Append("{\"id\":").Append(rng.Next(1, 100000))
                  .Append(",\"kind\":").Append(rng.Next(1, 11))
                  .Append(",\"path\":").Append(rng.Next(1, 400))
                  .Append(",\"t\":").Append((rng.NextDouble() * 30).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))
                  .Append('}');
            }
            sb.Append("]}");
            result[i] = sb.ToString();
        }
        return result;
    }

    /// <summary>The payloads a server sends for these messages: zlib, then DES-CBC.</summary>
    public static byte[][] ServerPayloads(string[] json)
    {
        using var des = new SessionCipher(Key);
        return json.Select(j => des.Encrypt(SessionProtocol.Deflate(Encoding.UTF8.GetBytes(j)))).ToArray();
    }
}

/// <summary>Per-message codec cost: encrypting and framing a client message, decoding a server one.</summary>
public sealed class NetFrameCodecBench : IBench
{
    public string Name => "NetFrameCodec";

    public void Run(TextWriter output)
    {
        const int count = 20000;
        var json = NetMessages.Json(count);
        var payloads = NetMessages.ServerPayloads(json);
        using var des = new SessionCipher(NetMessages.Key);

        double Rate(Action<int> body)
        {
            for (int i = 0; i < 2000; i++) body(i % count);   // warm up
            var sw = Stopwatch.StartNew();
            for (int round = 0; round < 3; round++)
                for (int i = 0; i < count; i++) body(i);
            return 3 * count / sw.Elapsed.TotalSeconds;
        }

        long sink = 0;
        double plainEncode = Rate(i => sink += SessionProtocol.Frame(Encoding.UTF8.GetBytes(json[i])).Length);
        double encode = Rate(i => sink += SessionProtocol.Frame(des.Encrypt(Encoding.UTF8.GetBytes(json[i]))).Length);
        var plainZlib = json.Select(j => SessionProtocol.Deflate(Encoding.UTF8.GetBytes(j))).ToArray();
        double plainDecode = Rate(i => sink += Encoding.UTF8.GetString(SessionProtocol.Inflate(plainZlib[i])).Length);
        double decode = Rate(i => sink += SessionProtocol.DecodeServerMessage(des.Decrypt(payloads[i])).Length);

        output.WriteLine($"messages: {count} × ~{json.Average(j => j.Length):0} B JSON, {payloads.Average(p => p.Length):0} B on the wire (zlib + DES)");
        output.WriteLine($"encode  UTF-8 + frame (baseline)        {plainEncode,12:N0} msg/s");
        output.WriteLine($"encode  UTF-8 + DES + frame             {encode,12:N0} msg/s   ({encode / plainEncode:0.00} × baseline)");
        output.WriteLine($"decode  inflate + UTF-8 (baseline)      {plainDecode,12:N0} msg/s");
        output.WriteLine($"decode  DES + inflate + UTF-8           {decode,12:N0} msg/s   ({decode / plainDecode:0.00} × baseline)");
        GC.KeepAlive(sink);
    }
}

/// <summary>
/// The session's receive path over loopback (read, decrypt, inflate, queue, drained by frame
/// steps) against the raw DES + inflate of the same messages, and the frames between a
/// message's arrival and its delivery.
/// </summary>
public sealed class NetLoopbackBench : IBench
{
    public string Name => "NetLoopback";

    public void Run(TextWriter output)
    {
        const int count = 50000;
        var json = NetMessages.Json(count);
        var payloads = NetMessages.ServerPayloads(json);
        var stream = new MemoryStream();
        foreach (var p in payloads) stream.Write(SessionProtocol.Frame(p));
        var wire = stream.ToArray();

        // Raw cost, the same work without the socket, the thread and the queue: the decoder
        // the receive thread uses, fed the payloads straight from memory.
        double RawOnce()
        {
            using var decoder = new ServerMessageDecoder(NetMessages.Key);
            long sink = 0;
            for (int i = 0; i < 2000; i++) sink += decoder.Decode(payloads[i]).Length;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < count; i++) sink += decoder.Decode(payloads[i]).Length;
            GC.KeepAlive(sink);
            return count / sw.Elapsed.TotalSeconds;
        }

        var world = Engine.World.Reset();
        Log.SetSinks();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var session = NetworkService.Instance!;
        session.SetServerAddress("127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port);
        session.AsyncConnGameServer();
        using var peer = listener.AcceptTcpClient();
        peer.NoDelay = true;
        var net = peer.GetStream();
        Handshake(net);
        StepUntil(world, session, () => session.HasSessionKey);

        // Throughput: the peer writes everything as fast as the socket takes it; frames are
        // stepped without pause and drain the queue.
        double LoopbackOnce()
        {
            int received = 0;
            var start = Stopwatch.StartNew();
            var writer = Task.Run(() => net.Write(wire));
            while (received < count)
            {
                world.Step(1f / 60);
                session.TakeReloginAndState();
                while (session.socketRecvQueue.TryDequeue(out _)) received++;
                if (start.Elapsed.TotalSeconds > 60) throw new TimeoutException($"only {received} of {count} messages in 60 s");
            }
            double rate = count / start.Elapsed.TotalSeconds;
            writer.Wait();
            return rate;
        }

        // Best of three runs each, interleaved, so both sides see the same machine.
        double raw = 0, loopback = 0;
        for (int run = 0; run < 3; run++)
        {
            raw = Math.Max(raw, RawOnce());
            loopback = Math.Max(loopback, LoopbackOnce());
        }

        // Latency in frames: frames at 60 per second; the peer sends one message just after a
        // frame begins and we count the frame steps until it is drained.
        const int probes = 120;
        var waits = new int[probes];
        for (int i = 0; i < probes; i++)
        {
            var frame = SessionProtocol.Frame(payloads[i]);
            var frameStart = Stopwatch.StartNew();
            world.Step(1f / 60);
            net.Write(frame);
            int steps = 0;
            bool got = false;
            while (!got)
            {
                var wait = TimeSpan.FromSeconds(1.0 / 60) - frameStart.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                frameStart.Restart();
                world.Step(1f / 60);
                steps++;
                got = session.socketRecvQueue.TryDequeue(out _);
                if (steps > 600) throw new TimeoutException("a probe message never arrived");
            }
            waits[i] = steps;
        }
        Array.Sort(waits);

        output.WriteLine($"messages: {count} × ~{json.Average(j => j.Length):0} B JSON, {wire.Length / count:0} B per frame");
        output.WriteLine($"raw DES + inflate + UTF-8 (baseline)      {raw,12:N0} msg/s");
        output.WriteLine($"loopback receive, decode, queue, drain    {loopback,12:N0} msg/s   ({loopback / raw:0.00} × baseline)");
        output.WriteLine($"arrival to delivery: median {waits[probes / 2]} frame step(s), worst {waits[^1]} (1 = the next frame step), {probes} probes at 60 fps");
        output.WriteLine("throughput: best of three runs of each side");
        Engine.World.Reset();
        Log.ResetToDefaults();
    }

    static void Handshake(NetworkStream net)
    {
        var header = new byte[2];
        net.ReadExactly(header);
        var pem = new byte[header[0] | header[1] << 8];
        net.ReadExactly(pem);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(Encoding.UTF8.GetString(pem));
        net.Write(SessionProtocol.Frame(rsa.Encrypt(NetMessages.Key, RSAEncryptionPadding.Pkcs1)));
    }

    static void StepUntil(Engine.World world, NetworkService session, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException("no key exchange");
            world.Step(1f / 60);
            session.TakeReloginAndState();
            Thread.Sleep(1);
        }
    }
}
