// Signing version.json: an ECDSA P-256 signature over SHA-256 of the manifest's exact bytes,
// DER-encoded and written as one line of base64 into version.json.sig beside it. The same as
//   openssl dgst -sha256 -sign key.pem version.json | base64 -w0
// so a signature can be made or checked without this tool (docs/content.md).
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Content;

public static class ManifestSigning
{
    public const string SignatureFile = ContentBuilder.VersionFile + ".sig";

    /// <summary>
    /// Signs the manifest when a key is given (the signature is rewritten only when it does not
    /// verify the manifest any more); without a key a signature left by an earlier build is removed,
    /// since it no longer matches what is published.
    /// </summary>
    public static void Sign(string versionPath, byte[] versionBytes, string? keyFile, TextWriter? progress)
    {
        var signaturePath = versionPath + ".sig";
        if (keyFile is null)
        {
            if (File.Exists(signaturePath))
            {
                File.Delete(signaturePath);
                progress?.WriteLine($"removed {SignatureFile} (the build is not signed)");
            }
            return;
        }
        using var key = LoadPrivateKey(keyFile);
        if (File.Exists(signaturePath) && Verifies(key, versionBytes, File.ReadAllText(signaturePath)))
        {
            progress?.WriteLine($"{SignatureFile}: up to date");
            return;
        }
        var signature = key.SignData(versionBytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        ContentBuilder.WriteAtomically(signaturePath, Encoding.ASCII.GetBytes(Convert.ToBase64String(signature) + "\n"));
        progress?.WriteLine($"{SignatureFile}: signed");
    }

    /// <summary>Writes a new P-256 key pair: the private key (PKCS#8 PEM) and its public key beside it (FILE.pub.pem).</summary>
    public static string NewKey(string privateFile)
    {
        if (File.Exists(privateFile)) throw new ContentException($"{privateFile}: exists already; a key is never overwritten");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicFile = Path.ChangeExtension(privateFile, null) + ".pub.pem";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privateFile))!);
        using (var stream = new FileStream(privateFile, FileMode.CreateNew, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"));
        }
        File.WriteAllText(publicFile, key.ExportSubjectPublicKeyInfoPem() + "\n");
        return publicFile;
    }

    /// <summary>Throws a <see cref="ContentException"/> when the file is not a usable P-256 private key.</summary>
    public static void CheckKey(string keyFile)
    {
        using var key = LoadPrivateKey(keyFile);
    }

    static ECDsa LoadPrivateKey(string keyFile)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(keyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{keyFile}: cannot read the signing key: {e.Message}", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new ContentException($"{keyFile}: not a PEM ECDSA private key: {e.Message}", e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ContentException($"{keyFile}: the signing key must be a P-256 key (it has {key.KeySize} bits)");
        }
        try
        {
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ContentException($"{keyFile}: holds no private key", e);
        }
        return key;
    }

    static bool Verifies(ECDsa key, byte[] data, string base64)
    {
        try
        {
            return key.VerifyData(data, Convert.FromBase64String(base64.Trim()), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
