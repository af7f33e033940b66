// CheckResource (routine): the resource check that runs before any script starts. It fetches
// the version manifest (fallback URL, endless retry), hands over to a package update when the
// content needs another application version, verifies local copies by digest, downloads
// what changed one file at a time, unpacks the script bundles and starts the resource facade.
// Reading, hashing and writing files run on the thread pool; the routine polls them, so the
// loading screen keeps drawing. Any failure inside a step is shown with the countdown and the
// check starts again from the manifest: nothing ends the start for good.
using System.Collections;
using System.Text.RegularExpressions;
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.Loading;

namespace Corvane.Shell.HotUpdate;

/// <summary>Update base URLs of the resource check; the launcher sets them from its settings.</summary>
public static partial class HotUpdateSettings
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
    public const string ManifestName = "version.json";
    const string DigestMismatch = "文件校验失败";
    // Local copies read and digested at the same time, ahead of the entry being checked.
    static readonly int LocalCheckReaders = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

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
    float barAtStart;
    // The file a failure belongs to (its name goes into the countdown text), or null.
    string? currentFile;

    /// <summary>
    /// The resource check, step by step. Each step is a routine (or a plain call when it never
    /// waits); yielding a step runs it in place, so the steps cost no frames of their own. A
    /// step that fails (storage, a broken bundle, anything unexpected) is logged with its
    /// reason, shown with the countdown, and the check starts again from the manifest.
    /// </summary>
    public IEnumerator ResourceCheck(Text? _text_Debug, Slider? _bar, bool debug)
    {
        BeginCheck(_text_Debug, _bar, debug);
        yield return RemoveLeftovers();
        while (true)
        {
            Exception? failure = null;
            yield return Guarded(CheckOnce(), e => failure = e);
            if (failure is null) yield break;
            var file = currentFile;
            var why = Reason(failure);
            if (failure is not StartOver) Log.Warning((file ?? "resource check") + ": " + why);
            ForgetAttempt();
            yield return RetryCountdown(file is null ? ManifestRetryText : n => FileRetryText(file, why, n));
        }
    }

    IEnumerator CheckOnce()
    {
        yield return DownloadManifest();
        yield return CheckVersion();
        if (breakInitGame) yield break;
        yield return RegisterOnDemandFiles();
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
        barAtStart = barValue;
        AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        EngineVersion = Application.Version;
        assetFolder = Application.DataPath;
        ABPath = currentPath = mABPath = path1;
        ReadManifestKeys();
        Log.Info("222222222222222222222222222");
        SetContentFolder();
        remoteVersionJSON = "";
    }

    // What an attempt that failed part-way left in the tables goes; files stored stay stored.
    void ForgetAttempt()
    {
        currentFile = null;
        remoteVersionJSON = "";
        manifest = new VersionManifest();
        LocalFileData.Clear();
        LocalFileMD5.Clear();
        LuaFileData.Clear();
        serverfilesize.Clear();
        ServerFileEntries.Clear();
        SetBar(barAtStart);
    }

    // The manifest, retried without end (from the fallback base URL after the first failure);
    // a text that is not a usable manifest counts as a failure.
    IEnumerator DownloadManifest()
    {
        currentFile = null;
        while (true)
        {
            string? error;
            var folder = ABPath;
            var url = folder + "/" + ManifestName;
            byte[]? body = null;
            if (LoadfromEditor)
            {
                using var req = WebRequest.Get(FileUrl(url));
                yield return null;
                if (!req.IsDone) continue;
                error = req.IsSuccess ? null : req.Error;
                if (error is null) (remoteVersionJSON, body) = (req.Text, req.Bytes);
            }
            else
            {
                Log.Info("ABPath:" + ABPath);
                using var req = WebRequest.Get(url);
                yield return req;
                error = req.IsSuccess ? null : req.Error;
                if (error is null) (remoteVersionJSON, body) = (req.Text, req.Bytes);
            }
            if (error is null)
            {
                yield return VerifyManifestSignature(folder, body!);
                if (signatureError.Length > 0) error = signatureError;
            }
            error ??= ParseManifest();
            if (error is null) yield break;
            ReportProblem(ManifestName + ": " + error + " (" + url + ")");
            remoteVersionJSON = "";
            if (!LoadfromEditor)
            {
                ABPath = currentPath = mABPath = path2;
                SetContentFolder();
            }
            yield return RetryCountdown(ManifestRetryText);
        }
    }

    // Null when the text is a manifest the check can work from, else why not.
    string? ParseManifest()
    {
        if (!VersionManifest.TryParse(remoteVersionJSON, out var parsed, out var problem)) return "not a version manifest: " + problem;
        problem = parsed!.Problem();
        if (problem is not null) return "not a version manifest: " + problem;
        if (RequireSha256 && !parsed.HasSha256) return "the signed manifest carries no \"sha256\" digests for every file";
        manifest = parsed;
        return null;
    }

    // The manifest's values; content for another application version hands over to the package update.
    IEnumerator CheckVersion()
    {
        NoteServerNames(manifest); // later on-demand downloads ask for the manifest's own letter case
        NoteServerEntries(manifest, RequireSha256); // and are bounded and verified as the check's own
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

    // The game servers, and the on-demand files: a good local copy is kept, the rest waits on
    // the server. The copies are read and digested off the frame thread, then registered at once.
    IEnumerator RegisterOnDemandFiles()
    {
        GameServer = manifest.Server.ToArray();
        SetDebugText(LoadingText);
        var names = manifest.FileServer;
        var paths = new string?[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            paths[i] = DataFilePath(names[i]);
            if (paths[i] is not null) WarnLowerCaseDigest(names[i], manifest.Md5Server[i]);
        }
        var useSha = RequireSha256;
        var editor = LoadfromEditor;
        var packaged = allResource;
        var reading = Task.Run(() =>
        {
            var found = new (bool Exists, byte[]? Matched)[names.Count];
            for (var i = 0; i < names.Count; i++)
            {
                if (paths[i] is null) continue;
                // The editor reads the package's Serverdatas; a run the data folder, then Serverdatas with allResource.
                var copy = editor ? AndroidAssets.ReadAllBytes("Serverdatas/" + names[i]) : ReadIfExists(paths[i]!);
                if (copy is null && !editor && packaged) copy = AndroidAssets.ReadAllBytes("Serverdatas/" + names[i]);
                var good = copy is not null && Matches(copy, manifest.Md5Server[i], useSha ? manifest.Sha256Server[i] : null);
                found[i] = (copy is not null, good ? copy : null);
            }
            return found;
        });
        while (!reading.IsCompleted) yield return null;
        var copies = reading.GetAwaiter().GetResult();
        for (var i = 0; i < names.Count; i++)
        {
            if (paths[i] is null) continue;
            var lower = names[i].ToLowerInvariant();
            if (editor) Log.Info(" allResource:" + lower + "___" + (copies[i].Exists ? "True" : "False"));
            if (copies[i].Matched is { } copy)
            {
                LocalFileData[lower] = copy;
                continue;
            }
            LocalFileData[lower] = [];
            serverfilesize[lower] = manifest.SizeServer[i];
        }
    }

    // The local check, one entry per fixed step; what matches nowhere is left for download.
    // Each entry's copies are read and digested on the thread pool a few entries ahead.
    IEnumerator CheckLocalFiles()
    {
        var files = manifest.File;
        // Every entry is queued at once; a few readers work through them in order, so a large
        // file late in the list is read while the entries before it are taken one per step.
        var readers = new SemaphoreSlim(LocalCheckReaders); // not disposed: readers of a dropped attempt may still release it
        var checks = new Task<LocalCopy>?[files.Count];
        for (var i = 0; i < files.Count; i++) checks[i] = StartLocalCheck(i, readers);
        for (var i = 0; i < files.Count; i++)
        {
            var check = checks[i];
            if (check is not null)
            {
                currentFile = files[i];
                while (!check.IsCompleted) yield return null;
                ApplyLocalCheck(files[i], check.GetAwaiter().GetResult());
                currentFile = null;
            }
            SetProgress(ProgressRatio[0] / files.Count);
            yield return WaitForFixedStep.Instance;
        }
    }

    enum CopyFound { None, Data, Package, DataWrong, NoDataPackageWrong }

    readonly record struct LocalCopy(CopyFound Found, byte[]? Bytes, string Digest);

    // The data folder copy first, the package folder copy second; null for a refused name.
    Task<LocalCopy>? StartLocalCheck(int i, SemaphoreSlim readers)
    {
        var name = manifest.File[i];
        var path = DataFilePath(name);
        if (path is null) return null;
        var md5 = manifest.Md5[i];
        WarnLowerCaseDigest(name, md5);
        var sha = RequireSha256 ? manifest.Sha256[i] : null;
        return Task.Run(async () =>
        {
            await readers.WaitAsync().ConfigureAwait(false);
            try
            {
                var hadData = false;
                if (File.Exists(path))
                {
                    hadData = true;
                    var (bytes, gotMd5, gotSha) = FileDigest.ReadAll(path, md5: true, sha256: sha is not null);
                    if (gotMd5 == md5 && (sha is null || string.Equals(gotSha, sha, StringComparison.OrdinalIgnoreCase)))
                        return new LocalCopy(CopyFound.Data, bytes, md5);
                }
                var inPackage = AndroidAssets.ReadAllBytes("datas/" + name);
                if (inPackage is not null && Matches(inPackage, md5, sha)) return new LocalCopy(CopyFound.Package, inPackage, md5);
                if (hadData) return new LocalCopy(CopyFound.DataWrong, null, "");
                return new LocalCopy(inPackage is not null ? CopyFound.NoDataPackageWrong : CopyFound.None, null, "");
            }
            finally
            {
                readers.Release();
            }
        });
    }

    static void ApplyLocalCheck(string name, LocalCopy copy)
    {
        switch (copy.Found)
        {
            case CopyFound.Data or CopyFound.Package:
                LocalFileData[name.ToLowerInvariant()] = copy.Bytes!;
                LocalFileMD5[name] = copy.Digest;
                break;
            case CopyFound.DataWrong:
                Log.Info("localABPath4:" + name);
                break;
            case CopyFound.NoDataPackageWrong:
                Log.Info("localABPath3:" + name);
                break;
        }
    }

    // The download total; the files come from the base URL that served the manifest.
    void CountDownloadTotal()
    {
        needDownloadSize = alreadyDownloadSize = 0;
        var counted = new HashSet<string>(StringComparer.Ordinal); // a name listed twice is fetched once
        for (var i = 0; i < manifest.File.Count; i++)
            if (NeedsDownload(manifest.File[i]) && counted.Add(manifest.File[i])) needDownloadSize += manifest.Size[i];
        if (needDownloadSize > 0) SetDebugText(DownloadText(0, needDownloadSize));
        else SetProgress(ProgressRatio[1]);
        ReSetABPath();
    }

    // The missing files, one request at a time.
    IEnumerator DownloadFiles()
    {
        for (var i = 0; i < manifest.File.Count; i++)
            if (NeedsDownload(manifest.File[i])) yield return DownloadFile(i);
        currentFile = null;
    }

    // One file, requested again after a countdown until its digest matches. The body is bounded
    // by the manifest's size and digested while it arrives; a transfer that broke part-way goes
    // on from where it stopped when the server accepts ranges.
    IEnumerator DownloadFile(int i)
    {
        var name = manifest.File[i];
        currentFile = name;
        var size = manifest.Size[i];
        var sha = RequireSha256 ? manifest.Sha256[i] : null;
        WebPartial? partial = null;
        while (true)
        {
            var url = ABPath + "/" + EscapeName(name);
            Log.Info("异步下载文件:" + url);
            using var req = WebRequest.Get(url, DownloadOptions(size, sha is not null, partial));
            while (!req.IsDone)
            {
                yield return new WaitForSeconds(0.1f);
                SetDebugText(DownloadText(alreadyDownloadSize + req.Progress * size, needDownloadSize));
                Log.Info("下载文件:" + name);
            }
            string why, detail;
            partial = null;
            if (!req.IsSuccess)
            {
                why = detail = req.Error;
                partial = req.Partial;
            }
            else if (DigestProblem(req, manifest.Md5[i], sha) is { } mismatch)
            {
                why = DigestMismatch;
                detail = mismatch;
            }
            else
            {
                yield return StoreDownload(name, req.Bytes!, req.Md5);
                yield break;
            }
            ReportProblem(name + ": " + detail + " (" + url + ")");
            // A whole body that is not what the manifest says: the manifest may be older than the
            // files (a publish in progress), so after the countdown the check asks for it again.
            if (why == DigestMismatch) throw new StartOver(why);
            yield return RetryCountdown(n => FileRetryText(name, why, n));
        }
    }

    // Ends the attempt; the check counts down with this reason and starts again from the manifest.
    sealed class StartOver(string reason) : Exception(reason);

    // Written off the frame thread; a storage failure fails the attempt.
    IEnumerator StoreDownload(string name, byte[] body, string digest)
    {
        var writing = Task.Run(() => WriteDataFile(name, body));
        while (!writing.IsCompleted) yield return null;
        alreadyDownloadSize += body.Length;
        if (writing.GetAwaiter().GetResult())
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
            if (files[i] is ScriptBundle or ScriptDataBundle)
            {
                currentFile = files[i];
                UnpackScriptBundle(files[i]);
                currentFile = null;
            }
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
}
