// WWWTask: one file read or download, run by the scheduler in LoadManager.Tasks.cs. A
// stall (no progress change for TIME_OUT seconds of game time, connection included) gets
// a fresh request while retries last; then the task finishes with "Time Out". A download of
// a file the manifest lists is bounded by its size and must have its digests, as the resource
// check's own downloads: anything else is a failed load and is not stored.
using Corvane.Engine;

using Corvane.Shell.HotUpdate;

namespace Corvane.Shell.Loading;

public class WWWTask : LoadTask
{
    /// <summary>Seconds without a progress change after which a download counts as stalled.</summary>
    public static float TIME_OUT = 1.5f;

    /// <summary>Request address without the version query.</summary>
    public string url = "";
    /// <summary>The path as the caller gave it (letter case kept): a download is stored under it.</summary>
    public string requestPath = "";
    /// <summary>Only ever raised while the task waits or runs.</summary>
    public LoadPriority priority = LoadPriority.Normal;
    public WebRequest? www;
    public float m_LastTime;
    public float m_Progress;
    public string m_Error = "";
    public bool m_IsDone;
    int m_RetryCount;
    // The manifest's entry of a server download, taken when the request starts; null: unlisted.
    ServerFileEntry? m_Expected;

    /// <summary>Fresh requests still allowed after a stall.</summary>
    public int retryCount
    {
        get => m_RetryCount;
        set => m_RetryCount = value;
    }

    /// <summary>
    /// A download from the update server: raw bytes whatever type was asked for, progress shown
    /// on the loading screen, and the bytes stored in the data folder and the local file table.
    /// </summary>
    public bool fromServer => source == LoadSource.Server;

    public override float progress => m_Progress;
    public override string error => m_Error;
    public override bool isDone => m_IsDone;

    /// <summary>Start (or restart) the request from progress 0.</summary>
    public void Load()
    {
        DestroyWWW();
        m_LastTime = Time.GameTime;
        m_Progress = 0f;
        m_IsDone = false;
        m_Error = "";
        m_Expected = fromServer ? CheckResource.ServerEntry(requestPath.Length > 0 ? requestPath : path) : null;
        var options = m_Expected is { } expected ? CheckResource.DownloadOptions(expected.Size, expected.Sha256 is not null) : null;
        www = WebRequest.Get(RequestUrl(), options, ResultKind());
    }

    /// <summary>After a stall: a fresh request while retries last (true), else finish with "Time Out" (false).</summary>
    public virtual bool Retry()
    {
        if (retryCount <= 0)
        {
            OnFinish();
            return false;
        }
        retryCount--;
        Load();
        return true;
    }

    /// <summary>Poll the request once (the scheduler calls this each frame while the task runs).</summary>
    public override void Update()
    {
        if (www == null) return;
        if (www.IsDone)
        {
            OnFinish();
            return;
        }
        var now = www.Progress;
        if (now != m_Progress)
        {
            m_Progress = now;
            m_LastTime = Time.GameTime;
            if (fromServer && !path.Contains("ui") && !path.Contains("audio"))
                CheckResource.SetUpdateText(path, now);
        }
        else if (Time.GameTime - m_LastTime > TIME_OUT)
        {
            Retry();
        }
    }

    /// <summary>
    /// The task's own finish: result by the requested type (raw bytes for every Server download,
    /// which also land in the local file table), or the error and the time-out callback. Finish
    /// callbacks are run by the scheduler after its polling pass.
    /// </summary>
    public override void OnFinish()
    {
        m_IsDone = true;
        var completed = www is { IsDone: true };
        m_Error = completed ? www!.Error : "Time Out";
        if (m_Error.Length == 0 && m_Expected is { } expected)
            m_Error = CheckResource.DigestProblem(www!, expected.Md5, expected.Sha256) ?? "";
        if (m_Error.Length == 0)
        {
            m_Progress = 1f;
            resource = TakeResult(www!);
        }
        else
        {
            resource = null;
            Log.Error(m_Error + "__" + url + "?v=" + CheckResource.rcode);
            if (fromServer) CheckResource.ReportProblem((requestPath.Length > 0 ? requestPath : path) + ": " + m_Error + " (" + RequestUrl() + ")");
            if (priority != LoadPriority.Idle) LoadManager.RaiseDownloadTimeout();
        }
        if (fromServer && resource is byte[] bytes)
        {
            try { CheckResource.AddlocalCache(requestPath.Length > 0 ? requestPath : path, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("cannot store " + path + " in the data folder: " + e.Message);
            }
        }
        DestroyWWW();
    }

    /// <summary>
    /// The address asked for: web addresses carry the content code ("?v=" + code) so a new
    /// code bypasses web caches; files of the package and data folders are read as they are.
    /// </summary>
    public string RequestUrl() =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? url + "?v=" + CheckResource.rcode
            : url;

    // Typed results are decoded on the transfer thread when the request knows the kind up front.
    WebResultKind ResultKind() => fromServer ? WebResultKind.Bytes : WebRequest.KindFor(resourceType);

    object? TakeResult(WebRequest request)
    {
        var type = resourceType;
        if (fromServer || type == typeof(byte[])) return request.Bytes;
        if (type == null) return null;
        if (type == typeof(string)) return request.Text;
        if (typeof(AudioClip).IsAssignableFrom(type)) return request.GetAudioClip();
        if (typeof(Texture).IsAssignableFrom(type)) return request.GetTexture();
        if (typeof(AssetBundle).IsAssignableFrom(type)) return request.GetAssetBundle();
        return null;
    }

    /// <summary>Finish with a synchronous result (from a read of the same file) and run the finish callbacks now.</summary>
    public void SetDone(object? resource, Type? type)
    {
        if (resource == null) return;
        m_IsDone = true;
        this.resource = resource;
        resourceType = type;
        m_Error = "";
        m_Progress = 1f;
        DestroyWWW();
        base.OnFinish();
    }

    /// <summary>Dispose the request only.</summary>
    public void DestroyWWW()
    {
        www?.Dispose();
        www = null;
    }

    public override void Destroy()
    {
        DestroyWWW();
        base.Destroy();
    }
}
