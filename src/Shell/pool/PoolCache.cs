// Named pools of idle scene objects, and the list of objects that go back to their pool
// after a time. A pool's name is the asset path it instantiates; pooled objects carry it
// as their own name, which is how a timed release finds the pool.
using Corvane.Engine;


namespace Corvane.Shell.Pool;

public sealed class TimeObj
{
    public SceneObject obj;
    public float time;

    public TimeObj(SceneObject obj, float time)
    {
        this.obj = obj;
        this.time = time;
    }
}

public sealed partial class PoolCache : SingletonMono<PoolCache>
{
    public const int CacheLength = 11;

    public readonly Dictionary<string, List<SceneObject>> Cache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> LengthMap = new(StringComparer.Ordinal);
    public readonly List<TimeObj> timeObjs = new();

    /// <summary>Sets or replaces the capacity of pool <paramref name="name"/>.</summary>
    public void SetCacheLenth(string name, int len) => LengthMap[name] = len;

    /// <summary>Returns <paramref name="obj"/> to pool <paramref name="name"/>, or destroys it when that pool is full.</summary>
    public void RealseObj(string name, SceneObject obj)
    {
        if (Cache.TryGetValue(name, out var list))
        {
            if (LengthMap.TryGetValue(name, out var cap) && list.Count >= cap)
            {
                Destroy(obj);
                return;
            }
            if (obj.ActiveSelf) obj.SetActive(false);
            list.Add(obj);
            return;
        }
        obj.SetActive(false);
        Cache[name] = new List<SceneObject> { obj };
    }

    /// <summary>
    /// Counts every timed entry down by <paramref name="elapsed"/> and releases those that ran out,
    /// each entry visited once. An entry whose object was destroyed meanwhile is dropped.
    /// </summary>
    public void TickTimedReleases(float elapsed)
    {
        var kept = 0;
        for (var i = 0; i < timeObjs.Count; i++)
        {
            var entry = timeObjs[i];
            if (!IsAlive(entry.obj)) continue;
            entry.time -= elapsed;
            if (entry.time <= 0f)
            {
                RealseObj(entry.obj.Name, entry.obj);
                continue;
            }
            timeObjs[kept++] = entry;
        }
        if (kept < timeObjs.Count) timeObjs.RemoveRange(kept, timeObjs.Count - kept);
    }
}
