/*
 * Checks the session's wire format without a network: the RSA key exchange, the length-prefixed
 * frame, the DES cipher, and the decoding of server messages. A received payload is decrypted,
 * then read as plain text if it begins with the Opcode marker and inflated otherwise, and must end
 * up as valid UTF-8. Where it can, a test compares with an independent implementation, .NET's RSA
 * or BouncyCastle's DES, so that a mistake made alike in both directions cannot hide.
 */
using System.Security.Cryptography;
using System.Text;
using Corvane.Shell.Boot;
using Corvane.Shell.Loading;
using Corvane.Shell.Net;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Corvane.Shell.Tests.Net;

public class SessionProtocolTests
{
    [Fact]
    public void Key_pair_is_1024_bit_exponent_3_and_its_pem_is_64_column_spki()
    {
        var pair = SessionProtocol.GenerateKeyPair();
        var pem = SessionProtocol.PublicKeyPem(pair.Public);

        Assert.EndsWith("\n", pem);
        Assert.DoesNotContain("\r", pem);
        var lines = pem.TrimEnd('\n').Split('\n');
        Assert.Equal("-----BEGIN PUBLIC KEY-----", lines[0]);
        Assert.Equal("-----END PUBLIC KEY-----", lines[^1]);
        // The lines between header and footer. Only the last may be shorter than 64 columns.
        var body = lines[1..^1];
        Assert.All(body[..^1], l => Assert.Equal(64, l.Length));
        Assert.InRange(body[^1].Length, 1, 64);

        // Read back by an independent PEM reader.
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        var p = rsa.ExportParameters(false);
        Assert.Equal(new byte[] { 3 }, p.Exponent);
        // 128 bytes alone would also fit a slightly shorter modulus with leading zero bits, hence
        // the check of the top bit that follows.
        Assert.Equal(128, p.Modulus!.Length);
        Assert.True((p.Modulus[0] & 0x80) != 0, "modulus is a full 1024 bits");
    }

    [Fact]
    public void Key_frame_decrypts_what_a_pkcs1_v15_peer_encrypted()
    {
        var pair = SessionProtocol.GenerateKeyPair();
        using var rsa = RSA.Create();
        rsa.ImportFromPem(SessionProtocol.PublicKeyPem(pair.Public));
        byte[] sessionKey = [1, 2, 3, 4, 5, 6, 7, 8];
        var block = rsa.Encrypt(sessionKey, RSAEncryptionPadding.Pkcs1);
        Assert.Equal(128, block.Length);
        Assert.Equal(sessionKey, SessionProtocol.DecryptKeyFrame(pair.Private, block));
        // One changed byte alters the whole decrypted block, so its padding no longer fits. The
        // call must throw rather than hand back a wrong key.
        block[5] ^= 0xFF;
        Assert.ThrowsAny<Exception>(() => SessionProtocol.DecryptKeyFrame(pair.Private, block));
    }

    [Theory]
    [InlineData(0, 0x00, 0x00)]
    [InlineData(0x0102, 0x02, 0x01)]
    [InlineData(65528, 0xF8, 0xFF)]
    [InlineData(65535, 0xFF, 0xFF)]
    public void Frame_length_is_little_endian(int length, byte low, byte high)
    {
        // The frame is two length bytes and then the payload: 0x0102, or 258 bytes, starts with 02
        // 01 and is 260 bytes long.
        var frame = SessionProtocol.Frame(new byte[length]);
        Assert.Equal(length + 2, frame.Length);
        Assert.Equal(low, frame[0]);
        Assert.Equal(high, frame[1]);
    }

    [Fact]
    public void Frame_refuses_a_payload_the_length_cannot_describe()
    {
        // 65,536 is the first length that needs a 17th bit; cut to two bytes it would read as 0.
        Assert.Throws<ArgumentException>(() => SessionProtocol.Frame(new byte[65536]));
    }

    [Fact]
    public void Des_is_cbc_with_the_key_as_iv_and_pkcs7_as_another_implementation_computes_it()
    {
        byte[] key = [0x13, 0x34, 0x57, 0x79, 0x9B, 0xBC, 0xDF, 0xF1];
        var plain = Encoding.UTF8.GetBytes("{\"Opcode\":\"Login\",\"name\":\"安\"}");
        using var ours = new SessionCipher(key);
        var encrypted = ours.Encrypt(plain);

        var bc = new PaddedBufferedBlockCipher(new CbcBlockCipher(new DesEngine()), new Pkcs7Padding());
        // The key is passed a second time as the IV, which is what the session's cipher has to
        // match byte for byte.
        bc.Init(true, new ParametersWithIV(new KeyParameter(key), key));
        Assert.Equal(bc.DoFinal(plain), encrypted);
        // The 31 bytes of plaintext are padded to 32. A plaintext of whole blocks would grow by 8.
        Assert.Equal(SessionCipher.CiphertextLength(plain.Length), encrypted.Length);
        Assert.Equal(plain, ours.Decrypt(encrypted));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(new byte[] { 1, 1, 1, 1, 1, 1, 1, 1 })] // weak DES key
    public void Unusable_session_keys_are_refused(byte[] key)
    {
        // The constructor throws, so a bad key shows up before any message is handled: the first
        // has 7 bytes instead of 8, the second is a weak key that .NET's DES rejects.
        Assert.ThrowsAny<CryptographicException>(() => new SessionCipher(key));
    }

    /// <summary>
    /// Each row is a decrypted payload and the text it must give, with null for one that must be
    /// refused. The marker is the 8 bytes {"Opcode and is case-sensitive, so "opcode" falls through
    /// to the zlib branch and fails there.
    /// </summary>
    public static TheoryData<byte[], string?> Plaintexts()
    {
        var json = "{\"Opcode\":\"Hit\",\"coins\":5,\"name\":\"安\"}";
        var other = "{\"coins\":[1,2,3]}";
        return new()
        {
            { Encoding.UTF8.GetBytes(json), json },                              // plain: marker first
            { SessionProtocol.Deflate(Encoding.UTF8.GetBytes(other)), other },   // zlib: 78 ..
            { SessionProtocol.Deflate(Encoding.UTF8.GetBytes(json)), json },     // compressed Opcode message
            { Encoding.UTF8.GetBytes("{\"Opcod"), null },                         // shorter than the marker
            { Encoding.UTF8.GetBytes("{\"opcode\":1}"), null },                   // not the marker, not zlib
            { [0x78, 0x9C, 1, 2, 3, 4, 5, 6, 7], null },                          // broken zlib
            { [.. "{\"Opcode"u8, 0xC3, 0x28], null },                             // invalid UTF-8
        };
    }

    [Theory]
    [MemberData(nameof(Plaintexts))]
    public void Server_plaintext_is_plain_after_the_marker_else_inflated(byte[] plaintext, string? expected)
    {
        if (expected is null)
            Assert.ThrowsAny<Exception>(() => SessionProtocol.DecodeServerMessage(plaintext));
        else
            Assert.Equal(expected, SessionProtocol.DecodeServerMessage(plaintext));
        // A zlib stream from Deflate starts with 0x78 and JSON text with 0x7B, so the two forms
        // cannot be confused.
        Assert.Equal(0x78, SessionProtocol.Deflate([1])[0]);
    }

    [Fact]
    public void Inflation_stops_at_the_message_bound()
    {
        var bomb = SessionProtocol.Deflate(new byte[4 * 1024 * 1024]);
        // Small enough for a single frame, so only the bound on the output can stop it.
        Assert.True(bomb.Length < 64 * 1024);
        var e = Assert.Throws<InvalidDataException>(() => SessionProtocol.DecodeServerMessage(bomb, 1024 * 1024));
        Assert.Contains("exceeds", e.Message);
        // The bound is inclusive: output of exactly the permitted size passes.
        Assert.Equal(4 * 1024 * 1024, SessionProtocol.Inflate(bomb, 4 * 1024 * 1024).Length);
    }

    /// <summary>
    /// A zlib header read as a big-endian number must be divisible by 31. 0x789C is, 0x789D is not.
    /// 0x78BB is, but its bit 0x20 announces a preset dictionary, so it gets a message of its own.
    /// </summary>
    public static TheoryData<byte[], string> BrokenZlib()
    {
        var good = SessionProtocol.Deflate(Encoding.UTF8.GetBytes("{\"Opcode\":\"Fish\",\"data\":\"" + new string('f', 3000) + "\"}"));
        // The clone leaves the good stream intact for the rows that cut it short or extend it.
        var corrupt = (byte[])good.Clone();
        corrupt[^1] ^= 0x55;                                                    // checksum off
        return new()
        {
            { [0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08], "not a zlib stream (starts 0102)" },
            { [0x78, 0x9D, 1, 2, 3, 4, 5, 6], "not a zlib stream (starts 789D)" },                 // check bits wrong
            { [0x78, 0xBB, 1, 2, 3, 4, 5, 6], "not a zlib stream this protocol carries" },      // preset dictionary
            { [0x78, 0x9C, 1, 2, 3, 4, 5, 6, 7, 8], "broken zlib stream" },
            { corrupt, "broken zlib stream: the compressed data or its checksum is corrupt" },
            { good[..^6], "broken zlib stream: it ends before its checksum" },                  // cut short: would pass as a shorter text
            { [.. good, 0x7D], "broken zlib stream: it ends before its checksum" },             // something after it
        };
    }

    [Theory]
    [MemberData(nameof(BrokenZlib))]
    public void A_broken_zlib_stream_is_named_as_such(byte[] plaintext, string messageStart)
    {
        var e = Assert.Throws<InvalidDataException>(() => SessionProtocol.DecodeServerMessage(plaintext));
        Assert.StartsWith(messageStart, e.Message);
        // The library's own inflate error speaks of an archive entry, which would mislead in a
        // network log, so that text must not come through.
        Assert.DoesNotContain("archive", e.Message);
    }

    [Fact]
    public void Adler32_is_the_rfc_1950_checksum()
    {
        // The low half starts at 1 and adds up the bytes, the high half starts at 0. For
        // "Wikipedia" the bytes sum to 919, so the low half is 920, or 0x0398.
        Assert.Equal(1u, SessionProtocol.Adler32([]));
        Assert.Equal(0x11E60398u, SessionProtocol.Adler32("Wikipedia"u8));
        // Long enough to need the modulo between runs: against the checksum zlib wrote.
        var data = new byte[100_000];
        new Random(7).NextBytes(data);
        var z = SessionProtocol.Deflate(data);
        // A zlib stream ends with its checksum in four bytes, high byte first.
        Assert.Equal((uint)(z[^4] << 24 | z[^3] << 16 | z[^2] << 8 | z[^1]), SessionProtocol.Adler32(data));
    }

    [Fact]
    public void The_receive_decoder_gives_what_the_plain_decode_gives_message_after_message()
    {
        byte[] key = [0x13, 0x34, 0x57, 0x79, 0x9B, 0xBC, 0xDF, 0xF1];
        using var cipher = new SessionCipher(key);
        // One decoder serves the whole sequence, so whatever it keeps between calls is put to the
        // test. Its 4 MiB bound lets the 3 MiB text through and refuses the 5 MiB one below.
        using var decoder = new ServerMessageDecoder(key) { MaxMessageBytes = 4 << 20 };
        // Large then small, compressed then plain: nothing of an earlier message may show through.
        string[] texts =
        [
            "{\"big\":\"" + new string('b', 3 << 20) + "\"}",
            "{\"s\":1}",
            "{\"Opcode\":\"Plain\",\"n\":\"安\"}",
            "{\"mid\":\"" + string.Concat(Enumerable.Range(0, 5000).Select(i => i.ToString())) + "\"}",
            "{}",
        ];
        foreach (var t in texts)
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            // Only text that starts with the marker may travel plain; the rest has to be
            // compressed or it would be refused.
            var plaintext = t.StartsWith("{\"Opcode") ? bytes : SessionProtocol.Deflate(bytes);
            var payload = cipher.Encrypt(plaintext);
            Assert.Equal(t, decoder.Decode(payload));
            Assert.Equal(t, SessionProtocol.DecodeServerMessage(cipher.Decrypt(payload), 4 << 20));
        }
        Assert.Throws<InvalidDataException>(() => decoder.Decode(cipher.Encrypt(SessionProtocol.Deflate(new byte[5 << 20]))));
        // The same decoder must work again after the oversized message made it throw halfway.
        Assert.Equal("{}", decoder.Decode(cipher.Encrypt(SessionProtocol.Deflate("{}"u8))));
    }
}
