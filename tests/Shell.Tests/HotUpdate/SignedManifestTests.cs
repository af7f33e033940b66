/*
 * Checks how the app treats a manifest signature: accepted, refused, ignored when no key is
 * configured, or shared between two keys. The constructor makes a key pair and builds signed
 * content, and each test then alters the published files, the signature or the configured key
 * before it starts the check. Tests whose content is broken go through RunThroughFailure, which
 * waits for the first retry text, repairs the content and lets the check finish. The configured
 * key is static state and is reset after each test.
 */
using System.Text;
using Corvane.Content;

using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Tests.HotUpdate;

/// <summary>Manifests signed by the content builder, checked by an app configured with the public key.</summary>
public sealed class SignedManifestTests : HotUpdateTest, IDisposable
{
    readonly string keys = Directory.CreateTempSubdirectory("corvane-keys-").FullName;
    string PrivateKey => Path.Combine(keys, "content.pem");
    string PublicKey => File.ReadAllText(Path.Combine(keys, "content.pub.pem"));
    string VersionJson => Path.Combine(site.Output, "version.json");

    public SignedManifestTests()
    {
        // Writes content.pem and, beside it, the content.pub.pem that PublicKey reads.
        ManifestSigning.NewKey(PrivateKey);
        // Has to be set before Build, which then writes version.json.sig next to the manifest.
        site.SigningKey = PrivateKey;
        site.Script("main", "function start() end").Bundle("ui/hall.ab", new string('h', 3000));
        site.Build();
    }

    void IDisposable.Dispose()
    {
        // The setting is static, so a key left here would carry over into later tests.
        HotUpdateSettings.ManifestPublicKey = "";
        Directory.Delete(keys, recursive: true);
    }

    // Re-signs version.json as it now stands.
    void Resign() => ManifestSigning.Sign(VersionJson, File.ReadAllBytes(VersionJson), PrivateKey, null);

    /// <summary>
    /// Run cannot be used here, because the check keeps retrying until the content is repaired, and
    /// the repair has to come after the first failure. Stepping stops at the first countdown text,
    /// so repair changes the files before the next attempt.
    /// </summary>
    CheckResource RunThroughFailure(Action repair)
    {
        var check = NewHost();
        // With both paths on one server, each retry meets the repaired files whichever path it
        // takes.
        check.path1 = check.path2 = site.Server.BaseUrl;
        var routine = check.StartRoutine(check.ResourceCheck(null, null, false));
        StepUntil(() => texts.Any(t => t.StartsWith("检测版本信息失败") || t.StartsWith("更新文件:")), "first failure");
        repair();
        StepUntil(() => routine.IsDone, "resource check");
        return check;
    }

    void AssertStarted()
    {
        Assert.Contains("checkRes end", log.Infos);
        Assert.Contains("main.lua", CheckResource.LuaFileData.Keys);
    }

    [Fact]
    public void The_right_key_passes_and_files_are_checked_by_sha256_too()
    {
        Assert.True(File.Exists(VersionJson + ".sig"));
        // Sha256 runs parallel to File, so the digest is found by the index of the name.
        Assert.Equal(CheckResource.SHA256(site.Published("ui/hall.ab")), site.Manifest.Sha256[site.Manifest.File.ToList().IndexOf("ui/hall.ab")]);
        HotUpdateSettings.ManifestPublicKey = PublicKey;
        Run();
        // No countdown text at all means that the first attempt passed.
        Assert.DoesNotContain(texts, t => t.Contains("秒后重试"));
        Assert.Equal(1, site.Server.CountRequests("version.json.sig"));
        AssertStarted();
    }

    /// <summary>
    /// Each warning is cut off after the opening bracket, as the test compares only the start of
    /// the logged line.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "tampered", "version.json: the signature does not match the configured key (" },
        { "missing signature", "version.json: no signature (version.json.sig: HTTP/1.1 404 Not Found) (" },
        { "wrong key", "version.json: the signature does not match the configured key (" },
        { "garbled signature", "version.json: version.json.sig is not base64 (" },
        { "no sha256 digests", "version.json: the signed manifest carries no \"sha256\" digests for every file (" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_manifest_that_fails_its_signature_is_a_failed_manifest(string fault, string warning)
    {
        // Both files are saved before the fault is applied, since the repair writes them back
        // unchanged.
        var good = File.ReadAllBytes(VersionJson);
        var goodSignature = File.ReadAllBytes(VersionJson + ".sig");
        HotUpdateSettings.ManifestPublicKey = PublicKey;
        switch (fault)
        {
            // Only spaces are added, so the JSON still means the same; the signature covers the
            // raw bytes and no longer fits.
            case "tampered": site.EditManifest(t => t.Replace("\"1.0.0\"", "\"1.0.0\"    ")); break;
            case "missing signature": File.Delete(VersionJson + ".sig"); break;
            case "wrong key":
                var other = Path.Combine(keys, "other.pem");
                ManifestSigning.NewKey(other);
                // The manifest is untouched and the signature is well formed, which leaves the
                // signing key as the one thing wrong.
                ManifestSigning.Sign(VersionJson, good, other, null);
                break;
            case "garbled signature": File.WriteAllText(VersionJson + ".sig", "%%%"); break;
            case "no sha256 digests":
                // Renames "sha256" to "old" and "sha256server" to "oldserver". Signing again
                // afterwards makes the signature hold, so the refusal can only come from the
                // missing digests.
                site.EditManifest(t => System.Text.RegularExpressions.Regex.Replace(t, "\"sha256(server)?\":", "\"old$1\":"));
                Resign();
                break;
        }
        RunThroughFailure(() =>
        {
            File.WriteAllBytes(VersionJson, good);
            File.WriteAllBytes(VersionJson + ".sig", goodSignature);
        });
        Assert.Contains(log.Warnings, w => w.StartsWith(warning));
        Assert.Contains("检测版本信息失败，3秒后重试。", texts);
        Assert.Equal(0, site.Server.CountRequests("ui/hall.ab") - 1); // nothing fetched on a refused manifest
        AssertStarted();
    }

    /// <summary>
    /// The MD5 in the manifest stays right and the altered manifest is signed again, so both
    /// earlier checks pass and the SHA-256 comparison alone refuses the file.
    /// </summary>
    [Fact]
    public void A_file_whose_sha256_differs_from_the_signed_manifest_is_refused_though_its_md5_matches()
    {
        var i = site.Manifest.File.ToList().IndexOf("ui/hall.ab");
        var sha = site.Manifest.Sha256[i];
        site.EditManifest(t => t.Replace(sha, new string('0', 64)));
        Resign();
        HotUpdateSettings.ManifestPublicKey = PublicKey;
        RunThroughFailure(() =>
        {
            // The published file itself was good all along. The run can end only because the retry
            // reads the manifest again and gets the right digest.
            site.EditManifest(t => t.Replace(new string('0', 64), sha));
            Resign();
        });
        Assert.Contains(log.Warnings, w => w.StartsWith("ui/hall.ab: SHA-256 mismatch (got " + sha + ", manifest " + new string('0', 64) + ")"));
        Assert.Contains(texts, t => t.StartsWith("更新文件:ui/hall.ab 失败（文件校验失败）"));
    }

    /// <summary>
    /// Neither the changed manifest nor the unreadable signature may matter, and the signature file
    /// is not even requested.
    /// </summary>
    [Fact]
    public void An_unconfigured_app_ignores_the_signature()
    {
        site.EditManifest(t => t.Replace("\"1.0.0\"", "\"1.0.0\"    ")); // the signature no longer matches
        File.WriteAllText(VersionJson + ".sig", "%%%");
        Run();
        Assert.Equal(0, site.Server.CountRequests("version.json.sig"));
        Assert.DoesNotContain(texts, t => t.Contains("秒后重试"));
        AssertStarted();
    }

    [Fact]
    public void Several_configured_keys_accept_either_signer_for_rotation()
    {
        var next = Path.Combine(keys, "next.pem");
        ManifestSigning.NewKey(next);
        // The setting takes several PEM blocks joined in one string, and a signature by either key
        // is enough.
        HotUpdateSettings.ManifestPublicKey = PublicKey + File.ReadAllText(Path.Combine(keys, "next.pub.pem"));
        ManifestSigning.Sign(VersionJson, File.ReadAllBytes(VersionJson), next, null); // content now signed with the new key
        Run();
        Assert.DoesNotContain(texts, t => t.Contains("秒后重试"));
        AssertStarted();
    }

    /// <summary>
    /// A key that cannot be used must not switch the check off: even the correctly signed manifest
    /// is refused.
    /// </summary>
    [Fact]
    public void A_configured_key_that_cannot_be_read_fails_every_manifest()
    {
        HotUpdateSettings.ManifestPublicKey = "/no/such/key.pem";
        var check = NewHost();
        check.path1 = check.path2 = site.Server.BaseUrl;
        check.StartRoutine(check.ResourceCheck(null, null, false));
        // This text is the last of a countdown, so seeing it twice shows that the retry failed
        // too. Nothing is repaired, so the routine is not waited for.
        StepUntil(() => texts.Count(t => t == "检测版本信息失败，1秒后重试。") >= 2, "two failed rounds");
        Assert.Contains(log.Warnings, w => w.StartsWith("version.json: the configured manifest public key holds no PEM public key"));
        Assert.DoesNotContain("checkRes end", log.Infos);
    }
}
