// The path table editor: loads the path module with a script environment of its own, pulls one
// path out as marker objects a designer drags, and writes every path back into a regenerated module.
using System.Globalization;
using System.Text;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Script;

namespace Corvane.Shell.Authoring;

public sealed class NewBehaviourScript : Behaviour
{
    public SceneObject? prefab;
    public bool bShowAll;
    /// <summary>The loaded Paths table's rows: path id → cell with the record's JSON text.</summary>
    public SortedDictionary<int, PathCell>? m_Test;
    public SortedDictionary<int, PathInfo> m_PahtList = new();
    public bool bInit;
    public Dictionary<int, List<SceneObject>> m_ObjList = new();
    public List<Vector3> m_LineList = new();
    public int m_ID;
    public List<Vector3> showList = new();
    public List<SceneObject> drawList = new();

    protected override void Start() => ClearPath();

    protected override void OnDestroy() => ClearPath();

    /// <summary>Reads the path module from the file, in a fresh script environment. False when it did not load.</summary>
    public bool Init()
    {
        m_Test = ReadModule();
        if (m_Test is null) return false;
        Log.Info("count = " + m_Test.Count);
        bInit = true;
        SetDatas();
        m_LineList.Clear();
        for (int i = 1; i <= 4; i++)
            if (Transform.Find(i.ToString(CultureInfo.InvariantCulture)) is { } corner) m_LineList.Add(corner.Position);
        return true;
    }

    /// <summary>The path module's rows, read from the file in a fresh script environment; null (and logged) when it did not load.</summary>
    public static SortedDictionary<int, PathCell>? ReadModule()
    {
        using var env = new ScriptEnvironment();
        string? failure = null;
        env.ErrorHook = e => failure = e.Message;
        env.AddLoader(PathFiles.LoadModule);
        if (!env.Run("require '" + PathFiles.ModuleName + "'", "chunk"))
        {
            Log.Error("path module did not load: " + failure);
            return null;
        }
        var pathsValue = env.GetGlobal("Paths");
        var datasValue = pathsValue.Kind == ScriptValueKind.Table ? pathsValue.AsTable()["datas"] : ScriptValue.Nil;
        if (datasValue.Kind != ScriptValueKind.Table)
        {
            Log.Error("path module defines no Paths.datas");
            return null;
        }
        var rows = new SortedDictionary<int, PathCell>();
        foreach (var (key, row) in datasValue.AsTable().Pairs())
        {
            if (key.Kind != ScriptValueKind.Integer || row.Kind != ScriptValueKind.Table) continue;
            var r = row.AsTable();
            int k = (int)key.AsInteger();
            var id = r["ID"];
            var text = r["path"];
            rows[k] = new PathCell { ID = id.Kind == ScriptValueKind.Integer ? (int)id.AsInteger() : k, path = text.Kind == ScriptValueKind.String ? text.AsString() : "" };
        }
        return rows;
    }

    /// <summary>Parses module rows into records; a row that is not a path record is logged and skipped.</summary>
    public static SortedDictionary<int, PathInfo> ParseRows(SortedDictionary<int, PathCell> rows)
    {
        var result = new SortedDictionary<int, PathInfo>();
        foreach (var (key, cell) in rows)
        {
            try
            {
                result[key] = PathData.Parse(cell.path).ToPathInfo();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Log.Error($"path {key}: record is not a path record: {e.Message}");
            }
        }
        return result;
    }

    public void SetDatas()
    {
        m_PahtList.Clear();
        if (m_Test is null) return;
        foreach (var (key, info) in ParseRows(m_Test)) m_PahtList[key] = info;
    }

    public void ShowAllPath()
    {
        Init();
        SetDatas();
        ClearPath();
        bShowAll = true;
    }

    /// <summary>Pulls path <see cref="m_ID"/> out as markers named id_index, on the ground (height dropped).</summary>
    public void EditorPath()
    {
        Init();
        ClearPath();
        SetDatas();
        if (prefab is null)
        {
            Log.Error("Prefab is null");
            return;
        }
        if (m_PahtList.TryGetValue(m_ID, out var info))
        {
            var list = m_ObjList[m_ID] = new List<SceneObject>();
            for (int i = 0; i < info.wayPos.Length; i++)
            {
                var marker = Instantiate(prefab);
                marker.Name = m_ID.ToString(CultureInfo.InvariantCulture) + "_" + i.ToString(CultureInfo.InvariantCulture);
                marker.SetActive(true);
                marker.Transform.Position = new Vector3(info.wayPos[i].x, 0f, info.wayPos[i].z);
                list.Add(marker);
            }
        }
        bShowAll = false;
    }

    /// <summary>Writes the markers back into their path and regenerates the module with every path. False when nothing was written.</summary>
    public bool SavePath()
    {
        if (!m_ObjList.TryGetValue(m_ID, out var markers))
        {
            Log.Error($"path {m_ID} is not being edited; nothing saved");
            return false;
        }
        if (markers.Count > 0 && m_PahtList.TryGetValue(m_ID, out var info))
        {
            if (markers.Count != info.wayPos.Length)
            {
                Log.Error("length not same");
                return false;
            }
            for (int i = 0; i < markers.Count; i++)
            {
                var p = markers[i].Transform.Position;
                info.wayPos[i] = new PathPoint { x = p.X, y = p.Y, z = p.Z };
            }
        }
        var cells = new List<KeyValuePair<int, PathCell>>();
        foreach (var (key, path) in m_PahtList)
            cells.Add(new(key, new PathCell { ID = key, path = PathFiles.ChangeJson(JsonSerializer.Serialize(path, PathInfo.JsonOptions)) }));
        ClearPath();
        return GenerateLuaFile(cells);
    }

    public void ClearPath()
    {
        var all = m_ObjList.Values.SelectMany(l => l).ToList();
        for (int i = all.Count - 1; i >= 0; i--) DestroyImmediate(all[i]);
        m_ObjList.Clear();
    }

    public static string ChangeJson(string json) => PathFiles.ChangeJson(json);

    /// <summary>The regenerated module, replacing the file, as UTF-8 without a byte-order mark.</summary>
    public static bool GenerateLuaFile(IEnumerable<KeyValuePair<int, PathCell>> temp)
    {
        var file = PathFiles.PathModuleFile;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, PathFiles.GenerateLuaText(temp), new UTF8Encoding(false));
        return true;
    }
}
