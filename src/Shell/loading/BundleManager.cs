// BundleManager: opens bundles with their dependencies (from the bundle manifest), keeps
// each open bundle once in a shared cache, counts its holders and closes it on the first
// frame nobody holds it. Synchronous opens read the local file table; asynchronous opens
// go through file tasks, so a bundle missing locally is downloaded.
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Loading;

public static class BundleManager
{
    static BundleManager() => Corvane.Engine.World.ResetHooks += Reset;

    /// <summary>The bundle manifest (bundles and their direct dependencies); null until <see cref="Init"/>.</summary>
    public static AssetBundleManifest? manifest;
    /// <summary>Finished bundle tasks, in order of arrival.</summary>
    public static readonly List<BundleTask> m_Cache = [];
    /// <summary>Minimum spacing of the timed cache pass, seconds.</summary>
    public const float UPDATE_CACHE_INTERVAL = 1.0f;
    public static float m_LastUpdateCache = float.NaN;
    /// <summary>Bundle tasks still loading, in order of arrival.</summary>
    public static readonly List<BundleTask> m_Taskes = [];
    static readonly List<BundleTask> m_Removes = [];

    public static int cacheCount => m_Cache.Count;
    public static int taskCount => m_Taskes.Count;

    /// <summary>Load the manifest asset "AssetBundleManifest" from the bundle <paramref name="manifestName"/> and keep it.</summary>
    public static void Init(string manifestName)
    {
        manifest = AssetManager.Load(manifestName, "AssetBundleManifest", typeof(AssetBundleManifest), AssetCache.ShortTime, LoadSource.Auto) as AssetBundleManifest;
    }

    /// <summary>The manifest's direct dependencies of a bundle; null without a manifest.</summary>
    public static string[]? GetDirectDependencies(string path, LoadSource source = LoadSource.Auto) => manifest?.GetDirectDependencies(path);

    // The bundles whose dependencies are being opened, outermost first. A dependency already
    // here closes a cycle (the manifest is downloaded content, and the content builder writes
    // cycles when two bundles' templates use each other's assets): that link is not followed,
    // so each bundle of the cycle opens once, and the one further up the walk is its holder.
    static readonly List<string> s_walking = [];

    // Opens the direct dependencies of a bundle with one handle each (null when it has none).
    // False, with what was taken given back, when one fails.
    static bool OpenDependencies(string path, LoadSource source, Func<string, LoadTaskR?> open, out LoadTaskR[]? deps)
    {
        deps = null;
        var names = GetDirectDependencies(path, source);
        if (names is not { Length: > 0 }) return true;
        var taken = new List<LoadTaskR>(names.Length);
        s_walking.Add(path);
        try
        {
            foreach (var name in names)
            {
                var at = s_walking.FindIndex(w => BundleCycles.SameBundle(w, name));
                if (at >= 0)
                {
                    BundleCycles.Report([.. s_walking.Skip(at), name]);
                    continue;
                }
                var dep = open(name);
                if (dep == null)
                {
                    foreach (var t in taken) t.Unload();
                    Log.Error(string.Format("load dependence {0} failed!", name));
                    return false;
                }
                taken.Add(dep);
            }
        }
        finally
        {
            s_walking.RemoveAt(s_walking.Count - 1);
        }
        if (taken.Count > 0) deps = taken.ToArray();
        return true;
    }

    /// <summary>Synchronous open; the reference taken stays with the task (close it with <see cref="Unload(string, LoadSource)"/>).</summary>
    public static AssetBundle? Load(string path, LoadSource source = LoadSource.Auto) => LoadTask(path, source)?.resource as AssetBundle;

    /// <summary>Synchronous open with dependencies (adds one reference for the returned handle).</summary>
    public static LoadTaskR? LoadTask(string path, LoadSource source = LoadSource.Auto)
    {
        var task = FindCache(path, source);
        if (task == null && FindLoadTask(path, source) is { isDone: true, error.Length: 0 } finished)
        {
            // Finished in this frame's pass (a finish callback opening it again): it moves to the
            // cache now instead of being opened a second time.
            m_Taskes.Remove(finished);
            AddToCache(finished);
            task = finished;
        }
        if (task == null)
        {
            if (!OpenDependencies(path, source, name => LoadTask(name, source), out var deps)) return null;
            var file = LoadManager.LoadBundleTask(path, source);
            if (file == null)
            {
                BundleTask.ReleaseDependencies(deps);
                return null;
            }
            task = FindLoadTask(path, source);
            if (task != null)
            {
                // An asynchronous open in progress is finished and kept with its own handles; the
                // references taken here go back so they cannot keep anything open.
                m_Taskes.Remove(task);
                // In the cache before its callbacks run, so a callback opening it again finds it there.
                AddToCache(task);
                if (!ReferenceEquals(file.task, task.wwwTask?.task))
                {
                    // Its own file had arrived already: the copy just opened is not needed.
                    var copy = file.resource as AssetBundle;
                    file.Unload();
                    if (copy != null && !ReferenceEquals(copy, task.wwwTask?.resource)) copy.Unload(true);
                }
                else file.Unload();
                task.Update();
                if (!task.isDone && deps != null)
                {
                    // Its dependencies were opened from another source and still load: use the
                    // ones just opened, so the task is complete when it enters the cache.
                    task.SetDependencies(deps);
                    deps = null;
                    task.Update();
                }
                BundleTask.ReleaseDependencies(deps);
            }
            else
            {
                task = new BundleTask { refCount = 1, path = path, wwwTask = file, source = file.source };
                task.SetDependencies(deps);
                AddToCache(task);
                task.Update();
            }
        }
        return new LoadTaskR(task, null, retain: true);
    }

    static void AddToCache(BundleTask task)
    {
        if (!m_Cache.Contains(task)) m_Cache.Add(task);
    }

    /// <summary>Asynchronous open (adds one reference for the returned handle). A cached bundle calls back during this call.</summary>
    public static LoadTaskR? LoadAsync(string path, FunctionWrapper? onFinish, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
    {
        var cached = FindCache(path, source);
        if (cached != null)
        {
            var handle = new LoadTaskR(cached, onFinish, retain: true);
            cached.CallFunish();
            return handle;
        }
        var loading = FindLoadTask(path, source);
        if (loading != null)
        {
            loading.SetPriority(priority);
            return new LoadTaskR(loading, onFinish, retain: true);
        }
        var opened = OpenDependencies(path, source, name =>
        {
            var local = CheckResource.LocalFileData.TryGetValue(name.ToLowerInvariant(), out var bytes) && bytes.Length > 0;
            return local ? LoadTask(name, LoadSource.Auto) : LoadAsync(name, null, source, priority);
        }, out var deps);
        if (!opened)
        {
            onFinish?.Call(null);
            return null;
        }
        // The caller's callback goes on the bundle task only: the file task's own finish would
        // otherwise call it a second time.
        var file = LoadManager.LoadAsync(path, typeof(AssetBundle), (FunctionWrapper?)null, source, priority);
        if (file == null)
        {
            BundleTask.ReleaseDependencies(deps);
            Log.Error(string.Format("load bundle {0} failed!", path));
            onFinish?.Call(null);
            return null;
        }
        var task = new BundleTask { refCount = 1, path = path, wwwTask = file, source = file.source };
        task.SetDependencies(deps);
        m_Taskes.Add(task);
        return new LoadTaskR(task, onFinish, retain: true);
    }

    public static LoadTaskR? LoadAsync(string path, Action<AssetBundle?>? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, FunctionWrapper.CreateT(onFinish, delay), source, priority);

    public static LoadTaskR? LoadAsync(string path, ScriptFunction? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, FunctionWrapper.Create(onFinish, delay), source, priority);


    /// <summary>Release one reference of the cached or loading task. False when none matches.</summary>
    public static bool Unload(string path, LoadSource source)
    {
        var task = FindTask(path, source);
        if (task == null) return false;
        task.Release();
        return true;
    }

    /// <summary>Force-close the bundle now, whoever still holds it (count set to 0). False when none matches.</summary>
    public static bool Unload(string path)
    {
        var task = FindTask(path, LoadSource.Auto);
        if (task == null) return false;
        task.Release(true);
        return true;
    }

    public static BundleTask? FindCache(string path, LoadSource source = LoadSource.Auto) => FindTaskImpl(m_Cache, path, source);
    public static BundleTask? FindLoadTask(string path, LoadSource source = LoadSource.Auto) => FindTaskImpl(m_Taskes, path, source);
    public static BundleTask? FindTask(string path, LoadSource source = LoadSource.Auto) => FindCache(path, source) ?? FindLoadTask(path, source);

    static BundleTask? FindTaskImpl(List<BundleTask> list, string path, LoadSource source)
    {
        foreach (var task in list)
            if (task.PathEquals(path, source)) return task;
        return null;
    }

    /// <summary>Every frame: close unheld cached bundles, then advance the loading ones.</summary>
    public static void Update()
    {
        UpdateCache();
        UpdateTaskes();
    }

    /// <summary>Close every cached bundle held by nobody.</summary>
    public static void UpdateCache()
    {
        for (var i = m_Cache.Count - 1; i >= 0; i--)
        {
            var task = m_Cache[i];
            if (task.refCount > 1) continue;
            m_Cache.RemoveAt(i);
            task.Release();
        }
    }

    /// <summary>The same pass, at most once per <see cref="UPDATE_CACHE_INTERVAL"/> unless forced.</summary>
    public static void UpdateCache(bool force)
    {
        var now = Time.GameTime;
        if (float.IsNaN(m_LastUpdateCache)) m_LastUpdateCache = now;
        if (!force && now - m_LastUpdateCache < UPDATE_CACHE_INTERVAL) return;
        m_LastUpdateCache = now;
        UpdateCache();
    }

    static void UpdateTaskes()
    {
        for (var i = 0; i < m_Taskes.Count; i++)
        {
            var task = m_Taskes[i];
            if (task.refCount > 1)
            {
                task.Update();
                if (task.isDone) m_Removes.Add(task);
            }
            else
            {
                task.Release();
                task.m_Error = "cancelled";
                m_Removes.Add(task);
            }
        }
        foreach (var task in m_Removes)
        {
            m_Taskes.Remove(task);
            if (task.error.Length == 0) AddToCache(task);
        }
        m_Removes.Clear();
    }

    /// <summary>Close every bundle and forget the manifest (an engine restart in the same process: tests and tools).</summary>
    public static void Reset()
    {
        foreach (var task in m_Taskes) task.Release(true);
        foreach (var task in m_Cache) task.Release(true);
        m_Taskes.Clear();
        m_Cache.Clear();
        m_Removes.Clear();
        s_walking.Clear();
        manifest = null;
        m_LastUpdateCache = float.NaN;
    }
}
