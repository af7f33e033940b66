// Path records as the path tools write them: the double-precision authoring form (PathData),
// the module row (PathCell) and the all-paths map, with their compact JSON text. The
// single-precision form the scene utilities follow is Script.PathInfo; both give one JSON shape.
using System.Globalization;
using System.Text;
using System.Text.Json;
using Corvane.Shell.Script;

namespace Corvane.Shell.Authoring;

public sealed class PathCell
{
    public int ID;
    /// <summary>The record's JSON text; when a module is written, already a quoted Lua string literal.</summary>
    public string path = "";
}

public sealed class PathEditorPointData
{
    public double Arrivetime;
}

public sealed class VPos
{
    public double x, y, z;

    public VPos() { }

    public VPos(double x, double y, double z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }
}

public sealed class PathData
{
    public int pathID;
    public List<PathEditorPointData> pointInfo = new();
    public double totalTime;
    public bool aboutBoss;
    public List<VPos> wayPos = new();

    /// <summary>The compact record: "pathID", "pointInfo", "totalTime", "aboutBoss", "wayPos", in that order.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
            Write(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("pathID", pathID);
        w.WriteStartArray("pointInfo");
        foreach (var p in pointInfo)
        {
            w.WriteStartObject();
            w.WriteNumber("Arrivetime", p.Arrivetime);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("totalTime", totalTime);
        w.WriteBoolean("aboutBoss", aboutBoss);
        w.WriteStartArray("wayPos");
        foreach (var v in wayPos)
        {
            w.WriteStartObject();
            w.WriteNumber("x", v.x);
            w.WriteNumber("y", v.y);
            w.WriteNumber("z", v.z);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a record (either precision writes the same shape); throws JsonException when it is not one.</summary>
    public static PathData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a path record is one JSON object");
        var d = new PathData();
        if (root.TryGetProperty("pathID", out var id)) d.pathID = id.GetInt32();
        if (root.TryGetProperty("pointInfo", out var pi))
            foreach (var p in pi.EnumerateArray())
                d.pointInfo.Add(new PathEditorPointData { Arrivetime = p.TryGetProperty("Arrivetime", out var t) ? t.GetDouble() : 0 });
        if (root.TryGetProperty("totalTime", out var tt)) d.totalTime = tt.GetDouble();
        if (root.TryGetProperty("aboutBoss", out var b)) d.aboutBoss = b.GetBoolean();
        if (root.TryGetProperty("wayPos", out var wp))
            foreach (var v in wp.EnumerateArray())
                d.wayPos.Add(new VPos(Num(v, "x"), Num(v, "y"), Num(v, "z")));
        return d;
    }

    static double Num(JsonElement o, string key) => o.TryGetProperty(key, out var v) ? v.GetDouble() : 0;

    /// <summary>The single-precision record the scene utilities follow.</summary>
    public PathInfo ToPathInfo() => new()
    {
        pathID = pathID,
        pointInfo = pointInfo.Select(p => new TimeCell { Arrivetime = (float)p.Arrivetime }).ToArray(),
        totalTime = (float)totalTime,
        aboutBoss = aboutBoss,
        wayPos = wayPos.Select(v => new PathPoint { x = (float)v.x, y = (float)v.y, z = (float)v.z }).ToArray(),
    };

    /// <summary>
    /// The double-precision record of a single-precision one. Each number becomes the double of its
    /// shortest text, so 2.594f is written back as 2.594 and not as 2.5940001010894775.
    /// </summary>
    public static PathData FromPathInfo(PathInfo info) => new()
    {
        pathID = info.pathID,
        pointInfo = (info.pointInfo ?? []).Select(p => new PathEditorPointData { Arrivetime = Widen(p?.Arrivetime ?? 0) }).ToList(),
        totalTime = Widen(info.totalTime),
        aboutBoss = info.aboutBoss,
        wayPos = (info.wayPos ?? []).Select(v => new VPos(Widen(v?.x ?? 0), Widen(v?.y ?? 0), Widen(v?.z ?? 0))).ToList(),
    };

    static double Widen(float f) => float.IsFinite(f) ? double.Parse(f.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"path {pathID} ({wayPos.Count} points, {totalTime} s)");
}

/// <summary>All authored paths by object name, in first-insertion order.</summary>
public sealed class ExportAllPathJsonMap
{
    readonly List<string> _order = new();
    readonly Dictionary<string, PathData> _map = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Keys => _order;

    public PathData this[string key]
    {
        get => _map[key];
        set
        {
            // A second record under a name replaces the first and keeps its position.
            if (!_map.ContainsKey(key)) _order.Add(key);
            _map[key] = value;
        }
    }

    public int Count => _order.Count;

    /// <summary>{"allJsonMap":{name: record, ...}}, compact.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("allJsonMap");
            foreach (var k in _order)
            {
                w.WritePropertyName(k);
                _map[k].Write(w);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
