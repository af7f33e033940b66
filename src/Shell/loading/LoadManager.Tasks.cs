// LoadManager (asynchronous side): file tasks in a waiting and a running list. Each frame
// the scheduler starts waiting tasks by priority under maxLoadingTaskes, polls the running
// ones, restarts stalled downloads and drops tasks nobody holds. Also opens bundles from the
// local file table, queueing a server download when the bytes are missing.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Loading;

public static partial class LoadManager
{
    /// <summary>Waiting file tasks, in order of arrival.</summary>
    public static readonly List<WWWTask> m_Taskes = [];
    /// <summary>Running file tasks.</summary>
    public static readonly List<WWWTask> m_LoadingTaskes = [];

    // Tasks finished by their own request in this polling pass: their callbacks run after it.
    static readonly List<WWWTask> s_Finished = [];
    // Handles of the server downloads queued for bundles missing locally, given back when done.
    static readonly List<LoadTaskR> s_BackgroundDownloads = [];

    /// <summary>
    /// Raised once for every download that is not Idle and ends with an error (stalls exhausted
    /// or the request failed). The boot host forwards it to the scripts' download time-out
    /// callback.
    /// </summary>
    public static event Action? DownloadTimedOut;

    /// <summary>Called after <see cref="DownloadTimedOut"/>'s handlers, for tools and tests.</summary>
    public static Action? timeoutCallback;

    internal static void RaiseDownloadTimeout()
    {
        DownloadTimedOut?.Invoke();
        timeoutCallback?.Invoke();
    }

    public static int loadTaskCount => m_Taskes.Count;
    public static int loadingTaskCount => m_LoadingTaskes.Count;

    /// <summary>Queue a file task or join one for the same path and source (changes the task's count: one per handle).</summary>
    public static LoadTaskR? LoadAsync(string? path, Type? resourceType, FunctionWrapper? onFinish, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("path is empty!");
            return null;
        }
        var task = FindTask(path, source);
        if (task != null)
        {
            if (priority > task.priority) task.priority = priority;
        }
        else
        {
            if (path.Contains("Sign")) Log.Info("add---path-------5555-------------");
            if (source == LoadSource.Auto)
            {
                if (s_Sources.Data.FileExists(path)) source = LoadSource.Data;
                else if (s_Sources.Package.FileExists(path)) source = LoadSource.Package;
                else
                {
                    Log.Error(string.Format("file {0} not exist!", GetFullPath(path, LoadSource.Package)));
                    return null;
                }
            }
            // Tasks are matched by their lower-case path, but the file is asked for under the
            // name the source gives (for the update server: as the manifest writes it), since
            // package assets, the update server and web addresses are case-sensitive.
            var provider = s_Sources.Get(source);
            var given = provider.RequestName(path);
            if (given == null) return null;
            path = path.ToLowerInvariant();
            task = new WWWTask
            {
                refCount = 1,
                resourceType = resourceType,
                path = path,
                source = source,
                url = provider.GetUrl(given),
                requestPath = given,
                priority = priority,
                retryCount = priority == LoadPriority.Idle ? 0 : maxRetryCount,
            };
            m_Taskes.Add(task);
            Log.Info(path);
        }
        return new LoadTaskR(task, onFinish, retain: true);
    }

    public static LoadTaskR? LoadAsync(string? path, Type? resourceType, Action<object?>? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, resourceType, FunctionWrapper.Create(onFinish, delay), source, priority);

    public static LoadTaskR? LoadAsync(string? path, Type? resourceType, ScriptFunction? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, resourceType, FunctionWrapper.Create(onFinish, delay), source, priority);


    public static LoadTaskR? LoadAsync<T>(string? path, Action<T?>? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) where T : class =>
        LoadAsync(path, typeof(T), FunctionWrapper.CreateT(onFinish, delay), source, priority);

    /// <summary>Release one reference of the task for this path (running first, then waiting). False when none is found.</summary>
    public static bool Unload(string path, LoadSource source = LoadSource.Auto)
    {
        var task = FindTask(path, source);
        if (task == null) return false;
        task.Release();
        return true;
    }

    /// <summary>The held task for this path: running list first, then waiting list.</summary>
    public static WWWTask? FindTask(string path, LoadSource source = LoadSource.Auto) =>
        FindLoadingTask(path, source) ?? FindLoadTask(path, source);

    /// <summary>The first held waiting task (refCount at least 2) matching the path and source.</summary>
    public static WWWTask? FindLoadTask(string path, LoadSource source = LoadSource.Auto) => Find(m_Taskes, path, source);

    /// <summary>The first held running task (refCount at least 2) matching the path and source.</summary>
    public static WWWTask? FindLoadingTask(string path, LoadSource source = LoadSource.Auto) => Find(m_LoadingTaskes, path, source);

    static WWWTask? Find(List<WWWTask> list, string path, LoadSource source)
    {
        foreach (var task in list)
            if (task.refCount >= 2 && task.PathEquals(path, source)) return task;
        return null;
    }

    /// <summary>Once per frame: start waiting tasks, then poll the running ones.</summary>
    public static void Update()
    {
        UpdateTaskes();
        UpdateLoadingTaskes();
    }

    // The earliest-queued task of the highest priority.
    static WWWTask FindNextTask()
    {
        var next = m_Taskes[0];
        for (var i = 1; i < m_Taskes.Count; i++)
            if (m_Taskes[i].priority > next.priority) next = m_Taskes[i];
        return next;
    }

    static void UpdateTaskes()
    {
        while (m_Taskes.Count > 0)
        {
            var task = FindNextTask();
            if (task.url.Contains("sign")) Log.Info(task.priority + "__" + m_LoadingTaskes.Count);
            if (task.refCount <= 1)
            {
                task.Release();
                m_Taskes.Remove(task);
                continue;
            }
            var start = task.priority == LoadPriority.Realtime
                || (task.priority > LoadPriority.Idle && m_LoadingTaskes.Count < maxLoadingTaskes)
                || m_LoadingTaskes.Count == 0;
            if (!start) break;
            m_Taskes.Remove(task);
            m_LoadingTaskes.Add(task);
            task.Load();
        }
    }

    static void UpdateLoadingTaskes()
    {
        // Polling a task can run callbacks (the download time-out event, and the scripts behind
        // it) that finish or drop other running tasks through a synchronous load, or queue new
        // ones. So the walk goes over a copy, in the list's order from the back, skips a task
        // that is no longer running, and removes by reference; tasks added meanwhile are
        // polled from the next frame.
        if (m_LoadingTaskes.Count > 0)
        {
            var walk = m_LoadingTaskes.ToArray();
            for (var i = walk.Length - 1; i >= 0; i--)
            {
                var task = walk[i];
                if (!m_LoadingTaskes.Contains(task)) continue;
                if (task.refCount <= 1)
                {
                    task.Release();
                    m_LoadingTaskes.Remove(task);
                    continue;
                }
                task.Update();
                // A task finished by a synchronous load during its own poll has left the list
                // and run its callbacks already.
                if (task.isDone && m_LoadingTaskes.Remove(task)) s_Finished.Add(task);
            }
        }
        for (var i = s_BackgroundDownloads.Count - 1; i >= 0; i--)
        {
            if (!s_BackgroundDownloads[i].isDone) continue;
            s_BackgroundDownloads[i].Unload();
            s_BackgroundDownloads.RemoveAt(i);
        }
        if (s_Finished.Count == 0) return;
        // Direct callers of LoadAsync are called back when the task finishes by itself, after the
        // pass so their new loads cannot disturb it. Bundle tasks register nothing on file tasks
        // (they watch the handle), so no callback runs twice. The list is taken first: a
        // callback may come back into the scheduler.
        var finished = s_Finished.ToArray();
        s_Finished.Clear();
        foreach (var task in finished)
        {
            try { task.CallFunish(); }
            catch (Exception e) { Log.Error("load callback of " + task.path + " failed: " + e); }
        }
    }

    /// <summary>Synchronous bundle open from the local file table; also finishes a pending file task of the path.</summary>
    public static AssetBundle? LoadBundle(string path, LoadSource source = LoadSource.Auto)
    {
        var bundle = LoadBundleImpl(path, source);
        SetTaskDone(path, source, bundle, typeof(AssetBundle));
        return bundle;
    }

    /// <summary>Synchronous bundle open wrapped in a finished file task (a pending one of the path, else a new one in no list).</summary>
    public static LoadTaskR? LoadBundleTask(string path, LoadSource source = LoadSource.Auto)
    {
        var bundle = LoadBundleImpl(path, source);
        if (bundle == null) return null;
        var task = SetTaskDone(path, source, bundle, typeof(AssetBundle));
        if (task == null)
        {
            task = new WWWTask { refCount = 1, path = path, source = source };
            task.SetDone(bundle, typeof(AssetBundle));
        }
        return new LoadTaskR(task, null, retain: true);
    }

    // Finish a pending (waiting or running) file task of this path with a synchronous result.
    // Any task not from the server qualifies; the source argument plays no part.
    static WWWTask? SetTaskDone(string path, LoadSource source, object? resource, Type type)
    {
        if (resource == null) return null;
        var task = FindLoadTask(path, LoadSource.Auto);
        if (task != null) m_Taskes.Remove(task);
        else
        {
            task = FindLoadingTask(path, LoadSource.Auto);
            if (task == null) return null;
            m_LoadingTaskes.Remove(task);
        }
        task.SetDone(resource, type);
        return task;
    }

    // Auto opens from the data folder when the file is there, else from the package folder;
    // the chosen source's provider opens it.
    static AssetBundle? LoadBundleImpl(string path, LoadSource source)
    {
        if (source == LoadSource.Auto)
            return LoadBundle(path, s_Sources.Data.FileExists(path) ? LoadSource.Data : LoadSource.Package);
        return s_Sources.Get(source).OpenBundle(path);
    }

    // A bundle whose bytes are missing locally: one server download of it is queued (later
    // callers join it), and its handle is given back once the download is done.
    internal static void FetchMissingBundle(string path)
    {
        var pending = LoadAsync(path, typeof(AssetBundle), (FunctionWrapper?)null, LoadSource.Server, LoadPriority.Normal);
        if (pending != null) s_BackgroundDownloads.Add(pending);
    }

    /// <summary>
    /// Drop every file task and return paths and settings to their defaults (an engine restart
    /// in the same process: tests and tools). Tasks are destroyed without callbacks.
    /// </summary>
    public static void Reset()
    {
        foreach (var task in m_LoadingTaskes) task.DestroyWWW();
        m_Taskes.Clear();
        m_LoadingTaskes.Clear();
        s_Finished.Clear();
        s_BackgroundDownloads.Clear();
        timeoutCallback = null;
        DownloadTimedOut = null;
        ResetPaths();
    }
}
