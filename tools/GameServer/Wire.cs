// Server side of the session protocol: frames, the key exchange and DES-CBC.
using System.IO.Compression;
using System.Security.Cryptography;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Encodings;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.OpenSsl;
using Org.BouncyCastle.Security;

namespace Corvane.GameServer;

public static class Wire
{
    /// <summary>Largest payload a client accepts (its buffer holds 65,535 bytes with the header).</summary>
    public const int MaxPayloadToClient = 0xFFFF - 2;

    /// <summary>Largest payload the 2-byte length can describe.</summary>
    public const int MaxPayload = 0xFFFF;

    public static ReadOnlySpan<byte> PlainMarker => "{\"Opcode"u8;

    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload)
            throw new ArgumentException($"payload of {payload.Length} bytes does not fit a frame");
        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)payload.Length;
        frame[1] = (byte)(payload.Length >> 8);
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }

    /// <summary>Reads one whole frame; null when the peer closed the stream cleanly at a frame boundary.</summary>
    public static async Task<byte[]?> ReadFrameAsync(Stream stream, byte[] header, CancellationToken ct)
    {
        if (!await ReadExactlyOrEndAsync(stream, header.AsMemory(0, 2), ct)) return null;
        int length = header[0] | header[1] << 8;
        var payload = new byte[length];
        if (length > 0 && !await ReadExactlyOrEndAsync(stream, payload, ct))
            throw new EndOfStreamException("connection closed inside a frame");
        return payload;
    }

    static async Task<bool> ReadExactlyOrEndAsync(Stream stream, Memory<byte> buffer, CancellationToken ct)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer[got..], ct);
            if (n == 0)
            {
                if (got == 0) return false;
                throw new EndOfStreamException("connection closed inside a frame");
            }
            got += n;
        }
        return true;
    }

    /// <summary>Parses the client's PEM public key; refuses anything but an RSA public key of 1024 to 4096 bits.</summary>
    public static RsaKeyParameters ParsePublicKey(string pem)
    {
        object? parsed;
        try { parsed = new PemReader(new StringReader(pem)).ReadObject(); }
        catch (Exception e) { throw new InvalidDataException("public key frame is not PEM: " + e.Message, e); }
        if (parsed is not RsaKeyParameters { IsPrivate: false } rsa)
            throw new InvalidDataException("public key frame holds no RSA public key");
        int bits = rsa.Modulus.BitLength;
        if (bits < 1024 || bits > 4096)
            throw new InvalidDataException($"RSA modulus of {bits} bits refused (1024 to 4096)");
        return rsa;
    }

    /// <summary>A fresh 8-byte DES key that DES does not consider weak.</summary>
    public static byte[] NewSessionKey()
    {
        var key = new byte[8];
        do RandomNumberGenerator.Fill(key);
        while (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key));
        return key;
    }

    /// <summary>The session key under the client's public key, RSAES-PKCS1-v1_5.</summary>
    public static byte[] EncryptSessionKey(RsaKeyParameters publicKey, byte[] key)
    {
        var rsa = new Pkcs1Encoding(new RsaEngine());
        rsa.Init(true, new ParametersWithRandom(publicKey, new SecureRandom()));
        return rsa.ProcessBlock(key, 0, key.Length);
    }

    public static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal))
            z.Write(data);
        return output.ToArray();
    }
}

/// <summary>DES-CBC with key = IV = session key and PKCS#7 padding; one per connection, used under its owner's lock.</summary>
public sealed class DesCbc : IDisposable
{
    readonly DES des;
    readonly byte[] iv;

    public DesCbc(byte[] key)
    {
        des = DES.Create();
        des.Key = key;
        iv = (byte[])key.Clone();
    }

    public byte[] Encrypt(ReadOnlySpan<byte> data) => des.EncryptCbc(data, iv, PaddingMode.PKCS7);
    public byte[] Decrypt(ReadOnlySpan<byte> data) => des.DecryptCbc(data, iv, PaddingMode.PKCS7);
    public void Dispose() => des.Dispose();
}
