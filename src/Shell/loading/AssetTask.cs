// AssetTask: one asset taken out of a bundle. Holds one reference on its bundle task, so
// the bundle stays open for as long as the asset task lives.
using Corvane.Engine;


namespace Corvane.Shell.Loading;

public sealed class AssetTask : LoadTask
{
    /// <summary>Load assets asynchronously once their bundle is open (off: synchronously on the frame it opens).</summary>
    public static bool async;
    /// <summary>Cap on asynchronous asset requests in flight.</summary>
    public static int maxRequestCount = int.MaxValue;
    /// <summary>Asynchronous asset requests in flight.</summary>
    public static int requestCount;
    /// <summary>Share of the progress given to the bundle.</summary>
    public const float BUNDLE_PERCENT = 0.8f;

    /// <summary>Asset name inside the bundle; empty means the bundle's first asset.</summary>
    public string name = "";
    public LoadTaskR? bundleTask;
    public AssetBundleRequest? request;
    /// <summary>Lifetime class; only ever raised.</summary>
    public AssetCache cache;
    /// <summary>Game time the lifetime counts from (refreshed on load, on every cache hit and while held).</summary>
    public float lastUseTime;
    public string m_Error = "";
    public bool m_IsDone;

    public override string error => m_Error;
    public override bool isDone => m_IsDone;

    public override float progress
    {
        get
        {
            if (m_IsDone) return 1f;
            if (request != null) return BUNDLE_PERCENT + (1f - BUNDLE_PERCENT) * Math.Clamp(request.Progress, 0f, 1f);
            if (bundleTask != null) return BUNDLE_PERCENT * Math.Clamp(bundleTask.progress, 0f, 1f);
            return 0f;
        }
    }

    /// <summary>The result when it is an engine object.</summary>
    public EngineObject? asset
    {
        get => resource as EngineObject;
        set => resource = value;
    }

    /// <summary>Finish with a synchronously loaded asset (callbacks run).</summary>
    public void SetDone(EngineObject? asset)
    {
        resource = asset;
        OnFinish();
    }

    public void SetPriority(LoadPriority priority) => (bundleTask?.task as BundleTask)?.SetPriority(priority);

    /// <summary>The (path, source) match of a task, then names equal ignoring case; an empty name on either side matches.</summary>
    public bool PathEquals(string path, string? name, LoadSource source)
    {
        if (!PathEquals(path, source)) return false;
        if (string.IsNullOrEmpty(this.name) || string.IsNullOrEmpty(name)) return true;
        return string.Equals(this.name, name, StringComparison.OrdinalIgnoreCase);
    }

    public override void Update()
    {
        if (m_IsDone) return;
        if (request != null)
        {
            if (!request.IsDone) return;
            resource = request.Asset;
            request = null;
            requestCount--;
        }
        else
        {
            if (bundleTask == null || !bundleTask.isDone) return;
            if (bundleTask.error.Length > 0)
            {
                m_Error = bundleTask.error;
                OnFinish();
                return;
            }
            if (bundleTask.resource is not AssetBundle bundle)
            {
                m_Error = "bundle not exist!";
                OnFinish();
                return;
            }
            var assetName = AssetName(bundle);
            if (async)
            {
                if (requestCount < maxRequestCount && assetName != null)
                {
                    request = bundle.LoadAssetAsync(assetName, resourceType ?? typeof(EngineObject));
                    requestCount++;
                }
                if (assetName != null) return;
            }
            else if (assetName != null)
            {
                resource = bundle.LoadAsset(assetName, resourceType ?? typeof(EngineObject));
            }
        }
        if (asset == null) m_Error = string.Format("asset {0} not exist!", name);
        OnFinish();
    }

    string? AssetName(AssetBundle bundle)
    {
        if (!string.IsNullOrEmpty(name)) return name;
        var names = bundle.GetAllAssetNames();
        return names.Length > 0 ? names[0] : null;
    }

    /// <summary>Sets the done flag, then runs the finish callbacks.</summary>
    public override void OnFinish()
    {
        m_IsDone = true;
        base.OnFinish();
    }

    /// <summary>Gives the bundle reference back (the callback registered through it is cleared), then drops the result.</summary>
    public override void Destroy()
    {
        if (request != null)
        {
            request = null;
            requestCount--;
        }
        bundleTask?.Unload();
        bundleTask = null;
        base.Destroy();
    }
}
