/*
 * Publishes content on a loopback update server, runs the resource check on a test host and
 * compares the outcome with what was published. Outcomes are read from the static tables of
 * CheckResource, the data folder, the server's request counts, the log and the loading texts with
 * the bar value at each. Content, faults and the installed version are set up before Run, since
 * Run steps the check through to its end. Tests of a later start call Restart between two runs and
 * keep the data folder.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.UpdateServer;

namespace Corvane.Shell.Tests.HotUpdate;

public sealed class ResourceCheckTests : HotUpdateTest
{
    /// <summary>
    /// The plain scripts go into lua.ab and the data script into luadata.ab, which with ui/hall.ab
    /// and datas makes four start files and three unpacked scripts. When no package folder is
    /// passed, a first start has to fetch all four from the server.
    /// </summary>
    ContentSite StandardContent(string? package = null)
    {
        site.Script("main", "function start() end").Script("ui.login", "return 1")
            .Script("data.fish", "return {}", data: true)
            .Bundle("ui/hall.ab", new string('h', 3000));
        site.Build(package);
        return site;
    }

    [Fact]
    public void A_first_start_downloads_every_file_once_fills_the_tables_and_ends_full()
    {
        StandardContent();
        Run();

        // This is also the download order, which other tests rely on when they ask what was stored
        // before a failure.
        Assert.Equal(["datas", "ui/hall.ab", "lua.ab", "luadata.ab"], site.Manifest.File);
        foreach (var name in site.Manifest.File)
        {
            Assert.Equal(1, site.Server.CountRequests(name));
            Assert.Equal(site.Published(name), File.ReadAllBytes(Path.Combine(Data, name)));
            Assert.True(CheckResource.LocalFileMD5.ContainsKey(name));
        }
        // Keys are the script names with .lua added, dots kept: ui.login becomes ui.login.lua.
        // They are sorted because the order of the table is not part of the check.
        Assert.Equal(["data.fish.lua", "main.lua", "ui.login.lua"], CheckResource.LuaFileData.Keys.Order());
        Assert.Equal("function start() end", Encoding.UTF8.GetString(CheckResource.LuaFileData["main.lua"]));
        Assert.Equal(1f, CheckResource.barValue, 3);
        Assert.Contains("checkRes end", log.Infos);
        Assert.Contains("Initialize OK!!!", log.Infos);
        Assert.Contains("breakInitGame:False", log.Infos);
        Assert.Empty(Directory.GetFiles(Data, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_loading_screen_shows_the_texts_in_order_with_megabytes_and_the_bar_in_its_shares()
    {
        // Random bytes hardly compress, so the bundle stays at about 1,200,000 / 1,048,576 = 1.14
        // MB however it is packed.
        var big = new byte[1_200_000];
        new Random(5).NextBytes(big);
        site.Script("main", "x = 1").Bundle("ui/big.ab", false, ("big.bytes", big)).Bundle("ui/hall.ab", new string('h', 3000));
        site.Build();
        // Slow enough that the 0.1 s polls see the big file on its way.
        site.Server.Faults.Throttle(4_000_000, "ui/big.ab");
        Run();

        var total = CheckResource.FormatMegabytes(site.Manifest.Size.Sum());
        // Sizes under about 0.005 MB are shown as 0, and with such a total the progress checks
        // below would prove nothing.
        Assert.NotEqual("0", total);
        Assert.Equal("加载中", texts[0]);
        Assert.Equal("更新数据: 0 / " + total + "MB", texts[1]);
        Assert.Equal("加载中", texts[^1]);
        // The first two texts come before the downloads and the last one after them; the texts
        // between are the progress polls, whose number depends on timing.
        var polls = texts.Skip(2).SkipLast(1).ToList();
        Assert.True(polls.Count >= 2, "the download polls showed " + polls.Count + " texts");
        var shown = polls.Select(t =>
        {
            // At most two decimals with a point are accepted, and the total has to be the same in
            // each poll.
            var m = Regex.Match(t, @"^更新数据: (\d+(?:\.\d{1,2})?) / " + Regex.Escape(total) + "MB$");
            Assert.True(m.Success, "unexpected text: " + t);
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }).ToList();
        // Comparing the list with its sorted copy shows that progress does not go back; equal
        // neighbours are allowed, as a poll may find nothing new.
        Assert.Equal(shown.Order(), shown);
        Assert.True(shown[^1] <= double.Parse(total, CultureInfo.InvariantCulture));
        // The whole big file is about 1.14 MB, so a figure between 0 and 1.1 can only come from a
        // download still under way.
        Assert.Contains(shown, a => a > 0 && a < 1.1); // a part of the big file

        // 50 % after the local check, 80 % after the downloads, full at the end.
        Assert.Equal(0.5f, barAtText[1], 3);
        // barAtText runs parallel to texts and holds the bar as it stood when each text was shown.
        Assert.Equal(0.8f, barAtText[^1], 3);
        // The upper limit leaves a little room for float rounding in the summed shares.
        Assert.All(barAtText.Skip(2).SkipLast(1), v => Assert.InRange(v, 0.5f, 0.8001f));
        Assert.Equal(1f, CheckResource.barValue, 3);
        Assert.Equal(site.Manifest.File.Select(n => "异步下载文件:" + site.Server.ContentUrl("release") + "/" + n), log.Infos.Where(l => l.StartsWith("异步下载文件:")));
    }

    [Fact]
    public void A_second_start_downloads_nothing_and_adds_the_download_share_at_once()
    {
        StandardContent();
        Run();
        // The files on disk survive the restart and the texts start afresh. The server keeps its
        // request list, so the second run is measured against the count taken here.
        Restart();
        var before = site.Server.Requests.Count;

        Run();
        Assert.Equal(before + 1, site.Server.Requests.Count); // version.json only
        Assert.Equal(["加载中", "加载中"], texts);
        // With nothing to download the bar still has to stand at 0.8 by the last text, so the
        // download share is added in one step.
        Assert.Equal(0.8f, barAtText[^1], 3);
        Assert.Equal(1f, CheckResource.barValue, 3);
        Assert.Equal(3, CheckResource.LuaFileData.Count);
    }

    /// <summary>
    /// Each start file is looked for in the data folder, then in the package, then on the server,
    /// and a copy counts only if its checksum matches the manifest. The three bundles are spoiled
    /// in different places so that each takes another way through that search.
    /// </summary>
    [Fact]
    public void Package_copies_stand_in_for_wrong_data_copies_and_what_matches_nowhere_is_downloaded()
    {
        site.Script("main", "x = 1").Bundle("ui/hall.ab", "hall").Bundle("ui/shop.ab", "shop").Bundle("ui/bag.ab", "bag");
        site.Build(Package);
        var stale = Encoding.UTF8.GetBytes("stale");
        Directory.CreateDirectory(Path.Combine(Data, "ui"));
        // After these two lines hall is stale in the data folder only, shop in both places, and
        // bag in the package only.
        foreach (var name in new[] { "ui/hall.ab", "ui/shop.ab" }) File.WriteAllBytes(Path.Combine(Data, name), stale);
        foreach (var name in new[] { "ui/shop.ab", "ui/bag.ab" }) File.WriteAllBytes(Path.Combine(Package, "datas", name), stale);

        Run();
        // hall: wrong data copy, good package copy. shop: both wrong. bag: no data copy, wrong package copy.
        Assert.Equal(0, site.Server.CountRequests("ui/hall.ab"));
        // The good package copy is held in memory while the stale file stays on disk, so the table
        // and the data folder differ for this name.
        Assert.Equal(site.Published("ui/hall.ab"), CheckResource.LocalFileData["ui/hall.ab"]);
        Assert.Equal(stale, File.ReadAllBytes(Path.Combine(Data, "ui/hall.ab"))); // not deleted, not rewritten
        Assert.Equal(1, site.Server.CountRequests("ui/shop.ab"));
        Assert.Equal(1, site.Server.CountRequests("ui/bag.ab"));
        Assert.Equal(site.Published("ui/shop.ab"), File.ReadAllBytes(Path.Combine(Data, "ui/shop.ab")));
        Assert.Equal(site.Published("ui/bag.ab"), File.ReadAllBytes(Path.Combine(Data, "ui/bag.ab")));
        // The logged number tells the two cases apart: 4 when a wrong data copy was there as well,
        // 3 when there was no data copy.
        Assert.Equal(["localABPath4:ui/shop.ab", "localABPath3:ui/bag.ab"], log.Infos.Where(l => l.StartsWith("localABPath")));
        // The other start files came from the package folder the builder laid out.
        Assert.Equal(0, site.Server.CountRequests("lua.ab") + site.Server.CountRequests("datas"));
        Assert.Equal(["main.lua"], CheckResource.LuaFileData.Keys);
        // Every start file ends up with an entry, whether it came from the package or the server.
        Assert.Equal(site.Manifest.File.Count, CheckResource.LocalFileMD5.Count);
    }

    /// <summary>
    /// An on-demand file gets an entry in LocalFileData at the start: its bytes if a good copy was
    /// found, otherwise an empty array together with its size in serverfilesize. Three bundles
    /// cover a file with no data copy, a wrong one and a right one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_demand_files_are_registered_not_downloaded(bool allResource)
    {
        // The upper-case letters matter: the manifest and the disk keep Audio/Click.ab, while the
        // tables are keyed by audio/click.ab.
        site.Script("main", "x = 1").Bundle("Audio/Click.ab", "click", onDemand: true)
            .Bundle("fx/boom.ab", "boom", onDemand: true).Bundle("fx/ok.ab", "ok", onDemand: true);
        site.Build(Package);
        Directory.CreateDirectory(Path.Combine(Data, "fx"));
        File.WriteAllBytes(Path.Combine(Data, "fx/boom.ab"), Encoding.UTF8.GetBytes("stale"));
        File.WriteAllBytes(Path.Combine(Data, "fx/ok.ab"), site.Published("fx/ok.ab"));
        Assert.Equal(["Audio/Click.ab", "fx/boom.ab", "fx/ok.ab"], site.Manifest.FileServer);

        Run(c => c.allResource = allResource);
        // FileServer and SizeServer are parallel lists, so the size is found by the index of the
        // name. The name has to be spelled as in the manifest, or the index is -1 and the lookup
        // throws.
        int Size(string name) => site.Manifest.SizeServer[site.Manifest.FileServer.ToList().IndexOf(name)];

        // Only in the package's Serverdatas: taken from there with allResource, else left to fetch later.
        Assert.Equal(allResource ? site.Published("Audio/Click.ab") : [], CheckResource.LocalFileData["audio/click.ab"]);
        // Having an entry in serverfilesize is what marks a file as still to be fetched, so it is
        // present exactly when no bytes were taken from the package.
        Assert.Equal(!allResource, CheckResource.serverfilesize.ContainsKey("audio/click.ab"));
        if (!allResource) Assert.Equal(Size("Audio/Click.ab"), CheckResource.serverfilesize["audio/click.ab"]);
        // A wrong data copy is not replaced by the package copy, whatever allResource says.
        Assert.Empty(CheckResource.LocalFileData["fx/boom.ab"]);
        Assert.Equal(Size("fx/boom.ab"), CheckResource.serverfilesize["fx/boom.ab"]);
        Assert.Equal(site.Published("fx/ok.ab"), CheckResource.LocalFileData["fx/ok.ab"]);
        Assert.False(CheckResource.serverfilesize.ContainsKey("fx/ok.ab"));

        foreach (var name in site.Manifest.FileServer)
        {
            Assert.Equal(0, site.Server.CountRequests(name));
            // The checksum table covers the start files; on-demand files stay out of it even when
            // a good copy was found.
            Assert.False(CheckResource.LocalFileMD5.ContainsKey(name));
        }
        Assert.Contains("checkRes end", log.Infos);
    }

    /// <summary>
    /// The manifest and all files come from the package folder, so the server must not see a single
    /// request. The on-demand file is loaded as well, although allResource is not set by this test.
    /// </summary>
    [Fact]
    public void Editor_mode_reads_the_package_folder_and_never_hands_over()
    {
        Configure("0.9.0"); // another version: the package update would take over outside the editor
        site.Script("main", "x = 1").Bundle("ui/hall.ab", "hall").Bundle("Audio/Click.ab", "click", onDemand: true);
        site.Build(Package);

        var check = Run(c => c.LoadfromEditor = true);
        Assert.False(check.breakInitGame);
        Assert.Empty(site.Server.Requests);
        Assert.Equal(site.Published("Audio/Click.ab"), CheckResource.LocalFileData["audio/click.ab"]);
        Assert.Contains(" allResource:audio/click.ab___True", log.Infos);
        Assert.Equal(site.Manifest.File.Count, CheckResource.LocalFileMD5.Count);
        Assert.Equal(["main.lua"], CheckResource.LuaFileData.Keys);
        Assert.Contains("checkRes end", log.Infos);
    }

    /// <summary>
    /// Both cases end in the same countdown by different ways: a refused request fails in
    /// transport, while the error page arrives with a success status and fails only when it is read
    /// as a manifest.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_failed_manifest_counts_down_then_asks_the_fallback(bool errorPage)
    {
        StandardContent();
        // The primary refuses the manifest once, or delivers an error page with a success status.
        var primaryRoot = Path.Combine(root, "primary");
        // The folders repeat the server's own layout, so the page is served at the address where
        // the manifest is expected.
        Directory.CreateDirectory(Path.Combine(primaryRoot, "release", "android"));
        File.WriteAllText(Path.Combine(primaryRoot, "release", "android", "version.json"), "<html><body>502 Bad Gateway</body></html>");
        // For the refusal case the primary shares the site's root and could serve a good manifest,
        // so the refusal alone makes it fail.
        await using var primary = new UpdateServerHost(new UpdateServerOptions { Root = errorPage ? primaryRoot : site.Root });
        await primary.StartAsync();
        // A count of 0 refuses nothing, which lets the error page through.
        primary.Faults.RefusePath("version.json", errorPage ? 0 : 1);

        var check = Run(c => { c.path1 = primary.BaseUrl; c.path2 = site.Server.BaseUrl; });
        var countdown = texts.Where(t => t.StartsWith("检测版本信息失败")).ToArray();
        Assert.Equal(["检测版本信息失败，3秒后重试。", "检测版本信息失败，2秒后重试。", "检测版本信息失败，1秒后重试。"], countdown);
        Assert.Equal(["ABPath:" + primary.ContentUrl("release"), "ABPath:" + site.Server.ContentUrl("release")], log.Infos.Where(l => l.StartsWith("ABPath:")));
        // One request each shows that the next round moves on to path2 and does not ask the first
        // server again.
        Assert.Equal(1, primary.CountRequests("version.json"));
        Assert.Equal(1, site.Server.CountRequests("version.json"));
        // The base that served the manifest serves the files.
        Assert.Equal(0, primary.CountRequests("lua.ab"));
        Assert.Equal(1, site.Server.CountRequests("lua.ab"));
        Assert.Equal(site.Server.BaseUrl, CheckResource.currentPath);
        Assert.False(check.breakInitGame);
        Assert.Equal(3, CheckResource.LuaFileData.Count);
    }

    /// <summary>
    /// The reason in the text depends on where the failure was found: damaged bytes arrive complete
    /// and fail the checksum, while a refusal shows the status line. Both faults happen once, so
    /// Run can reach its end unaided.
    /// </summary>
    [Theory]
    [InlineData(false, "文件校验失败")]
    [InlineData(true, "HTTP/1.1 503 Service Unavailable")]
    public void A_failed_download_is_fetched_again_after_the_countdown(bool refused, string why)
    {
        StandardContent();
        if (refused) site.Server.Faults.RefusePath("ui/hall.ab", 1);
        else site.Server.Faults.CorruptOnce("ui/hall.ab");
        Run();

        Assert.Equal(["更新文件:ui/hall.ab 失败（" + why + "），3秒后重试。", "更新文件:ui/hall.ab 失败（" + why + "），2秒后重试。", "更新文件:ui/hall.ab 失败（" + why + "），1秒后重试。"],
            texts.Where(t => t.StartsWith("更新文件:")));
        Assert.Equal(2, site.Server.CountRequests("ui/hall.ab"));
        // datas comes before ui/hall.ab in the manifest and was already saved when the failure
        // came, so the retry finds it on disk.
        Assert.Equal(1, site.Server.CountRequests("datas")); // what was stored before stays stored
        Assert.Equal(site.Published("ui/hall.ab"), File.ReadAllBytes(Path.Combine(Data, "ui/hall.ab")));
        Assert.Equal(1f, CheckResource.barValue, 3);
    }

    /// <summary>
    /// Without a data script the builder lists no luadata.ab, and the check has to finish without
    /// looking for it.
    /// </summary>
    [Fact]
    public void Only_the_listed_script_bundles_are_unpacked()
    {
        site.Script("main", "x = 1");
        site.Build();
        Assert.DoesNotContain("luadata.ab", site.Manifest.File);
        Run();
        Assert.Equal(["main.lua"], CheckResource.LuaFileData.Keys);
    }

    /// <summary>
    /// A differing version does not hand over in every case: 1.1.8 against 1.1.9 does, but 1.1.7
    /// against 1.1.9 carries on as if the versions matched.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.1.8", "1.1.9", true)]
    [InlineData("1.1.7", "1.1.9", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    public void Another_engine_version_hands_over_to_the_package_update(string installed, string engine, bool breaks)
    {
        Configure(installed);
        // The manifest carries the engine version, so it is set before the site is built.
        site.Engine = engine;
        StandardContent();
        var package = Encoding.UTF8.GetBytes("package " + engine);
        site.Package("apk1/" + engine + "_1001.apk", package);
        var check = Run();
        Assert.Equal(breaks, check.breakInitGame);
        // The hand-over comes before any content is fetched, so lua.ab is requested only when the
        // start goes on.
        Assert.Equal(breaks ? 0 : 1, site.Server.CountRequests("lua.ab"));
        if (breaks)
        {
            // Run returns at the end of the resource check, while the package download it started
            // may still be going, so the test steps on until the host has the package.
            StepUntil(() => activity.Installed.Count > 0, "package update");
            Assert.Contains("url:" + site.Apk1 + engine + "_1001.apk", log.Infos);
            Assert.Equal([CheckResource.SavedPackagePath], activity.Installed);
            Assert.Equal(package, File.ReadAllBytes(Path.Combine(Data, "rpg.apk")));
            Assert.Empty(CheckResource.LuaFileData);
            Assert.Empty(CheckResource.LocalFileMD5);
        }
        else Assert.Equal(0, site.Server.CountRequests("apk1/" + engine + "_1001.apk"));
    }

    /// <summary>
    /// The name is changed in the manifest alone. Joined to the data folder it would point to
    /// escape.ab one level up, which is where the test looks. The bad entry is logged as an error
    /// and the check still runs to its end.
    /// </summary>
    [Fact]
    public void A_manifest_name_that_leaves_the_data_folder_is_refused()
    {
        StandardContent();
        site.EditManifest(t => t.Replace("\"ui/hall.ab\"", "\"../escape.ab\""));
        Run();
        Assert.False(File.Exists(Path.Combine(root, "escape.ab")));
        Assert.Contains(log.Errors, l => l.Contains("../escape.ab"));
        Assert.Contains("checkRes end", log.Infos);
    }

    [Fact]
    public void Megabytes_and_percents_are_formatted_without_trailing_zeros()
    {
        // 1,572,864 / 1,048,576 is exactly 1.5.
        Assert.Equal("1.5", CheckResource.FormatMegabytes(1_572_864));
        // Two decimals are kept and a half is rounded up: 12.345 becomes 12.35, not 12.34.
        Assert.Equal("12.35", CheckResource.FormatMegabytes(12.345 * 1_048_576));
        Assert.Equal("3.5", CheckResource.FormatMegabytes(3.5 * 1_048_576));
        Assert.Equal("2", CheckResource.FormatMegabytes(2 * 1_048_576));
        // A size that rounds to 0.00 is shown as a bare 0.
        Assert.Equal("0", CheckResource.FormatMegabytes(0.001 * 1_048_576));
        Assert.Equal("45", CheckResource.FormatPercent(45.0));
    }
}
