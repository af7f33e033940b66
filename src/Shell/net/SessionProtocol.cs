// Wire format and ciphers of the game-server session: 2-byte little-endian length
// framing, the RSA key exchange (PEM public key out, PKCS#1 v1.5 session key back),
// DES-CBC frames with key = IV = session key, and zlib-compressed server messages.
// Engine-free, so the receive thread, the benchmark and tests share one implementation.
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Corvane.Shell.Loading;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Encodings;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Math;
using Org.BouncyCastle.Security;
using Org.BouncyCastle.X509;

namespace Corvane.Shell.Net;

public static class SessionProtocol
{
    /// <summary>Largest payload the 2-byte length can describe.</summary>
    public const int MaxSendPayload = 0xFFFF;

    /// <summary>The receive buffer holds 65,535 bytes, length field included.</summary>
    public const int ReceiveBufferSize = 0xFFFF;

    /// <summary>Largest payload a peer may send us.</summary>
    public const int MaxReceivePayload = ReceiveBufferSize - 2;

    /// <summary>Default bound on an inflated message, so a small zlib bomb cannot exhaust memory.</summary>
    public const int DefaultMaxMessageBytes = 16 * 1024 * 1024;

    public const int KeyBits = 1024;
    public const int KeyCertainty = 25;
    public const int SessionKeyLength = 8;

    /// <summary>The ASCII text <c>{"Opcode</c>: a server plaintext starting with it is not compressed.</summary>
    public static ReadOnlySpan<byte> CompressionMarker => "{\"Opcode"u8;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A fresh RSA pair: 1024-bit modulus, public exponent 3, prime certainty 25.</summary>
    public static AsymmetricCipherKeyPair GenerateKeyPair(SecureRandom? random = null)
    {
        var generator = new RsaKeyPairGenerator();
        generator.Init(new RsaKeyGenerationParameters(BigInteger.Three, random ?? new SecureRandom(), KeyBits, KeyCertainty));
        return generator.GenerateKeyPair();
    }

    /// <summary>PEM text of the public key as SubjectPublicKeyInfo, 64-character lines, each ending in a line feed.</summary>
    public static string PublicKeyPem(AsymmetricKeyParameter publicKey)
    {
        var der = SubjectPublicKeyInfoFactory.CreateSubjectPublicKeyInfo(publicKey).GetDerEncoded();
        var b64 = Convert.ToBase64String(der);
        var sb = new StringBuilder(b64.Length + b64.Length / 64 + 64);
        sb.Append("-----BEGIN PUBLIC KEY-----\n");
        for (int i = 0; i < b64.Length; i += 64)
            sb.Append(b64, i, Math.Min(64, b64.Length - i)).Append('\n');
        sb.Append("-----END PUBLIC KEY-----\n");
        return sb.ToString();
    }

    /// <summary>Decrypts the key frame (RSAES-PKCS1-v1_5) with the private key.</summary>
    public static byte[] DecryptKeyFrame(AsymmetricKeyParameter privateKey, ReadOnlySpan<byte> payload)
    {
        var rsa = new Pkcs1Encoding(new RsaEngine());
        rsa.Init(false, privateKey);
        var block = payload.ToArray();
        return rsa.ProcessBlock(block, 0, block.Length);
    }

    /// <summary>Length header (low byte first) followed by the payload, ready for one send.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxSendPayload)
            throw new ArgumentException($"message of {payload.Length} bytes does not fit a frame (at most {MaxSendPayload})", nameof(payload));
        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)(payload.Length & 0xFF);
        frame[1] = (byte)(payload.Length >> 8);
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }

    /// <summary>
    /// Turns a decrypted server plaintext into the message text: as it stands when it begins
    /// with the compression marker, else inflated as a zlib stream. Strict UTF-8.
    /// </summary>
    public static string DecodeServerMessage(ReadOnlySpan<byte> plaintext, int maxMessageBytes = DefaultMaxMessageBytes)
    {
        if (plaintext.Length < CompressionMarker.Length)
            throw new InvalidDataException($"plaintext of {plaintext.Length} bytes is shorter than the 8-byte marker");
        if (plaintext[..CompressionMarker.Length].SequenceEqual(CompressionMarker))
            return StrictUtf8.GetString(plaintext);
        return StrictUtf8.GetString(Inflate(plaintext, maxMessageBytes));
    }

    /// <summary>Inflates a zlib stream, refusing output beyond <paramref name="maxBytes"/>.</summary>
    public static ReadOnlySpan<byte> Inflate(ReadOnlySpan<byte> zlib, int maxBytes = DefaultMaxMessageBytes)
    {
        unsafe
        {
            fixed (byte* p = zlib)
            {
                using var input = new UnmanagedMemoryStream(p, zlib.Length);
                using var z = new ZLibStream(input, CompressionMode.Decompress);
                var output = new byte[Math.Min(Math.Max(zlib.Length * 4, 256), maxBytes + 1)];
                int n = 0;
                while (true)
                {
                    if (n == output.Length)
                    {
                        if (output.Length > maxBytes)
                            throw new InvalidDataException($"inflated message exceeds {maxBytes} bytes");
                        Array.Resize(ref output, (int)Math.Min((long)output.Length * 2, (long)maxBytes + 1));
                    }
                    int r = z.Read(output, n, output.Length - n);
                    if (r == 0) break;
                    n += r;
                }
                return output.AsSpan(0, n);
            }
        }
    }

    /// <summary>zlib-compresses a text (what a server does to its larger messages).</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Fastest))
            z.Write(data);
        return output.ToArray();
    }
}

/// <summary>DES in CBC mode with key = IV = the 8-byte session key, PKCS#7 padding. Not thread-safe: one per thread.</summary>
public sealed class SessionCipher : IDisposable
{
    readonly DES des;
    readonly byte[] iv;

    /// <summary>Refuses keys that are not 8 bytes or that DES rejects as weak.</summary>
    public SessionCipher(byte[] key)
    {
        if (key.Length != SessionProtocol.SessionKeyLength)
            throw new CryptographicException($"session key must be {SessionProtocol.SessionKeyLength} bytes, got {key.Length}");
        des = DES.Create();
        des.Key = key;
        iv = (byte[])key.Clone();
    }

    public byte[] Encrypt(ReadOnlySpan<byte> plaintext) => des.EncryptCbc(plaintext, iv, PaddingMode.PKCS7);

    public byte[] Decrypt(ReadOnlySpan<byte> ciphertext) => des.DecryptCbc(ciphertext, iv, PaddingMode.PKCS7);

    /// <summary>Length of the ciphertext for a plaintext of <paramref name="plaintextLength"/> bytes.</summary>
    public static int CiphertextLength(int plaintextLength) => (plaintextLength / 8 + 1) * 8;

    public void Dispose() => des.Dispose();
}
