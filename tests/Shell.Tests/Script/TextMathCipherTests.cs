/*
 * Checks the DES text cipher, the geometry, screen and text helpers of Utils, and the string,
 * clock and browser helpers of LuaTools against known values. The cipher's output is compared with
 * BouncyCastle's, so a mistake made alike in encrypting and decrypting cannot pass. Most tests are
 * plain calls of static helpers with no setup. The two that set static state, the screen and the
 * customer-service fields, save the old values first and restore them in a finally block, because
 * later tests share them.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Shell.Loading;
using Corvane.Shell.Script;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Corvane.Shell.Tests.Script;

public class DESEncryptionTests
{
    [Theory]
    [InlineData("", "ABCDEFGH")]
    [InlineData("hello", "k[\\]^_`y")]
    [InlineData("{\"金币\":100,\"name\":\"安\"}", "QwErTyUi")]
    public void Encrypt_is_des_cbc_with_key_as_iv_in_lower_hex_and_decrypt_inverts_it(string text, string key)
    {
        var hex = LCC.DESEncrypt(text, key);

        // The expected text comes from a second implementation: UTF-8 text, ASCII key bytes used
        // both as key and as IV, PKCS#7 padding.
        var bc = new PaddedBufferedBlockCipher(new CbcBlockCipher(new DesEngine()), new Pkcs7Padding());
        var k = Encoding.ASCII.GetBytes(key);
        bc.Init(true, new ParametersWithIV(new KeyParameter(k), k));
        var expected = Convert.ToHexStringLower(bc.DoFinal(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(expected, hex);
        // PKCS#7 adds 1 to 8 bytes, so the output is whole 8-byte blocks of 16 hex digits. "hello"
        // is 5 bytes plus 3 of padding; the empty text still gives one full block.
        Assert.Equal(0, hex.Length % 16);
        Assert.True(hex.Length >= 16);

        Assert.Equal(text, LCC.DESDecrypt(hex, key));
        Assert.Equal(text, LCC.DESDecrypt(hex.ToUpperInvariant(), key));
        Assert.Equal(text, LCC.DESDecrypt(hex + "f", key));        // a trailing odd digit is ignored
    }

    [Fact]
    public void Bad_keys_and_texts_raise_the_cipher_and_hex_errors()
    {
        var hex = DESEncryption.Encrypt("secret", "ABCDEFGH");
        Assert.ThrowsAny<CryptographicException>(() => DESEncryption.Encrypt("x", "ABCDEFG"));
        Assert.ThrowsAny<CryptographicException>(() => DESEncryption.Encrypt("x", "ABCDEFGHI"));
        // A wrong key shows only through broken padding, which a random key would pass about once
        // in 256 tries. Keep the key and text fixed so that the outcome stays the same.
        Assert.ThrowsAny<CryptographicException>(() => DESEncryption.Decrypt(hex, "HGFEDCBA"));
        // Changing the last ciphertext byte scrambles the last block, and with it the padding.
        Assert.ThrowsAny<CryptographicException>(() => DESEncryption.Decrypt(hex[..^2] + "00", "ABCDEFGH"));
        Assert.Throws<FormatException>(() => DESEncryption.Decrypt("zz" + hex[2..], "ABCDEFGH"));
    }

    [Fact]
    public void Generated_keys_are_8_characters_from_A_to_y_and_differ()
    {
        // 500 keys of 8 characters make the 4,000 draws; 'A' (65) to 'y' (121) is 57 characters.
        // Each key also encrypts and decrypts itself, which shows that the punctuation between 'Z'
        // and 'a' works in a key.
        var keys = Enumerable.Range(0, 500).Select(_ => LCC.GenerateDESKey()).ToArray();
        Assert.All(keys, k =>
        {
            Assert.Equal(8, k.Length);
            Assert.All(k, c => Assert.InRange(c, 'A', 'y'));
            Assert.Equal(k, LCC.DESDecrypt(LCC.DESEncrypt(k, k), k));
        });
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // Over 4,000 draws every one of the 57 characters shows up.
        Assert.Equal(57, keys.SelectMany(k => k).Distinct().Count());
    }
}

public class UtilsTests
{
    [Theory]
    [InlineData(0, 0, 0, 1, 0)]                        // up
    [InlineData(0, 0, 1, 0, MathF.PI / 2)]             // right
    [InlineData(0, 0, -1, 0, -MathF.PI / 2)]           // left
    [InlineData(0, 0, 0, -1, -MathF.PI)]               // down
    [InlineData(0, 0, 1, -1, 3 * MathF.PI / 4)]        // down right
    [InlineData(0, 0, -1, -1, -3 * MathF.PI / 4)]      // down left
    [InlineData(2, 3, 3, 4, MathF.PI / 4)]             // up right, away from the origin
    public void Angle_is_clockwise_from_up(float x1, float y1, float x2, float y2, float radians)
    {
        // The angle belongs to the direction from the first point to the second: (2, 3) to (3, 4)
        // is (1, 1), a quarter of pi. Straight down gives -pi, not +pi. Passing false returns
        // degrees, and the Vector3 form ignores z.
        Assert.Equal(radians, Utils.ComputingAngle(x1, y1, x2, y2), 5);
        Assert.Equal(radians * 57.29578f, Utils.ComputingAngle(x1, y1, x2, y2, false), 3);
        Assert.Equal(radians, Utils.ComputingAngle(new Vector2(x1, y1), new Vector2(x2, y2)), 5);
        Assert.Equal(radians, Utils.ComputingAngle(new Vector3(x1, y1, 9), new Vector3(x2, y2, -9)), 5);
    }

    [Fact]
    public void Angle_of_two_equal_points_is_not_a_number()
    {
        // Equal points leave a direction of length zero, so callers must expect NaN here instead
        // of 0 or an exception.
        Assert.True(float.IsNaN(Utils.ComputingAngle(1, 1, 1, 1)));
    }

    [Fact]
    public void Distances_and_products()
    {
        // GetDistance returns the squared distance: the points are 3 apart and the result is 9.
        // ComputingDistance returns the true length, 5 for a 3-4-5 triangle.
        Assert.Equal(9f, Utils.GetDistance(new Vector2(1, 1), new Vector2(4, 1)));
        Assert.Equal(5f, Utils.ComputingDistance(new Vector2(0, 0), new Vector2(3, 4)));
        Assert.Equal(5f, Utils.ComputingDistanceToV2(new Vector3(0, 0, 100), new Vector3(3, 4, -7)));
        Assert.Equal(new Vector3(2, -6, 0), Utils.Vector3Multiply(new Vector3(1, 2, 3), new Vector3(2, -3, 0)));
    }

    [Fact]
    public void Screen_scale_and_ratio_follow_the_screen_size()
    {
        int w = Screen.Width, h = Screen.Height, sleep = Screen.SleepTimeout;
        try
        {
            Screen.SetSize(720, 1280);
            // 720 / 1280 = 0.5625 is the width over the height; the second component is the
            // inverse ratio.
            Assert.Equal(new Vector2(0.5625f, 1280f / 720f), Utils.CalculateScale());
            Assert.Equal(0.5625f, Utils.CalculateScreenRatio());
            Utils.SetScreenOftenBright(true);
            Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
            Utils.SetScreenOftenBright(false);
            Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        }
        finally
        {
            Screen.SetSize(w, h);
            Screen.SleepTimeout = sleep;
        }
    }

    // Lone surrogates do not survive test-case serialisation, so these tables stay in code.
    [Fact]
    public void ReplaceEmoji_drops_surrogates_only()
    {
        // The emoji is a surrogate pair in UTF-16 and disappears; the Chinese characters are
        // single code units outside the surrogate range and stay.
        Assert.Equal("中文ok", Utils.ReplaceEmoji("中文😀ok"));
        Assert.Equal("ab", Utils.ReplaceEmoji("a\uD83Db"));           // a lone surrogate goes too
        Assert.Equal("plain 文字", Utils.ReplaceEmoji("plain 文字"));
    }

    [Fact]
    public void UTF8String_replaces_unpaired_surrogates()
    {
        // Unlike ReplaceEmoji, this keeps a proper pair and puts U+FFFD in place of a lone half.
        Assert.Equal("a\uFFFDb", Utils.UTF8String("a\uD800b"));
        Assert.Equal("中文😀", Utils.UTF8String("中文😀"));
    }

    /// <summary>
    /// Octal 101 is 65, 'A'; hex 42 is 66, 'B'; \cC is control character 3. The last row is a
    /// single quote mark, which is stripped to an empty string without an error.
    /// </summary>
    [Theory]
    [InlineData("\"\\u4E2D\\u6587\\n\\\"x\\\"\"", "中文\n\"x\"")]   // quoted, escaped
    [InlineData("\\101\\x42\\cC\\t\\\\", "AB\u0003\t\\")]           // octal, hex, control, tab, backslash
    [InlineData("no escapes", "no escapes")]
    [InlineData("\"", "")]
    public void FormatUnicodeString_unescapes_and_unquotes(string input, string expected)
    {
        Assert.Equal(expected, Utils.FormatUnicodeString(input));
    }

    [Theory]
    [InlineData("\\u12")]
    [InlineData("\\x4")]
    [InlineData("\\q")]
    public void FormatUnicodeString_refuses_malformed_escapes(string input)
    {
        Assert.ThrowsAny<ArgumentException>(() => Utils.FormatUnicodeString(input));
    }
}

public class LuaToolsTests
{
    /// <summary>
    /// Each character of cut separates on its own: "a,b;c" with ",;" gives a, b and c, so index 2
    /// is "c".
    /// </summary>
    [Theory]
    [InlineData("a,b;c", ",;", 2, "c")]
    [InlineData("a,b;c", ",;", 1, "b")]
    [InlineData("a,,b", ",", 1, "")]                   // adjacent separators: an empty piece
    [InlineData(",a", ",", 0, "")]
    [InlineData("a b", "", 0, "a b")]                  // no separators: one piece
    public void CutString_splits_at_every_separator_character(string str, string cut, int index, string expected)
    {
        Assert.Equal(expected, LuaTools.CutString(str, cut, index));
    }

    [Fact]
    public void CutString_outside_the_pieces_raises()
    {
        Assert.Throws<IndexOutOfRangeException>(() => LuaTools.CutString("a,b", ",", 2));
        Assert.Throws<IndexOutOfRangeException>(() => LuaTools.CutString("a,b", ",", -1));
    }

    [Fact]
    public void GetNowhour_is_the_two_digit_hour()
    {
        // The hour is read before and after the call, so the test also passes when the hour turns
        // in between.
        string before = DateTime.Now.ToString("HH"), got = LuaTools.GetNowhour(), after = DateTime.Now.ToString("HH");
        Assert.Contains(got, new[] { before, after });
        Assert.Equal(2, got.Length);
    }

    /// <summary>
    /// OpenUrl does not open its argument: with a host configured it opens the customer-service
    /// page built from the host and account. With an empty host it logs a message and opens
    /// nothing. The browser call is replaced by a list, so no real page opens.
    /// </summary>
    [Fact]
    public void Only_the_configured_customer_service_page_is_opened()
    {
        var opened = new List<string>();
        var (host, account, open) = (LuaTools.customerServiceHost, LuaTools.customerServiceAccount, LuaTools.openBrowser);
        using var logs = new LogCapture();
        try
        {
            LuaTools.openBrowser = opened.Add;
            LuaTools.customerServiceHost = "";
            LuaTools.OpenUrl("https://elsewhere.example/");
            Assert.Empty(opened);
            Assert.Single(logs.All, l => l.Contains("customer-service page is not configured"));

            LuaTools.customerServiceHost = "https://kefu.example.com/";
            LuaTools.customerServiceAccount = "svc 01";
            LuaTools.OpenUrl("file:///etc/passwd");
            // GetNowTime opens the same page and returns a fixed text, not a time. That makes the
            // second entry; the space in the account is escaped as %20.
            Assert.Equal("打开网页", LuaTools.GetNowTime());
            Assert.Equal(["https://kefu.example.com/v1.0/temp/chat/init?toUserId=svc%2001", "https://kefu.example.com/v1.0/temp/chat/init?toUserId=svc%2001"], opened);

            LuaTools.customerServiceHost = "javascript:alert(1)";
            LuaTools.OpenUrl("");
            // A host with the javascript scheme opens nothing, so the count stays at 2.
            Assert.Equal(2, opened.Count);
        }
        finally
        {
            (LuaTools.customerServiceHost, LuaTools.customerServiceAccount, LuaTools.openBrowser) = (host, account, open);
        }
    }
}
