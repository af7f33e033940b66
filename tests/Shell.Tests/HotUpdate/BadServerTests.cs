/*
 * Publishes content to a local update server, arms a fault there or spoils the data folder, and
 * steps the resource check until it recovers. Tests judge it by the messages shown, the captured
 * log, the server's request counts and the files stored under Data. Most faults last for a set
 * number of answers, so a later attempt succeeds by itself; where the cause must be taken away by
 * hand, RunThroughFailure does it during the countdown. AssertStarted is the shared final check,
 * left out where the check cannot end normally.
 */
using System.Text;
using Corvane.Engine;

using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Tests.HotUpdate;

/// <summary>
/// The resource check against a misbehaving update server (its fault injection) and a data
/// folder in a bad state: every case fails visibly with the countdown and a logged reason, and
/// ends with the game started once the cause is gone.
/// </summary>
public sealed class BadServerTests : HotUpdateTest
{
    void StandardContent()
    {
        // The scripts are published together in lua.ab, while hall.ab is a file of its own, so a
        // test can spoil either one. Build comes last, as it publishes what was declared before
        // it.
        site.Script("main", "function start() end").Script("ui.login", "return 1")
            .Bundle("ui/hall.ab", new string('h', 3000));
        site.Build();
    }

    // Runs the check until it shows a countdown, repairs, then runs it to its end.
    CheckResource RunThroughFailure(Action repair, string countdownStart = "更新文件:")
    {
        var check = NewHost();
        // Both base URLs lead to the same server, so a retry meets the same fault whichever of
        // them it uses.
        check.path1 = check.path2 = site.Server.BaseUrl;
        var routine = check.StartRoutine(check.ResourceCheck(null, null, false));
        // Waits for the last second of the countdown, so the failure has been shown in full and
        // the repair is in place before the next attempt.
        StepUntil(() => texts.Any(t => t.StartsWith(countdownStart) && t.EndsWith("1秒后重试。")), "first failure");
        repair();
        StepUntil(() => routine.IsDone, "resource check");
        return check;
    }

    void AssertStarted()
    {
        Assert.Contains("checkRes end", log.Infos);
        Assert.Contains("main.lua", CheckResource.LuaFileData.Keys);
        Assert.Equal("function start() end", Encoding.UTF8.GetString(CheckResource.LuaFileData["main.lua"]));
        Assert.Equal(1f, CheckResource.barValue, 3);
        // No temporary download file may be left at any depth of the data folder, whatever failed
        // on the way.
        Assert.Empty(Directory.GetFiles(Data, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_error_page_served_with_200_is_a_failed_manifest_not_a_package_update()
    {
        StandardContent();
        // The body is valid JSON with status 200, so only the missing "engine" entry can give it
        // away. It is served twice, then the real manifest comes through on the third request.
        site.Server.Faults.ServeInstead("version.json", Encoding.UTF8.GetBytes("""{"code":503,"msg":"maintenance"}"""), times: 2);
        var check = Run();

        Assert.False(check.breakInitGame);
        Assert.Equal(3, site.Server.CountRequests("version.json"));
        // Two failures, each counted down over three seconds, make six messages.
        Assert.Equal(6, texts.Count(t => t.StartsWith("检测版本信息失败")));
        Assert.Equal(2, log.Warnings.Count(w => w == "version.json: not a version manifest: no \"engine\" (" + site.Server.ContentUrl("release") + "/version.json)"));
        // A missing version must not pass for a version that differs from the installed one, which
        // would start a package update.
        Assert.Empty(activity.Installed);
        Assert.DoesNotContain(log.Infos, l => l.StartsWith("url:"));
        AssertStarted();
    }

    /// <summary>
    /// Each body passes the checks before it and fails the next one: no file list, no digests,
    /// digests fewer than files, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("""{"engine":"1.0.0"}""", "no \"file\" list")]
    [InlineData("""{"engine":"1.0.0","file":["a"],"size":[1]}""", "no \"md5\" list")]
    [InlineData("""{"engine":"1.0.0","file":["a"],"size":[1],"md5":[]}""", "\"size\" or \"md5\" is not as long as \"file\"")]
    [InlineData("<html>502</html>", "not a version manifest: not JSON")]
    public void A_manifest_without_what_the_check_needs_is_retried(string body, string reason)
    {
        StandardContent();
        site.Server.Faults.ServeInstead("version.json", Encoding.UTF8.GetBytes(body));
        Run();
        Assert.Contains(log.Warnings, w => w.StartsWith("version.json: ") && w.Contains(reason));
        // The spoiled answer is given once, so the second request already gets the real manifest.
        Assert.Equal(2, site.Server.CountRequests("version.json"));
        AssertStarted();
    }

    [Fact]
    public void A_failed_manifest_request_logs_the_status_and_the_url()
    {
        StandardContent();
        site.Server.Faults.RefusePath("version.json", 1, 404);
        Run();
        Assert.Contains("version.json: HTTP/1.1 404 Not Found (" + site.Server.ContentUrl("release") + "/version.json)", log.Warnings);
        AssertStarted();
    }

    [Fact]
    public void A_plain_file_where_a_content_folder_must_go_fails_visibly_until_it_is_gone()
    {
        StandardContent();
        // A plain file takes the name of the folder that ui/hall.ab needs, so the download itself
        // succeeds and only storing it fails.
        File.WriteAllText(Path.Combine(Data, "ui"), "not a folder");
        RunThroughFailure(() => File.Delete(Path.Combine(Data, "ui")));

        Assert.Contains(log.Warnings, w => w.StartsWith("ui/hall.ab: cannot store: "));
        Assert.Contains(texts, t => t.StartsWith("更新文件:ui/hall.ab 失败（cannot store: ") && t.EndsWith("3秒后重试。"));
        Assert.Equal(site.Published("ui/hall.ab"), File.ReadAllBytes(Path.Combine(Data, "ui", "hall.ab")));
        AssertStarted();
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_file_and_is_retried()
    {
        StandardContent();
        // A folder in the way of the file: the final rename fails after the bytes were written.
        Directory.CreateDirectory(Path.Combine(Data, "ui", "hall.ab", "x"));
        // The folder in the way holds another folder, so only a recursive delete clears it.
        RunThroughFailure(() => Directory.Delete(Path.Combine(Data, "ui", "hall.ab"), recursive: true));
        Assert.Contains(log.Warnings, w => w.StartsWith("ui/hall.ab: cannot store: "));
        // A file that could not be stored is downloaded again, so the server sees two requests.
        Assert.Equal(2, site.Server.CountRequests("ui/hall.ab"));
        AssertStarted();
    }

    [Fact]
    public void A_script_bundle_that_is_not_a_bundle_but_has_its_digest_fails_until_the_server_is_sane()
    {
        StandardContent();
        var good = site.Published("lua.ab");
        // The manifest is republished with the digest of these bytes, so the digest check passes
        // and only the unpacking can fail.
        site.Republish("lua.ab", Encoding.UTF8.GetBytes("this is no bundle"));
        RunThroughFailure(() => site.Republish("lua.ab", good));

        Assert.Contains(log.Warnings, w => w.StartsWith("lua.ab: not a bundle: "));
        Assert.Contains(texts, t => t.StartsWith("更新文件:lua.ab 失败（not a bundle: "));
        Assert.Equal(good, CheckResource.LocalFileData["lua.ab"]); // the verified bytes, still scrambled
        AssertStarted();
    }

    [Fact]
    public void A_script_bundle_listed_twice_is_unpacked_twice_from_the_same_bytes()
    {
        StandardContent();
        var i = site.Manifest.File.ToList().IndexOf("lua.ab");
        var (size, md5) = (site.Manifest.Size[i], site.Manifest.Md5[i]);
        // The three lists run in parallel, so the name, the digest and the size must all be
        // doubled at the same place; with one left out, the manifest would be refused for lists of
        // unequal length.
        site.EditManifest(t => t.Replace("\"lua.ab\"", "\"lua.ab\", \"lua.ab\"").Replace("\"" + md5 + "\"", "\"" + md5 + "\", \"" + md5 + "\"")
            .Replace(size + "", size + ", " + size));
        Assert.Equal(2, site.Manifest.File.Count(f => f == "lua.ab"));
        Run();
        Assert.DoesNotContain(texts, t => t.Contains("秒后重试"));
        // Unpacking the same bundle again writes the same keys, so there are still just two
        // scripts.
        Assert.Equal(["main.lua", "ui.login.lua"], CheckResource.LuaFileData.Keys.Order());
        AssertStarted();
    }

    [Fact]
    public void A_long_name_is_stored_when_it_fits_the_file_system()
    {
        // A temporary name built from the full one would take 1 + 253 + 1 + 32 + 5 = 292 bytes,
        // while common file systems allow 255 for one name.
        var name = "ui/" + new string('n', 250) + ".ab"; // 253 bytes: the file fits, ".name.guid.part" would not
        site.Script("main", "function start() end").Bundle(name, "long");
        site.Build();
        Run();
        Assert.Equal(site.Published(name), File.ReadAllBytes(Path.Combine(Data, name)));
        AssertStarted();
    }

    [Fact]
    public void Temporary_files_of_an_interrupted_start_are_removed_and_nothing_else()
    {
        StandardContent();
        Directory.CreateDirectory(Path.Combine(Data, "ui"));
        // A leftover is known by the 32 hex digits of a GUID before ".part", with or without a
        // file name ahead of them. The names in the kept list end in ".part" too but have no GUID,
        // so they must survive.
        var leftovers = new[] { ".hall.ab." + Guid.NewGuid().ToString("N") + ".part", "ui/." + Guid.NewGuid().ToString("N") + ".part" };
        var kept = new[] { "notes.part", ".hidden.part", "ui/.hall.ab.part" };
        foreach (var f in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(Data, f), "x");
        Run();
        foreach (var f in leftovers) Assert.False(File.Exists(Path.Combine(Data, f)), f);
        // These files still end in ".part", which is why this test does not finish with
        // AssertStarted.
        foreach (var f in kept) Assert.True(File.Exists(Path.Combine(Data, f)), f);
        Assert.Contains("removed the unfinished download " + Path.Combine("ui", Path.GetFileName(leftovers[1])), log.Infos);
    }

    [Fact]
    public void A_package_url_without_a_scheme_is_refused_and_attempts_are_spaced()
    {
        // The installed version is older than the published 1.0.0, which sends the check to the
        // package update instead of the files.
        Configure("0.9.0");
        // With both package addresses empty, the URL is left as the bare file name, with no
        // scheme.
        site.Apk1 = site.Apk2 = "";
        StandardContent();
        // A file of that name beside the process must never be taken for the package.
        var local = Path.GetFullPath("1.0.0_1001.apk");
        var check = Run();
        Assert.True(check.breakInitGame);
        // 10 s of stepped time: an attempt, then one after each 3 s wait.
        var until = Time.GameTime + 10;
        StepUntil(() => Time.GameTime >= until, "ten seconds");
        // Attempts at about 0, 3, 6 and 9 s make four; three are accepted in case the last falls
        // just outside the window.
        Assert.InRange(log.Infos.Count(l => l == "url:1.0.0_1001.apk"), 3, 4);
        Assert.Contains("rpg.apk: package URL is not an http(s) URL (1.0.0_1001.apk)", log.Warnings);
        Assert.Empty(activity.Installed);
        Assert.False(File.Exists(local));
    }

    [Fact]
    public void A_failing_package_download_waits_between_attempts()
    {
        Configure("0.9.0");
        StandardContent();
        var check = Run();
        Assert.True(check.breakInitGame);
        var until = Time.GameTime + 10;
        StepUntil(() => Time.GameTime >= until, "ten seconds");
        var attempts = site.Server.CountRequests("apk1/1.0.0_1001.apk") + site.Server.CountRequests("apk2/1.0.0_1001.apk");
        Assert.InRange(attempts, 3, 4);
        // Only the first attempt goes to apk1; the rest, two or three of them, go to apk2.
        Assert.Equal(1, site.Server.CountRequests("apk1/1.0.0_1001.apk"));
        Assert.Contains(log.Warnings, w => w.StartsWith("rpg.apk: HTTP/1.1 404 Not Found ("));
    }

    [Fact]
    public void Names_with_url_characters_are_escaped_per_segment()
    {
        // Left unescaped, "#" would cut the name off as a fragment, "?" would begin a query and
        // "%" would begin an escape. The last name has its space in the folder part.
        string[] names = ["ui/a b.ab", "ui/#1.ab", "ui/what?.ab", "ui/100%.ab", "odd dir/x.ab"];
        site.Script("main", "function start() end");
        foreach (var name in names) site.Bundle(name, name);
        site.Build();
        Run();
        foreach (var name in names)
        {
            Assert.Equal(1, site.Server.CountRequests(name));
            Assert.Equal(site.Published(name), File.ReadAllBytes(Path.Combine(Data, name)));
        }
        // "%" becomes "%25" while the slash stays as it is, since it separates segments.
        Assert.Contains("异步下载文件:" + site.Server.ContentUrl("release") + "/ui/100%25.ab", log.Infos);
        Assert.DoesNotContain(texts, t => t.Contains("秒后重试"));
        AssertStarted();
    }

    /// <summary>
    /// With the length announced, the excess is known before the body is read; without it, only
    /// counting the bytes as they arrive can show it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_longer_than_the_manifest_size_is_cut_off_and_retried(bool announced)
    {
        StandardContent();
        site.Server.Faults.OversizeBody("ui/hall.ab", 8 << 20, times: 2, announce: announced);
        // Counts allocations of the whole process, so it is read after the content is built and
        // right before the run.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Run();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(3, site.Server.CountRequests("ui/hall.ab"));
        var url = site.Server.ContentUrl("release") + "/ui/hall.ab";
        var size = site.Manifest.Size[site.Manifest.File.ToList().IndexOf("ui/hall.ab")];
        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith("ui/hall.ab: Response ") && w.Contains("larger than the limit of " + size) && w.EndsWith("(" + url + ")")));
        // Two 8 MiB answers were refused after at most one read buffer each.
        Assert.True(allocated < 6 << 20, $"{allocated:N0} bytes allocated");
        AssertStarted();
    }

    [Fact]
    public void Failure_reasons_reach_the_log_with_name_and_url()
    {
        StandardContent();
        var folder = site.Server.ContentUrl("release");
        var hall = site.Manifest.Md5[site.Manifest.File.ToList().IndexOf("ui/hall.ab")];
        // Three different failures in one run: a corrupted body, a refused request and, below, a
        // base URL where nothing listens. Each must leave its own reason in the log.
        site.Server.Faults.CorruptOnce("ui/hall.ab");
        site.Server.Faults.RefusePath("lua.ab", 1);
        // The primary base URL is a closed port: the connection is refused.
        using var closed = new Corvane.Tests.Shared.ClosedPort();
        var port = closed.Port;
        // The manifest request fails at the first base URL and the retry goes to the second, where
        // the rest of the run takes place.
        Run(c => { c.path1 = "http://127.0.0.1:" + port; c.path2 = site.Server.BaseUrl; });

        Assert.Contains("version.json: Cannot connect to destination host (connection refused) (http://127.0.0.1:" + port + "/release/android/version.json)", log.Warnings);
        Assert.Contains(log.Warnings, w => w.StartsWith("ui/hall.ab: digest mismatch (got ") && w.EndsWith(", manifest " + hall + ") (" + folder + "/ui/hall.ab)"));
        Assert.Contains("lua.ab: HTTP/1.1 503 Service Unavailable (" + folder + "/lua.ab)", log.Warnings);
        AssertStarted();
    }

    [Fact]
    public void A_lower_case_manifest_digest_is_warned_about_and_still_never_matches()
    {
        StandardContent();
        var md5 = site.Manifest.Md5[site.Manifest.File.ToList().IndexOf("ui/hall.ab")];
        // Digests are compared with regard to case, so the right digest in lower case never
        // matches and each download is turned down.
        site.EditManifest(t => t.Replace(md5, md5.ToLowerInvariant()));
        var check = NewHost();
        check.path1 = check.path2 = site.Server.BaseUrl;
        check.StartRoutine(check.ResourceCheck(null, null, false));
        // This check would go on retrying, so the test stops at the second request and does not
        // wait for an end.
        StepUntil(() => site.Server.CountRequests("ui/hall.ab") >= 2, "second download");
        Assert.Contains(log.Warnings, w => w.StartsWith("ui/hall.ab: manifest digest " + md5.ToLowerInvariant() + " is in lower case"));
        Assert.Contains(log.Warnings, w => w.StartsWith("ui/hall.ab: digest mismatch (got " + md5 + ", manifest " + md5.ToLowerInvariant() + ")"));
    }

    [Theory]
    [InlineData("ranges")]
    [InlineData("no ranges")]
    [InlineData("changed meanwhile")]
    public void A_broken_transfer_resumes_with_a_range_request_and_is_verified_whole(string host)
    {
        var big = new byte[1_000_000];
        // The fixed seed gives the same bytes on every run.
        new Random(9).NextBytes(big);
        site.Script("main", "function start() end").Bundle("ui/big.ab", false, ("big.bytes", big));
        site.Build();
        site.Server.Faults.IgnoreRanges = host == "no ranges";
        // The connection breaks after 400,000 of the million bytes, so a resumed request has to
        // start at offset 400,000.
        site.Server.Faults.BreakPath("ui/big.ab", 400_000);
        var check = NewHost();
        check.path1 = check.path2 = site.Server.BaseUrl;
        var routine = check.StartRoutine(check.ResourceCheck(null, null, false));
        var published = site.Published("ui/big.ab");
        if (host == "changed meanwhile")
        {
            // The file changes under the same name while the client counts down: the spliced body fails its digest.
            StepUntil(() => texts.Any(t => t.StartsWith("更新文件:ui/big.ab")), "first failure");
            var other = (byte[])published.Clone();
            // Flips one bit in the very last byte: the length stays right and the change lies in
            // the resumed part, so only a digest over the whole file can show it.
            other[^1] ^= 1;
            File.WriteAllBytes(Path.Combine(site.Output, "ui/big.ab"), other);
            // The right file is put back only after the resumed request has reached the server;
            // any earlier, that request could get the right bytes and nothing would fail.
            StepUntil(() => site.Server.CountRequests("ui/big.ab") == 2, "resumed request");
            File.WriteAllBytes(Path.Combine(site.Output, "ui/big.ab"), published);
        }
        StepUntil(() => routine.IsDone, "resource check");

        var asked = site.Server.Requests.Where(r => r.Name == "ui/big.ab").ToList();
        Assert.Null(asked[0].RangeStart);
        if (host == "no ranges") Assert.Null(asked[1].RangeStart);
        else Assert.Equal(400_000, asked[1].RangeStart);
        // One broken and one completed request make two; a splice that fails its digest costs a
        // third.
        Assert.Equal(host == "changed meanwhile" ? 3 : 2, asked.Count);
        if (host == "changed meanwhile")
        {
            Assert.Contains(log.Warnings, w => w.StartsWith("ui/big.ab: digest mismatch"));
            Assert.Null(asked[2].RangeStart); // a failed digest starts over
        }
        Assert.Equal(published, File.ReadAllBytes(Path.Combine(Data, "ui/big.ab")));
        AssertStarted();
    }

    [Fact]
    public void Files_published_after_the_manifest_was_read_lead_to_the_new_manifest()
    {
        StandardContent();
        // Holds the client in its first download, after it has read the manifest and before it
        // comes to hall.ab.
        site.Server.Faults.StallPath("datas", afterBytes: 10);
        var check = NewHost();
        check.path1 = check.path2 = site.Server.BaseUrl;
        var routine = check.StartRoutine(check.ResourceCheck(null, null, false));
        // The server has taken the request (and its stall) once it records it; the client's log
        // line comes before the request is sent, and a release before then would release nothing.
        StepUntil(() => site.Server.CountRequests("datas") == 1, "first download");
        Assert.Contains("异步下载文件:" + site.Server.ContentUrl("release") + "/datas", log.Infos);
        // A new publish while the client works from the manifest it read.
        site.Republish("ui/hall.ab", Encoding.UTF8.GetBytes("the hall of the new publish"));
        // Let go only once the new publish is out, so the client meets the new hall.ab with the
        // old digest in hand.
        site.Server.Faults.ReleaseStalls();
        StepUntil(() => routine.IsDone, "resource check");

        Assert.Contains(log.Warnings, w => w.StartsWith("ui/hall.ab: digest mismatch"));
        // The second manifest request is what gets the client out: under the old digest the new
        // file would fail on every try.
        Assert.Equal(2, site.Server.CountRequests("version.json"));
        Assert.Equal(site.Published("ui/hall.ab"), CheckResource.LocalFileData["ui/hall.ab"]);
        AssertStarted();
    }
}
