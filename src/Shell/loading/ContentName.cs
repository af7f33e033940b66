namespace Corvane.Shell.Loading;

/// <summary>
/// The one safety rule for content names in the shell: a relative, "/"-separated name that
/// stays inside the folder it is looked up in. Names come from the update server's manifest,
/// from downloaded scripts and from bundles, so they are checked like network input before
/// any of them becomes a file path. The package asset reader, the data folder store and every
/// other place that turns a name into a file under a folder use it.
/// </summary>
public static class ContentName
{
    /// <summary>
    /// Why <paramref name="name"/> is unsafe as a content name, or null when it is fine. Refused:
    /// empty; a control character; a back-slash; a colon (drive or stream); absolute; an empty,
    /// "." or ".." segment; a segment ending in "." or " " (Windows drops those, so the name
    /// would address another file).
    /// </summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        foreach (var c in name)
            if (char.IsControl(c)) return "it contains a control character";
        if (name.Contains('\\')) return "it contains a back-slash";
        if (name.Contains(':')) return "it contains a drive or stream separator";
        if (name.StartsWith('/') || Path.IsPathRooted(name)) return "it is absolute";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) return "it has an empty path segment";
            if (segment == "..") return "it contains \"..\"";
            if (segment == ".") return "it contains a \".\" segment";
            if (segment.EndsWith('.') || segment.EndsWith(' ')) return "a path segment ends in \".\" or a space";
        }
        return null;
    }

    /// <summary>True when <paramref name="name"/> passes <see cref="Problem"/>.</summary>
    public static bool IsSafe(string? name) => Problem(name) == null;

    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null with the
    /// reason in <paramref name="problem"/> when the name is unsafe, no folder is given, or the
    /// result would still lie outside the folder. The file need not exist.
    /// </summary>
    public static string? Resolve(string? folder, string? name, out string? problem)
    {
        problem = Problem(name);
        if (problem == null && string.IsNullOrEmpty(folder)) problem = "no folder is set";
        if (problem != null) return null;
        var root = Path.GetFullPath(folder!);
        var full = Path.GetFullPath(Path.Combine(root, name!));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full.StartsWith(prefix, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase)) return full;
        problem = "it leaves its folder";
        return null;
    }
}
