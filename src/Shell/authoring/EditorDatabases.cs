// The bullet and bullet-group databases. The engine's resource root "Assets/GameEditor/Resources/"
// is the folder GameEditor/Resources of the content source. A database is its resource object
// (default_bullet.json, which must exist) and every record file beside it: one template object
// per file, named by the file, carrying the record's component. Lookups answer from a snapshot
// taken at the first Init of the process.
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Shell.Authoring;

public static partial class EditorResources
{
    public static string Root => Path.Combine(PathFiles.AssetFolder, "GameEditor", "Resources");

    /// <summary>A resource path ("Prefab/bullet/default_bullet") as a file of the root, ".json" added.</summary>
    public static string File(string resourcePath) => Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");

    [GeneratedRegex(@"^[A-Za-z0-9_\-]+$")]
    private static partial Regex SafeId();

    /// <summary>Record ids become file names: only letters, digits, "_" and "-".</summary>
    public static bool IsSafeId(string? id) => id is not null && SafeId().IsMatch(id);

    /// <summary>
    /// The template objects of the database whose resource object is <paramref name="resourcePath"/>:
    /// one inactive object per other .json file of its folder, in file-name order. Throws
    /// FileNotFoundException when the resource object is missing; a record that does not read is
    /// logged and skipped.
    /// </summary>
    internal static List<T> LoadAll<T>(string resourcePath) where T : Behaviour, new()
    {
        var db = File(resourcePath);
        if (!System.IO.File.Exists(db)) throw new FileNotFoundException($"database resource object {resourcePath} is missing ({db})", db);
        var folder = Path.GetDirectoryName(db)!;
        var list = new List<T>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Where(f => f != db).Order(StringComparer.Ordinal))
        {
            var go = new SceneObject(Path.GetFileNameWithoutExtension(file));
            go.SetActive(false);
            var record = go.AddComponent<T>();
            try
            {
                EditorJson.Read(System.IO.File.ReadAllText(file), record);
                list.Add(record);
            }
            catch (JsonException e)
            {
                Log.Error($"{file}: not a {typeof(T).Name} record: {e.Message}");
                EngineObject.DestroyImmediate(go);
            }
        }
        return list;
    }

    /// <summary>Replaces the database's record files by <paramref name="records"/>, each as prefix_ID.json (a repeated id gets _2, _3, ...).</summary>
    internal static void SaveAll<T>(string resourcePath, string prefix, IEnumerable<T> records, Func<T, string?> id, Func<T, string> json) where T : Behaviour
    {
        var db = File(resourcePath);
        if (!System.IO.File.Exists(db)) throw new FileNotFoundException($"database resource object {resourcePath} is missing ({db})", db);
        var folder = Path.GetDirectoryName(db)!;
        var texts = new List<(string Name, string Text)>();
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var r in records)
        {
            var rid = id(r);
            if (!IsSafeId(rid)) throw new ArgumentException($"record id \"{rid}\" is not letters, digits, \"_\" or \"-\"");
            var name = prefix + rid;
            for (int n = 2; !used.Add(name); n++) name = prefix + rid + "_" + n;
            texts.Add((name, json(r)));
        }
        foreach (var old in Directory.EnumerateFiles(folder, "*.json").Where(f => f != db)) System.IO.File.Delete(old);
        foreach (var (name, text) in texts) System.IO.File.WriteAllText(Path.Combine(folder, name + ".json"), text);
    }
}

public sealed class EditorBulletUtil : Behaviour
{
    public const string DatabasePath = "Prefab/bullet/default_bullet";
    public const string TemplateFolder = "Assets/GameEditor/Resources/Prefab/bullet";
    public const string PlaceholderPath = "Prefab/bullet/bullet_-1";

    public List<EditorBullet> bulletList = new();

    public static bool initiated;
    public static List<EditorBullet> allbulletList = new();

    static EditorBulletUtil() => World.ResetHooks += static () =>
    {
        initiated = false;
        allbulletList = new();
    };

    public static void Init()
    {
        if (initiated) return;
        allbulletList = new List<EditorBullet>(LoadBullet().bulletList);
        initiated = true;
    }

    public static EditorBullet? GetScri(string ID)
    {
        Init();
        var hit = allbulletList.FirstOrDefault(b => b.ID == ID);
        if (hit is null) Log.Info("子弹id物体为空" + ID);
        return hit;
    }

    public static SceneObject? GetPrefab(string ID)
    {
        Init();
        return allbulletList.FirstOrDefault(b => b.ID == ID)?.SceneObject;
    }

    public static List<EditorBullet> Load() => updateBullet().bulletList;

    public static void SetDB(List<EditorBullet> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        EditorResources.SaveAll(DatabasePath, "bullet_", list, b => b.ID, b => b.GetJson());
        updateBullet().bulletList = list;
    }

    /// <summary>The database component, its template folder created when missing.</summary>
    public static EditorBulletUtil LoadBullet()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EditorResources.File(DatabasePath))!);
        return updateBullet();
    }

    /// <summary>The database object, read from its folder.</summary>
    public static EditorBulletUtil updateBullet()
    {
        var go = new SceneObject("default_bullet");
        go.SetActive(false);
        var db = go.AddComponent<EditorBulletUtil>();
        db.bulletList = EditorResources.LoadAll<EditorBullet>(DatabasePath);
        return db;
    }
}

public sealed class EditorBulletGroupUtil : Behaviour
{
    public const string DatabasePath = "Prefab/bulletGroup/default_bulletGroup";
    public const string TemplateFolder = "Assets/GameEditor/Resources/Prefab/bulletGroup";
    public const string PlaceholderPath = "Prefab/bulletGroup/bulletGroup_-1";

    public List<EditorBulletGroup> bulletGroupList = new();

    public static bool initiated;
    public static List<EditorBulletGroup> allbulletList = new();

    static EditorBulletGroupUtil() => World.ResetHooks += static () =>
    {
        initiated = false;
        allbulletList = new();
    };

    public static void Init()
    {
        if (initiated) return;
        allbulletList = new List<EditorBulletGroup>(LoadBulletGroup().bulletGroupList);
        initiated = true;
    }

    public static SceneObject? GetPrefab(string ID)
    {
        Init();
        var hit = allbulletList.FirstOrDefault(g => g.mID == ID);
        if (hit is null) Log.Info("对应子弹预设为空" + ID);
        return hit?.SceneObject;
    }

    public static List<EditorBulletGroup> Load() => updateBullet().bulletGroupList;

    public static void SetDB(List<EditorBulletGroup> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        EditorResources.SaveAll(DatabasePath, "bulletGroup_", list, g => g.mID, g => g.GetJson());
        updateBullet().bulletGroupList = list;
    }

    public static EditorBulletGroupUtil LoadBulletGroup()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EditorResources.File(DatabasePath))!);
        return updateBullet();
    }

    public static EditorBulletGroupUtil updateBullet()
    {
        var go = new SceneObject("default_bulletGroup");
        go.SetActive(false);
        var db = go.AddComponent<EditorBulletGroupUtil>();
        db.bulletGroupList = EditorResources.LoadAll<EditorBulletGroup>(DatabasePath);
        return db;
    }
}

/// <summary>The map records, kept the same way as the bullets: a resource object and one file per map beside it.</summary>
public static class EditorMapUtil
{
    public const string DatabasePath = "Prefab/map/default_map";

    public static List<EditorMap> Load() => EditorResources.LoadAll<EditorMap>(DatabasePath);

    public static void SetDB(List<EditorMap> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        EditorResources.SaveAll(DatabasePath, "map_", list, m => m.mapID, m => m.GetJson());
    }
}
