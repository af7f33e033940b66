using System.Text.Json;


namespace Corvane.Shell.HotUpdate;

/// <summary>
/// The update server's "version.json". Keys not listed are ignored; a listed key that is
/// missing or of another type reads as empty (an empty list, an empty text). A list element of
/// the wrong type reads as "" or 0, so the parallel lists keep their alignment.
/// </summary>
public sealed class VersionManifest
{
    /// <summary>Game server addresses, host:port; index 0 for debug runs, 1 for release runs.</summary>
    public IReadOnlyList<string> Server { get; private init; } = [];
    /// <summary>Content files kept up to date at start.</summary>
    public IReadOnlyList<string> File { get; private init; } = [];
    public IReadOnlyList<int> Size { get; private init; } = [];
    public IReadOnlyList<string> Md5 { get; private init; } = [];
    /// <summary>SHA-256 of each "file" entry (upper-case hex); empty when the manifest carries none.</summary>
    public IReadOnlyList<string> Sha256 { get; private init; } = [];
    /// <summary>On-demand files, fetched when the scripts ask for them.</summary>
    public IReadOnlyList<string> FileServer { get; private init; } = [];
    public IReadOnlyList<int> SizeServer { get; private init; } = [];
    public IReadOnlyList<string> Md5Server { get; private init; } = [];
    /// <summary>SHA-256 of each "fileserver" entry; empty when the manifest carries none.</summary>
    public IReadOnlyList<string> Sha256Server { get; private init; } = [];
    public string Apk1 { get; private init; } = "";
    public string Apk2 { get; private init; } = "";
    public string Scode { get; private init; } = "";
    public string Engine { get; private init; } = "";
    public string Code { get; private init; } = "";

    /// <summary>True when the manifest carries a SHA-256 digest for every start and on-demand file.</summary>
    public bool HasSha256 => (lists.Contains("sha256") || File.Count == 0) && Sha256.Count == File.Count
        && (lists.Contains("sha256server") || FileServer.Count == 0) && Sha256Server.Count == FileServer.Count;

    // Keys whose value is a JSON array.
    readonly HashSet<string> lists = new(StringComparer.Ordinal);

    /// <summary>Parse a manifest text; false (and null) when it is not one JSON object.</summary>
    public static bool TryParse(string? text, out VersionManifest? manifest) => TryParse(text, out manifest, out _);

    /// <summary>
    /// Parse a manifest text; false (and null, with the reason) when it is not one JSON object.
    /// A JSON object that lacks what the resource check needs still parses; see <see cref="Problem"/>.
    /// </summary>
    public static bool TryParse(string? text, out VersionManifest? manifest, out string problem)
    {
        manifest = null;
        problem = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the body is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            manifest = new VersionManifest
            {
                Server = Texts(root, "server"),
                File = Texts(root, "file"),
                Size = Ints(root, "size"),
                Md5 = Texts(root, "md5"),
                Sha256 = Texts(root, "sha256"),
                FileServer = Texts(root, "fileserver"),
                SizeServer = Ints(root, "sizeserver"),
                Md5Server = Texts(root, "md5server"),
                Sha256Server = Texts(root, "sha256server"),
                Apk1 = Text(root, "apk1"),
                Apk2 = Text(root, "apk2"),
                Scode = Text(root, "scode"),
                Engine = Text(root, "engine"),
                Code = Text(root, "code"),
            };
            foreach (var p in root.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Array) manifest.lists.Add(p.Name);
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Why the resource check cannot work from this manifest, or null when it can: an error page
    /// that happens to be a JSON object ({"code":503,"msg":"maintenance"}) has none of the fields
    /// the check needs, and must be retried rather than taken for content of another version.
    /// Needed: a non-empty "engine", the lists "file", "size" and "md5", and every per-file list
    /// as long as its name list. The SHA-256 lists are extra: only an app that checks them needs
    /// them (<see cref="HasSha256"/>).
    /// </summary>
    public string? Problem()
    {
        if (Engine.Length == 0) return "no \"engine\"";
        foreach (var key in new[] { "file", "size", "md5" })
            if (!lists.Contains(key)) return "no \"" + key + "\" list";
        if (Size.Count != File.Count || Md5.Count != File.Count) return "\"size\" or \"md5\" is not as long as \"file\"";
        if (SizeServer.Count != FileServer.Count || Md5Server.Count != FileServer.Count)
            return "\"sizeserver\" or \"md5server\" is not as long as \"fileserver\"";
        return null;
    }

    static string Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    static string[] Texts(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var list = new string[v.GetArrayLength()];
        var i = 0;
        foreach (var e in v.EnumerateArray()) list[i++] = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
        return list;
    }

    static int[] Ints(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var list = new int[v.GetArrayLength()];
        var i = 0;
        foreach (var e in v.EnumerateArray()) list[i++] = e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? n : 0;
        return list;
    }
}
