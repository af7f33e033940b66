/*
 * Drives a DesktopActivity as the shell and scripts do, through LCC and VornBridge, and also by
 * calling it directly with a method name and a NativeKind. The current activity, the world and the
 * log's sinks are static state, so the constructor starts from a fresh world and Dispose undoes
 * all three. Answers either return from the call or arrive on a later world step, and package
 * results are read from LastPackage and the log.
 */
using System.Text.Json;
using Corvane.App;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.Native;
using Corvane.Shell.Script;

namespace Corvane.Desktop.Tests;

// The desktop host activity answers the native methods the shell and scripts call, by name.
public sealed class DesktopActivityTests : IDisposable
{
    /// <summary>
    /// Only a unique path is made here, not the folder. If a test leaves none behind, the delete in
    /// Dispose throws DirectoryNotFoundException, an IOException, which is swallowed there.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "corvane-host-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink log = new();

    public DesktopActivityTests()
    {
        Engine.World.Reset();
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        NativeActivity.currentActivity = null;
        Engine.World.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void Channel_and_meta_data_come_from_the_settings()
    {
        NativeActivity.currentActivity = new DesktopActivity("2002", "beta", data);
        Assert.Equal("2002", LCC.GetQDCode());
        Assert.Equal("beta", LCC.GetChannelName());
        Assert.Equal("2002", VornBridge.GetInstance().VornCallNative("""{"cmd":"GetChannel","type":"string"}"""));
        // A command the host does not answer throws, and so does a known one asked for with the
        // wrong type: GetChannel gives a string, not an int.
        Assert.Throws<NativeCallException>(() => VornBridge.GetInstance().VornCallNative("""{"cmd":"openWxUrl","params":["x"]}"""));
        Assert.Throws<NativeCallException>(() => VornBridge.GetInstance().VornCallNative("""{"cmd":"GetChannel","type":"int"}"""));
    }

    [Fact]
    public void Device_ids_answer_later_through_the_bridge_with_an_id_kept_per_data_folder()
    {
        var host = new DesktopActivity("1", "x", data);
        NativeActivity.currentActivity = host;
        // Beside the bridge, which hands the text to the scripts (none bound here).
        var answers = new List<string>();
        VornBridge.GetInstance().SceneObject.AddComponent<Catcher>().Got = answers;

        // The call only queues the answer: the list stays empty until the world steps once.
        LCC.CallNative("""{"cmd":"getDeviceIds"}""");
        Assert.Empty(answers);
        Engine.World.Current.Step(0.02f);
        var first = JsonDocument.Parse(Assert.Single(answers)).RootElement.GetProperty("deviceId").GetString();
        Assert.False(string.IsNullOrEmpty(first));

        // A second host on the same folder must give the same id, so the id cannot live in the
        // instance. Its answer lands in the same list, at index 1.
        new DesktopActivity("1", "x", data).Call("getDeviceIds", NativeKind.Void);
        Engine.World.Current.Step(0.02f);
        Assert.Equal(first, JsonDocument.Parse(answers[1]).RootElement.GetProperty("deviceId").GetString());
    }

    public sealed class Catcher : Behaviour
    {
        public List<string> Got = new();
        /// <summary>
        /// Reached by its name and its place on the bridge's object, as nothing here calls it;
        /// renamed, it would leave Got empty.
        /// </summary>
        public void NativeCallBack(string json) => Got.Add(json);
    }

    [Fact]
    public void InstallApk_checks_the_package_and_tells_the_player_what_to_do()
    {
        var host = new DesktopActivity("1", "x", data);
        host.Call("InstallApk", NativeKind.Void, Path.Combine(data, "missing.apk"));
        Assert.Null(host.LastPackage);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("missing.apk"));

        Directory.CreateDirectory(data);
        var apk = Path.Combine(data, "rpg.apk");
        // The file's presence is what differs from the missing case above; three arbitrary bytes
        // are enough for the path to be kept.
        File.WriteAllBytes(apk, [1, 2, 3]);
        host.Call("InstallApk", NativeKind.Void, apk);
        Assert.Equal(apk, host.LastPackage);
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains(apk) && l.Message.Contains("install the new version"));
    }
}
