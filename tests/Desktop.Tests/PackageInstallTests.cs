/*
 * Serves a random package from a local update server, runs CheckResource.InstallApk on it and
 * checks what reaches the DesktopActivity. The engine world, Application settings, current
 * activity and CheckResource fields are static, so InitializeAsync must configure them before the
 * test, and DisposeAsync clears the world and the activity.
 */
using Corvane.App;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Native;
using Corvane.UpdateServer;

namespace Corvane.Desktop.Tests;

// The package update handing its download to the desktop's own host activity.
public sealed class PackageInstallTests : IAsyncLifetime
{
    readonly string root = Path.Combine(Path.GetTempPath(), "corvane-install-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink sink = new();
    UpdateServerHost server = null!;
    string Data => Path.Combine(root, "data");

    public async Task InitializeAsync()
    {
        Engine.World.Reset();
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(root, "www", "apk"));
        Application.Configure(new ApplicationSettings { Version = "1.0.0", DataPath = Data, PackageAssetsPath = Path.Combine(root, "assets") });
        Log.AddSink(sink);
        server = new UpdateServerHost(new UpdateServerOptions { Root = Path.Combine(root, "www") });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        Log.RemoveSink(sink);
        NativeActivity.currentActivity = null;
        // The server goes before the folder it serves is deleted.
        await server.DisposeAsync();
        Engine.World.Reset();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void The_desktop_host_receives_the_saved_package_and_tells_the_user_what_to_do()
    {
        var package = new byte[20_000];
        new Random(9).NextBytes(package);
        // The name repeats the 1.1.0 set in vcode and the 1001 given to the activity, and the
        // folder matches the /apk/ ending of apk2.
        File.WriteAllBytes(Path.Combine(root, "www", "apk", "1.1.0_1001.apk"), package);
        var activity = new DesktopActivity("1001", "test", Data);
        NativeActivity.currentActivity = activity;
        var check = new SceneObject("Main").AddComponent<CheckResource>();
        CheckResource.assetFolder = Data;
        CheckResource.debugMode = false;
        check.vcode = "1.1.0";
        check.apk2 = server.ContentUrl("release") + "/apk/";

        check.StartRoutine(check.InstallApk(check.apk2));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The routine advances only as the world is stepped: each pass gives the download a real
        // millisecond and the engine 0.05 s. After ten real seconds the loop gives up and
        // LastPackage, still null, fails the first assertion.
        while (activity.LastPackage == null && watch.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(1);
            Engine.World.Current.Step(0.05f);
        }

        Assert.Equal(CheckResource.SavedPackagePath, activity.LastPackage);
        Assert.Equal(package, File.ReadAllBytes(Path.Combine(Data, "rpg.apk")));
        Assert.Contains(sink.Lines, l => l.Type == LogType.Warning && l.Message.Contains(CheckResource.SavedPackagePath) && l.Message.Contains("install the new version"));
    }
}
