using System.Text;
using System.Text.Json;
using Corvane.Content;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.Shell.Native;
using Corvane.Tests.Shared;
using Corvane.UpdateServer;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.HotUpdate;

/// <summary>
/// A content source folder built by the real content builder into Root/release/android, which
/// the real update server serves on loopback (a static server can serve Root the same way).
/// </summary>
public sealed class ContentSite : IAsyncDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "corvane-site-" + Guid.NewGuid().ToString("N"));
    readonly List<(string Name, string Folder, bool OnDemand)> bundles = new();
    public string Source => Path.Combine(dir, "src");
    /// <summary>The web root: the builder publishes into Root/release/android.</summary>
    public string Root => Path.Combine(dir, "www");
    public string Output => Path.Combine(Root, "release", "android");
    public string Engine = "1.0.0";
    /// <summary>A PEM private key file: builds sign version.json with it.</summary>
    public string? SigningKey;
    public string Apk1, Apk2;
    public VersionManifest Manifest { get; private set; } = null!;
    public UpdateServerHost Server { get; }

    public ContentSite()
    {
        Directory.CreateDirectory(Path.Combine(Source, "lua"));
        Directory.CreateDirectory(Output);
        Server = new UpdateServerHost(new UpdateServerOptions { Root = Root });
        Server.StartAsync().GetAwaiter().GetResult();
        Apk1 = Server.ContentUrl("release") + "/apk1/";
        Apk2 = Server.ContentUrl("release") + "/apk2/";
    }

    /// <summary>A script module ("ui.login" is lua/ui/login.lua) for lua.ab, or for luadata.ab.</summary>
    public ContentSite Script(string module, string code, bool data = false)
    {
        var full = Path.Combine(Source, data ? "luadata" : "lua", module.Replace('.', '/') + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, code);
        return this;
    }

    /// <summary>A bundle of text assets, each (file name, bytes).</summary>
    public ContentSite Bundle(string name, bool onDemand, params (string File, byte[] Bytes)[] files)
    {
        var folder = "bundles/b" + bundles.Count;
        foreach (var (file, bytes) in files)
        {
            var full = Path.Combine(Source, folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        bundles.Add((name, folder, onDemand));
        return this;
    }

    public ContentSite Bundle(string name, string text, bool onDemand = false) =>
        Bundle(name, onDemand, ("a.txt", Encoding.UTF8.GetBytes(text)));

    /// <summary>Builds the repository's demo content (content/) into the site.</summary>
    public ContentBuildResult BuildDemo()
    {
        var result = ContentBuilder.Build(new ContentBuildOptions { Source = Repo.Path("content"), Output = Output });
        Manifest = ReadManifest();
        return result;
    }

    /// <summary>Runs the builder; with <paramref name="packageFolder"/> it also lays out the package assets there.</summary>
    public ContentBuildResult Build(string? packageFolder = null)
    {
        var declaration = new Dictionary<string, object>
        {
            ["engine"] = Engine,
            ["scode"] = "7",
            ["server"] = new[] { "127.0.0.1:1", "127.0.0.1:2" },
            ["apk1"] = Apk1,
            ["apk2"] = Apk2,
            ["bundles"] = bundles.Select(b => new Dictionary<string, object> { ["name"] = b.Name, ["folder"] = b.Folder, ["ondemand"] = b.OnDemand }),
        };
        File.WriteAllText(Path.Combine(Source, "content.json"), JsonSerializer.Serialize(declaration));
        var result = ContentBuilder.Build(new ContentBuildOptions { Source = Source, Output = Output, PackageFolder = packageFolder, SigningKey = SigningKey });
        Manifest = ReadManifest();
        return result;
    }

    VersionManifest ReadManifest() =>
        VersionManifest.TryParse(File.ReadAllText(Path.Combine(Output, "version.json")), out var m) ? m! : throw new InvalidDataException("the builder wrote no manifest");

    /// <summary>The bytes the site publishes under a manifest name.</summary>
    public byte[] Published(string name) => File.ReadAllBytes(Path.Combine(Output, name));

    public void EditManifest(Func<string, string> edit)
    {
        var path = Path.Combine(Output, "version.json");
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        Manifest = ReadManifest();
    }

    /// <summary>
    /// Publishes other bytes under a "file" entry and writes their size and digests into version.json,
    /// as a publisher would (a wrong body with the right digest, or the good one back).
    /// </summary>
    public void Republish(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Output, name), bytes);
        var path = Path.Combine(Output, "version.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var index = root["file"]!.AsArray().Select(n => (string)n!).ToList().IndexOf(name);
        root["size"]![index] = bytes.Length;
        root["md5"]![index] = CheckResource.MD5(bytes);
        if (root["sha256"] is System.Text.Json.Nodes.JsonArray sha) sha[index] = CheckResource.SHA256(bytes);
        File.WriteAllText(path, root.ToJsonString());
        Manifest = ReadManifest();
    }

    /// <summary>Publishes an application package under a name relative to the content folder (e.g. "apk1/1.2.0_1001.apk").</summary>
    public void Package(string name, byte[] bytes)
    {
        var full = Path.Combine(Output, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>A host with answers for the channel code and a record of the packages handed to "InstallApk".</summary>
public sealed class TestActivity : NativeActivity
{
    public readonly List<string?> Installed = new();

    public TestActivity(string channel = "1001")
    {
        Define("GetChannel", NativeKind.Text, _ => channel);
        Define("InstallApk", NativeKind.Void, a => { Installed.Add((string?)a[0]); return null; }, NativeKind.Text);
    }
}

/// <summary>
/// A fresh engine world with a data folder and a package assets folder, the loading screen's
/// status texts (with the bar's value when each was shown) and the engine log.
/// </summary>
public abstract class HotUpdateTest : IAsyncLifetime
{
    protected readonly string root = Path.Combine(Path.GetTempPath(), "corvane-rc-" + Guid.NewGuid().ToString("N"));
    protected readonly ContentSite site = new();
    protected readonly TestActivity activity = new();
    protected LogCapture log = null!;
    protected readonly List<string> texts = new();
    /// <summary>The bar's value at the moment each text of <see cref="texts"/> was shown.</summary>
    protected readonly List<float> barAtText = new();
    protected string Data => Path.Combine(root, "data");
    protected string Package => Path.Combine(root, "assets");

    public Task InitializeAsync()
    {
        EngineWorld.Reset();
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(Package, "datas"));
        Configure("1.0.0");
        NativeActivity.currentActivity = activity;
        log = new LogCapture();
        new SceneObject("GameManager");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        NativeActivity.currentActivity = null;
        await site.DisposeAsync();
        EngineWorld.Reset();
        Directory.Delete(root, recursive: true);
    }

    protected void Configure(string installedVersion) =>
        Application.Configure(new ApplicationSettings { Version = installedVersion, DataPath = Data, PackageAssetsPath = Package });

    /// <summary>A new application start in the same process: empty tables, files stay.</summary>
    protected void Restart()
    {
        EngineWorld.Reset();
        CheckResource.ResetTables();
        new SceneObject("GameManager");
        texts.Clear();
        barAtText.Clear();
        log.Clear();
    }

    protected CheckResource NewHost()
    {
        var check = new SceneObject("Main").AddComponent<CheckResource>();
        CheckResource.StatusChanged += t => { texts.Add(t); barAtText.Add(CheckResource.barValue); };
        return check;
    }

    /// <summary>Runs the resource check against <paramref name="baseUrl"/> (the site's update server by default) to its end.</summary>
    protected CheckResource Run(Action<CheckResource>? setup = null, string? baseUrl = null)
    {
        var check = NewHost();
        check.path1 = check.path2 = baseUrl ?? site.Server.BaseUrl;
        setup?.Invoke(check);
        var routine = check.StartRoutine(check.ResourceCheck(null, null, false));
        StepUntil(() => routine.IsDone, "resource check");
        return check;
    }

    /// <summary>Steps 50 ms frames (stepped time, a millisecond of real time each) until <paramref name="done"/>.</summary>
    protected static void StepUntil(Func<bool> done, string what, int timeoutMs = 15000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException(what + " did not end; last text: " + CheckResource.statusText);
            Thread.Sleep(1);
            EngineWorld.Current.Step(0.05f);
        }
    }
}
