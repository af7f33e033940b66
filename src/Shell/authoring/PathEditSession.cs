// What the path tool does to the path module, apart from any window: load every path, pick or
// start one, add, move and delete way points, set the time to each, undo, play it back, save.
// Saving regenerates Paths.lua through the table editor's own writer, so the file is the one
// the game loads.
using Corvane.Engine;
using Corvane.Shell.Script;

namespace Corvane.Shell.Authoring;

public sealed class PathEditSession
{
    /// <summary>One way point being edited: its position and the seconds to reach it from the one before.</summary>
    public record struct Point(Vector3 Position, float Arrivetime);

    readonly SortedDictionary<int, PathInfo> _paths = new();
    readonly Stack<(int Id, Point[]? Points)> _undo = new();
    List<Point> _points = new();

    /// <summary>Units per second that a new or moved point's time is set from (the authored paths' rule is 0.5).</summary>
    public float Speed { get; set; } = 0.5f;

    public int CurrentId { get; private set; }
    public IReadOnlyList<Point> Points => _points;
    public IReadOnlyCollection<int> Ids => _paths.Keys;
    public bool Dirty { get; private set; }
    public bool CanUndo => _undo.Count > 0;

    /// <summary>Reads the module from the content source; an absent module is an empty table. False when it exists but did not load.</summary>
    public bool Load()
    {
        _paths.Clear();
        _undo.Clear();
        Dirty = false;
        if (File.Exists(PathFiles.PathModuleFile))
        {
            if (NewBehaviourScript.ReadModule() is not { } rows) return false;
            foreach (var (id, info) in NewBehaviourScript.ParseRows(rows)) _paths[id] = info;
        }
        Select(_paths.Count > 0 ? _paths.Keys.First() : 1);
        return true;
    }

    /// <summary>Makes path <paramref name="id"/> the one edited; an id not in the table starts an empty path.</summary>
    public void Select(int id)
    {
        Keep();
        CurrentId = id;
        _points = _paths.TryGetValue(id, out var info)
            ? info.wayPos.Select((p, i) => new Point(p.Vector, i < info.pointInfo.Length ? info.pointInfo[i].Arrivetime : 0f)).ToList()
            : new List<Point>();
    }

    /// <summary>The next id not in use.</summary>
    public int NewId() => _paths.Count == 0 ? 1 : _paths.Keys.Max() + 1;

    public void Add(Vector3 position)
    {
        Snapshot();
        float t = _points.Count == 0 ? 0f : TimeFor(_points[^1].Position, position);
        _points.Add(new Point(position, t));
        Changed();
    }

    public void Move(int index, Vector3 position, bool newEdit = true)
    {
        if ((uint)index >= (uint)_points.Count) return;
        if (newEdit) Snapshot();
        _points[index] = _points[index] with { Position = position };
        Changed();
    }

    public void Delete(int index)
    {
        if ((uint)index >= (uint)_points.Count) return;
        Snapshot();
        _points.RemoveAt(index);
        if (_points.Count > 0) _points[0] = _points[0] with { Arrivetime = 0f };
        Changed();
    }

    /// <summary>Seconds to reach point <paramref name="index"/>; the first point is where the path starts (0).</summary>
    public void SetTime(int index, float seconds)
    {
        if ((uint)index >= (uint)_points.Count || index == 0 || !(seconds >= 0) || float.IsInfinity(seconds)) return;
        Snapshot();
        _points[index] = _points[index] with { Arrivetime = seconds };
        Changed();
    }

    /// <summary>Undoes the last edit (of whichever path it was); false when there is none.</summary>
    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        var (id, points) = _undo.Pop();
        Keep();
        if (points is null) _paths.Remove(id);
        else _paths[id] = ToInfo(id, points, _paths.TryGetValue(id, out var old) && old.aboutBoss);
        CurrentId = id;
        _points = points?.ToList() ?? new List<Point>();
        Dirty = true;
        return true;
    }

    /// <summary>The index of the point within <paramref name="radius"/> of <paramref name="at"/> on the ground, nearest first; -1 when none.</summary>
    public int PointNear(Vector3 at, float radius)
    {
        int best = -1;
        float bestDistance = radius;
        for (int i = 0; i < _points.Count; i++)
        {
            var p = _points[i].Position;
            float d = new Vector2(p.X - at.X, p.Z - at.Z).Magnitude;
            if (d <= bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The edited path's record as the game reads it.</summary>
    public string RecordJson() => PathData.FromPathInfo(ToInfo(CurrentId, _points, false)).ToJson();

    /// <summary>Plays the edited path back on <paramref name="obj"/> with the scene utilities' path tween. False when it has no travel.</summary>
    public bool Play(SceneObject obj)
    {
        if (_points.Count < 2) return false;
        obj.Transform.Position = _points[0].Position;
        return VornUtils.DoPath(VornUtils.GetGameObjectID(obj), RecordJson(), 0f);
    }

    /// <summary>Writes every path into the regenerated module. A path with no points is left out.</summary>
    public bool Save()
    {
        Keep();
        var cells = _paths.Where(p => p.Value.wayPos.Length > 0)
            .Select(p => new KeyValuePair<int, PathCell>(p.Key, new PathCell
            {
                ID = p.Key,
                path = PathFiles.ChangeJson(PathData.FromPathInfo(p.Value).ToJson()),
            })).ToList();
        if (!NewBehaviourScript.GenerateLuaFile(cells)) return false;
        Dirty = false;
        Log.Info($"path tool: {cells.Count} paths saved to {PathFiles.PathModuleFile}");
        return true;
    }

    float TimeFor(Vector3 from, Vector3 to) => Speed > 0 ? MathF.Abs(Vector3.Distance(from, to) / Speed) : 0f;

    void Snapshot() => _undo.Push((CurrentId, _paths.ContainsKey(CurrentId) ? _paths[CurrentId].wayPos.Select((p, i) => new Point(p.Vector, _paths[CurrentId].pointInfo[i].Arrivetime)).ToArray() : null));

    void Changed()
    {
        Keep();
        Dirty = true;
    }

    // The points being edited back into the table.
    void Keep()
    {
        if (_points.Count == 0 && !_paths.ContainsKey(CurrentId)) return;
        bool boss = _paths.TryGetValue(CurrentId, out var old) && old.aboutBoss;
        _paths[CurrentId] = ToInfo(CurrentId, _points, boss);
    }

    static PathInfo ToInfo(int id, IReadOnlyList<Point> points, bool aboutBoss) => new()
    {
        pathID = id,
        pointInfo = points.Select(p => new TimeCell { Arrivetime = p.Arrivetime }).ToArray(),
        totalTime = points.Sum(p => p.Arrivetime),
        aboutBoss = aboutBoss,
        wayPos = points.Select(p => new PathPoint { x = p.Position.X, y = p.Position.Y, z = p.Position.Z }).ToArray(),
    };
}
