// LCC, text cipher family: DES keys and hex-text encryption for the scripts.

namespace Corvane.Shell.Script;

public static partial class LCC
{
    /// <summary>A fresh 8-character DES key.</summary>
    public static string GenerateDESKey() => DESEncryption.GenerateKey();

    /// <summary>Lower-case hex of the DES-CBC cipher text of <paramref name="dataToEncrypt"/>.</summary>
    public static string DESEncrypt(string dataToEncrypt, string DESKey) => DESEncryption.Encrypt(dataToEncrypt, DESKey);

    public static string DESDecrypt(string dataToDecrypt, string DESKey) => DESEncryption.Decrypt(dataToDecrypt, DESKey);
}
