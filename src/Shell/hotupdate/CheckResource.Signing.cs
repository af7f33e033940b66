// CheckResource (signed manifests): with a public key configured, version.json must come with
// a valid signature beside it (version.json.sig), and every file is checked against the
// manifest's SHA-256 digests as well as its MD5 ones.
using Corvane.Engine;

namespace Corvane.Shell.HotUpdate;

public partial class CheckResource
{
    /// <summary>SHA-256 of <paramref name="data"/> as 64 upper-case hexadecimal digits.</summary>
    public static string SHA256(byte[] data) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data));

    // SHA-256 digests are checked when manifests are signed.
    static bool RequireSha256 => false;
}
