// CheckResource (signed manifests): with a public key configured, version.json must come with
// a valid signature beside it (version.json.sig: ECDSA P-256 over SHA-256 of the exact bytes,
// DER, base64), and every file is checked against the manifest's SHA-256 digests as well as its
// MD5 ones, since MD5 alone does not resist a crafted collision. With no key configured the
// signature and the SHA-256 digests are ignored.
using System.Collections;
using System.Security.Cryptography;
using Corvane.Engine;

namespace Corvane.Shell.HotUpdate;

public static partial class HotUpdateSettings
{
    /// <summary>
    /// PEM public keys ("-----BEGIN PUBLIC KEY-----", ECDSA P-256) that may sign version.json; several
    /// blocks are allowed, so a new key can be shipped before the content is signed with it. Empty:
    /// manifests are not checked for a signature.
    /// </summary>
    public static string ManifestPublicKey = "";
}

public partial class CheckResource
{
    public const string SignatureName = ManifestName + ".sig";
    const int MaxSignatureSize = 4096;

    /// <summary>SHA-256 of <paramref name="data"/> as 64 upper-case hexadecimal digits.</summary>
    public static string SHA256(byte[] data) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data));

    // The keys of this check, read from the setting when it starts; null when none is configured.
    ECDsa[]? manifestKeys;
    string keyProblem = "";

    // SHA-256 digests are checked when manifests are signed.
    bool RequireSha256 => manifestKeys is not null;

    void ReadManifestKeys()
    {
        var pem = HotUpdateSettings.ManifestPublicKey;
        manifestKeys = null;
        keyProblem = "";
        if (string.IsNullOrWhiteSpace(pem)) return;
        var keys = new List<ECDsa>();
        try
        {
            foreach (var block in PemBlocks(pem))
            {
                var key = ECDsa.Create();
                key.ImportFromPem(block);
                if (key.KeySize != 256) throw new CryptographicException("the key is not a P-256 key");
                keys.Add(key);
            }
            if (keys.Count == 0) keyProblem = "the configured manifest public key holds no PEM public key";
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            keyProblem = "the configured manifest public key cannot be read: " + e.Message;
        }
        // A key that is configured but unusable fails every manifest: never quietly unsigned.
        manifestKeys = keys.ToArray();
        if (keyProblem.Length > 0) Log.Error(keyProblem);
    }

    static IEnumerable<string> PemBlocks(string text)
    {
        const string end = "-----END PUBLIC KEY-----";
        var at = 0;
        while (true)
        {
            var start = text.IndexOf("-----BEGIN PUBLIC KEY-----", at, StringComparison.Ordinal);
            if (start < 0) yield break;
            var stop = text.IndexOf(end, start, StringComparison.Ordinal);
            if (stop < 0) throw new ArgumentException("a PEM block has no end line");
            yield return text[start..(stop + end.Length)];
            at = stop + end.Length;
        }
    }

    // With keys configured: the signature beside the manifest, checked against its exact bytes.
    // Sets the reason in signatureError (empty when the manifest may be used).
    string signatureError = "";

    IEnumerator VerifyManifestSignature(string folder, byte[] manifestBytes)
    {
        signatureError = "";
        if (manifestKeys is null) yield break;
        if (keyProblem.Length > 0)
        {
            signatureError = keyProblem;
            yield break;
        }
        var url = folder + "/" + SignatureName;
        using var req = WebRequest.Get(LoadfromEditor ? FileUrl(url) : url, new WebRequestOptions { MaxBodySize = MaxSignatureSize });
        while (!req.IsDone) yield return null;
        if (!req.IsSuccess)
        {
            signatureError = "no signature (" + SignatureName + ": " + req.Error + ")";
            yield break;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(req.Text.Trim());
        }
        catch (FormatException)
        {
            signatureError = SignatureName + " is not base64";
            yield break;
        }
        foreach (var key in manifestKeys)
            if (key.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
                yield break;
        signatureError = "the signature does not match the configured key";
    }
}
