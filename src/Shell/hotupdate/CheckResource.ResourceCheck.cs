// CheckResource (routine): the resource check that runs before any script starts. It fetches
// the version manifest (fallback URL, endless retry), hands over to a package update when the
// content needs another application version, verifies local copies by digest, downloads
// what changed one file at a time, unpacks the script bundles and starts the resource facade.
using System.Collections;
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.Loading;

namespace Corvane.Shell.HotUpdate;

/// <summary>Update base URLs of the resource check; the launcher sets them from its settings.</summary>
public static class HotUpdateSettings
{
    public static string ReleaseBaseUrl = "http://127.0.0.1:8080";
    /// <summary>Fallback after a failed manifest download; empty: the release URL again.</summary>
    public static string ReleaseFallbackUrl = "";
    public static string DebugBaseUrl = "http://127.0.0.1:8080";
}

public partial class CheckResource : IResourceCheck
{
    public const string ScriptBundle = "lua.ab";
    public const string ScriptDataBundle = "luadata.ab";
    const string DigestMismatch = "文件校验失败";

    public string path1 = HotUpdateSettings.ReleaseBaseUrl;
    public string path2 = HotUpdateSettings.ReleaseFallbackUrl.Length > 0 ? HotUpdateSettings.ReleaseFallbackUrl : HotUpdateSettings.ReleaseBaseUrl;
    public string remoteVersionJSON = "";
    public bool LoadfromEditor;
    public bool allResource;
    public static float[] ProgressRatio = [50f, 30f, 10f, 10f];

    public Text? text_Debug;
    public Slider? bar;

    bool IResourceCheck.breakInitGame => breakInitGame;
    IReadOnlyDictionary<string, byte[]> IResourceCheck.GetLuaFileData() => LuaFileData;

    public IEnumerator ResourceCheck(Text? _text_Debug, Slider? _bar, bool debug)
    {
        // 1-7: start.
        debugMode = debug;
        if (debug) path1 = path2 = HotUpdateSettings.DebugBaseUrl;
        text_Debug = _text_Debug;
        bar = _bar;
        ShowOnLoadingScreen();
        AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        EngineVersion = Application.Version;
        assetFolder = Application.DataPath;
        ABPath = currentPath = mABPath = path1;
        Log.Info("222222222222222222222222222");
        SetContentFolder();
        remoteVersionJSON = "";

        // 8-9: the manifest, retried without end; a text that does not parse counts as a failure.
        VersionManifest? manifest = null;
        while (manifest is null)
        {
            string? error;
            if (LoadfromEditor)
            {
                using var req = WebRequest.Get(FileUrl(ABPath + "/version.json"));
                yield return null;
                if (!req.IsDone) continue;
                error = req.IsSuccess ? null : req.Error;
                if (error is null) remoteVersionJSON = req.Text;
            }
            else
            {
                Log.Info("ABPath:" + ABPath);
                using var req = WebRequest.Get(ABPath + "/version.json");
                yield return req;
                error = req.IsSuccess ? null : req.Error;
                if (error is null) remoteVersionJSON = req.Text;
            }
            if (error is null && !(VersionManifest.TryParse(remoteVersionJSON, out manifest) && Consistent(manifest!)))
            {
                Log.Error("version.json from " + ABPath + " is not a version manifest; retrying");
                manifest = null;
                remoteVersionJSON = "";
                error = "bad manifest";
            }
            if (error is null) break;
            if (!LoadfromEditor)
            {
                ABPath = currentPath = mABPath = path2;
                SetContentFolder();
            }
            for (var n = 3; n >= 1; n--)
            {
                SetDebugText("检测版本信息失败，" + n + "秒后重试。");
                yield return new WaitForSeconds(1f);
            }
        }
        var m = manifest!;
        NoteServerNames(m); // later on-demand downloads ask for the manifest's own letter case
        apk1 = m.Apk1;
        apk2 = m.Apk2;
        apk3 = apk1;
        serverscode = m.Scode;
        vcode = vcode2 = m.Engine;

        // 10-11: another application version takes over.
        breakInitGame = false;
        if (vcode != EngineVersion && !LoadfromEditor && EngineVersion != "1.1.7")
        {
            breakInitGame = true;
            StartRoutine(InstallApk(apk1));
            yield return null;
        }
        rcode = m.Code;
        Log.Info("breakInitGame:" + (breakInitGame ? "True" : "False"));
        if (breakInitGame) yield break;

        // 12-17: the game servers and the on-demand files.
        GameServer = m.Server.ToArray();
        SetDebugText("加载中");
        for (var i = 0; i < m.FileServer.Count; i++)
        {
            var name = m.FileServer[i];
            if (!IsSafeName(name)) continue;
            var lower = name.ToLowerInvariant();
            byte[]? copy;
            if (LoadfromEditor)
            {
                copy = AndroidAssets.ReadAllBytes("Serverdatas/" + name);
                Log.Info(" allResource:" + lower + "___" + (copy is not null ? "True" : "False"));
            }
            else
            {
                copy = ReadDataFile(name);
                if (copy is null && allResource) copy = AndroidAssets.ReadAllBytes("Serverdatas/" + name);
            }
            if (copy is not null && MD5(copy) == m.Md5Server[i])
            {
                LocalFileData[lower] = copy;
                continue;
            }
            LocalFileData[lower] = [];
            serverfilesize[lower] = m.SizeServer[i];
        }

        // 18-20: the local check, one entry per fixed step.
        var files = m.File;
        for (var i = 0; i < files.Count; i++)
        {
            var name = files[i];
            if (IsSafeName(name))
            {
                var inData = ReadDataFile(name);
                if (!(inData is not null && Accept(name, inData, m.Md5[i])))
                {
                    var inPackage = AndroidAssets.ReadAllBytes("datas/" + name);
                    var matched = inPackage is not null && Accept(name, inPackage, m.Md5[i]);
                    if (inData is not null && !matched) Log.Info("localABPath4:" + name);
                    else if (inData is null && inPackage is not null && !matched) Log.Info("localABPath3:" + name);
                }
            }
            SetProgress(ProgressRatio[0] / files.Count);
            yield return WaitForFixedStep.Instance;
        }

        // 21-23: the download total.
        double needDownloadSize = 0, alreadyDownloadSize = 0;
        for (var i = 0; i < files.Count; i++)
            if (NeedsDownload(files[i])) needDownloadSize += m.Size[i];
        if (needDownloadSize > 0) SetDebugText("更新数据: 0 / " + FormatMegabytes(needDownloadSize) + "MB");
        else SetProgress(ProgressRatio[1]);
        ReSetABPath();

        // 24-28: downloads, one at a time, each retried without end.
        for (var i = 0; i < files.Count; i++)
        {
            var name = files[i];
            if (!NeedsDownload(name)) continue;
            while (true)
            {
                var url = ABPath + "/" + name;
                Log.Info("异步下载文件:" + url);
                using var req = WebRequest.Get(url);
                while (!req.IsDone)
                {
                    yield return new WaitForSeconds(0.1f);
                    SetDebugText("更新数据: " + FormatMegabytes(alreadyDownloadSize + req.Progress * m.Size[i]) + " / " + FormatMegabytes(needDownloadSize) + "MB");
                    Log.Info("下载文件:" + name);
                }
                var body = req.IsSuccess ? req.Bytes : null;
                var digest = body is null ? "" : MD5(body);
                if (body is null || digest != m.Md5[i])
                {
                    var why = body is null ? req.Error : DigestMismatch;
                    for (var n = 3; n >= 1; n--)
                    {
                        SetDebugText("更新文件:" + name + " 失败（" + why + "），" + n + "秒后重试。");
                        yield return new WaitForSeconds(1f);
                    }
                    continue;
                }
                alreadyDownloadSize += body.Length;
                if (WriteDataFile(name, body))
                {
                    LocalFileData[name.ToLowerInvariant()] = body;
                    LocalFileMD5[name] = digest;
                }
                SetProgress((float)(ProgressRatio[1] * (body.Length / needDownloadSize)));
                break;
            }
        }

        // 29-32: unpack the script bundles, finish, start the resource facade.
        SetDebugText("加载中");
        for (var i = 0; i < files.Count; i++)
        {
            if (files[i] is ScriptBundle or ScriptDataBundle) UnpackScriptBundle(files[i]);
            SetProgress(ProgressRatio[2] / files.Count);
            yield return WaitForFixedStep.Instance;
        }
        SetProgress(ProgressRatio[3]);
        Log.Info("checkRes end");
        var resources = LuaHelper.GetResManager()
            ?? throw new InvalidOperationException("the resource facade was not registered");
        resources.Initialize("datas", static () => Log.Info("Initialize OK!!!"));
    }

    // Mirrors the loading screen's widgets onto the status and progress of this check.
    void ShowOnLoadingScreen()
    {
        if (bar is not null) barValue = bar.Value;
        StatusChanged += s => { if (text_Debug is not null && IsAlive(text_Debug)) text_Debug.Content = s; };
        ProgressChanged += v => { if (bar is not null && IsAlive(bar)) bar.Value = v; };
    }

    void SetContentFolder()
    {
        if (LoadfromEditor) ABPath = Path.GetFullPath(Path.Combine(AndroidAssets.Root, "datas")).Replace('\\', '/');
        else ABPath = ABPath + (debugMode ? "/debug" : "/release") + "/android";
    }

    static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    // Every per-file list must be as long as its name list, or an index would run past one.
    static bool Consistent(VersionManifest m) =>
        m.Size.Count == m.File.Count && m.Md5.Count == m.File.Count
        && m.SizeServer.Count == m.FileServer.Count && m.Md5Server.Count == m.FileServer.Count;

    static bool NeedsDownload(string name) => IsSafeName(name) && !LocalFileMD5.ContainsKey(name);

    // A manifest name that would leave the data folder is refused once, with a log line.
    static bool IsSafeName(string name) => DataFilePath(name) is not null;

    static byte[]? ReadDataFile(string name)
    {
        var full = DataFilePath(name);
        return full is not null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    static bool Accept(string name, byte[] bytes, string md5)
    {
        var digest = MD5(bytes);
        if (digest != md5) return false;
        LocalFileData[name.ToLowerInvariant()] = bytes;
        LocalFileMD5[name] = digest;
        return true;
    }

    /// <summary>Unscrambles a script bundle held in <see cref="LocalFileData"/> and adds every script in it to the script file table.</summary>
    public static void UnpackScriptBundle(string name)
    {
        if (!LocalFileData.TryGetValue(name.ToLowerInvariant(), out var bytes) || bytes.Length == 0)
        {
            Log.Error("script bundle " + name + " is not available; its scripts are missing");
            return;
        }
        var bundle = AssetBundle.OpenFromMemory(Decompress(bytes), name);
        foreach (var asset in bundle.GetAllAssetNames())
            if (bundle.LoadAsset<TextAsset>(asset) is { } text)
                LuaFileData[text.Name] = text.Bytes;
    }
}
