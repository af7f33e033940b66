using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;


namespace Corvane.Shell.Tests.Net;

/// <summary>
/// A game server peer under the test's control, written from the protocol with the
/// platform's own RSA, DES and zlib: it can split, garble, stall and close at will.
/// </summary>
sealed class TestPeer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<PeerConnection> accepted = [];

    public TestPeer() => listener.Start();

    public string Address => "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Takes the next connection; null when none arrives within the timeout.</summary>
    public PeerConnection? Accept(int timeoutMs = 5000)
    {
        var task = listener.AcceptTcpClientAsync();
        if (!task.Wait(timeoutMs)) return null;
        var c = new PeerConnection(task.Result);
        accepted.Add(c);
        return c;
    }

    public void Dispose()
    {
        foreach (var c in accepted) c.Dispose();
        listener.Stop();
        listener.Dispose();
    }
}

sealed class PeerConnection : IDisposable
{
    public readonly TcpClient Tcp;
    public readonly NetworkStream Stream;
    public byte[] Key = [];
    public string Pem = "";
    DES? des;

    public PeerConnection(TcpClient tcp)
    {
        Tcp = tcp;
        tcp.NoDelay = true;
        tcp.ReceiveTimeout = 5000;
        Stream = tcp.GetStream();
    }

    /// <summary>Reads the public key frame and answers with a fresh session key.</summary>
    public PeerConnection Handshake()
    {
        Pem = Encoding.UTF8.GetString(ReadFrame());
        SendRaw(EncryptedKey(out Key));
        UseKey(Key);
        return this;
    }

    /// <summary>A fresh session key under the client's public key (RSAES-PKCS1-v1_5).</summary>
    public byte[] EncryptedKey(out byte[] key)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(Pem);
        key = new byte[8];
        do RandomNumberGenerator.Fill(key);
        while (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key));
        return rsa.Encrypt(key, RSAEncryptionPadding.Pkcs1);
    }

    public void ReadPublicKey() => Pem = Encoding.UTF8.GetString(ReadFrame());

    public void UseKey(byte[] key)
    {
        Key = key;
        des = DES.Create();
        des.Key = key;
    }

    public byte[] Encrypt(byte[] plain) => des!.EncryptCbc(plain, Key, PaddingMode.PKCS7);

    public static byte[] Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>One message: plain as it stands, or zlib-compressed first.</summary>
    public void SendMessage(string json, bool compress = false)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        SendRaw(Encrypt(compress ? Zlib(bytes) : bytes));
    }

    public static byte[] Frame(byte[] payload) => [(byte)payload.Length, (byte)(payload.Length >> 8), .. payload];

    /// <summary>Sends one frame, optionally in pieces of the given sizes (the rest in one piece) with a flush pause between.</summary>
    public void SendRaw(byte[] payload, params int[] pieces)
    {
        var frame = Frame(payload);
        int at = 0;
        foreach (var n in pieces)
        {
            Stream.Write(frame, at, n);
            Stream.Flush();
            Thread.Sleep(5);
            at += n;
        }
        Stream.Write(frame, at, frame.Length - at);
    }

    public byte[] ReadFrame() => ReadFrame(out _);

    public byte[] ReadFrame(out byte[] header)
    {
        header = new byte[2];
        Stream.ReadExactly(header);
        var payload = new byte[header[0] | header[1] << 8];
        Stream.ReadExactly(payload);
        return payload;
    }

    public string ReadMessage() => Encoding.UTF8.GetString(des!.DecryptCbc(ReadFrame(), Key, PaddingMode.PKCS7));

    public void Dispose()
    {
        des?.Dispose();
        Tcp.Dispose();
    }
}
