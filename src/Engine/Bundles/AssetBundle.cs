// AssetBundle: an open bundle and the engine objects loaded from it. Opening checks the
// bytes (BundleArchive); assets are decoded on first load and kept, so a second load of
// the same asset returns the same object. Unload(true) destroys every object loaded from
// the bundle, Unload(false) leaves them to their holders. Frame thread only, except the
// decoding that asynchronous requests run on the thread pool.
using System.Text.Json;

namespace Corvane.Engine;

public sealed class AssetBundle : EngineObject
{
    static readonly List<AssetBundle> s_open = new();

    readonly BundleArchive _archive;
    readonly Dictionary<BundleAssetInfo, EngineObject> _loaded = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineObject> _loadOrder = new();
    readonly List<AssetBundleRequest> _pending = new();
    bool _unloaded;

    AssetBundle(BundleArchive archive, string name)
    {
        _archive = archive;
        Name = name;
        s_open.Add(this);
    }

    // ---- opening ------------------------------------------------------------------
    // Open… throws on a bad bundle; Load… logs the error and yields null.

    /// <summary>Opens bundle bytes held in memory.</summary>
    /// <exception cref="BundleFormatException">the bytes are not a well-formed bundle.</exception>
    public static AssetBundle OpenFromMemory(byte[] bytes, string? name = null)
    {
        var archive = BundleArchive.Open(bytes);
        return new AssetBundle(archive, name ?? archive.Name ?? "");
    }

    /// <summary>As <see cref="OpenFromMemory"/>, but a bad bundle logs an error and yields null.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string? name = null)
    {
        try
        {
            return OpenFromMemory(bytes, name);
        }
        catch (Exception e) when (e is BundleFormatException or ArgumentNullException or OutOfMemoryException)
        {
            Log.Error($"cannot open bundle \"{name}\": {e.Message}");
            return null;
        }
    }

    /// <summary>Reads and opens a bundle file; a missing or bad file logs an error and yields null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot read bundle file {path}: {e.Message}");
            return null;
        }
        return LoadFromMemory(bytes, Path.GetFileName(path));
    }

    /// <summary>Checks the bytes on the thread pool; the bundle is ready once the request is done.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string? name = null)
        => AssetBundleCreateRequest.Start(null, bytes, name);

    /// <summary>Reads the file and checks it on the thread pool.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
        => AssetBundleCreateRequest.Start(path, null, Path.GetFileName(path));

    internal static AssetBundle FromArchive(BundleArchive archive, string? name) => new(archive, name ?? archive.Name ?? "");

    /// <summary>Bundles opened and not yet unloaded, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => s_open.ToArray();

    // ---- contents -----------------------------------------------------------------

    /// <summary>True after <see cref="Unload"/>.</summary>
    public bool IsUnloaded => _unloaded;

    /// <summary>Asset names in index order, each once (a texture and its sprite may share a name).</summary>
    public string[] GetAllAssetNames()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        foreach (var a in _archive.Assets)
            if (seen.Add(a.Name)) names.Add(a.Name);
        return names.ToArray();
    }

    /// <summary>The index records, in order (name, type, size).</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => _archive.Assets;

    public bool Contains(string name) => !string.IsNullOrEmpty(name) && _archive.Find(name) != null;

    /// <summary>Objects loaded from this bundle and still alive, in load order.</summary>
    public EngineObject[] GetLoadedObjects() => _loadOrder.Where(IsAlive).ToArray();

    /// <summary>The engine type an asset of the kind loads as.</summary>
    public static Type ObjectTypeOf(BundleAssetType type) => type switch
    {
        BundleAssetType.Text => typeof(TextAsset),
        BundleAssetType.Texture => typeof(Texture2D),
        BundleAssetType.Sprite => typeof(Sprite),
        BundleAssetType.AudioClip => typeof(AudioClip),
        BundleAssetType.SceneTemplate => typeof(SceneTemplateAsset),
        BundleAssetType.Manifest => typeof(AssetBundleManifest),
        BundleAssetType.Skeleton => typeof(Skeletal.SkeletonDataAsset),
        BundleAssetType.Atlas => typeof(Skeletal.TextureAtlas),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    // ---- synchronous loads ----------------------------------------------------------

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (ignoring case) whose kind loads as <paramref name="type"/>
    /// (or a subclass). Null, with an error logged, when the asset is missing or broken.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        if (!CheckUsable(name)) return null;
        var info = FindAsset(name, type);
        if (info == null) return null;
        if (TryGetLoaded(info, out var existing)) return existing;
        try
        {
            return Materialize(info, Prepare(info));
        }
        // Out of memory included: the sizes are the bundle's, and a bundle is downloaded content.
        catch (Exception e) when (e is BundleFormatException or ImageDecodeException or AudioDecodeException or JsonException or ArgumentException or FormatException or OutOfMemoryException)
        {
            Log.Error($"bundle \"{Name}\": cannot load {BundleFormat.TypeName(info.Type)} asset \"{info.Name}\": {e.Message}");
            return null;
        }
    }

    /// <summary>Every asset whose kind loads as <paramref name="type"/> (all of them for null), in index order.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!CheckUsable(null)) return [];
        var result = new List<EngineObject>();
        foreach (var info in MatchingAssets(type))
        {
            var obj = LoadAsset(info.Name, ObjectTypeOf(info.Type));
            if (obj != null) result.Add(obj);
        }
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    // ---- asynchronous loads ---------------------------------------------------------

    /// <summary>Decodes the asset on the thread pool; the object is made on the frame thread when the request is polled done.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        if (!CheckUsable(name)) return AssetBundleRequest.Failed(this, $"bundle \"{Name}\" is unloaded");
        var info = FindAsset(name, type);
        if (info == null) return AssetBundleRequest.Failed(this, $"asset {name} not exist!");
        return Track(AssetBundleRequest.Start(this, [info]));
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        if (!CheckUsable(null)) return AssetBundleRequest.Failed(this, $"bundle \"{Name}\" is unloaded");
        return Track(AssetBundleRequest.Start(this, MatchingAssets(type).ToArray()));
    }

    AssetBundleRequest Track(AssetBundleRequest request)
    {
        _pending.Add(request);
        return request;
    }

    internal void Untrack(AssetBundleRequest request) => _pending.Remove(request);

    // ---- closing --------------------------------------------------------------------

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object loaded
    /// from it is destroyed at once; without, they stay valid for whoever holds them.
    /// Requests still running end with an error. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        s_open.Remove(this);
        foreach (var request in _pending.ToArray()) request.Cancel($"bundle \"{Name}\" was unloaded");
        _pending.Clear();
        if (unloadAllLoadedObjects)
        {
            // Sprites before their textures, so nothing sees a live sprite on a dead texture.
            for (int i = _loadOrder.Count - 1; i >= 0; i--) DestroyImmediate(_loadOrder[i]);
        }
        _loaded.Clear();
        _loadOrder.Clear();
        _archive.Dispose();
    }

    protected override void OnObjectDestroyed() => Unload(true);

    // ---- shared by both paths -------------------------------------------------------

    bool CheckUsable(string? name)
    {
        if (!_unloaded && !IsDestroyed) return true;
        Log.Error($"bundle \"{Name}\" is unloaded: cannot load {name ?? "assets"}");
        return false;
    }

    BundleAssetInfo? FindAsset(string name, Type? type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        type ??= typeof(EngineObject);
        foreach (var a in _archive.Named(name))
            if (type.IsAssignableFrom(ObjectTypeOf(a.Type)))
                return a;
        return null;
    }

    IEnumerable<BundleAssetInfo> MatchingAssets(Type? type)
    {
        type ??= typeof(EngineObject);
        return _archive.Assets.Where(a => type.IsAssignableFrom(ObjectTypeOf(a.Type)));
    }

    internal bool TryGetLoaded(BundleAssetInfo info, out EngineObject obj)
    {
        if (_loaded.TryGetValue(info, out obj!) && IsAlive(obj)) return true;
        _loaded.Remove(info);
        obj = null!;
        return false;
    }

    /// <summary>Reads and decodes an asset into plain data. Thread-safe: touches no engine object.</summary>
    internal object Prepare(BundleAssetInfo info)
    {
        var bytes = _archive.ReadBytes(info);
        switch (info.Type)
        {
            case BundleAssetType.Text:
                return bytes;
            case BundleAssetType.Texture:
                return ImageCodec.Decode(bytes);
            case BundleAssetType.AudioClip:
                return PcmDecoder.Decode(bytes);
            case BundleAssetType.SceneTemplate:
                return BundleFormat.DecodeUtf8(bytes);
            case BundleAssetType.Manifest:
                return JsonSerializer.Deserialize<BundleManifestData>(bytes, BundleFormat.Json)
                    ?? throw new BundleFormatException("manifest is empty");
            case BundleAssetType.Sprite:
            {
                var sprite = JsonSerializer.Deserialize<BundleSpriteData>(bytes, BundleFormat.Json)
                    ?? throw new BundleFormatException("sprite record is empty");
                var texture = _archive.Find(sprite.Texture, BundleAssetType.Texture)
                    ?? throw new BundleFormatException($"sprite names texture \"{sprite.Texture}\", which the bundle does not hold");
                return new PreparedSprite(sprite, texture);
            }
            case BundleAssetType.Skeleton:
            case BundleAssetType.Atlas:
                return SkeletalAssets.Prepare(this, info, bytes);
            default:
                throw new BundleFormatException($"unknown asset type {info.Type}");
        }
    }

    /// <summary>Turns prepared data into the engine object and records it. Frame thread.</summary>
    internal EngineObject Materialize(BundleAssetInfo info, object prepared)
    {
        if (TryGetLoaded(info, out var existing)) return existing;
        EngineObject obj = info.Type switch
        {
            BundleAssetType.Text => new TextAsset((byte[])prepared, info.Name),
            BundleAssetType.Texture => Texture2D.FromDecoded((DecodedImage)prepared, info.Name).With(t =>
            {
                t.FilterMode = info.Filter;
                t.WrapMode = info.Wrap;
            }),
            BundleAssetType.AudioClip => AudioClip.FromPcm((PcmData)prepared, info.Name),
            BundleAssetType.SceneTemplate => new SceneTemplateAsset((string)prepared, info.Name, this),
            BundleAssetType.Manifest => new AssetBundleManifest(MergeNames((BundleManifestData)prepared), info.Name),
            BundleAssetType.Sprite => MakeSprite(info, (PreparedSprite)prepared),
            BundleAssetType.Skeleton or BundleAssetType.Atlas => SkeletalAssets.Materialize(this, info, prepared),
            _ => throw new BundleFormatException($"unknown asset type {info.Type}"),
        };
        _loaded[info] = obj;
        _loadOrder.Add(obj);
        return obj;
    }

    internal BundleArchive Archive => _archive;

    /// <summary>The asset behind <paramref name="info"/>, loaded now when it is not yet (frame thread).</summary>
    internal EngineObject LoadInfo(BundleAssetInfo info) => TryGetLoaded(info, out var obj) ? obj : Materialize(info, Prepare(info));

    Sprite MakeSprite(BundleAssetInfo info, PreparedSprite prepared)
    {
        if (!TryGetLoaded(prepared.TextureInfo, out var textureObj))
            textureObj = Materialize(prepared.TextureInfo, prepared.TexturePixels ?? Prepare(prepared.TextureInfo));
        var d = prepared.Data;
        var sprite = Sprite.Create((Texture2D)textureObj, new Rect(d.X, d.Y, d.Width, d.Height), new Vector2(d.PivotX, d.PivotY), d.PixelsPerUnit);
        sprite.Name = info.Name;
        return sprite;
    }

    static BundleManifestData MergeNames(BundleManifestData data)
    {
        data.Bundles ??= new();
        foreach (var b in data.Bundles)
        {
            if (string.IsNullOrEmpty(b.Name)) throw new BundleFormatException("manifest lists a bundle without a name");
            b.Dependencies ??= new();
        }
        return data;
    }

    internal sealed class PreparedSprite(BundleSpriteData data, BundleAssetInfo textureInfo)
    {
        public BundleSpriteData Data { get; } = data;
        public BundleAssetInfo TextureInfo { get; } = textureInfo;
        /// <summary>Decoded texture, filled by asynchronous requests so the frame thread does not decode.</summary>
        public object? TexturePixels { get; set; }
    }

    public override string ToString() => $"{Name} (AssetBundle, {_archive.Assets.Count} assets{(_unloaded ? ", unloaded" : "")})";
}

static class ObjectExtensions
{
    public static T With<T>(this T obj, Action<T> change)
    {
        change(obj);
        return obj;
    }
}
