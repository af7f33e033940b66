using System.Text;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Loading;

/// <summary>
/// A fresh engine with a package folder, a data folder and the resource facade registered on
/// "GameManager"; frames are stepped with a given delta.
/// </summary>
public sealed class LoadingWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "corvane-loading-" + Guid.NewGuid().ToString("N"));
    public readonly LogCapture Log;
    public readonly ResourceManager Facade;
    public string Package => Path.Combine(Root, "assets");
    public string Data => Path.Combine(Root, "data");

    public LoadingWorld(bool registerFacade = true)
    {
        EngineWorld.Reset();
        Directory.CreateDirectory(Path.Combine(Package, "datas"));
        Directory.CreateDirectory(Data);
        Application.Configure(new ApplicationSettings { DataPath = Data, PackageAssetsPath = Package });
        CheckResource.assetFolder = Application.DataPath;
        Log = new LogCapture();
        var host = new SceneObject("GameManager");
        EngineObject.DontDestroyOnLoad(host); // the managers outlive scene changes
        Facade = registerFacade
            ? AppFacade.Instance.AddManager<ResourceManager>(ResourceManager.RegistryName)
            : host.AddComponent<ResourceManager>();
    }

    public void Frame(float delta = 0.1f) => EngineWorld.Current.Step(delta);

    public void Frames(int count, float delta = 0.1f)
    {
        for (var i = 0; i < count; i++) Frame(delta);
    }

    /// <summary>Step frames (each with a short real pause, for transfers on the thread pool) until the condition holds.</summary>
    public void RunUntil(Func<bool> done, float delta = 0.05f, int timeoutMs = 5000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached in " + timeoutMs + " ms");
            Thread.Sleep(2);
            Frame(delta);
        }
    }

    public void PutPackage(string name, byte[] bytes) => Put(Path.Combine(Package, "datas"), name, bytes);
    public void PutData(string name, byte[] bytes) => Put(Data, name, bytes);

    static void Put(string folder, string name, byte[] bytes)
    {
        var full = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>A bundle of text assets.</summary>
    public static byte[] TextBundle(string bundleName, params string[] assetNames)
    {
        var writer = new BundleWriter(bundleName);
        foreach (var name in assetNames) writer.AddText(name, bundleName + ":" + name);
        return writer.ToArray();
    }

    /// <summary>Put a bundle's bytes into the local file table, as the resource check does.</summary>
    public static void AddLocal(string name, byte[] bytes) => CheckResource.LocalFileData[name.ToLowerInvariant()] = bytes;

    /// <summary>A manifest bundle "datas" listing bundles and their direct dependencies, known to the bundle manager.</summary>
    public static void UseManifest(params (string Bundle, string[] Dependencies)[] bundles)
    {
        var data = new BundleManifestData();
        foreach (var (bundle, deps) in bundles) data.Bundles.Add(new BundleManifestEntry { Name = bundle, Dependencies = [.. deps] });
        AddLocal("datas", new BundleWriter("datas").AddManifest(data).ToArray());
        BundleManager.Init("datas");
        Assert.NotNull(BundleManager.manifest);
    }

    public static string Text(object? asset) => asset is TextAsset t ? t.Text : Encoding.UTF8.GetString((byte[])asset!);

    public void Dispose()
    {
        EngineWorld.Reset();
        Log.Dispose();
        Application.Configure(new ApplicationSettings());
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
