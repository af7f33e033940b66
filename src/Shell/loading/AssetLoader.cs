// AssetLoader: a per-owner loader. The owner keeps one asset through it; loading the next
// one releases the previous asset once the new one has called back, and Unload gives both
// back. AutoUnloadTask releases one asset when its scene object is destroyed.
using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Loading;

public sealed partial class AssetLoader
{
    /// <summary>Handle of the asset the owner keeps now.</summary>
    public LoadTaskR? m_LoadTask;
    /// <summary>Handle of the load in progress.</summary>
    public LoadTaskR? m_LoadingTask;
    // The callback of the load in progress: cleared on cancel, since a first caller's callback
    // waits on the bundle task, which the asset handle alone does not reach.
    FunctionWrapper? m_LoadingCallback;

    /// <summary>
    /// Load the first asset of a bundle (the name is not used) and keep it; the asset kept before is
    /// released when this one calls back. A load still in progress is cancelled (its callback will not run).
    /// </summary>
    public void Load(string path, string? name, Type? type, Action<EngineObject?>? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        Start(path, type, onFinish == null ? null : arg => onFinish(arg as EngineObject), delay, cache, source, priority);

    public void Load(string path, string? name, Type? type, ScriptFunction? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        Start(path, type, FunctionWrapper.ToAction<object?>(onFinish), delay, cache, source, priority);

    /// <summary>The first template of a bundle, with a script callback.</summary>
    public void LoadPrefab(string path, ScriptFunction? onFinish) =>
        Load(path, null, typeof(SceneTemplateAsset), onFinish, 0f, AssetCache.ShortTime, LoadSource.Auto, LoadPriority.Normal);

    public void Load<T>(string path, string? name, Action<T?>? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) where T : class =>
        Start(path, typeof(T), onFinish == null ? null : arg => onFinish((T?)arg), delay, cache, source, priority);

    public void Load<T>(string path, Action<T?>? onFinish) where T : class =>
        Load(path, null, onFinish, 0f, AssetCache.ShortTime, LoadSource.Auto, LoadPriority.Normal);

    /// <summary>Release the load in progress (cancelling its callback), then the kept asset.</summary>
    public void Unload()
    {
        StopLoading();
        UnloadTask();
    }

    void Start(string path, Type? type, Action<object?>? onFinish, float delay, AssetCache cache, LoadSource source, LoadPriority priority)
    {
        StopLoading();
        var facade = ResourceManager.Instance;
        if (facade == null)
        {
            Log.Error("AssetLoader: no resource manager is registered; " + path + " is not loaded");
            return;
        }
        var loadDone = new StrongBox<bool>(false);
        var callback = new FunctionWrapper(arg =>
        {
            onFinish?.Invoke(arg);
            UnloadTask();
            SetLoadDone(loadDone);
        }, delay);
        m_LoadingCallback = callback;
        var handle = facade.LoadAssetAsync(path, null, type, callback, cache, source, priority);
        m_LoadingTask = handle;
        SetLoadDone(loadDone);
    }

    void StopLoading()
    {
        m_LoadingCallback?.Clear();
        m_LoadingCallback = null;
        m_LoadingTask?.Unload();
        m_LoadingTask = null;
    }

    void UnloadTask()
    {
        m_LoadTask?.Unload();
        m_LoadTask = null;
    }

    // The call returning and the callback arriving are two events in either order; the second
    // one makes the new handle the kept one.
    void SetLoadDone(StrongBox<bool> loadDone)
    {
        if (loadDone.Value)
        {
            m_LoadTask = m_LoadingTask;
            m_LoadingTask = null;
            m_LoadingCallback = null;
        }
        else loadDone.Value = true;
    }

    sealed class StrongBox<T>(T value)
    {
        public T Value = value;
    }
}

/// <summary>Releases one asset of the resource facade when its scene object is destroyed.</summary>
public sealed class AutoUnloadTask : Behaviour
{
    public string assetPath = "";
    public string assetName = "";

    protected override void OnDestroy()
    {
        if (string.IsNullOrEmpty(assetPath)) return;
        ResourceManager.Instance?.UnloadAsset(assetPath, string.IsNullOrEmpty(assetName) ? null : assetName, LoadSource.Auto);
    }
}
