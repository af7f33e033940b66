// The path record that the path tools write and the scene utilities follow: way points in world
// coordinates with the travel time to each from the one before.
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Engine;


namespace Corvane.Shell.Script;

public sealed class TimeCell
{
    /// <summary>Seconds from the previous way point to this one (0 for the first).</summary>
    public float Arrivetime;
}

public sealed class PathPoint
{
    public float x, y, z;

    [JsonIgnore]
    public Vector3 Vector => new(x, y, z);
}

public sealed class PathInfo
{
    public int pathID;
    public TimeCell[] pointInfo = [];
    public float totalTime;
    public bool aboutBoss;
    public PathPoint[] wayPos = [];

    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>
    /// What is left of the path after <paramref name="survivalTime"/> seconds of travel (at least 0.1):
    /// the point reached inside the current segment, then every later way point whole, and the time
    /// they take. None when less than 0.1 s or no point is left. A first way point with a travel time
    /// is reached from <paramref name="from"/>, where the object is.
    /// </summary>
    public static (Vector3[] Points, float Duration)? Remaining(PathInfo info, Vector3 from, float survivalTime)
    {
        ArgumentNullException.ThrowIfNull(info);
        var times = info.pointInfo ?? [];
        var way = info.wayPos ?? [];
        int n = Math.Min(times.Length, way.Length);
        float left = MathF.Max(survivalTime, 0.1f);
        float duration = 0f;
        var points = new List<Vector3>();
        bool inside = false;
        for (int i = 0; i < n; i++)
        {
            float segment = times[i]?.Arrivetime ?? 0f;
            var target = way[i]?.Vector ?? Vector3.Zero;
            if (inside)
            {
                // The time left over was spent inside the segment before: later ones are whole.
                points.Add(target);
                duration += segment;
                continue;
            }
            if (segment <= left)
            {
                left -= segment;
                continue;
            }
            var previous = i > 0 ? way[i - 1]?.Vector ?? Vector3.Zero : from;
            points.Add(Vector3.LerpUnclamped(previous, target, left / segment));
            points.Add(target);
            duration += segment - left;
            inside = true;
        }
        if (duration < 0.1f || points.Count == 0) return null;
        return (points.ToArray(), duration);
    }
}
