/*
 * Speaks the client side of the session protocol over a blocking socket. Each frame is a two-byte
 * length, low byte first, and a payload. Handshake sends an RSA public key as PEM and gets back an
 * encrypted 8-byte key; from then on payloads are JSON under DES in CBC mode, sometimes
 * zlib-compressed by the server. Send, Receive, Ask and Reply need that key and so must follow
 * Handshake, while SendRaw and ReadFrame work without it.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Encodings;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Math;
using Org.BouncyCastle.OpenSsl;
using Org.BouncyCastle.Security;

namespace Corvane.Tools.Tests.GameServer;

/// <summary>A minimal, blocking session client written from the protocol, to drive the server.</summary>
sealed class TestClient : IDisposable
{
    /// <summary>
    /// One pair serves all clients, since making a key is slow. Lazy locks by default, so clients
    /// that shake hands in parallel still create it once.
    /// </summary>
    static readonly Lazy<AsymmetricCipherKeyPair> Pair = new(() =>
    {
        var g = new RsaKeyPairGenerator();
        g.Init(new RsaKeyGenerationParameters(BigInteger.Three, new SecureRandom(), 1024, 25));
        return g.GenerateKeyPair();
    });

    public readonly TcpClient Tcp;
    public readonly NetworkStream Stream;
    DES? des;
    byte[]? iv;

    public TestClient(int port)
    {
        Tcp = new TcpClient("127.0.0.1", port) { NoDelay = true };
        // Bounds each blocking read to five seconds, so a missing reply cannot hang a test run.
        Tcp.ReceiveTimeout = 5000;
        Stream = Tcp.GetStream();
    }

    public static string Pem(AsymmetricKeyParameter pub)
    {
        var sw = new StringWriter();
        var w = new PemWriter(sw);
        w.WriteObject(pub);
        w.Writer.Flush();
        return sw.ToString();
    }

    /// <summary>Sends the public key and reads the session key back.</summary>
    public TestClient Handshake()
    {
        SendRaw(Encoding.UTF8.GetBytes(Pem(Pair.Value.Public)));
        var rsa = new Pkcs1Encoding(new RsaEngine());
        rsa.Init(false, Pair.Value.Private);
        var block = ReadFrame() ?? throw new EndOfStreamException("no key frame");
        // An RSA block is as long as the modulus: 1024 bits are 128 bytes. The decrypted content
        // has to be the 8 bytes of a DES key.
        Assert.Equal(128, block.Length);
        var key = rsa.ProcessBlock(block, 0, block.Length);
        Assert.Equal(8, key.Length);
        des = DES.Create();
        des.Key = key;
        // The key doubles as the IV, and each message starts from it again, so messages can be
        // decrypted independently of one another.
        iv = key;
        return this;
    }

    public void SendRaw(byte[] payload)
    {
        // A payload of 300 bytes gets the header 0x2C 0x01, as 300 = 1 × 256 + 44.
        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)payload.Length;
        frame[1] = (byte)(payload.Length >> 8);
        payload.CopyTo(frame, 2);
        Stream.Write(frame);
    }

    public void Send(string json) => SendRaw(des!.EncryptCbc(Encoding.UTF8.GetBytes(json), iv!, PaddingMode.PKCS7));

    /// <summary>One frame, or null when the server closed the connection.</summary>
    public byte[]? ReadFrame()
    {
        var header = new byte[2];
        if (!ReadExactly(header)) return null;
        var payload = new byte[header[0] | header[1] << 8];
        if (!ReadExactly(payload)) return null;
        return payload;
    }

    /// <summary>
    /// TCP may deliver a frame in pieces, so reading goes on until the buffer is full. End of
    /// stream gives false, and so does an IOException, which a reset or the read timeout raises. An
    /// empty buffer is full at once.
    /// </summary>
    bool ReadExactly(byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n;
            try { n = Stream.Read(buffer, got, buffer.Length - got); }
            catch (IOException) { return false; }
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>The next message, and whether it came compressed.</summary>
    public (JsonElement Json, bool Compressed, string Text) Receive()
    {
        var payload = ReadFrame() ?? throw new EndOfStreamException("server closed");
        var plain = des!.DecryptCbc(payload, iv!, PaddingMode.PKCS7);
        // Plain messages are recognised by their first characters; anything else is taken as zlib
        // data, whose first byte must then be 0x78.
        bool compressed = !plain.AsSpan().StartsWith("{\"Opcode"u8);
        if (compressed)
        {
            Assert.Equal(0x78, plain[0]);
            using var z = new ZLibStream(new MemoryStream(plain), CompressionMode.Decompress);
            var ms = new MemoryStream();
            z.CopyTo(ms);
            plain = ms.ToArray();
        }
        var text = Encoding.UTF8.GetString(plain);
        return (JsonDocument.Parse(text).RootElement.Clone(), compressed, text);
    }

    /// <summary>Fish the room pushed ("Spawn") while the client waited for a reply.</summary>
    public readonly List<JsonElement> Spawned = new();

    /// <summary>Sends a request and returns its reply; pushed spawns met on the way are kept in <see cref="Spawned"/>.</summary>
    public JsonElement Ask(string json)
    {
        Send(json);
        return Reply();
    }

    /// <summary>
    /// Reads on until a message is not a Spawn. Fish are stored in order of arrival, and the caller
    /// decides when to clear them.
    /// </summary>
    public JsonElement Reply()
    {
        while (true)
        {
            var m = Receive().Json;
            if (m.GetProperty("Opcode").GetString() != "Spawn") return m;
            foreach (var f in m.GetProperty("fish").EnumerateArray()) Spawned.Add(f);
        }
    }

    public void Dispose() => Tcp.Dispose();
}
