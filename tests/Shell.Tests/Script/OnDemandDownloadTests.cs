/*
 * Serves one on-demand bundle from a test server that can be told to misbehave, and asks for it
 * through LCC. Boot builds the site, optionally edits and signs the manifest, and starts the game;
 * Load makes one request and says whether it succeeded. The two assert helpers then compare disk,
 * memory and the script's own check, so a refused body must leave no trace in any of them. Server
 * faults and manifest edits thus take the same path as a good download.
 */
using Corvane.Content;
using Corvane.Engine;
using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Tests.Script;

// On-demand bundles asked for by the scripts (LCC.LoadServerCache) from a misbehaving update
// server: the download is bounded and verified by the manifest as the resource check's own are,
// a refused body is a failed load with its reason in the log, and nothing of it is stored.
public sealed class OnDemandDownloadTests : IAsyncLifetime
{
    // "#", "%" and spaces must reach the server as part of the name.
    const string Name = "fx/big #1 50%";
    const string Bundle = Name + ".ab";
    /// <summary>
    /// Written out by hand: a space becomes %20, "#" becomes %23 and "%" becomes %25, while the
    /// slash stays a path separator.
    /// </summary>
    const string Escaped = "fx/big%20%231%2050%25.ab";

    readonly ServedGame game = new();
    readonly string keys = Directory.CreateTempSubdirectory("corvane-keys-").FullName;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The key is a static setting and would otherwise carry over into tests that expect an
        // unsigned app.
        HotUpdateSettings.ManifestPublicKey = "";
        await game.DisposeAsync();
        Directory.Delete(keys, recursive: true);
    }

    void Boot(bool signed = false, Action<string>? editManifest = null)
    {
        var filler = new byte[200_000];
        // The fixed seed gives the same bytes in each run.
        new Random(5).NextBytes(filler);
        // The key pair has to exist before Build, and the app must know the public half before it
        // boots.
        if (signed)
        {
            game.Site.SigningKey = Path.Combine(keys, "content.pem");
            ManifestSigning.NewKey(game.Site.SigningKey);
            HotUpdateSettings.ManifestPublicKey = File.ReadAllText(Path.Combine(keys, "content.pub.pem"));
        }
        game.Site.Script("main", "timeouts = 0 function DownLoadTimeOut() timeouts = timeouts + 1 end function start() end")
            .Bundle(Bundle, true, ServedGame.Picture("icon", new Color32(9, 9, 9, 255)), ("filler.bytes", filler))
            .Build();
        if (editManifest != null)
        {
            var version = Path.Combine(game.Site.Output, "version.json");
            editManifest(version);
            // A signature covers the exact bytes of the manifest, so it is made again from the
            // edited file; without that the edit itself would be refused. All of this comes before
            // the game boots and reads the manifest.
            if (signed) ManifestSigning.Sign(version, File.ReadAllBytes(version), game.Site.SigningKey, null);
        }
        game.Boot();
        // After booting, the bundle is known but has no content yet, so Load really has to
        // download it.
        Assert.Empty(CheckResource.LocalFileData[Bundle]);
    }

    /// <summary>
    /// The site has a single bundle, so its entry is the first in the manifest's lists.
    /// </summary>
    int Size => game.Site.Manifest.SizeServer[0];
    string Url => game.Site.Server.ContentUrl("release") + "/" + Escaped + "?v=" + CheckResource.rcode;

    // Asks for the bundle; true once it completed, false once the download failed (the scripts'
    // time-out callback, as for any failed download).
    bool Load()
    {
        game.Run($"done, timeouts = 0, 0 LCC.LoadServerCache('{Name}', function() done = done + 1 end, LoadPriority.High)");
        game.StepUntil(() => game.Eval("return done + timeouts").AsInteger() > 0, "the on-demand load");
        // A few more frames give a second callback the chance to show up; the sum must then still
        // be exactly 1, so that success and time-out cannot both be reported.
        game.Frames(3);
        Assert.Equal(1, game.Eval("return done + timeouts").AsInteger());
        return game.Eval("return done").AsInteger() == 1;
    }

    void AssertStoredAndCurrent()
    {
        var published = game.Site.Published(Bundle);
        Assert.Equal(published, File.ReadAllBytes(Path.Combine(game.World.Data, Bundle)));
        Assert.Equal(published, CheckResource.LocalFileData[Bundle]);
        Assert.True(game.Eval($"return LCC.CheckLocalFileData('{Name}')").AsBoolean());
    }

    void AssertNothingStored()
    {
        Assert.False(File.Exists(Path.Combine(game.World.Data, Bundle)));
        Assert.Empty(CheckResource.LocalFileData[Bundle]);
        // By default the enumeration skips hidden and system files; with AttributesToSkip at 0 a
        // partial download is found even if it is hidden.
        Assert.Empty(Directory.EnumerateFiles(game.World.Data, "*.part", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }));
        Assert.False(game.Eval($"return LCC.CheckLocalFileData('{Name}')").AsBoolean());
    }

    [Fact]
    public void A_name_with_hash_percent_and_spaces_downloads_under_its_own_name()
    {
        Boot();
        Assert.True(Load());
        AssertStoredAndCurrent();
        Assert.Equal(1, game.Site.Server.CountRequests(Bundle));
        Assert.DoesNotContain(game.World.Log.Warnings, l => l.StartsWith(Bundle));
    }

    /// <summary>
    /// The first two differ in whether the server states the size up front. The last two stay
    /// within the size limit and can only be caught by the digest.
    /// </summary>
    public enum Fault { AnnouncedOversize, ChunkedOversize, ErrorPage, Corrupt }

    [Theory]
    [InlineData(Fault.AnnouncedOversize)]
    [InlineData(Fault.ChunkedOversize)]
    [InlineData(Fault.ErrorPage)]
    [InlineData(Fault.Corrupt)]
    public void A_body_the_manifest_does_not_describe_fails_the_load_is_logged_and_is_not_stored(Fault fault)
    {
        Boot();
        var faults = game.Site.Server.Faults;
        var md5 = game.Site.Manifest.Md5Server[0];
        string reason;
        switch (fault)
        {
            case Fault.AnnouncedOversize:
                faults.OversizeBody(Bundle, 1L << 30);
                // With the length announced, the message can name the full 1073741824 bytes; in
                // the chunked case the total is unknown and only the limit is given.
                reason = $"Response of {1L << 30} bytes is larger than the limit of {Size}";
                break;
            case Fault.ChunkedOversize:
                faults.OversizeBody(Bundle, 1L << 30, announce: false);
                reason = $"Response is larger than the limit of {Size} bytes";
                break;
            case Fault.ErrorPage:
                var page = "{\"code\":503,\"msg\":\"maintenance\"}"u8.ToArray();
                faults.ServeInstead(Bundle, page);
                reason = $"digest mismatch (got {CheckResource.MD5(page)}, manifest {md5})";
                break;
            default:
                faults.CorruptOnce(Bundle);
                // The test does not know which bytes the server will spoil, so it expects only the
                // start of the message.
                reason = "digest mismatch (got ";
                break;
        }
        var before = GC.GetTotalMemory(false);
        Assert.False(Load());
        Assert.Contains(game.World.Log.Warnings, l => l.StartsWith(Bundle + ": " + reason) && l.EndsWith(" (" + Url + ")"));
        // The limit is 64 MiB, far below the 1 GiB the oversize bodies claim, so reading one whole
        // would show.
        AssertNothingStored();
        // The oversize bodies were cut at the manifest size, not read whole.
        Assert.True(GC.GetTotalMemory(false) - before < 64 << 20, "memory grew by " + (GC.GetTotalMemory(false) - before));

        // The server is sane again: the next ask downloads and stores the real file.
        faults.Clear();
        Assert.True(Load());
        AssertStoredAndCurrent();
    }

    [Fact]
    public void A_signed_manifest_also_checks_the_sha256_of_an_on_demand_download()
    {
        // A body with the right MD5 but not the SHA-256 the signed manifest gives: what a crafted collision looks like.
        const string Wrong = "0000000000000000000000000000000000000000000000000000000000000000";
        Boot(signed: true, editManifest: path =>
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            // Only the SHA-256 is changed. The size and the MD5 still fit the served file, so
            // nothing but this digest can refuse it.
            root["sha256server"]![0] = Wrong;
            File.WriteAllText(path, root.ToJsonString());
        });
        Assert.False(Load());
        Assert.Contains(game.World.Log.Warnings, l => l.StartsWith(Bundle + ": SHA-256 mismatch (got " + CheckResource.SHA256(game.Site.Published(Bundle)) + ", manifest " + Wrong + ")"));
        AssertNothingStored();
    }

    [Fact]
    public void An_unsigned_app_ignores_the_sha256_digests()
    {
        Boot(editManifest: path =>
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            // The value "00" cannot equal a real SHA-256, so the load succeeds only if the list is
            // not consulted.
            root["sha256server"] = new System.Text.Json.Nodes.JsonArray("00");
            File.WriteAllText(path, root.ToJsonString());
        });
        Assert.True(Load());
        AssertStoredAndCurrent();
    }
}
