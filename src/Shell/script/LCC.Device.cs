// LCC, device and file services: identifiers and host capabilities, hashing, time stamps, a
// test for Chinese text, and files the scripts may write. Script-given paths are content
// names confined to the data folder: a script is downloaded code and must not reach other files.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.Loading;
using Corvane.Shell.Native;

namespace Corvane.Shell.Script;

public static partial class LCC
{
    const string UmengClass = "com.umeng.commonsdk.UMConfigure";
    static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The advertising identifier: none on this platform.</summary>
    public static string GetIDFA() => "";

    /// <summary>Whether the host application carries the analytics SDK's configuration class.</summary>
    public static bool HasUmengSDK()
    {
        try
        {
            return NativeActivity.currentActivity?.HasClass(UmengClass) ?? false;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Whether the host serves the optional native command <paramref name="method"/> (only "openWxUrl", exactly).</summary>
    public static bool isHaveMethod(string method) => method == "openWxUrl";

    /// <summary>The boot host's debug flag.</summary>
    public static bool GetDebugTag() => Main.Instance?.debug ?? false;

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="msg"/> as 32 lower-case hex digits.</summary>
    public static string GetMD5(string msg) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msg ?? "")));

    /// <summary>
    /// Unix time stamp of a local date and time (the device's time zone, daylight saving
    /// included). Impossible dates are an argument error; instants outside the signed 32-bit
    /// range an overflow error.
    /// </summary>
    public static int GetTimeStamp(int year, int month, int day, int hour, int min, int sec)
    {
        var local = new DateTime(year, month, day, hour, min, sec, DateTimeKind.Unspecified);
        var seconds = (TimeZoneInfo.ConvertTimeToUtc(local, TimeZoneInfo.Local) - s_Epoch).TotalSeconds;
        var rounded = Convert.ToInt64(seconds);
        return int.Parse(rounded.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    /// <summary>The number of characters when every one is a CJK ideograph (U+4E00 to U+9FA5), else 0.</summary>
    public static int CountChineseWordsNumber(string words)
    {
        if (string.IsNullOrEmpty(words)) return 0;
        foreach (var c in words)
            if (c < '\u4E00' || c > '\u9FA5') return 0;
        return words.Length;
    }

    /// <summary>
    /// Creates a folder (with missing parents) inside the data folder. <paramref name="path"/> is a
    /// name relative to the data folder, or a full path inside it; anything else is refused and logged.
    /// </summary>
    public static void CreateDirectory(string path)
    {
        var full = DataFolderPath(path, nameof(CreateDirectory));
        if (full != null && !Directory.Exists(full)) Directory.CreateDirectory(full);
    }

    /// <summary>Writes <paramref name="texture"/> as PNG to a file inside the data folder (its folder must exist); names leaving it are refused and logged.</summary>
    public static void SaveTexture(string path, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var full = DataFolderPath(path, nameof(SaveTexture));
        if (full != null) File.WriteAllBytes(full, texture.EncodeToPNG());
    }

    /// <summary>Saves a JPEG snapshot into the data folder under a name made from the local time; returns its full path.</summary>
    public static string SaveTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var name = DateTime.Now.ToString(CultureInfo.CurrentCulture).Replace('/', '_').Replace(' ', '_').Replace(':', '_') + ".jpg";
        var path = Application.DataPath + Path.DirectorySeparatorChar + name;
        // The culture's pattern may still hold characters a file name cannot have.
        if (DataFolderPath(name, nameof(SaveTexture)) == null) throw new InvalidOperationException("SaveTexture: the snapshot name \"" + name + "\" is not a file name");
        File.WriteAllBytes(path, texture.EncodeToJPG(75));
        return path;
    }

    // A script's path as a file inside the data folder, or null (logged) when it would leave it.
    static string? DataFolderPath(string? path, string operation)
    {
        var root = Path.GetFullPath(Application.DataPath);
        var name = path;
        if (!string.IsNullOrEmpty(path) && Path.IsPathRooted(path))
        {
            // A full path is accepted when it names something inside the data folder.
            var full = Path.GetFullPath(path);
            var relative = Path.GetRelativePath(root, full);
            name = relative == "." || Path.IsPathRooted(relative) || relative.StartsWith("..", StringComparison.Ordinal) ? null : relative.Replace(Path.DirectorySeparatorChar, '/');
            if (name == null)
            {
                Log.Error(operation + ": refused \"" + path + "\": it is not inside the data folder");
                return null;
            }
        }
        var resolved = ContentName.Resolve(root, name, out var problem);
        if (resolved == null) Log.Error(operation + ": refused \"" + path + "\": " + problem);
        return resolved;
    }
}
