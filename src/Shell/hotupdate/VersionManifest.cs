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
    /// <summary>On-demand files, fetched when the scripts ask for them.</summary>
    public IReadOnlyList<string> FileServer { get; private init; } = [];
    public IReadOnlyList<int> SizeServer { get; private init; } = [];
    public IReadOnlyList<string> Md5Server { get; private init; } = [];
    public string Apk1 { get; private init; } = "";
    public string Apk2 { get; private init; } = "";
    public string Scode { get; private init; } = "";
    public string Engine { get; private init; } = "";
    public string Code { get; private init; } = "";

    /// <summary>Parse a manifest text; false (and null) when it is not one JSON object.</summary>
    public static bool TryParse(string? text, out VersionManifest? manifest)
    {
        manifest = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            manifest = new VersionManifest
            {
                Server = Texts(root, "server"),
                File = Texts(root, "file"),
                Size = Ints(root, "size"),
                Md5 = Texts(root, "md5"),
                FileServer = Texts(root, "fileserver"),
                SizeServer = Ints(root, "sizeserver"),
                Md5Server = Texts(root, "md5server"),
                Apk1 = Text(root, "apk1"),
                Apk2 = Text(root, "apk2"),
                Scode = Text(root, "scode"),
                Engine = Text(root, "engine"),
                Code = Text(root, "code"),
            };
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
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
