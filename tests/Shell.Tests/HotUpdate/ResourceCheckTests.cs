using System.Text;
using System.Text.Json;
using Corvane.Engine;
using Corvane.UpdateServer;
using EngineWorld = Corvane.Engine.Engine;

namespace Corvane.Shell.Tests.HotUpdate;

/// <summary>A published content folder (files + version.json) served by the real update server on loopback.</summary>
public sealed class ContentSite : IAsyncDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "corvane-site-" + Guid.NewGuid().ToString("N"));
    public readonly List<(string Name, byte[] Bytes)> Files = new();
    public readonly List<(string Name, byte[] Bytes)> OnDemand = new();
    public string Engine = "1.0.0";
    public UpdateServerHost Server { get; }

    public ContentSite()
    {
        Directory.CreateDirectory(Root);
        Server = new UpdateServerHost(new UpdateServerOptions { Root = Root });
        Server.StartAsync().GetAwaiter().GetResult();
    }

    /// <summary>A script bundle: one text asset per module, scrambled as the builder does (byte i minus i).</summary>
    public static byte[] ScriptBundle(string name, params (string Module, string Code)[] scripts)
    {
        var w = new BundleWriter(name);
        foreach (var (module, code) in scripts) w.AddText(module + ".lua", code);
        var bytes = w.ToArray();
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] - i);
        return bytes;
    }

    public static byte[] ManifestBundle() =>
        new BundleWriter("datas").AddManifest(new BundleManifestData()).ToArray();

    public ContentSite Add(string name, byte[] bytes) { Files.Add((name, bytes)); return this; }

    public void Publish()
    {
        foreach (var (name, bytes) in Files.Concat(OnDemand))
        {
            var full = Path.Combine(Root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        var manifest = new Dictionary<string, object>
        {
            ["server"] = new[] { "127.0.0.1:1", "127.0.0.1:2" },
            ["file"] = Files.Select(f => f.Name),
            ["size"] = Files.Select(f => f.Bytes.Length),
            ["md5"] = Files.Select(f => CheckResource.MD5(f.Bytes)),
            ["fileserver"] = OnDemand.Select(f => f.Name),
            ["sizeserver"] = OnDemand.Select(f => f.Bytes.Length),
            ["md5server"] = OnDemand.Select(f => CheckResource.MD5(f.Bytes)),
            ["apk1"] = Server.BaseUrl + "/apk1/",
            ["apk2"] = Server.BaseUrl + "/apk2/",
            ["scode"] = "7",
            ["engine"] = Engine,
            ["code"] = "3",
        };
        File.WriteAllText(Path.Combine(Root, "version.json"), JsonSerializer.Serialize(manifest));
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}

public sealed class ResourceCheckTests : IAsyncLifetime
{
    readonly string root = Path.Combine(Path.GetTempPath(), "corvane-rc-" + Guid.NewGuid().ToString("N"));
    readonly ContentSite site = new();
    LogCapture log = null!;
    readonly List<string> texts = new();
    string Data => Path.Combine(root, "data");
    string Package => Path.Combine(root, "assets");

    public Task InitializeAsync()
    {
        EngineWorld.Reset();
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(Package, "datas"));
        Application.Configure(new ApplicationSettings { Version = "1.0.0", DataPath = Data, PackageAssetsPath = Package });
        NativeActivity.currentActivity = null;
        log = new LogCapture();
        new SceneObject("GameManager");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        await site.DisposeAsync();
        EngineWorld.Reset();
        Directory.Delete(root, recursive: true);
    }

    CheckResource Run(Action<CheckResource>? setup = null, float delta = 0.05f, int timeoutMs = 15000)
    {
        var host = new SceneObject("Main");
        var check = host.AddComponent<CheckResource>();
        check.path1 = check.path2 = site.Server.BaseUrl;
        setup?.Invoke(check);
        CheckResource.StatusChanged += t => texts.Add(t);
        var routine = check.StartRoutine(check.ResourceCheck(null, null, false));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!routine.IsDone)
        {
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("resource check did not end; last text: " + CheckResource.statusText);
            Thread.Sleep(1);
            EngineWorld.Current.Step(delta);
        }
        return check;
    }

    ContentSite StandardContent()
    {
        site.Add("lua.ab", ContentSite.ScriptBundle("lua.ab", ("main", "function start() end"), ("ui.login", "return 1")))
            .Add("luadata.ab", ContentSite.ScriptBundle("luadata.ab", ("data.fish", "return {}")))
            .Add("datas", ContentSite.ManifestBundle())
            .Add("ui/hall.ab", Encoding.UTF8.GetBytes(new string('h', 3000)));
        site.Publish();
        return site;
    }

    [Fact]
    public void A_first_start_downloads_every_file_once_fills_the_tables_and_ends_full()
    {
        StandardContent();
        Run();

        foreach (var (name, _) in site.Files)
        {
            Assert.Equal(1, site.Server.CountRequests(name));
            Assert.True(File.Exists(Path.Combine(Data, name)), name);
            Assert.True(CheckResource.LocalFileMD5.ContainsKey(name));
        }
        Assert.Equal(["data.fish.lua", "main.lua", "ui.login.lua"], CheckResource.LuaFileData.Keys.Order());
        Assert.Equal("function start() end", Encoding.UTF8.GetString(CheckResource.LuaFileData["main.lua"]));
        Assert.Equal(1f, CheckResource.barValue, 3);
        Assert.Equal("加载中", texts[0]);
        Assert.StartsWith("更新数据: 0 / ", texts[1]);
        Assert.Equal("加载中", texts[^1]);
        Assert.Contains("checkRes end", log.Infos);
        Assert.Contains("Initialize OK!!!", log.Infos);
        Assert.Contains("breakInitGame:False", log.Infos);
        Assert.Empty(Directory.GetFiles(Data, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_second_start_downloads_nothing_and_adds_the_download_share_at_once()
    {
        StandardContent();
        Run();
        EngineWorld.Reset();
        CheckResource.ResetTables();
        new SceneObject("GameManager");
        texts.Clear();
        var before = site.Server.Requests.Count;

        Run();
        Assert.Equal(before + 1, site.Server.Requests.Count); // version.json only
        Assert.DoesNotContain(texts, t => t.StartsWith("更新数据"));
        Assert.Equal(1f, CheckResource.barValue, 3);
        Assert.Equal(3, CheckResource.LuaFileData.Count);
    }

    [Fact]
    public void A_wrong_data_copy_with_a_matching_package_copy_is_used_without_download()
    {
        StandardContent();
        var hall = site.Files.Single(f => f.Name == "ui/hall.ab").Bytes;
        Directory.CreateDirectory(Path.Combine(Data, "ui"));
        File.WriteAllBytes(Path.Combine(Data, "ui/hall.ab"), Encoding.UTF8.GetBytes("stale"));
        Directory.CreateDirectory(Path.Combine(Package, "datas", "ui"));
        File.WriteAllBytes(Path.Combine(Package, "datas", "ui/hall.ab"), hall);

        Run();
        Assert.Equal(0, site.Server.CountRequests("ui/hall.ab"));
        Assert.Equal(hall, CheckResource.LocalFileData["ui/hall.ab"]);
        Assert.DoesNotContain("localABPath4:ui/hall.ab", log.Infos);
    }

    [Fact]
    public async Task A_refused_manifest_counts_down_then_asks_the_fallback()
    {
        StandardContent();
        await using var fallback = new UpdateServerHost(new UpdateServerOptions { Root = site.Root });
        await fallback.StartAsync();
        site.Server.Faults.RefusePath("version.json", 1);

        var check = Run(c => c.path2 = fallback.BaseUrl);
        var countdown = texts.Where(t => t.StartsWith("检测版本信息失败")).ToArray();
        Assert.Equal(["检测版本信息失败，3秒后重试。", "检测版本信息失败，2秒后重试。", "检测版本信息失败，1秒后重试。"], countdown);
        Assert.Equal(1, site.Server.CountRequests("version.json"));
        Assert.Equal(1, fallback.CountRequests("version.json"));
        Assert.Equal(1, fallback.CountRequests("lua.ab")); // the base that served the manifest serves the files
        Assert.False(check.breakInitGame);
    }

    [Fact]
    public void A_corrupt_download_is_fetched_again_after_the_countdown()
    {
        StandardContent();
        site.Server.Faults.CorruptOnce("ui/hall.ab");
        Run();
        Assert.Equal(2, site.Server.CountRequests("ui/hall.ab"));
        Assert.Contains("更新文件:ui/hall.ab 失败（文件校验失败），3秒后重试。", texts);
        Assert.Equal(site.Files.Single(f => f.Name == "ui/hall.ab").Bytes, File.ReadAllBytes(Path.Combine(Data, "ui/hall.ab")));
    }

    [Fact]
    public void Only_the_listed_script_bundles_are_unpacked()
    {
        site.Add("lua.ab", ContentSite.ScriptBundle("lua.ab", ("main", "x = 1")))
            .Add("datas", ContentSite.ManifestBundle());
        site.Publish();
        Run();
        Assert.Equal(["main.lua"], CheckResource.LuaFileData.Keys);
    }

    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.1.8", "1.1.9", true)]
    [InlineData("1.1.7", "1.1.9", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    public void Another_engine_version_hands_over_to_the_package_update(string installed, string engine, bool breaks)
    {
        Application.Configure(new ApplicationSettings { Version = installed, DataPath = Data, PackageAssetsPath = Package });
        site.Engine = engine;
        StandardContent();
        var check = Run();
        Assert.Equal(breaks, check.breakInitGame);
        Assert.Equal(breaks ? 0 : 1, site.Server.CountRequests("lua.ab"));
        if (breaks)
        {
            EngineWorld.Current.Step(0.05f);
            Assert.Contains(log.Infos, l => l == "url:" + site.Server.BaseUrl + "/apk1/" + engine + "_.apk");
            Assert.Empty(CheckResource.LuaFileData);
        }
    }

    [Fact]
    public void A_manifest_name_that_leaves_the_data_folder_is_refused()
    {
        StandardContent();
        var text = File.ReadAllText(Path.Combine(site.Root, "version.json"))
            .Replace("\"ui/hall.ab\"", "\"../escape.ab\"");
        File.WriteAllText(Path.Combine(site.Root, "version.json"), text);
        Run();
        Assert.False(File.Exists(Path.Combine(root, "escape.ab")));
        Assert.Contains(log.Errors, l => l.Contains("../escape.ab"));
        Assert.Contains("checkRes end", log.Infos);
    }

    [Fact]
    public void Megabytes_and_percents_are_formatted_without_trailing_zeros()
    {
        Assert.Equal("1.5", CheckResource.FormatMegabytes(1_572_864));
        Assert.Equal("12.35", CheckResource.FormatMegabytes(12.345 * 1_048_576));
        Assert.Equal("2", CheckResource.FormatMegabytes(2 * 1_048_576));
        Assert.Equal("0", CheckResource.FormatMegabytes(0.001 * 1_048_576));
        Assert.Equal("45", CheckResource.FormatPercent(45.0));
    }
}
