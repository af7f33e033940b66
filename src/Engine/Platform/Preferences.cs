// Preferences: small typed values by key that survive a restart. One JSON file in the data
// folder, written atomically (temporary file, then a rename over the old one), so a crash
// during a save leaves either the old or the new file, never half of one.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>A file of integer, float and text values by key.</summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, Text }

    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _dirty;

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty { get { lock (_lock) return _dirty; } }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.Text, value ?? "");

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out var v) ? (int)v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, Kind.Float, out var v) ? (float)v : defaultValue;
    public string GetString(string key, string defaultValue = "") => TryGet(key, Kind.Text, out var v) ? (string)v : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the file now if anything changed since the last save.</summary>
    public void Save()
    {
        string json;
        lock (_lock)
        {
            if (!_dirty) return;
            var root = new JsonObject();
            foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = kind switch
                {
                    Kind.Int => new JsonObject { ["int"] = (int)value },
                    Kind.Float => new JsonObject { ["float"] = FloatNode((float)value) },
                    _ => new JsonObject { ["text"] = (string)value },
                };
            }
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(json);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch
        {
            lock (_lock) _dirty = true; // try again at the next save
            throw;
        }
    }

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value.Equals(value)) return;
            _values[key] = (kind, value);
            _dirty = true;
        }
    }

    private bool TryGet(string key, Kind kind, out object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var e) && e.Kind == kind) { value = e.Value; return true; }
        }
        value = null!;
        return false;
    }

    // JSON has no literal for NaN or the infinities: those are kept as their invariant text.
    private static JsonValue FloatNode(float v)
        => float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture));

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0;
        return e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetSingle(out value),
            JsonValueKind.String => float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    // A duplicate key is refused like any other damage: which of the two values was meant
    // cannot be known.
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    private void Load()
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside("cannot be read", ex);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                var o = p.Value;
                if (o.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv)) _values[p.Name] = (Kind.Int, iv);
                else if (o.TryGetProperty("float", out var f) && TryReadFloat(f, out var fv)) _values[p.Name] = (Kind.Float, fv);
                else if (o.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String) _values[p.Name] = (Kind.Text, t.GetString()!);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            SetAside("unreadable", ex);
        }
    }

    // Keeps the damaged file for inspection instead of overwriting it at the next save, and
    // starts empty.
    private void SetAside(string what, Exception ex)
    {
        _values.Clear();
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string where;
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            where = "moved to " + Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = "left in place (" + e.Message + ")";
        }
        Log.Error($"preferences file {what} ({ex.Message}); {where}, starting empty");
    }
}

/// <summary>The app's preferences: "preferences.json" in <see cref="Application.DataPath"/>.</summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static PreferenceStore? s_store;
    private static readonly object s_lock = new();

    // Changes not saved explicitly are written when the process ends normally.
    static Preferences() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        Save();
    };

    /// <summary>The store behind the static calls, opened on first use.</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (s_lock) return s_store ??= new PreferenceStore(Path.Combine(Application.DataPath, FileName));
        }
    }

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Writes changes to the file now. A failed write (full disk, no access) is logged as an error,
    /// keeps the changes for the next save and returns false.
    /// </summary>
    public static bool Save()
    {
        PreferenceStore? s;
        lock (s_lock) s = s_store;
        if (s is null) return true;
        try
        {
            s.Save();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved to {s.FilePath}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Saves and forgets the open store; the next call opens the file again (after the data folder changed, say).</summary>
    public static void Close()
    {
        PreferenceStore? s;
        lock (s_lock) s = s_store;
        Save();
        lock (s_lock) if (s_store == s) s_store = null;
    }
}
