// content.json: what a content source folder declares (docs/content.md). Read once per
// build; every name in it is checked before anything is written.
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Content;

/// <summary>Bad content input: the message says what and where; the build writes nothing more.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One declared resource bundle.</summary>
public sealed class BundleDeclaration
{
    /// <summary>The bundle's relative name in the content folder ("ui/title.ab").</summary>
    public required string Name { get; init; }

    /// <summary>The source folder (relative to the content source) whose files it holds, sub-folders included.</summary>
    public required string Folder { get; init; }

    /// <summary>Fetched only when the scripts ask for it ("fileserver"), not at start ("file").</summary>
    public bool OnDemand { get; init; }
}

/// <summary>The parsed content.json.</summary>
public sealed class ContentDeclaration
{
    public const string FileName = "content.json";
    public const string ManifestBundle = "datas";
    public const string ScriptBundle = "lua.ab";
    public const string DataScriptBundle = "luadata.ab";

    public string Engine { get; private init; } = "";
    /// <summary>Content code; empty means "derived from the digests" (a new build of new content gets a new code).</summary>
    public string Code { get; private init; } = "";
    public string Scode { get; private init; } = "";
    public IReadOnlyList<string> Server { get; private init; } = [];
    public string Apk1 { get; private init; } = "";
    public string Apk2 { get; private init; } = "";
    /// <summary>Source folder of the scripts for "lua.ab" ("" for none).</summary>
    public string ScriptFolder { get; private init; } = "lua";
    /// <summary>Source folder of the scripts for "luadata.ab" ("" for none).</summary>
    public string DataScriptFolder { get; private init; } = "luadata";
    public IReadOnlyList<BundleDeclaration> Bundles { get; private init; } = [];
    /// <summary>Folder of static web pages published as they are under the same name ("" for none).</summary>
    public string WebFolder { get; private init; } = "";

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static ContentDeclaration Load(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path)) throw new ContentException($"{path}: not found (every content source folder declares its build in {FileName})");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), s_json);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}:{JsonPosition(e)}: not valid JSON: {JsonReason(e)}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{path}: must hold one JSON object");
            var d = new ContentDeclaration
            {
                Engine = Text(root, "engine", path, required: true),
                Code = Text(root, "code", path),
                Scode = Text(root, "scode", path),
                Server = Texts(root, "server", path),
                Apk1 = Text(root, "apk1", path),
                Apk2 = Text(root, "apk2", path),
                ScriptFolder = root.TryGetProperty("lua", out _) ? Text(root, "lua", path) : "lua",
                DataScriptFolder = root.TryGetProperty("luadata", out _) ? Text(root, "luadata", path) : "luadata",
                Bundles = ReadBundles(root, path),
                WebFolder = Text(root, "web", path).TrimEnd('/'),
            };
            d.Check(path);
            return d;
        }
    }

    /// <summary>"line:column" of a JSON error, both counted from 1 as editors show them.</summary>
    public static string JsonPosition(JsonException e) => $"{(e.LineNumber ?? 0) + 1}:{(e.BytePositionInLine ?? 0) + 1}";

    /// <summary>The reader's reason without its own 0-based position suffix.</summary>
    public static string JsonReason(JsonException e)
    {
        var m = System.Text.RegularExpressions.Regex.Replace(e.Message, @"\s*\|?\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?", "");
        return m.TrimEnd(' ', '|');
    }

    private void Check(string path)
    {
        foreach (var s in Server)
        {
            int colon = s.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(s.AsSpan(colon + 1), out int port) || port is < 1 or > 65535)
                throw new ContentException($"{path}: \"server\" entry \"{s}\" is not host:port");
        }
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [ManifestBundle] = "the bundle manifest",
            [ScriptBundle] = "the script bundle",
            [DataScriptBundle] = "the data script bundle",
        };
        foreach (var b in Bundles)
        {
            var problem = BundleFormat.CheckRelativeName(b.Name) ?? PublishedNameProblem(b.Name);
            if (problem != null) throw new ContentException($"{path}: bundle name \"{b.Name}\" is not a safe relative name: {problem}");
            // The local file table is keyed by lower-case names: two names that differ in case are one file there.
            if (seen.TryGetValue(b.Name, out var other)) throw new ContentException($"{path}: bundle name \"{b.Name}\" is already taken by {other}");
            seen[b.Name] = $"bundle \"{b.Name}\"";
            problem = BundleFormat.CheckRelativeName(b.Folder);
            if (problem != null) throw new ContentException($"{path}: folder \"{b.Folder}\" of bundle \"{b.Name}\" is not a safe relative name: {problem}");
        }
        foreach (var (folder, key) in new[] { (ScriptFolder, "lua"), (DataScriptFolder, "luadata"), (WebFolder, "web") })
        {
            if (folder.Length == 0) continue;
            var problem = BundleFormat.CheckRelativeName(folder);
            if (problem != null) throw new ContentException($"{path}: \"{key}\" folder \"{folder}\" is not a safe relative name: {problem}");
        }
    }

    /// <summary>
    /// What the shell refuses, or cannot store, in a published name beyond the bundle format's
    /// rule: a colon (a drive or stream separator), a segment ending in "." or a space (dropped by
    /// some file systems, so the name would address another file), a segment longer than 255
    /// bytes. A name the shell would refuse is never published. Null when the name is fine.
    /// </summary>
    public static string? PublishedNameProblem(string name)
    {
        if (name.Contains(':')) return "name contains a drive or stream separator";
        foreach (var segment in name.Split('/'))
        {
            if (segment.EndsWith('.') || segment.EndsWith(' ')) return "a path segment ends in \".\" or a space";
            if (System.Text.Encoding.UTF8.GetByteCount(segment) > 255) return "a path segment is longer than 255 bytes";
        }
        return null;
    }

    private static IReadOnlyList<BundleDeclaration> ReadBundles(JsonElement root, string path)
    {
        if (!root.TryGetProperty("bundles", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new ContentException($"{path}: \"bundles\" must be an array");
        var result = new List<BundleDeclaration>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string where = $"{path}: bundles[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: must be an object");
            string name = Text(e, "name", where, required: true);
            string folder = Text(e, "folder", where, required: true);
            bool onDemand = e.TryGetProperty("ondemand", out var od) && od.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ContentException($"{where}: \"ondemand\" must be true or false"),
            };
            result.Add(new BundleDeclaration { Name = name, Folder = folder.TrimEnd('/'), OnDemand = onDemand });
        }
        return result;
    }

    private static string Text(JsonElement o, string key, string where, bool required = false)
    {
        if (!o.TryGetProperty(key, out var v))
        {
            if (required) throw new ContentException($"{where}: \"{key}\" is missing");
            return "";
        }
        if (v.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: \"{key}\" must be a text");
        var s = v.GetString() ?? "";
        if (required && s.Length == 0) throw new ContentException($"{where}: \"{key}\" is empty");
        return s;
    }

    private static string[] Texts(JsonElement o, string key, string where)
    {
        if (!o.TryGetProperty(key, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: \"{key}\" must be an array of texts");
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String
            ? e.GetString() ?? ""
            : throw new ContentException($"{where}: \"{key}\" must be an array of texts")).ToArray();
    }
}
