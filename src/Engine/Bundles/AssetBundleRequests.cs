// Asynchronous bundle work: the thread pool reads and decodes, the frame thread makes
// the engine objects the first time it polls a finished request (IsDone, Progress,
// the result, or a routine waiting on it). A request nobody polls makes no objects.
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>Common face of the engine's asynchronous operations: done flag, progress 0..1, error text.</summary>
public abstract class AsyncRequest : IRoutineWait
{
    volatile bool _finished;

    /// <summary>True once the operation finished (successfully or not). Polling it completes the work on the frame thread.</summary>
    public bool IsDone
    {
        get
        {
            Poll();
            return Finished;
        }
    }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress
    {
        get
        {
            Poll();
            return Finished ? 1f : Math.Clamp(WorkProgress, 0f, 0.99f);
        }
    }

    /// <summary>"" while running and on success, else the reason.</summary>
    public string Error
    {
        get
        {
            Poll();
            return ErrorText;
        }
    }

    protected bool Finished { get => _finished; set => _finished = value; }

    /// <summary>A routine that yields the request resumes on the first frame it is done.</summary>
    public bool KeepWaiting => !IsDone;
    protected string ErrorText { get; set; } = "";
    protected abstract float WorkProgress { get; }
    protected abstract void Poll();
}

/// <summary>An asset load from an open bundle.</summary>
public sealed class AssetBundleRequest : AsyncRequest
{
    readonly AssetBundle _bundle;
    readonly BundleAssetInfo[] _infos;
    readonly object?[] _prepared;
    readonly string?[] _errors;
    int _preparedCount;
    volatile bool _workDone;
    EngineObject[] _assets = [];

    AssetBundleRequest(AssetBundle bundle, BundleAssetInfo[] infos)
    {
        _bundle = bundle;
        _infos = infos;
        _prepared = new object?[infos.Length];
        _errors = new string?[infos.Length];
    }

    internal static AssetBundleRequest Start(AssetBundle bundle, BundleAssetInfo[] infos)
    {
        var request = new AssetBundleRequest(bundle, infos);
        if (infos.Length == 0)
        {
            request._workDone = true;
            return request;
        }
        _ = Task.Run(request.Work);
        return request;
    }

    internal static AssetBundleRequest Failed(AssetBundle bundle, string error)
        => new(bundle, []) { Finished = true, ErrorText = error, _workDone = true };

    /// <summary>The first loaded asset, or null (on failure, or before the request is done).</summary>
    public EngineObject? Asset
    {
        get
        {
            Poll();
            return _assets.Length > 0 ? _assets[0] : null;
        }
    }

    /// <summary>Every loaded asset, in index order (for a load-all request).</summary>
    public EngineObject[] AllAssets
    {
        get
        {
            Poll();
            return (EngineObject[])_assets.Clone();
        }
    }

    protected override float WorkProgress => _infos.Length == 0 ? 0f : (float)Volatile.Read(ref _preparedCount) / _infos.Length;

    void Work()
    {
        for (int i = 0; i < _infos.Length; i++)
        {
            if (Finished) return;
            try
            {
                var prepared = _bundle.Prepare(_infos[i]);
                if (prepared is AssetBundle.PreparedSprite sprite)
                    sprite.TexturePixels = _bundle.Prepare(sprite.TextureInfo);
                _prepared[i] = prepared;
            }
            catch (Exception e)
            {
                // Whatever goes wrong on the pool thread ends this asset, never the whole request.
                _errors[i] = e is ObjectDisposedException ? "bundle was unloaded" : e.Message;
            }
            Interlocked.Increment(ref _preparedCount);
        }
        _workDone = true;
    }

    protected override void Poll()
    {
        if (Finished || !_workDone) return;
        Finished = true;
        _bundle.Untrack(this);
        var assets = new List<EngineObject>();
        for (int i = 0; i < _infos.Length; i++)
        {
            var info = _infos[i];
            string? error = _errors[i];
            if (error == null)
            {
                try
                {
                    assets.Add(_bundle.Materialize(info, _prepared[i]!));
                }
                catch (Exception e) when (e is BundleFormatException or ArgumentException or InvalidCastException or FormatException or JsonException or OutOfMemoryException)
                {
                    error = e.Message;
                }
            }
            if (error != null)
            {
                Log.Error($"bundle \"{_bundle.Name}\": cannot load {BundleFormat.TypeName(info.Type)} asset \"{info.Name}\": {error}");
                if (ErrorText.Length == 0) ErrorText = $"asset {info.Name} cannot be loaded: {error}";
            }
            _prepared[i] = null;
        }
        _assets = assets.ToArray();
    }

    internal void Cancel(string reason)
    {
        if (Finished) return;
        Finished = true;
        ErrorText = reason;
        Array.Clear(_prepared);
    }
}

/// <summary>A bundle being read and checked off the frame thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncRequest
{
    readonly string? _name;
    long _read;
    long _length = -1;
    volatile bool _workDone;
    BundleArchive? _archive;
    string? _workError;
    AssetBundle? _bundle;

    AssetBundleCreateRequest(string? name) => _name = name;

    internal static AssetBundleCreateRequest Start(string? path, byte[]? bytes, string? name)
    {
        var request = new AssetBundleCreateRequest(name);
        _ = Task.Run(() => request.Work(path, bytes));
        return request;
    }

    /// <summary>The open bundle once done, or null when it could not be opened.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            Poll();
            return _bundle;
        }
    }

    protected override float WorkProgress
    {
        get
        {
            long length = Interlocked.Read(ref _length);
            return length <= 0 ? 0f : 0.9f * Interlocked.Read(ref _read) / length;
        }
    }

    void Work(string? path, byte[]? bytes)
    {
        try
        {
            if (path != null) bytes = ReadFile(path);
            _archive = BundleArchive.Open(bytes!);
        }
        catch (BundleFormatException e)
        {
            _workError = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _workError = $"cannot read bundle file {path}: {e.Message}";
        }
        catch (Exception e)
        {
            _workError = $"cannot open bundle: {e.Message}"; // the request must end whatever happens
        }
        _workDone = true;
    }

    byte[] ReadFile(string path)
    {
        using var stream = File.OpenRead(path);
        var bytes = new byte[stream.Length];
        Interlocked.Exchange(ref _length, bytes.Length);
        int total = 0;
        while (total < bytes.Length)
        {
            int n = stream.Read(bytes, total, Math.Min(256 * 1024, bytes.Length - total));
            if (n == 0) throw new IOException("file ended early");
            total += n;
            Interlocked.Exchange(ref _read, total);
        }
        return bytes;
    }

    protected override void Poll()
    {
        if (Finished || !_workDone) return;
        Finished = true;
        if (_archive != null)
        {
            _bundle = AssetBundle.FromArchive(_archive, _name);
            _archive = null;
        }
        else
        {
            ErrorText = _workError ?? "bundle could not be opened";
            Log.Error($"cannot open bundle \"{_name}\": {ErrorText}");
        }
    }
}
