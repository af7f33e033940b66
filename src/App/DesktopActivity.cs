// The desktop stands where a phone has the host activity: it answers, by name, the native
// methods the shell and the scripts call, from the launcher's settings.
using System.Text.Json;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.Loading;
using Corvane.Shell.Native;

namespace Corvane.App;

public sealed class DesktopActivity : NativeActivity
{
    public const string DeviceIdFile = "device-id";

    readonly string _dataDir;

    public DesktopActivity(string channelCode, string channelName, string dataDir)
    {
        _dataDir = dataDir;
        Define("GetChannel", NativeKind.Text, _ => channelCode);
        Define("getMetaData", NativeKind.Text, a => (string?)a[0] == "UG_CHANNEL_NAME" ? channelName : "", NativeKind.Text);
        Define("InstallApk", NativeKind.Void, a => { InstallApk((string?)a[0]); return null; }, NativeKind.Text);
        Define("getDeviceIds", NativeKind.Void, _ => { PostDeviceIds(); return null; });
    }

    /// <summary>Where the last package handed to "InstallApk" lies; null until one was.</summary>
    public string? LastPackage { get; private set; }

    void InstallApk(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("InstallApk: no package at " + (path ?? "(none)") + "; the download did not finish, start the game again to retry");
            return;
        }
        LastPackage = path;
        Log.Warning("A new version of the game has been downloaded to " + path
            + ". This desktop build cannot install it by itself: install the new version, then start the game again.");
    }

    // Answers later, like a phone host would, through the bridge's "NativeCallBack".
    void PostDeviceIds()
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["deviceId"] = InstallationId(),
            ["platform"] = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux",
        });
        HostMessages.Send(VornBridge.ObjectName, nameof(VornBridge.NativeCallBack), json);
    }

    // A random identifier made once per data folder: no hardware identifier leaves the machine.
    string InstallationId()
    {
        var file = Path.Combine(_dataDir, DeviceIdFile);
        try
        {
            if (File.Exists(file))
            {
                var existing = File.ReadAllText(file).Trim();
                if (Guid.TryParse(existing, out _)) return existing;
            }
            Directory.CreateDirectory(_dataDir);
            var id = Guid.NewGuid().ToString("N");
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, file, overwrite: true);
            return id;
        }
        catch (IOException e)
        {
            Log.Warning("device id not stored: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
