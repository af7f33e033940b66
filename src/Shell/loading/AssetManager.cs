// AssetManager: single assets out of bundles, each loaded once and kept in a cache with a
// lifetime class (AssetCache). Every asset task holds its bundle open through the bundle
// manager for as long as it lives.
using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Loading;

public static class AssetManager
{
    static AssetManager() => Corvane.Engine.World.ResetHooks += Reset;

    /// <summary>Finished asset tasks, in order of arrival.</summary>
    public static readonly List<AssetTask> m_Cache = [];
    /// <summary>Asset tasks still loading, in order of arrival.</summary>
    public static readonly List<AssetTask> m_Taskes = [];
    public const float SHORT_CACHE_TIME = 60.0f;
    public const float LONG_CACHE_TIME = 600.0f;
    /// <summary>Minimum spacing of unforced cache sweeps, seconds.</summary>
    public const float UPDATE_CACHE_INTERVAL = 1.0f;
    public static float m_LastUpdateCache = float.NaN;

    public static List<AssetTask> cache => m_Cache;
    public static int cacheCount => m_Cache.Count;
    public static List<AssetTask> taskes => m_Taskes;
    public static int taskCount => m_Taskes.Count;

    /// <summary>
    /// Synchronous load. The reference of the handle it makes is never given back, so the entry
    /// stays held: lifetime sweeps pass it over until <see cref="Unload"/> releases it.
    /// </summary>
    public static EngineObject? Load(string path, string? name = null, Type? type = null, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto) =>
        LoadTask(path, name, type, cache, source)?.resource as EngineObject;

    /// <summary>Synchronous typed load, held like <see cref="Load(string, string?, Type?, AssetCache, LoadSource)"/>; a result of another type is a cast error.</summary>
    public static T? Load<T>(string path, string? name = null, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto) where T : EngineObject =>
        (T?)LoadTask(path, name, typeof(T), cache, source)?.resource;

    /// <summary>Synchronous load (adds one reference for the returned handle).</summary>
    public static LoadTaskR? LoadTask(string path, string? name, Type? type, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto)
    {
        type ??= typeof(EngineObject);
        path = CheckPathExtension(path);
        var task = FindCache(path, name, source);
        if (task == null && FindLoadTask(path, name, source) is { isDone: true, error.Length: 0 } finished)
        {
            // Finished in this frame's pass (a finish callback loading it again): it moves to
            // the cache now.
            m_Taskes.Remove(finished);
            AddToCache(finished);
            task = finished;
        }
        if (task != null)
        {
            Touch(task, cache);
            return new LoadTaskR(task, null, retain: true);
        }
        var bundleHandle = BundleManager.LoadTask(path, source);
        if (bundleHandle == null) return null;
        if (bundleHandle.resource is not AssetBundle bundle)
        {
            bundleHandle.Unload();
            return null;
        }
        var assetName = string.IsNullOrEmpty(name) ? FirstAssetName(bundle) : name;
        var asset = assetName == null ? null : bundle.LoadAsset(assetName, type);
        if (asset == null)
        {
            bundleHandle.Unload();
            return null;
        }
        task = FindLoadTask(path, name, source);
        if (task != null)
        {
            m_Taskes.Remove(task);
            if (cache > task.cache) task.cache = cache;
            // The bundle reference of the asynchronous load goes back: the one just taken replaces it.
            task.bundleTask?.Unload();
        }
        else
        {
            task = new AssetTask { refCount = 1, path = path, name = name ?? "", source = source, cache = cache, resourceType = type };
        }
        // In the cache before its callbacks run, so a callback loading it again finds it there.
        task.bundleTask = bundleHandle;
        task.lastUseTime = Time.GameTime;
        AddToCache(task);
        task.SetDone(asset);
        return new LoadTaskR(task, null, retain: true);
    }

    /// <summary>
    /// Asynchronous load (adds one reference for the returned handle). A cached asset calls back
    /// during this call; the first caller of a new load is called back when its bundle is ready,
    /// callers joining a load in progress when the asset task finishes.
    /// </summary>
    public static LoadTaskR? LoadAsync(string path, string? name, Type? type, FunctionWrapper? onFinish, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
    {
        type ??= typeof(EngineObject);
        path = CheckPathExtension(path);
        var cached = FindCache(path, name, source);
        if (cached != null)
        {
            Touch(cached, cache);
            var handle = new LoadTaskR(cached, onFinish, retain: true);
            cached.CallFunish();
            return handle;
        }
        var loading = FindLoadTask(path, name, source);
        if (loading != null)
        {
            loading.SetPriority(priority);
            if (cache > loading.cache) loading.cache = cache;
            return new LoadTaskR(loading, onFinish, retain: true);
        }
        var bundleHandle = BundleManager.LoadAsync(path, onFinish, source, priority);
        if (bundleHandle == null)
        {
            onFinish?.Call(null);
            return null;
        }
        var task = new AssetTask
        {
            refCount = 1,
            name = name ?? "",
            bundleTask = bundleHandle,
            resourceType = type,
            path = path,
            source = bundleHandle.source,
            cache = cache,
        };
        m_Taskes.Add(task);
        return new LoadTaskR(task, null, retain: true);
    }

    public static LoadTaskR? LoadAsync(string path, string? name, Type? type, Action<EngineObject?>? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, name, type, FunctionWrapper.CreateT(onFinish, delay), cache, source, priority);

    public static LoadTaskR? LoadAsync(string path, string? name, Type? type, ScriptFunction? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, name, type, FunctionWrapper.Create(onFinish, delay), cache, source, priority);


    public static LoadTaskR? LoadAsync<T>(string path, string? name, Action<T?>? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) where T : class =>
        LoadAsync(path, name, typeof(T), FunctionWrapper.CreateT(onFinish, delay), cache, source, priority);

    /// <summary>Release one reference and drop the cache entry at once, whoever else holds it. False when none matches.</summary>
    public static bool Unload(string path, string? name = null, LoadSource source = LoadSource.Auto)
    {
        var task = FindTask(path, name, source);
        if (task == null) return false;
        task.Release();
        var entry = FindCache(path, name, source);
        if (entry != null) m_Cache.Remove(entry);
        return true;
    }

    public static AssetTask? FindCache(string path, string? name, LoadSource source = LoadSource.Auto) => FindTaskImpl(m_Cache, path, name, source);
    public static AssetTask? FindLoadTask(string path, string? name, LoadSource source = LoadSource.Auto) => FindTaskImpl(m_Taskes, path, name, source);
    public static AssetTask? FindTask(string path, string? name, LoadSource source = LoadSource.Auto) => FindCache(path, name, source) ?? FindLoadTask(path, name, source);

    static AssetTask? FindTaskImpl(List<AssetTask> list, string path, string? name, LoadSource source)
    {
        foreach (var task in list)
            if (task.PathEquals(path, name, source)) return task;
        return null;
    }

    /// <summary>The bundle path rule (<see cref="LoadManager.WithBundleExtension"/>), also in development mode.</summary>
    public static string CheckPathExtension(string path) => LoadManager.WithBundleExtension(path);

    /// <summary>Every frame: advance the loading asset tasks.</summary>
    public static void Update() => UpdateTaskes();

    static void UpdateTaskes()
    {
        for (var i = m_Taskes.Count - 1; i >= 0; i--)
        {
            if (i >= m_Taskes.Count) continue;
            var task = m_Taskes[i];
            if (task.refCount == 1)
            {
                m_Taskes.RemoveAt(i);
                task.Destroy();
                task.m_Error = "cancelled";
                continue;
            }
            task.Update();
            if (!task.isDone) continue;
            // A finish callback may have loaded or unloaded assets: find the task again.
            var at = i < m_Taskes.Count && ReferenceEquals(m_Taskes[i], task) ? i : m_Taskes.IndexOf(task);
            if (at >= 0) m_Taskes.RemoveAt(at);
            if (task.error.Length == 0)
            {
                task.lastUseTime = Time.GameTime;
                AddToCache(task);
            }
        }
    }

    /// <summary>
    /// Lifetime sweep: unheld entries go by their class (None at once, ShortTime after 60 s,
    /// LongTime after 600 s since last use; Scene and Persistant stay). Forced: every unheld entry
    /// goes. Unforced sweeps run at most once per <see cref="UPDATE_CACHE_INTERVAL"/>. An entry still
    /// held by a handle has its last use refreshed, so lifetimes count from when it was let go.
    /// </summary>
    public static void UpdateCache(bool force = false)
    {
        var now = Time.GameTime;
        if (float.IsNaN(m_LastUpdateCache)) m_LastUpdateCache = now;
        if (!force && now - m_LastUpdateCache < UPDATE_CACHE_INTERVAL) return;
        m_LastUpdateCache = now;
        for (var i = m_Cache.Count - 1; i >= 0; i--)
        {
            if (i >= m_Cache.Count) continue;
            var task = m_Cache[i];
            if (task.refCount == 1)
            {
                var evict = force || task.cache switch
                {
                    AssetCache.None => true,
                    AssetCache.ShortTime => task.lastUseTime + SHORT_CACHE_TIME < now,
                    AssetCache.LongTime => task.lastUseTime + LONG_CACHE_TIME < now,
                    _ => false,
                };
                if (!evict) continue;
                m_Cache.RemoveAt(i);
                task.Release();
            }
            else if (task.refCount <= 0)
            {
                m_Cache.RemoveAt(i);
                task.Release();
            }
            else
            {
                task.lastUseTime = now;
            }
        }
    }

    /// <summary>Scene change: drop every unheld entry of class Scene.</summary>
    public static void OnEnterScene()
    {
        for (var i = m_Cache.Count - 1; i >= 0; i--)
        {
            var task = m_Cache[i];
            if (task.refCount != 1 || task.cache != AssetCache.Scene) continue;
            m_Cache.RemoveAt(i);
            task.Release();
        }
    }

    /// <summary>Destroy every asset task (an engine restart in the same process: tests and tools).</summary>
    public static void Reset()
    {
        foreach (var task in m_Taskes) task.Release(true);
        foreach (var task in m_Cache) task.Release(true);
        m_Taskes.Clear();
        m_Cache.Clear();
        m_LastUpdateCache = float.NaN;
        AssetTask.async = false;
        AssetTask.maxRequestCount = int.MaxValue;
        AssetTask.requestCount = 0;
    }

    static void AddToCache(AssetTask task)
    {
        if (!m_Cache.Contains(task)) m_Cache.Add(task);
    }

    static void Touch(AssetTask task, AssetCache cache)
    {
        if (cache > task.cache) task.cache = cache;
        task.lastUseTime = Time.GameTime;
    }

    static string? FirstAssetName(AssetBundle bundle)
    {
        var names = bundle.GetAllAssetNames();
        return names.Length > 0 ? names[0] : null;
    }
}
