// CheckResource (helpers of the routine): the retry countdown, the content folder, failure
// reasons, leftovers of interrupted starts, the guard that turns any failure of a step into a
// retry, and the unpacking of the script bundles.
using System.Collections;
using System.Text.RegularExpressions;
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.Loading;

namespace Corvane.Shell.HotUpdate;

public partial class CheckResource
{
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

    /// <summary>
    /// A content name as the path of a URL: each "/"-separated segment percent-escaped, so "#",
    /// "?", "%" and spaces reach the server as part of the name.
    /// </summary>
    public static string EscapeName(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    static bool NeedsDownload(string name) => IsSafeName(name) && !LocalFileMD5.ContainsKey(name);

    // A manifest name that would leave the data folder is refused once, with a log line.
    static bool IsSafeName(string name) => DataFilePath(name) is not null;

    static byte[]? ReadIfExists(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    // MD5 compared as exact text (a lower-case manifest digest never matches), SHA-256 when asked.
    static bool Matches(byte[] bytes, string md5, string? sha256) =>
        MD5(bytes) == md5 && (sha256 is null || string.Equals(SHA256(bytes), sha256, StringComparison.OrdinalIgnoreCase));

    static void WarnLowerCaseDigest(string name, string md5)
    {
        if (md5 != md5.ToUpperInvariant() && md5.All(Uri.IsHexDigit))
            Log.Warning(name + ": manifest digest " + md5 + " is in lower case; digests are compared as upper-case hex, so this file never matches and is downloaded on every start");
    }

    // What a failure says in the log and on the countdown.
    static string Reason(Exception e)
    {
        if (e is AggregateException { InnerException: { } inner }) e = inner;
        return e switch
        {
            StartOver => e.Message,
            BundleFormatException => "not a bundle: " + e.Message,
            IOException or UnauthorizedAccessException => "cannot store: " + e.Message,
            _ => e.GetType().Name + ": " + e.Message,
        };
    }

    // Temporary files of writes that an earlier run did not finish (".<name>.<32 hex>.part").
    static readonly Regex Leftover = new(@"^\.(.+\.)?[0-9a-f]{32}\.part$", RegexOptions.CultureInvariant);

    IEnumerator RemoveLeftovers()
    {
        var folder = assetFolder;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) yield break;
        var removing = Task.Run(() =>
        {
            var removed = new List<string>();
            var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint, MatchType = MatchType.Simple };
            foreach (var file in Directory.EnumerateFiles(folder, ".*.part", walk))
            {
                if (!Leftover.IsMatch(Path.GetFileName(file))) continue;
                try
                {
                    File.Delete(file);
                    removed.Add(Path.GetRelativePath(folder, file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return removed;
        });
        while (!removing.IsCompleted) yield return null;
        if (removing.IsCompletedSuccessfully)
            foreach (var file in removing.Result) Log.Info("removed the unfinished download " + file);
    }

    /// <summary>
    /// Runs a routine body, nested routines included, and reports an exception from any of them
    /// to <paramref name="failed"/> instead of letting it end the routine that waits on it.
    /// </summary>
    static IEnumerator Guarded(IEnumerator body, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    stack.Pop(); // it ended with the exception
                    failed(e);
                    yield break;
                }
                if (!moved)
                {
                    stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator inner)
                {
                    stack.Push(inner);
                    continue;
                }
                yield return top.Current;
            }
        }
        finally
        {
            // Ended early (a failure, or the routine stopped): the steps still open release their requests.
            while (stack.Count > 0) (stack.Pop() as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Unscrambles a copy of a script bundle held in <see cref="LocalFileData"/> (the table keeps
    /// the verified bytes, so unpacking it twice reads the same) and adds every script in it to the
    /// script file table. A body that is not a bundle raises <see cref="BundleFormatException"/>.
    /// </summary>
    public static void UnpackScriptBundle(string name)
    {
        if (!LocalFileData.TryGetValue(name.ToLowerInvariant(), out var bytes) || bytes.Length == 0)
        {
            Log.Error("script bundle " + name + " is not available; its scripts are missing");
            return;
        }
        var bundle = AssetBundle.OpenFromMemory(Decompress((byte[])bytes.Clone()), name);
        foreach (var asset in bundle.GetAllAssetNames())
            if (bundle.LoadAsset<TextAsset>(asset) is { } text)
                LuaFileData[text.Name] = text.Bytes;
    }
}
