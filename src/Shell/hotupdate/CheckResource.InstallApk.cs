// CheckResource (package update): when the content needs a newer application, download the
// package and hand it to the host, which installs it.
using System.Collections;
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.Native;
using Corvane.Shell.Script;

namespace Corvane.Shell.HotUpdate;

public partial class CheckResource
{
    public const string SavedPackageName = "rpg.apk";

    /// <summary>Where a downloaded package is saved (replaced by every download).</summary>
    public static string SavedPackagePath =>
        (string.IsNullOrEmpty(assetFolder) ? Application.DataPath : assetFolder) + "/" + SavedPackageName;

    /// <summary>The package URL for a prefix: prefix + engine + "_" + channel + ("_debug.apk" | ".apk").</summary>
    public string PackageUrl(string prefix) =>
        prefix + vcode + "_" + LCC.GetQDCode() + (debugMode ? "_debug.apk" : ".apk");

    /// <summary>
    /// Downloads the update package from <paramref name="url"/>'s prefix (then from <see cref="apk2"/> for as long as
    /// that fails) and installs it. A failed attempt shows its error and waits 3 × 1 second before the next one; a
    /// package URL that is not http(s) is refused, never read as a local path.
    /// </summary>
    public IEnumerator InstallApk(string url)
    {
        var prefix = url;
        while (true)
        {
            var packageUrl = PackageUrl(prefix);
            Log.Info("url:" + packageUrl);
            SetDebugText("正在下载APK");
            string error;
            if (!IsWebUrl(packageUrl)) error = "package URL is not an http(s) URL";
            else
            {
                using var req = WebRequest.Get(packageUrl);
                float p = 0;
                while (!req.IsDone)
                {
                    p = FollowProgress(req, p);
                    yield return WaitForEndOfFrame.Instance;
                }
                if (req.IsSuccess)
                {
                    SetDebugText("下载完毕，准备安装APK");
                    SaveAndInstall(req.Bytes!);
                    yield break;
                }
                error = req.Error;
            }
            Log.Info("error:" + error);
            ReportProblem(SavedPackageName + ": " + error + " (" + packageUrl + ")");
            SetDebugText(error);
            for (var n = 0; n < 3; n++) yield return new WaitForSeconds(1f);
            prefix = apk2;
        }
    }

    static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Downloads the development package and installs it; returns at once.</summary>
    public static void RefreshApk()
    {
        Log.Error("正在下载vcode2:" + vcode2);
        var url = apk3 + "Orlavi_dev.apk";
        Log.Error("正在下载APK:" + url);
        SetDebugText2("正在下载APK");
        Log.Info("url:" + url);
        var host = Main.Instance?.GetComponent<CheckResource>() ?? SceneObject.FindObjectOfType<CheckResource>();
        if (host is null)
        {
            Log.Error("no hot-update component to run the package download on");
            return;
        }
        host.StartRoutine(DownloadDevPackage(url));
    }

    static IEnumerator DownloadDevPackage(string url)
    {
        if (!IsWebUrl(url))
        {
            Log.Error("development package download refused: " + url + " is not an http(s) URL");
            yield break;
        }
        using var req = WebRequest.Get(url);
        float p = 0;
        while (!req.IsDone)
        {
            p = FollowProgress(req, p);
            yield return WaitForEndOfFrame.Instance;
        }
        if (!req.IsSuccess)
        {
            Log.Error("development package download failed: " + req.Error);
            SetDebugText2(req.Error);
            yield break;
        }
        SetDebugText2("下载完毕，准备安装APK");
        SaveAndInstall(req.Bytes!);
    }

    static float FollowProgress(WebRequest req, float p)
    {
        var progress = req.Progress;
        Log.Info(progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetProgress2(progress * 100f - p);
        return progress * 100f;
    }

    static void SaveAndInstall(byte[] body)
    {
        try
        {
            // The package goes where the host is told it is, also before a resource check ran.
            if (string.IsNullOrEmpty(assetFolder)) assetFolder = Application.DataPath;
            if (!WriteDataFile(SavedPackageName, body)) return;
            var activity = NativeActivity.currentActivity ?? throw new InvalidOperationException("no host to install the package");
            activity.Call("InstallApk", NativeKind.Void, SavedPackagePath);
        }
        catch (Exception e)
        {
            Log.Error("package install failed: " + e.Message);
        }
    }
}
