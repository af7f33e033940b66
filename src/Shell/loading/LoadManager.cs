// LoadManager (synchronous side): configuration, the one set of path and URL rules all
// loading uses, and file access by source. Each source is a provider (LoadSourceProviders.cs)
// chosen with the mode; this file only picks the provider and applies the Auto rule. The
// asynchronous side (task lists, downloads, retries, bundles) is in LoadManager.Tasks.cs.
using System.Text;
using Corvane.Engine;

using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Loading;

public static partial class LoadManager
{
    /// <summary>Platform folder name of the update server's content.</summary>
    public static string platformName => "android";

    /// <summary>
    /// Development mode: every source but the server is read as a plain file (package files from
    /// <see cref="packagePath"/>, data files from <see cref="dataPath"/>) and the facade adds no
    /// bundle extension, so edited content shows without a rebuild. Off by default; the app
    /// switches it on from its settings. Setting it chooses the providers (<see cref="sources"/>).
    /// </summary>
    public static bool loadFromEditor
    {
        get => s_Sources == LoadSourceSet.Development;
        set => s_Sources = value ? LoadSourceSet.Development : LoadSourceSet.Installed;
    }

    static LoadSourceSet s_Sources = LoadSourceSet.Installed;

    /// <summary>The provider of each source in the current mode.</summary>
    public static LoadSourceSet sources => s_Sources;

    /// <summary>Name of the package folder and of the main manifest bundle.</summary>
    public const string DATA = "datas";

    /// <summary>Retries given to every download not <see cref="LoadPriority.Idle"/>.</summary>
    public static int maxRetryCount = 30;

    /// <summary>Downloads that may run at once, <see cref="LoadPriority.Realtime"/> ones aside.</summary>
    public static int maxLoadingTaskes = 1;

    static string? s_PackagePath;
    static string? s_PackageUrl;
    static string? s_DataPath;
    static string? s_DataUrl;
    static string? s_ServerUrlOverride;

    /// <summary>The package folder: the package assets folder joined with "datas".</summary>
    public static string packagePath
    {
        get => s_PackagePath ??= string.Format("{0}/{1}", StandardizePath(AndroidAssets.Root), DATA);
        set => s_PackagePath = value;
    }

    /// <summary>URL of the package folder (computed on first use and kept).</summary>
    public static string packageUrl => s_PackageUrl ??= packagePath;

    /// <summary>The application's data folder (computed on first use and kept).</summary>
    public static string dataPath
    {
        get => s_DataPath ??= string.Format("{0}", StandardizePath(Application.DataPath));
        set => s_DataPath = StandardizePath(value);
    }

    /// <summary>URL of the data folder (computed on first use and kept).</summary>
    public static string dataUrl => s_DataUrl ??= "file:///" + dataPath.TrimStart('/');

    /// <summary>
    /// The update server's content folder, recomputed on every use from
    /// <see cref="CheckResource.currentPath"/> and <see cref="CheckResource.debugMode"/>; no trailing "/".
    /// Assigning a non-empty value pins it to that address instead (empty returns to the computed one).
    /// </summary>
    public static string serverUrl
    {
        get => s_ServerUrlOverride ?? CheckResource.currentPath + (CheckResource.debugMode ? "/debug/android" : "/release/android");
        set => s_ServerUrlOverride = string.IsNullOrEmpty(value) ? null : value.TrimEnd('/');
    }

    /// <summary>Every "\" becomes "/".</summary>
    public static string StandardizePath(string path) => path.Replace('\\', '/');

    /// <summary>Path comparison ignoring letter case and separator kind.</summary>
    public static bool PathEquals(string? path1, string? path2)
    {
        if (ReferenceEquals(path1, path2) || path1 == path2) return true;
        if (path1 == null || path2 == null || path1.Length != path2.Length) return false;
        for (var i = 0; i < path1.Length; i++)
        {
            var a = path1[i] == '\\' ? '/' : char.ToLowerInvariant(path1[i]);
            var b = path2[i] == '\\' ? '/' : char.ToLowerInvariant(path2[i]);
            if (a != b) return false;
        }
        return true;
    }

    /// <summary>The file path of <paramref name="path"/> in the folder of <paramref name="source"/>; Auto and None unchanged.</summary>
    public static string GetFullPath(string path, LoadSource source) =>
        source == LoadSource.Auto ? path : s_Sources.Get(source).GetFullPath(path);

    /// <summary>The URL of <paramref name="path"/> at <paramref name="source"/>; Auto and None unchanged.</summary>
    public static string GetUrl(string path, LoadSource source) =>
        source == LoadSource.Auto ? path : s_Sources.Get(source).GetUrl(path);

    /// <summary>True when <see cref="CheckResource.localCache"/> holds exactly this path.</summary>
    public static bool FileMD5(string path) => CheckResource.localCache.Contains(path);

    /// <summary>Whether the file exists at the source (Auto: data folder, else package).</summary>
    public static bool FileExists(string path, LoadSource source = LoadSource.Auto)
    {
        if (source != LoadSource.Auto) return s_Sources.Get(source).FileExists(path);
        return s_Sources.Data.FileExists(path) || (s_Sources.AutoFallback?.FileExists(path) ?? false);
    }

    /// <summary>Size in bytes at the source; 0 when unknown (Auto: the data folder size unless 0, else the package size).</summary>
    public static long GetFileSize(string path, LoadSource source = LoadSource.Auto)
    {
        if (source != LoadSource.Auto) return s_Sources.Get(source).GetFileSize(path);
        var size = s_Sources.Data.GetFileSize(path);
        return size != 0 || s_Sources.AutoFallback == null ? size : s_Sources.AutoFallback.GetFileSize(path);
    }

    /// <summary>
    /// Read a file synchronously; null when it cannot be read. A successful read of installed
    /// content also finishes a pending download of the same path with these bytes (its callbacks
    /// run now).
    /// </summary>
    public static byte[]? LoadData(string path, LoadSource source = LoadSource.Auto)
    {
        var provider = source != LoadSource.Auto ? s_Sources.Get(source)
            : s_Sources.AutoFallback == null || s_Sources.Data.FileExists(path) ? s_Sources.Data
            : s_Sources.AutoFallback;
        var bytes = provider.LoadData(path);
        if (bytes != null && provider.HandsOverReads) SetTaskDone(StandardizePath(path), source, bytes, typeof(byte[]));
        return bytes;
    }

    /// <summary>Text of a file (Auto source, UTF-8).</summary>
    public static string LoadText(string path) => LoadText(path, LoadSource.Auto, null);

    /// <summary>Text of a file; UTF-8 when no encoding is given, a leading EF BB BF dropped; "" when unreadable.</summary>
    public static string LoadText(string path, LoadSource source, Encoding? encoding = null)
    {
        var bytes = LoadData(path, source);
        if (bytes == null) return "";
        encoding ??= Encoding.UTF8;
        var offset = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return encoding.GetString(bytes, offset, bytes.Length - offset);
    }

    /// <summary>
    /// The one bundle path rule: "datas" (exactly) and names ending in ".ab" stay, anything else
    /// gets ".ab". The asset manager applies it as it is; the facade skips it in development mode.
    /// </summary>
    public static string WithBundleExtension(string path) =>
        path == DATA || path.EndsWith(".ab", StringComparison.Ordinal) ? path : path + ".ab";

    // A fresh engine world (a new run in the same process: tests, tools) starts with no tasks
    // and default settings.
    static LoadManager() => Corvane.Engine.World.ResetHooks += Reset;

    /// <summary>Forget the computed folders and return the settings to their defaults.</summary>
    public static void ResetPaths()
    {
        s_PackagePath = s_PackageUrl = s_DataPath = s_DataUrl = s_ServerUrlOverride = null;
        loadFromEditor = false;
        maxRetryCount = 30;
        maxLoadingTaskes = 1;
    }
}
