// The providers behind the load sources, and the two sets LoadManager chooses between. Where
// a file of each source comes from is written out in docs/loading.md ("Where a file comes from").
using Corvane.Engine;

using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Loading;

/// <summary>
/// The provider of each <see cref="LoadSource"/> for one mode, chosen once when the mode is
/// set (<see cref="LoadManager.loadFromEditor"/>).
/// </summary>
public sealed class LoadSourceSet
{
    /// <summary>Installed content: package assets, the data folder, the update server.</summary>
    public static readonly LoadSourceSet Installed = MakeInstalled();

    /// <summary>
    /// Development mode: package, data and complete paths are plain files read as given, bundles
    /// included, so edited content shows without a rebuild or restart. Auto's synchronous reads
    /// look in the data folder only.
    /// </summary>
    public static readonly LoadSourceSet Development = new()
    {
        Package = new DevelopmentFolderSource(() => LoadManager.packagePath, () => LoadManager.packageUrl),
        Data = new DevelopmentFolderSource(() => LoadManager.dataPath, () => LoadManager.dataUrl),
        CompletePath = new DevelopmentFolderSource(null, null),
        Server = Installed.Server,
        AutoFallback = null,
    };

    static LoadSourceSet MakeInstalled()
    {
        var package = new PackageFolderSource();
        return new()
        {
            Package = package,
            Data = new DataFolderSource(),
            CompletePath = new CompletePathSource(),
            Server = new ServerSource(),
            AutoFallback = package,
        };
    }

    public required ILoadSourceProvider Package { get; init; }
    public required ILoadSourceProvider Data { get; init; }
    /// <summary><see cref="LoadSource.None"/>, and any value outside the enumeration.</summary>
    public required ILoadSourceProvider CompletePath { get; init; }
    public required ILoadSourceProvider Server { get; init; }

    /// <summary>
    /// Where the synchronous reads of <see cref="LoadSource.Auto"/> look when the data folder
    /// lacks the file; null: nowhere. (Queued loads and bundle opens with Auto always try the
    /// data folder, then the package folder.)
    /// </summary>
    public ILoadSourceProvider? AutoFallback { get; init; }

    /// <summary>The provider of a source other than <see cref="LoadSource.Auto"/>, which is a rule over two of them.</summary>
    public ILoadSourceProvider Get(LoadSource source) => source switch
    {
        LoadSource.Auto => throw new ArgumentOutOfRangeException(nameof(source), "Auto is resolved to the data or the package folder first"),
        LoadSource.Package => Package,
        LoadSource.Data => Data,
        LoadSource.Server => Server,
        _ => CompletePath,
    };
}

/// <summary>
/// The folder "datas" of the package's read-only assets, read through <see cref="AndroidAssets"/>
/// as "datas/" + the path; bundles open from the local file table the resource check verified.
/// </summary>
sealed class PackageFolderSource : ILoadSourceProvider
{
    public string GetFullPath(string path) => string.Format("{0}/{1}", LoadManager.packagePath, path);
    public string GetUrl(string path) => string.Format("{0}/{1}", LoadManager.packageUrl, path);
    public bool FileExists(string path) => AndroidAssets.FileExists(AssetName(path));
    public long GetFileSize(string path) => AndroidAssets.GetFileSize(AssetName(path));
    public byte[]? LoadData(string path) => AndroidAssets.ReadAllBytes(AssetName(path));
    public bool HandsOverReads => true;
    public string? RequestName(string path) => LoadManager.StandardizePath(path);
    public AssetBundle? OpenBundle(string path) => LocalFileTable.OpenBundle(path);

    static string AssetName(string path) => LoadManager.DATA + "/" + LoadManager.StandardizePath(path);
}

/// <summary>
/// The application's data folder (<see cref="LoadManager.dataPath"/>), read as plain files;
/// bundles open from the local file table the resource check verified.
/// </summary>
sealed class DataFolderSource : ILoadSourceProvider
{
    public string GetFullPath(string path) => string.Format("{0}/{1}", LoadManager.dataPath, path);
    public string GetUrl(string path) => string.Format("{0}/{1}", LoadManager.dataUrl, path);
    public bool FileExists(string path) => PlainFile.Exists(FilePath(path));
    public long GetFileSize(string path) => PlainFile.Size(FilePath(path));
    public byte[]? LoadData(string path) => PlainFile.Read(FilePath(path));
    public bool HandsOverReads => true;
    public string? RequestName(string path) => LoadManager.StandardizePath(path);
    public AssetBundle? OpenBundle(string path) => LocalFileTable.OpenBundle(path);

    string FilePath(string path) => GetFullPath(LoadManager.StandardizePath(path));
}

/// <summary>A complete file path or URL, used unchanged (separators standardized for file access).</summary>
sealed class CompletePathSource : ILoadSourceProvider
{
    public string GetFullPath(string path) => path;
    public string GetUrl(string path) => path;
    public bool FileExists(string path) => PlainFile.Exists(LoadManager.StandardizePath(path));
    public long GetFileSize(string path) => PlainFile.Size(LoadManager.StandardizePath(path));
    public byte[]? LoadData(string path) => PlainFile.Read(LoadManager.StandardizePath(path));
    public bool HandsOverReads => true;
    public string? RequestName(string path) => LoadManager.StandardizePath(path);
    public AssetBundle? OpenBundle(string path) => LocalFileTable.OpenBundle(path);
}

/// <summary>
/// The update server's content folder (<see cref="LoadManager.serverUrl"/>). Downloads only:
/// they are stored in the data folder under the manifest's own name, so a name that would leave
/// the data folder is refused before anything is fetched. Names go into the URL escaped.
/// Synchronous reads and bundle opens are refused with a log line.
/// </summary>
sealed class ServerSource : ILoadSourceProvider
{
    public string GetFullPath(string path) => string.Format("{0}/{1}", LoadManager.dataPath, path);
    // Each segment escaped, so "#", "?", "%" and spaces reach the server as part of the name.
    public string GetUrl(string path) => string.Format("{0}/{1}", LoadManager.serverUrl, CheckResource.EscapeName(path));

    public bool FileExists(string path)
    {
        Log.Info("can't check file exists from server!");
        return false;
    }

    public long GetFileSize(string path)
    {
        Log.Info("can't get file size from server!");
        return 0;
    }

    public byte[]? LoadData(string path)
    {
        Log.Info("can't load file from server!");
        return null;
    }

    public bool HandsOverReads => false;

    public string? RequestName(string path) =>
        CheckResource.DataFilePath(path) == null ? null : LoadManager.StandardizePath(CheckResource.ServerName(path));

    public AssetBundle? OpenBundle(string path)
    {
        Log.Info("can't load bundle from server!");
        return null;
    }
}

/// <summary>
/// Development mode: plain files at the folder joined with the path as given (no folder: the
/// path itself). Bundles are read from disk at every open, so a rebuilt bundle shows once the
/// old one has closed. Reads hand nothing to pending downloads.
/// </summary>
sealed class DevelopmentFolderSource(Func<string>? folder, Func<string>? url) : ILoadSourceProvider
{
    public string GetFullPath(string path) => folder == null ? path : string.Format("{0}/{1}", folder(), path);
    public string GetUrl(string path) => url == null ? path : string.Format("{0}/{1}", url(), path);
    public bool FileExists(string path) => PlainFile.Exists(GetFullPath(path));
    public long GetFileSize(string path) => PlainFile.Size(GetFullPath(path));
    public byte[]? LoadData(string path) => PlainFile.Read(GetFullPath(path));
    public bool HandsOverReads => false;
    public string? RequestName(string path) => LoadManager.StandardizePath(path);
    public AssetBundle? OpenBundle(string path) => LocalFileTable.Open(path, PlainFile.Read(GetFullPath(path)));
}

/// <summary>Bundles of installed content open from the bytes of the local file table (lower-case names).</summary>
static class LocalFileTable
{
    public static AssetBundle? OpenBundle(string path)
    {
        CheckResource.LocalFileData.TryGetValue(path.ToLowerInvariant(), out var bytes);
        return Open(path, bytes);
    }

    // Missing bytes (or the empty entry of an on-demand file not stored yet) queue one download
    // from the update server; later callers join it.
    public static AssetBundle? Open(string path, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            LoadManager.FetchMissingBundle(path);
            Log.Error(string.Format("path {0} abBytes null", path.ToLowerInvariant()));
            return null;
        }
        return AssetBundle.LoadFromMemory(bytes);
    }
}

/// <summary>File-system access for the providers; failures are silent.</summary>
static class PlainFile
{
    public static bool Exists(string path)
    {
        try { return File.Exists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    public static long Size(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
    }

    public static byte[]? Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
