// The scene-authored path set: a parent with PathAllJsonExport whose children carry PathEdiorInfo,
// one child per path, named by its id, its way points being scene objects. Exports to one JSON
// file, to the path module, or one path per file (PathExportJson).
using System.Globalization;
using Corvane.Engine;
using Corvane.Shell.Boot;

namespace Corvane.Shell.Authoring;

/// <summary>On a way point: the travel time to it, used by the preview.</summary>
public sealed class PathEditorPoint : Behaviour
{
    public double Arrivetime;
}

public sealed class PathEdiorInfo : Behaviour
{
    public string pathID = "";
    public List<Transform> wayPointList = new();
    public bool bossAbout;
    public bool showLine = true;

    /// <summary>The id of the path whose record was built last.</summary>
    public static int _pathID;

    static PathEdiorInfo() => World.ResetHooks += static () => _pathID = 0;

    /// <summary>
    /// The record of this path: id from the object's name, each way point's time the segment at 0.5
    /// units per second. Throws FormatException when the name is not a decimal integer.
    /// </summary>
    public PathData GetPathObject()
    {
        pathID = SceneObject.Name;
        if (!int.TryParse(pathID, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            throw new FormatException($"path object \"{pathID}\" is not named by a decimal path id");
        var data = new PathData { pathID = id };
        for (int k = 0; k < wayPointList.Count; k++)
        {
            var here = wayPointList[k].Position;
            double arrive = k == 0 ? 0 : MathF.Abs(2f * Vector3.Distance(wayPointList[k - 1].Position, here));
            data.aboutBoss = bossAbout;
            data.pointInfo.Add(new PathEditorPointData { Arrivetime = arrive });
            data.totalTime += arrive;
            data.wayPos.Add(new VPos(here.X, here.Y, here.Z));
        }
        _pathID = data.pathID;
        return data;
    }

    public string GetPathJson() => GetPathObject().ToJson();

    /// <summary>One decimal, rounded down.</summary>
    public static float floor(float x) => MathF.Floor(10f * x) / 10f;
}

public sealed class PathAllJsonExport : Behaviour
{
    public List<PathEdiorInfo> pathList = new();
    public bool showAllLine = true;

    IEnumerable<(string Name, PathEdiorInfo Info)> Authored()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.GetComponent<PathEdiorInfo>() is { } info) yield return (child.Name, info);
        }
    }

    /// <summary>Every child's record into PathJson/allJson.json. False (and logged) when a child's name is no id.</summary>
    public bool ExportAllJsonData()
    {
        var map = new ExportAllPathJsonMap();
        try
        {
            foreach (var (name, info) in Authored()) map[name] = info.GetPathObject();
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return false;
        }
        var json = map.ToJson();
        Log.Info("所有关卡数据导出成功2  " + json);
        return PathFiles.WriteByRule(PathFiles.AllJsonFile, json);
    }

    /// <summary>Every child's record into the path module Lua/Data/Paths.lua.</summary>
    public bool ExportLuaData()
    {
        var rows = new List<(int, string)>();
        try
        {
            foreach (var (_, info) in Authored())
            {
                var json = info.GetPathJson();
                rows.Add((PathEdiorInfo._pathID, json));
            }
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return false;
        }
        return PathFiles.WriteByRule(PathFiles.PathModuleFile, PathFiles.ExportLuaText(rows));
    }
}

public sealed class PathExportJson
{
    static PathExportJson? s_instance;

    static PathExportJson() => World.ResetHooks += static () => s_instance = null;

    public static PathExportJson Instance => s_instance ??= new PathExportJson();

    /// <summary>
    /// One path as PathJson/&lt;id&gt;.json. An existing file is replaced only with
    /// <paramref name="isReplace"/>; otherwise "数据已存在，请使用确定是否要替换" and nothing is written.
    /// </summary>
    public bool ExportJson(PathData info, bool isReplace)
    {
        ArgumentNullException.ThrowIfNull(info);
        var file = PathFiles.PathJsonFile(info.pathID);
        var json = info.ToJson();
        if (File.Exists(file))
        {
            if (!isReplace)
            {
                Log.Error("数据已存在，请使用确定是否要替换");
                return false;
            }
            if (!PathFiles.WriteByRule(file, json)) return false;
            Log.Info(info.pathID + "路径替换成功");
            return true;
        }
        if (!PathFiles.WriteByRule(file, json)) return false;
        Log.Info(info.pathID + "路径导出成功");
        return true;
    }

    public void ChangeToJson() { }
}

/// <summary>Previews one authored path: hands its record to the scripts of the path-editor boot host.</summary>
public sealed class PathShowEditor : Behaviour
{
    public PathEdiorInfo? info;

    protected override void Start()
    {
        if (info is null) return;
        var record = new PathData { pathID = 11 };
        foreach (var p in info.wayPointList)
        {
            var point = p.SceneObject.GetComponent<PathEditorPoint>();
            if (point is null)
            {
                Log.Error($"way point \"{p.SceneObject.Name}\" carries no PathEditorPoint; no preview");
                return;
            }
            var pos = p.Position;
            record.wayPos.Add(new VPos(pos.X, pos.Y, pos.Z));
            record.pointInfo.Add(new PathEditorPointData { Arrivetime = point.Arrivetime });
        }
        if (PathMian.Instance is not { } host)
        {
            Log.Error("no path-editor boot host is running; no preview");
            return;
        }
        host.fishGoPathF(Transform, record.ToJson());
    }
}
