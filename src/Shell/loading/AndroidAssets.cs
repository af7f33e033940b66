using Corvane.Engine;


namespace Corvane.Shell.Loading;

/// <summary>
/// Reader of the package's read-only assets ("datas/…", "Serverdatas/…"). On the desktop the
/// package assets are a folder shipped beside the app, read as plain files. Paths are relative
/// to that folder and case-sensitive on every platform (as on the device), so a name that only
/// matches in another letter case is not found. Folders are not assets. Failures are silent.
/// </summary>
public static class AndroidAssets
{
    static string? root;
    // Linux file systems match names exactly; elsewhere the default ones fold case, so each
    // segment is checked against the folder listing.
    static readonly bool caseInsensitiveFileSystem = !OperatingSystem.IsLinux();

    /// <summary>The package assets folder: the application's, unless set.</summary>
    public static string Root
    {
        get => root ?? Application.PackageAssetsPath;
        set => root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>True when the path names a file of the package assets.</summary>
    public static bool FileExists(string path) => Resolve(path) != null;

    /// <summary>Size in bytes; 0 when the asset does not exist or cannot be read.</summary>
    public static long GetFileSize(string path)
    {
        var full = Resolve(path);
        if (full == null) return 0;
        try { return new FileInfo(full).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>All bytes of the asset (empty for a zero-byte file); null when it does not exist or cannot be read.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        var full = Resolve(path);
        if (full == null) return null;
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // The full path of an existing asset file, or null. Names must pass the shell's content-name
    // rule: nothing may reach outside the package folder.
    static string? Resolve(string? path)
    {
        var root = Root;
        var full = ContentName.Resolve(root, path, out _);
        if (full == null || !File.Exists(full)) return null;
        if (caseInsensitiveFileSystem && !ExactCase(root, path!.Split('/'))) return null;
        return full;
    }

    static bool ExactCase(string folder, string[] segments)
    {
        var current = folder;
        foreach (var segment in segments)
        {
            var match = false;
            foreach (var entry in Directory.EnumerateFileSystemEntries(current))
            {
                if (string.Equals(Path.GetFileName(entry), segment, StringComparison.Ordinal))
                {
                    match = true;
                    break;
                }
            }
            if (!match) return false;
            current = Path.Combine(current, segment);
        }
        return true;
    }
}
