// CheckResource (data): the hot update's tables and the small operations on them: digest,
// storing a downloaded file, unscrambling a script bundle, the game server address. The
// resource check routine that fills the tables at start, and what the hot update shows on
// the loading screen, live in partial files of their own.
using System.Security.Cryptography;
using Corvane.Engine;

using Corvane.Shell.Loading;

namespace Corvane.Shell.HotUpdate;

public partial class CheckResource : Behaviour
{
    /// <summary>The update base URL in use (primary, or fallback after a failed manifest download).</summary>
    public static string currentPath = "";
    /// <summary>The content folder URL of this run: base URL + "/debug" or "/release" + "/android".</summary>
    public static string ABPath = "";
    /// <summary>The manifest's "code": appended as "?v=" to on-demand downloads.</summary>
    public static string rcode = "";
    /// <summary>The manifest's "engine", for the package update.</summary>
    public static string vcode2 = "v";
    /// <summary>Copy of <see cref="apk1"/> for the static package update.</summary>
    public static string apk3 = "";
    /// <summary>The manifest's "scode"; nothing depends on it.</summary>
    public static string serverscode = "";
    /// <summary>Debug content paths and package names.</summary>
    public static bool debugMode = true;
    /// <summary>The installed application's version.</summary>
    public static string EngineVersion = "";
    /// <summary>The data folder (downloaded content lives here).</summary>
    public static string assetFolder = "";

    /// <summary>Manifest name (letter case kept) → MD5 of the verified local copy.</summary>
    public static readonly Dictionary<string, string> LocalFileMD5 = new(StringComparer.Ordinal);
    /// <summary>Lower-case content name → verified bytes, or empty for an on-demand file not stored yet.</summary>
    public static readonly Dictionary<string, byte[]> LocalFileData = new(StringComparer.Ordinal);
    /// <summary>
    /// Lower-case content name → the name as the manifest writes it (letter case kept), for
    /// every "file" and "fileserver" entry: downloads ask the update server for, and store, the
    /// manifest's own name, whatever letter case the caller used. Filled with <see cref="NoteServerNames"/>.
    /// </summary>
    public static readonly Dictionary<string, string> ServerFileNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Lower-case content name → what the manifest says the file is (size, MD5, and SHA-256 when
    /// manifests are signed), for every "file" and "fileserver" entry of this run: a download of
    /// the name is bounded by the size and refused unless it has those digests. Filled with
    /// <see cref="NoteServerEntries"/>.
    /// </summary>
    public static readonly Dictionary<string, ServerFileEntry> ServerFileEntries = new(StringComparer.Ordinal);
    /// <summary>Script asset name (module + ".lua") → script bytes.</summary>
    public static readonly Dictionary<string, byte[]> LuaFileData = new(StringComparer.Ordinal);
    /// <summary>Names of files cached from the server; read by <see cref="LoadManager.FileMD5"/>, filled by nothing.</summary>
    public static readonly List<string> localCache = [];

    /// <summary>The base URL from which <see cref="ABPath"/> is rebuilt.</summary>
    public string mABPath = "";
    /// <summary>The manifest's "engine".</summary>
    public string vcode = "v";
    public string apk1 = "";
    public string apk2 = "";
    /// <summary>The manifest's "server" entries: [0] for debug runs, [1] for release runs.</summary>
    public string[] GameServer = [];
    /// <summary>A package update has taken over.</summary>
    public bool breakInitGame;

    // A fresh engine world (a new run in the same process) starts with empty tables.
    static CheckResource() => Corvane.Engine.World.ResetHooks += ResetTables;

    /// <summary>MD5 of <paramref name="data"/> as 32 upper-case hexadecimal digits.</summary>
    public static string MD5(byte[] data) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>Undo the script bundle scrambling in place: byte i becomes (byte i + i) mod 256. Returns the same array.</summary>
    public static byte[] Decompress(byte[] bytes)
    {
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] + i);
        return bytes;
    }

    /// <summary>Note the manifest's names of its "file" and "fileserver" entries (see <see cref="ServerFileNames"/>).</summary>
    public static void NoteServerNames(VersionManifest manifest)
    {
        foreach (var name in manifest.File) if (name.Length > 0) ServerFileNames[name.ToLowerInvariant()] = name;
        foreach (var name in manifest.FileServer) if (name.Length > 0) ServerFileNames[name.ToLowerInvariant()] = name;
    }

    /// <summary>
    /// Note the size and digests of the manifest's "file" and "fileserver" entries (see
    /// <see cref="ServerFileEntries"/>); SHA-256 digests only with <paramref name="sha256"/>.
    /// </summary>
    public static void NoteServerEntries(VersionManifest manifest, bool sha256)
    {
        ServerFileEntries.Clear();
        Note(manifest.File, manifest.Size, manifest.Md5, manifest.Sha256);
        // An on-demand entry wins over a start entry of the same name: on-demand downloads use it.
        Note(manifest.FileServer, manifest.SizeServer, manifest.Md5Server, manifest.Sha256Server);

        void Note(IReadOnlyList<string> names, IReadOnlyList<int> sizes, IReadOnlyList<string> md5, IReadOnlyList<string> sha)
        {
            for (var i = 0; i < names.Count && i < sizes.Count && i < md5.Count; i++)
            {
                if (names[i].Length == 0) continue;
                // A signed manifest without a SHA-256 for the name gets "" so nothing passes it.
                var digest = sha256 ? (i < sha.Count ? sha[i] : "") : null;
                ServerFileEntries[names[i].ToLowerInvariant()] = new ServerFileEntry(sizes[i], md5[i], digest);
            }
        }
    }

    /// <summary>The manifest's entry of a content name (any letter case), when it lists one.</summary>
    public static ServerFileEntry? ServerEntry(string name) =>
        ServerFileEntries.TryGetValue(name.ToLowerInvariant(), out var entry) ? entry : null;

    /// <summary>
    /// The request options of a download of a manifest file: the body bounded by its size (0: the
    /// global cap only), MD5 always and SHA-256 when asked, digested while it arrives.
    /// </summary>
    public static WebRequestOptions DownloadOptions(long size, bool sha256, WebPartial? resume = null) =>
        new() { MaxBodySize = size, Md5 = true, Sha256 = sha256, Resume = resume };

    /// <summary>
    /// Why a successful download made with <see cref="DownloadOptions"/> is not the file the
    /// manifest lists, or null when it is. MD5 is compared as exact text, SHA-256 (when given)
    /// ignoring letter case.
    /// </summary>
    public static string? DigestProblem(WebRequest download, string md5, string? sha256)
    {
        if (download.Md5 != md5) return "digest mismatch (got " + download.Md5 + ", manifest " + md5 + ")";
        if (sha256 is not null && !string.Equals(download.Sha256, sha256, StringComparison.OrdinalIgnoreCase))
            return "SHA-256 mismatch (got " + download.Sha256 + ", manifest " + sha256 + ")";
        return null;
    }

    /// <summary>
    /// The manifest's own name of a content file: from <see cref="ServerFileNames"/>, else from the
    /// digest table (which keeps the names of "file" entries), else <paramref name="name"/> itself.
    /// </summary>
    public static string ServerName(string name)
    {
        if (ServerFileNames.TryGetValue(name.ToLowerInvariant(), out var listed)) return listed;
        foreach (var known in LocalFileMD5.Keys)
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase)) return known;
        return name;
    }

    /// <summary>The script file table.</summary>
    public static Dictionary<string, byte[]> GetLuaFileData() => LuaFileData;

    /// <summary>
    /// Store a downloaded on-demand file: written (via a temporary file) to the data folder under
    /// its name as given, and put into <see cref="LocalFileData"/> under the lower-case name. A
    /// name that would leave the data folder is refused with a log line and nothing is stored.
    /// False when refused; a storage failure is raised to the caller.
    /// </summary>
    public static bool AddlocalCache(string remoteName, byte[] downloadBytes)
    {
        ArgumentNullException.ThrowIfNull(downloadBytes);
        if (!WriteDataFile(remoteName, downloadBytes)) return false;
        LocalFileData[remoteName.ToLowerInvariant()] = downloadBytes;
        return true;
    }

    /// <summary>
    /// The full path of a content name inside the data folder, or null (with an error line) when
    /// the name fails the shell's content-name rule (<see cref="ContentName.Problem"/>) or would
    /// otherwise leave the data folder.
    /// </summary>
    public static string? DataFilePath(string? name)
    {
        var problem = ContentName.Problem(name) ?? (string.IsNullOrEmpty(assetFolder) ? "no data folder is set" : null);
        var full = problem == null ? ContentName.Resolve(assetFolder, name, out problem) : null;
        if (full != null) return full;
        Log.Error("refused data file name \"" + name + "\": " + problem);
        return null;
    }

    /// <summary>
    /// Write a downloaded file into the data folder: missing folders are made, the bytes go to a
    /// temporary file that then replaces the real name, so a failed write never leaves a truncated
    /// file behind. False when the name is refused; a storage failure is raised to the caller.
    /// </summary>
    public static bool WriteDataFile(string name, byte[] bytes)
    {
        var full = DataFilePath(name);
        if (full == null) return false;
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // The temporary name does not grow with the file's: a name that fits the file system fits here too.
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        return true;
    }

    /// <summary>The game server address of this run: [0] in debug mode, [1] otherwise; "" (and an error line) when the manifest lists too few.</summary>
    public string GetGameServer()
    {
        var index = debugMode ? 0 : 1;
        if (GameServer.Length > index) return GameServer[index];
        Log.Error("version manifest lists no game server for " + (debugMode ? "debug" : "release") + " runs (needs " + (index + 1) + " \"server\" entries)");
        return "";
    }

    /// <summary>Rebuild <see cref="ABPath"/> from <see cref="mABPath"/>.</summary>
    public void ReSetABPath() => ABPath = mABPath + (debugMode ? "/debug" : "/release") + "/android";

    /// <summary>
    /// Empty every table and put the static fields back to their start values (a new run in the
    /// same process: tests and tools). Files in the data folder stay.
    /// </summary>
    public static void ResetTables()
    {
        currentPath = ABPath = rcode = apk3 = serverscode = EngineVersion = assetFolder = "";
        vcode2 = "v";
        debugMode = true;
        LocalFileMD5.Clear();
        LocalFileData.Clear();
        LuaFileData.Clear();
        ServerFileNames.Clear();
        ServerFileEntries.Clear();
        localCache.Clear();
        ResetLoadingScreen();
    }

    /// <summary>A download or manifest failure, as its warning line "what: why (URL)", on the
    /// frame thread. The launcher tells the console about each kind once.</summary>
    public static event Action<string>? ProblemReported;

    internal static void ReportProblem(string line)
    {
        Log.Warning(line);
        try { ProblemReported?.Invoke(line); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>What the manifest says one file is: its size in bytes and its digests (upper-case hex; SHA-256 null when not checked).</summary>
public readonly record struct ServerFileEntry(long Size, string Md5, string? Sha256);
