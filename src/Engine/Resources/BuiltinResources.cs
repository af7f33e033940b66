// Built-in resources: read-only files shipped with the app in one folder, loaded by a path
// without extension ("agree/Agreement", "agree/companys"). The extension decides the kind:
// .template.json a scene template, .png/.jpg a texture (or a sprite when asked), .wav/.ogg an
// audio clip, anything else a text asset. Loaded objects are cached: built-ins are shared.
namespace Corvane.Engine;

/// <summary>Resources shipped with the app, in <see cref="Application.BuiltinResourcesPath"/> unless <see cref="Folder"/> is set.</summary>
public static class BuiltinResources
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<(string Path, Type Type), EngineObject> s_cache = new();
    private static readonly Dictionary<EngineObject, string> s_paths = new(ReferenceEqualityComparer.Instance);
    private static string? s_folder;

    static BuiltinResources() => World.ResetHooks += Clear;

    /// <summary>The folder to load from; null means <see cref="Application.BuiltinResourcesPath"/>.</summary>
    public static string? Folder
    {
        get => s_folder;
        set
        {
            lock (s_lock) { s_folder = value is null ? null : Path.GetFullPath(value); }
            Clear();
        }
    }

    private static string Root => s_folder ?? Application.BuiltinResourcesPath;

    /// <summary>Loads the resource at <paramref name="path"/> (no extension) as <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>
    /// Loads the resource at <paramref name="path"/> (no extension, '/' separated) as <paramref name="type"/>
    /// (<see cref="EngineObject"/>: whatever the file is). Null when there is no such file or it does not
    /// fit the type. A path that would leave the folder is refused.
    /// </summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var key = Normalize(path);
        if (key is null)
        {
            Log.Error($"built-in resource path '{path}' refused: it must be relative and stay inside the resources folder");
            return null;
        }
        lock (s_lock)
        {
            if (s_cache.TryGetValue((key, type), out var cached) && !cached.IsDestroyed) return cached;
        }
        var file = FindFile(key, type);
        if (file is null) return null;
        EngineObject? obj;
        try { obj = LoadFile(file, key, type); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException or NotSupportedException or UnauthorizedAccessException)
        {
            Log.Error($"built-in resource '{key}' could not be read: {ex.Message}");
            return null;
        }
        if (obj is null) return null;
        lock (s_lock)
        {
            s_cache[(key, type)] = obj;
            s_paths[obj] = key;
        }
        return obj;
    }

    /// <summary>The built-in path <paramref name="obj"/> was loaded from, or null.</summary>
    public static string? PathOf(EngineObject obj)
    {
        lock (s_lock) return s_paths.TryGetValue(obj, out var p) ? p : null;
    }

    /// <summary>Forgets the cache (objects stay usable).</summary>
    public static void Clear()
    {
        lock (s_lock)
        {
            s_cache.Clear();
            s_paths.Clear();
        }
    }

    // "agree/Agreement" stays; "../x", "/x", "a/../../x", "C:x" are refused.
    private static string? Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        if (p.Length == 0 || p.StartsWith('/') || p.Contains(':') || p.Contains('\0')) return null;
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
            if (part is "." or "..") return null;
        return string.Join('/', parts);
    }

    private static readonly string[] s_textExtensions = { ".txt", ".json", ".bytes", ".lua", ".xml", ".csv", "" };
    private static readonly string[] s_imageExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] s_audioExtensions = { ".wav", ".ogg" };

    private static string? FindFile(string key, Type type)
    {
        var root = Root;
        var full = Path.GetFullPath(Path.Combine(root, key));
        var dir = Path.GetDirectoryName(full)!;
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !Directory.Exists(dir))
            return null;
        var stem = Path.GetFileName(full);
        IEnumerable<string> extensions =
            type == typeof(SceneTemplateAsset) ? new[] { ".template.json" } :
            type == typeof(Texture2D) || type == typeof(Sprite) || type == typeof(Texture) ? s_imageExtensions :
            type == typeof(AudioClip) ? s_audioExtensions :
            type == typeof(TextAsset) ? s_textExtensions.Prepend(".template.json") :
            new[] { ".template.json" }.Concat(s_imageExtensions).Concat(s_audioExtensions).Concat(s_textExtensions);
        foreach (var ext in extensions)
        {
            var candidate = Path.Combine(dir, stem + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static EngineObject? LoadFile(string file, string key, Type type)
    {
        var name = Path.GetFileName(key);
        var lower = file.ToLowerInvariant();
        EngineObject obj;
        if (lower.EndsWith(".template.json", StringComparison.Ordinal) && type != typeof(TextAsset))
            obj = new SceneTemplateAsset(File.ReadAllText(file), name);
        else if (s_imageExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
        {
            var tex = Texture2D.FromImage(File.ReadAllBytes(file), name);
            obj = type == typeof(Sprite) ? Sprite.Create(tex) : tex;
            if (obj is Sprite s) s.Name = name;
        }
        else if (s_audioExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
            obj = AudioClip.FromBytes(File.ReadAllBytes(file), name);
        else
            obj = new TextAsset(File.ReadAllBytes(file), name);
        return type.IsInstanceOfType(obj) ? obj : null;
    }
}
