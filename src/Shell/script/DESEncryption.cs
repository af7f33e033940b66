// DESEncryption: the scripts' text cipher. DES-CBC with key = IV = the ASCII bytes of an
// 8-character key, PKCS#7 padding, cipher text as lower-case hex. Stateless.
using System.Security.Cryptography;
using System.Text;

using Corvane.Shell.Loading;

namespace Corvane.Shell.Script;

public static class DESEncryption
{
    /// <summary>Key characters are drawn from "A" (0x41) to "y" (0x79).</summary>
    public const char FirstKeyChar = 'A', LastKeyChar = 'y';

    /// <summary>A fresh 8-character key from a secure random source.</summary>
    public static string GenerateKey()
    {
        Span<char> key = stackalloc char[8];
        for (int i = 0; i < key.Length; i++)
            key[i] = (char)RandomNumberGenerator.GetInt32(FirstKeyChar, LastKeyChar + 1);
        return new string(key);
    }

    /// <summary>UTF-8 text to lower-case hex cipher text. A key that does not give 8 bytes throws <see cref="CryptographicException"/>.</summary>
    public static string Encrypt(string dataToEncrypt, string DESKey)
    {
        using var des = Create(DESKey, out var iv);
        return Convert.ToHexStringLower(des.EncryptCbc(Encoding.UTF8.GetBytes(dataToEncrypt), iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The inverse of <see cref="Encrypt"/>; hex in either case, a trailing odd character
    /// ignored. A non-hex pair throws <see cref="FormatException"/>, a wrong key or damaged
    /// text <see cref="CryptographicException"/>.
    /// </summary>
    public static string Decrypt(string dataToDecrypt, string DESKey)
    {
        var bytes = Convert.FromHexString(dataToDecrypt.AsSpan(0, dataToDecrypt.Length / 2 * 2));
        using var des = Create(DESKey, out var iv);
        return Encoding.UTF8.GetString(des.DecryptCbc(bytes, iv, PaddingMode.PKCS7));
    }

    static DES Create(string key, out byte[] iv)
    {
        iv = Encoding.ASCII.GetBytes(key);
        if (iv.Length != 8) throw new CryptographicException($"a DES key is 8 characters, got {iv.Length}");
        var des = DES.Create();
        des.Key = iv;
        return des;
    }
}
