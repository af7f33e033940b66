// Wire format and ciphers of the game-server session: 2-byte little-endian length
// framing, the RSA key exchange (PEM public key out, PKCS#1 v1.5 session key back),
// DES-CBC frames with key = IV = session key, and zlib-compressed server messages.
// Engine-free, so the receive thread, the benchmark and tests share one implementation.
using System.Buffers.Binary;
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
        if (IsPlain(plaintext)) return StrictUtf8.GetString(plaintext);
        return StrictUtf8.GetString(Inflate(plaintext, maxMessageBytes));
    }

    /// <summary>True when the plaintext begins with the compression marker; refuses one shorter than it.</summary>
    internal static bool IsPlain(ReadOnlySpan<byte> plaintext)
    {
        if (plaintext.Length < CompressionMarker.Length)
            throw new InvalidDataException($"plaintext of {plaintext.Length} bytes is shorter than the 8-byte marker");
        return BinaryPrimitives.ReadUInt64LittleEndian(plaintext) == MarkerValue;
    }

    static readonly ulong MarkerValue = BinaryPrimitives.ReadUInt64LittleEndian(CompressionMarker);

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes) => StrictUtf8.GetString(bytes);

    /// <summary>Inflates a zlib stream, refusing output beyond <paramref name="maxBytes"/>.</summary>
    public static ReadOnlySpan<byte> Inflate(ReadOnlySpan<byte> zlib, int maxBytes = DefaultMaxMessageBytes)
    {
        byte[] output = [];
        unsafe
        {
            fixed (byte* p = zlib)
            {
                using var input = new UnmanagedMemoryStream(p, zlib.Length);
                int n = Inflate(input, zlib, ref output, maxBytes);
                return output.AsSpan(0, n);
            }
        }
    }

    /// <summary>
    /// Inflates the zlib stream <paramref name="zlib"/> (readable from <paramref name="input"/>)
    /// into <paramref name="output"/>, growing it up to <paramref name="maxBytes"/> + 1; returns
    /// the inflated length. Errors name what is wrong with the stream.
    /// </summary>
    internal static int Inflate(Stream input, ReadOnlySpan<byte> zlib, ref byte[] output, int maxBytes)
    {
        CheckZlibHeader(zlib);
        if (output.Length == 0)
            output = new byte[Math.Min(Math.Max(zlib.Length * 4, 256), maxBytes + 1)];
        int n = 0;
        using (var z = new ZLibStream(input, CompressionMode.Decompress, leaveOpen: true))
        {
            while (true)
            {
                if (n == output.Length)
                {
                    if (output.Length > maxBytes)
                        throw new InvalidDataException($"inflated message exceeds {maxBytes} bytes");
                    Array.Resize(ref output, (int)Math.Min((long)output.Length * 2, (long)maxBytes + 1));
                }
                int r;
                try { r = z.Read(output, n, output.Length - n); }
                catch (InvalidDataException e)
                {
                    // The platform's own text speaks of archive entries and compression methods.
                    throw new InvalidDataException("broken zlib stream: the compressed data or its checksum is corrupt", e);
                }
                if (r == 0) break;
                n += r;
            }
        }
        // The inflater stops quietly at the end of its input; a stream cut short would pass
        // as a shorter message. A whole stream ends in the Adler-32 of what it inflates to.
        if (zlib.Length < 6 || BinaryPrimitives.ReadUInt32BigEndian(zlib[^4..]) != Adler32(output.AsSpan(0, n)))
            throw new InvalidDataException("broken zlib stream: it ends before its checksum (cut short, or followed by other bytes)");
        return n;
    }

    // RFC 1950 header: deflate with a window of at most 32 KiB, a check value that makes the
    // two bytes a multiple of 31, and no preset dictionary (the protocol has none).
    static void CheckZlibHeader(ReadOnlySpan<byte> zlib)
    {
        if (zlib.Length < 2 || (zlib[0] & 0x0F) != 8 || zlib[0] >> 4 > 7 || (zlib[0] << 8 | zlib[1]) % 31 != 0)
            throw new InvalidDataException($"not a zlib stream (starts {Convert.ToHexString(zlib[..Math.Min(2, zlib.Length)])})");
        if ((zlib[1] & 0x20) != 0)
            throw new InvalidDataException("not a zlib stream this protocol carries (it asks for a preset dictionary)");
    }

    /// <summary>Adler-32 (RFC 1950) of <paramref name="data"/>.</summary>
    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        // 5552 is the longest run whose sums cannot overflow 32 bits before the modulo.
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            int run = Math.Min(data.Length, 5552);
            var chunk = data[..run];
            int i = 0;
            for (; i + 4 <= run; i += 4)
            {
                a += chunk[i]; b += a;
                a += chunk[i + 1]; b += a;
                a += chunk[i + 2]; b += a;
                a += chunk[i + 3]; b += a;
            }
            for (; i < run; i++) { a += chunk[i]; b += a; }
            a %= Mod;
            b %= Mod;
            data = data[run..];
        }
        return b << 16 | a;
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

    /// <summary>Decrypts into <paramref name="destination"/> (as long as the ciphertext); returns the plaintext length.</summary>
    public int Decrypt(ReadOnlySpan<byte> ciphertext, Span<byte> destination) => des.DecryptCbc(ciphertext, iv, destination, PaddingMode.PKCS7);

    /// <summary>Length of the ciphertext for a plaintext of <paramref name="plaintextLength"/> bytes.</summary>
    public static int CiphertextLength(int plaintextLength) => (plaintextLength / 8 + 1) * 8;

    public void Dispose() => des.Dispose();
}

/// <summary>
/// Turns server payloads into message texts for one receive thread: DES-CBC, then the
/// marker test, then inflation when compressed, then strict UTF-8. Its buffers are kept
/// from one message to the next. Not thread-safe.
/// </summary>
public sealed class ServerMessageDecoder : IDisposable
{
    // Buffers grown for one large message are not kept beyond this.
    const int KeptOutputBytes = 1 << 20;

    readonly SessionCipher cipher;
    readonly byte[] plain = new byte[SessionProtocol.MaxSendPayload];
    readonly ReusableReadStream input = new();
    byte[] output = new byte[16 * 1024];

    public ServerMessageDecoder(byte[] key) => cipher = new SessionCipher(key);

    /// <summary>Largest inflated message; bigger ones are refused.</summary>
    public int MaxMessageBytes { get; set; } = SessionProtocol.DefaultMaxMessageBytes;

    public string Decode(ReadOnlySpan<byte> payload)
    {
        int length = cipher.Decrypt(payload, plain);
        var text = plain.AsSpan(0, length);
        if (SessionProtocol.IsPlain(text)) return SessionProtocol.DecodeUtf8(text);
        input.Reset(plain, length);
        try
        {
            int n = SessionProtocol.Inflate(input, text, ref output, MaxMessageBytes);
            return SessionProtocol.DecodeUtf8(output.AsSpan(0, n));
        }
        finally
        {
            if (output.Length > KeptOutputBytes) output = new byte[16 * 1024];
        }
    }

    public void Dispose() => cipher.Dispose();

    // A read-only view of the start of an array that can be pointed at new contents.
    sealed class ReusableReadStream : Stream
    {
        byte[] data = [];
        int length, position;

        public void Reset(byte[] array, int count)
        {
            data = array;
            length = count;
            position = 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, length - position);
            data.AsSpan(position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
