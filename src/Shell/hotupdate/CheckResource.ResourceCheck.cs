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

    bool IResourceCheck.breakInitGame => breakInitGame;
    IReadOnlyDictionary<string, byte[]> IResourceCheck.GetLuaFileData() => LuaFileData;

    // Routine-local values of the check, shared by its steps.
    VersionManifest manifest = new();
    double needDownloadSize, alreadyDownloadSize;

    /// <summary>
    /// The resource check, step by step. Each step is a routine (or a plain call when it never
    /// waits); yielding a step runs it in place, so the steps cost no frames of their own.
    /// </summary>
    public IEnumerator ResourceCheck(Text? _text_Debug, Slider? _bar, bool debug)
    {
        BeginCheck(_text_Debug, _bar, debug);
        yield return DownloadManifest();
        yield return CheckVersion();
        if (breakInitGame) yield break;
        RegisterOnDemandFiles();
        yield return CheckLocalFiles();
        CountDownloadTotal();
        yield return DownloadFiles();
        yield return UnpackScripts();
        InitializeResourceFacade();
    }

    // Settings, the loading screen, the resource facade and the first content folder.
    void BeginCheck(Text? _text_Debug, Slider? _bar, bool debug)
    {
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
    }

    // The manifest, retried without end (from the fallback base URL after the first failure);
    // a text that does not parse counts as a failure.
    IEnumerator DownloadManifest()
    {
        while (true)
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
            if (error is null && !ParseManifest()) error = "bad manifest";
            if (error is null) yield break;
            if (!LoadfromEditor)
            {
                ABPath = currentPath = mABPath = path2;
                SetContentFolder();
            }
            yield return RetryCountdown(ManifestRetryText);
        }
    }

    bool ParseManifest()
    {
        if (VersionManifest.TryParse(remoteVersionJSON, out var parsed) && Consistent(parsed!))
        {
            manifest = parsed!;
            return true;
        }
        Log.Error("version.json from " + ABPath + " is not a version manifest; retrying");
        remoteVersionJSON = "";
        return false;
    }

    // The manifest's values; content for another application version hands over to the package update.
    IEnumerator CheckVersion()
    {
        NoteServerNames(manifest); // later on-demand downloads ask for the manifest's own letter case
        apk1 = manifest.Apk1;
        apk2 = manifest.Apk2;
        apk3 = apk1;
        serverscode = manifest.Scode;
        vcode = vcode2 = manifest.Engine;

        breakInitGame = false;
        if (vcode != EngineVersion && !LoadfromEditor && EngineVersion != "1.1.7")
        {
            breakInitGame = true;
            StartRoutine(InstallApk(apk1));
            yield return null;
        }
        rcode = manifest.Code;
        Log.Info("breakInitGame:" + (breakInitGame ? "True" : "False"));
    }

    // The game servers, and the on-demand files: a good local copy is kept, the rest waits on the server.
    void RegisterOnDemandFiles()
    {
        GameServer = manifest.Server.ToArray();
        SetDebugText(LoadingText);
        for (var i = 0; i < manifest.FileServer.Count; i++)
        {
            var name = manifest.FileServer[i];
            if (!IsSafeName(name)) continue;
            var lower = name.ToLowerInvariant();
            var copy = FindOnDemandCopy(name, lower);
            if (copy is not null && MD5(copy) == manifest.Md5Server[i])
            {
                LocalFileData[lower] = copy;
                continue;
            }
            LocalFileData[lower] = [];
            serverfilesize[lower] = manifest.SizeServer[i];
        }
    }

    // The editor reads the package's Serverdatas; a run reads the data folder, then Serverdatas with allResource.
    byte[]? FindOnDemandCopy(string name, string lower)
    {
        if (LoadfromEditor)
        {
            var packaged = AndroidAssets.ReadAllBytes("Serverdatas/" + name);
            Log.Info(" allResource:" + lower + "___" + (packaged is not null ? "True" : "False"));
            return packaged;
        }
        var copy = ReadDataFile(name);
        if (copy is null && allResource) copy = AndroidAssets.ReadAllBytes("Serverdatas/" + name);
        return copy;
    }

    // The local check, one entry per fixed step; what matches nowhere is left for download.
    IEnumerator CheckLocalFiles()
    {
        var files = manifest.File;
        for (var i = 0; i < files.Count; i++)
        {
            if (IsSafeName(files[i])) CheckLocalFile(files[i], manifest.Md5[i]);
            SetProgress(ProgressRatio[0] / files.Count);
            yield return WaitForFixedStep.Instance;
        }
    }

    // The data folder copy first, the package folder copy second.
    static void CheckLocalFile(string name, string md5)
    {
        var inData = ReadDataFile(name);
        if (inData is not null && Accept(name, inData, md5)) return;
        var inPackage = AndroidAssets.ReadAllBytes("datas/" + name);
        var matched = inPackage is not null && Accept(name, inPackage, md5);
        if (inData is not null && !matched) Log.Info("localABPath4:" + name);
        else if (inData is null && inPackage is not null && !matched) Log.Info("localABPath3:" + name);
    }

    // The download total; the files come from the base URL that served the manifest.
    void CountDownloadTotal()
    {
        needDownloadSize = alreadyDownloadSize = 0;
        for (var i = 0; i < manifest.File.Count; i++)
            if (NeedsDownload(manifest.File[i])) needDownloadSize += manifest.Size[i];
        if (needDownloadSize > 0) SetDebugText(DownloadText(0, needDownloadSize));
        else SetProgress(ProgressRatio[1]);
        ReSetABPath();
    }

    // The missing files, one request at a time.
    IEnumerator DownloadFiles()
    {
        for (var i = 0; i < manifest.File.Count; i++)
            if (NeedsDownload(manifest.File[i])) yield return DownloadFile(i);
    }

    // One file, requested again after a countdown until its digest matches.
    IEnumerator DownloadFile(int i)
    {
        var name = manifest.File[i];
        while (true)
        {
            var url = ABPath + "/" + name;
            Log.Info("异步下载文件:" + url);
            using var req = WebRequest.Get(url);
            while (!req.IsDone)
            {
                yield return new WaitForSeconds(0.1f);
                SetDebugText(DownloadText(alreadyDownloadSize + req.Progress * manifest.Size[i], needDownloadSize));
                Log.Info("下载文件:" + name);
            }
            var body = req.IsSuccess ? req.Bytes : null;
            var digest = body is null ? "" : MD5(body);
            if (body is not null && digest == manifest.Md5[i])
            {
                StoreDownload(name, body, digest);
                yield break;
            }
            var why = body is null ? req.Error : DigestMismatch;
            yield return RetryCountdown(n => FileRetryText(name, why, n));
        }
    }

    void StoreDownload(string name, byte[] body, string digest)
    {
        alreadyDownloadSize += body.Length;
        if (WriteDataFile(name, body))
        {
            LocalFileData[name.ToLowerInvariant()] = body;
            LocalFileMD5[name] = digest;
        }
        SetProgress((float)(ProgressRatio[1] * (body.Length / needDownloadSize)));
    }

    // The script bundles into the script file table, one entry per fixed step.
    IEnumerator UnpackScripts()
    {
        SetDebugText(LoadingText);
        var files = manifest.File;
        for (var i = 0; i < files.Count; i++)
        {
            if (files[i] is ScriptBundle or ScriptDataBundle) UnpackScriptBundle(files[i]);
            SetProgress(ProgressRatio[2] / files.Count);
            yield return WaitForFixedStep.Instance;
        }
    }

    // The last share of the bar, then the resource facade over the bundle manifest "datas".
    void InitializeResourceFacade()
    {
        SetProgress(ProgressRatio[3]);
        Log.Info("checkRes end");
        var resources = LuaHelper.GetResManager()
            ?? throw new InvalidOperationException("the resource facade was not registered");
        resources.Initialize("datas", static () => Log.Info("Initialize OK!!!"));
    }

    // A failed request is tried again after 3, 2, 1 seconds shown on the status line.
    IEnumerator RetryCountdown(Func<int, string> text)
    {
        for (var n = 3; n >= 1; n--)
        {
            SetDebugText(text(n));
            yield return new WaitForSeconds(1f);
        }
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
