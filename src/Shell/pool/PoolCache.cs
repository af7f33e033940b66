// Named pools of idle scene objects, and the list of objects that go back to their pool
// after a time. A pool's name is the asset path it instantiates; pooled objects carry it
// as their own name, which is how a timed release finds the pool. The pool's object is the
// parent of everything it creates and survives scene changes, and so do they.
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Boot;
using Corvane.Shell.Loading;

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

[ScriptFacing]
public sealed partial class PoolCache : SingletonMono<PoolCache>
{
    /// <summary>Capacity set by the one-argument <see cref="PrepareGameObject(string)"/>, which creates one fewer.</summary>
    public const int CacheLength = 11;

    /// <summary>Idle objects per pool name, oldest first.</summary>
    public readonly Dictionary<string, List<SceneObject>> Cache = new(StringComparer.Ordinal);
    /// <summary>Capacity per pool name; a name without an entry has no limit.</summary>
    public readonly Dictionary<string, int> LengthMap = new(StringComparer.Ordinal);
    /// <summary>Objects handed out with a time limit, in hand-out order.</summary>
    public readonly List<TimeObj> timeObjs = new();

    /// <summary>Sets the capacity of <paramref name="name"/> to 11 and creates 10 idle instances.</summary>
    public void PrepareGameObject(string name) => PrepareGameObject(name, CacheLength - 1, CacheLength);

    /// <summary>
    /// Sets the capacity to <paramref name="MaxLength"/> (or <paramref name="Length"/> when it is 0) and
    /// creates exactly <paramref name="Length"/> idle instances, whatever the pool holds already.
    /// </summary>
    public void PrepareGameObject(string name, int Length, int MaxLength = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        LengthMap[name] = MaxLength != 0 ? MaxLength : Length;
        CreateIdle(name, Length);
    }

    /// <summary>Tops pool <paramref name="name"/> up to at least <paramref name="count"/> idle instances; the capacity stays.</summary>
    public void PrepareGameObjectToPool(string name, int count = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Cache.TryGetValue(name, out var list))
        {
            if (list.Count >= count) return;
            count -= list.Count;
        }
        if (count <= 0) return;
        CreateIdle(name, count);
    }

    /// <summary>Sets or replaces the capacity of pool <paramref name="name"/>.</summary>
    public void SetCacheLenth(string name, int len) => LengthMap[name] = len;

    /// <summary>The oldest idle instance of <paramref name="name"/> (skipping one destroyed meanwhile) or a new one, active.</summary>
    public SceneObject GetCacheByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        SceneObject? obj = null;
        if (Cache.TryGetValue(name, out var list) && list.Count > 0)
        {
            obj = list[0];
            list.RemoveAt(0);
            if (!IsAlive(obj)) obj = null;
        }
        obj ??= CreateNew(name);
        if (!obj.ActiveSelf) obj.SetActive(true);
        return obj;
    }

    /// <summary>As <see cref="GetCacheByName(string)"/>; the object goes back to its pool after <paramref name="exitTime"/> seconds.</summary>
    public SceneObject GetCacheByName(string name, float exitTime)
    {
        var obj = GetCacheByName(name);
        timeObjs.Add(new TimeObj(obj, exitTime));
        return obj;
    }

    /// <summary>
    /// The oldest idle instance of an existing pool, or a new one when it is empty, active.
    /// A pool that was never prepared or released to is a <see cref="KeyNotFoundException"/>.
    /// </summary>
    public SceneObject GetObj(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var list = Cache.TryGetValue(name, out var l) ? l
            : throw new KeyNotFoundException("no pool named '" + name + "'");
        SceneObject obj;
        if (list.Count > 0)
        {
            obj = list[0];
            list.RemoveAt(0);
            if (obj.IsDestroyed) throw new InvalidOperationException("the idle object of pool '" + name + "' has been destroyed");
        }
        else obj = CreateNew(name);
        if (!obj.ActiveSelf) obj.SetActive(true);
        return obj;
    }

    /// <summary>Returns <paramref name="obj"/> to pool <paramref name="name"/>, or destroys it (at the end of the frame) when that pool is full.</summary>
    public void RealseObj(string name, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(obj);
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
    /// Destroys at once every idle object and every object still under the pool's object (handed-out
    /// ones included), forgets every pool, capacity and timed release, then lets the bundle manager
    /// close what nobody holds any more.
    /// </summary>
    public void Clear()
    {
        Log.Info("------------Clear");
        timeObjs.Clear();
        foreach (var list in Cache.Values)
            foreach (var obj in list)
                DestroyImmediate(obj);
        var root = Transform;
        for (int i = root.ChildCount - 1; i >= 0; i--)
            DestroyImmediate(root.GetChild(i).SceneObject);
        Cache.Clear();
        LengthMap.Clear();
        BundleManager.UpdateCache();
    }

    /// <summary>
    /// Counts every timed entry down by <paramref name="elapsed"/> and releases those that ran out,
    /// each entry visited once. An entry whose object was destroyed meanwhile is dropped.
    /// </summary>
    [ScriptHidden]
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

    // The asset is loaded once per call; each instance is named after the pool, placed under the
    // pool's object keeping its world placement, deactivated and appended.
    void CreateIdle(string name, int count)
    {
        if (count <= 0) return;
        var asset = LoadTemplate(name);
        var list = Cache.TryGetValue(name, out var l) ? l : null;
        for (int i = 0; i < count; i++)
        {
            var obj = Place(Instantiate(asset, name), name);
            if (obj.ActiveSelf) obj.SetActive(false);
            if (list is null) Cache[name] = list = new List<SceneObject>();
            list.Add(obj);
        }
    }

    SceneObject CreateNew(string name) => Place(Instantiate(LoadTemplate(name), name), name);

    SceneObject Place(SceneObject obj, string name)
    {
        obj.Name = name;
        obj.Transform.SetParent(Transform, true);
        return obj;
    }

    // The scene-object asset of the pool, loaded synchronously (short cache lifetime, any local source).
    static EngineObject LoadTemplate(string name) =>
        LuaHelper.GetResManager()?.LoadAsset(name, null, null, AssetCache.ShortTime, LoadSource.Auto)
        ?? throw new InvalidOperationException("cannot create an object of pool '" + name + "': its asset could not be loaded");

    static SceneObject Instantiate(EngineObject asset, string name) =>
        EngineObject.Instantiate(asset) as SceneObject
        ?? throw new InvalidOperationException("the asset of pool '" + name + "' is no scene object");
}
