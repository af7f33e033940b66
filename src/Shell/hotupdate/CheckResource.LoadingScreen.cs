// CheckResource (loading screen): everything the hot update shows on the loading screen. The
// status line and the bar are written only through SetDebugText and SetProgress (and their
// static twins); the resource check's texts, the number formats and the progress display of
// later on-demand downloads live here too, so the wording of the screen is in one place.
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Shell.HotUpdate;

public partial class CheckResource
{
    /// <summary>The loading screen's status line (given by the boot host).</summary>
    public Text? text_Debug;
    /// <summary>The loading screen's progress bar (given by the boot host).</summary>
    public Slider? bar;

    /// <summary>The text of the loading screen's status line, as last written.</summary>
    public static string statusText = "";
    /// <summary>The value of the loading screen's progress bar (0 to 1), as last written.</summary>
    public static float barValue;
    /// <summary>Called with the new status line text; the loading screen shows it.</summary>
    public static event Action<string>? StatusChanged;
    /// <summary>Called with the new bar value (0 to 1); the loading screen shows it.</summary>
    public static event Action<float>? ProgressChanged;

    /// <summary>On-demand file size in bytes, by lower-case name.</summary>
    public static readonly Dictionary<string, float> serverfilesize = new(StringComparer.Ordinal);
    /// <summary>Last reported progress (0 to 1) of each registered on-demand file, by lower-case name.</summary>
    public static readonly Dictionary<string, float> serverCacheProgress = new(StringComparer.Ordinal);
    /// <summary>Bytes of the current on-demand download burst.</summary>
    public static float needserverfilesize;
    /// <summary>Bytes of the current burst already received.</summary>
    public static float alreadyserverfilesize;

    // The resource check's status texts (n: seconds left).
    const string LoadingText = "加载中";
    static string ManifestRetryText(int n) => "检测版本信息失败，" + n + "秒后重试。";
    static string DownloadText(double alreadyBytes, double totalBytes) =>
        "更新数据: " + FormatMegabytes(alreadyBytes) + " / " + FormatMegabytes(totalBytes) + "MB";
    static string FileRetryText(string name, string why, int n) => "更新文件:" + name + " 失败（" + why + "），" + n + "秒后重试。";

    // Mirrors the status line and the bar onto the widgets the boot host gave the check.
    void ShowOnLoadingScreen()
    {
        if (bar is not null) barValue = bar.Value;
        StatusChanged += s => { if (text_Debug is not null && IsAlive(text_Debug)) text_Debug.Content = s; };
        ProgressChanged += v => { if (bar is not null && IsAlive(bar)) bar.Value = v; };
    }

    public void SetDebugText(string str) => SetDebugText2(str);

    /// <summary>Write the loading screen's status line.</summary>
    public static void SetDebugText2(string str)
    {
        statusText = str;
        StatusChanged?.Invoke(str);
    }

    public void SetProgress(float progress) => SetProgress2(progress);

    /// <summary>Add <paramref name="progress"/> percent to the bar (which stays within 0 to 1).</summary>
    public static void SetProgress2(float progress) => SetBar(barValue + progress / 100f);

    // The bar's value, kept within 0 to 1.
    static void SetBar(float value)
    {
        barValue = Math.Clamp(value, 0f, 1f);
        ProgressChanged?.Invoke(barValue);
    }

    /// <summary>Register an on-demand file for the progress display; a name registered before is not counted again.</summary>
    public static void GetNeedDownloadSize(string remoteName)
    {
        Log.Info("GetNeedDownloadSize" + remoteName);
        if (serverCacheProgress.ContainsKey(remoteName)) return;
        serverCacheProgress[remoteName] = 0f;
        needserverfilesize += serverfilesize.GetValueOrDefault(remoteName);
    }

    /// <summary>Report the download progress (0 to 1) of a registered on-demand file.</summary>
    public static void SetUpdateText(string remoteName, float progress)
    {
        var name = remoteName.ToLowerInvariant();
        if (serverCacheProgress.TryGetValue(name, out var previous) && needserverfilesize != 0f)
        {
            alreadyserverfilesize += (progress - previous) * serverfilesize.GetValueOrDefault(name);
            var ratio = alreadyserverfilesize / needserverfilesize;
            SetDebugText2("更新数据: " + FormatPercent(ratio * 100f) + "%");
            SetBar(ratio);
        }
        serverCacheProgress[name] = progress;
    }

    /// <summary>End of an on-demand burst: counters back to 0, "加载文件" and a full bar. Registrations stay.</summary>
    public static void StepDownloadComp()
    {
        needserverfilesize = 0f;
        alreadyserverfilesize = 0f;
        SetDebugText2("加载文件");
        SetBar(1f);
    }

    /// <summary>A percent rounded to one decimal, without a trailing zero (45.0 → "45", 45.25 → "45.3").</summary>
    public static string FormatPercent(double percent) =>
        Math.Round(percent, 1, MidpointRounding.AwayFromZero).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Bytes as megabytes rounded to two decimals, without trailing zeros (1,572,864 → "1.5").</summary>
    public static string FormatMegabytes(double bytes) =>
        Math.Round(bytes * 0.0009765625 * 0.0009765625, 2, MidpointRounding.AwayFromZero).ToString("0.##", CultureInfo.InvariantCulture);

    // A new run in the same process: a blank screen, no listeners, no on-demand burst.
    static void ResetLoadingScreen()
    {
        serverfilesize.Clear();
        serverCacheProgress.Clear();
        needserverfilesize = alreadyserverfilesize = 0f;
        statusText = "";
        barValue = 0f;
        StatusChanged = null;
        ProgressChanged = null;
    }
}
