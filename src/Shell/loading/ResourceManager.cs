// ResourceManager: the one object through which the scripts and the shell's services load
// resources. Ticks the loading subsystem once per frame (files, then bundles, then assets,
// so a file finished in a frame is seen by its bundle and asset in the same frame), turns
// bundle names into bundle paths, fills in defaults, and adds sprites from image files and
// several templates at once. Registered in the manager registry as "ResourceManager".
using System.Text;
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Boot;

namespace Corvane.Shell.Loading;

[ScriptFacing]
public sealed partial class ResourceManager : Behaviour
{
    /// <summary>The registry name the facade is found under.</summary>
    public const string RegistryName = "ResourceManager";

    /// <summary>Bundle file name → full bundle name from the manifest (keys ignore case).</summary>
    public readonly Dictionary<string, string> m_AllBundles = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Sprites made by <see cref="LoadTexture"/>, by URL or path as given.</summary>
    public readonly Dictionary<string, Sprite> m_loadTextures = new(StringComparer.Ordinal);
    /// <summary>Sprites made by the photo loads, by path as given.</summary>
    public readonly Dictionary<string, Sprite> m_loadPhotoTextures = new(StringComparer.Ordinal);

    /// <summary>The facade from the manager registry, or null until the resource check registered it.</summary>
    public static ResourceManager? Instance => AppFacade.Instance.GetManager<ResourceManager>(RegistryName);

    /// <summary>
    /// The facade as routine host for delayed callbacks, or null (also while it cannot run
    /// routines: destroyed or inactive, so a delayed call is not lost with it).
    /// </summary>
    public static Behaviour? mono => Instance is { } facade && IsAlive(facade) && facade.IsActiveAndEnabled ? facade : null;

    protected override void Awake() => Corvane.Engine.World.Current.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroy() => Corvane.Engine.World.Current.SceneLoaded -= OnSceneLoaded;

    // Unheld assets cached for the scene go with it.
    static void OnSceneLoaded() => AssetManager.OnEnterScene();

    protected override void Update()
    {
        DeveloperKeys();
        Tick();
    }

    /// <summary>
    /// One frame of the loading subsystem: start and poll file tasks, close unheld bundles and
    /// advance bundle tasks, advance asset tasks, then the timed asset cache sweep (at most once a
    /// second). Allocates nothing while nothing loads.
    /// </summary>
    public static void Tick()
    {
        LoadManager.Update();
        BundleManager.Update();
        AssetManager.Update();
        AssetManager.UpdateCache(false);
    }

    /// <summary>"datas" (exactly), development mode and names ending in ".ab" stay; else ".ab" is appended.</summary>
    public static string GetRealPath(string abName) =>
        LoadManager.loadFromEditor ? abName : LoadManager.WithBundleExtension(abName);

    // ---- initialisation --------------------------------------------------------------

    /// <summary>Load the bundle manifest from <paramref name="manifestName"/>; <paramref name="initOK"/> runs once it loaded.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        // The boot's resource check initialises through this form: the developer overlay must
        // exist here too, or its setting never takes effect in a real run.
        PrepareResourceView();
        BundleManager.Init(manifestName);
        if (BundleManager.manifest != null) initOK?.Invoke();
        else Log.Error("bundle manifest " + manifestName + " could not be loaded: no dependencies are known");
    }

    /// <summary>Load the bundle manifest and note every bundle's file name; creates the (disabled) overlay first.</summary>
    public void Initialize(string manifestName)
    {
        PrepareResourceView();
        var manifest = AssetManager.Load<AssetBundleManifest>(manifestName, BundleFormat.ManifestAssetName, AssetCache.ShortTime, LoadSource.Auto);
        if (manifest == null) return;
        BundleManager.manifest = manifest;
        foreach (var name in manifest.GetAllAssetBundles())
            m_AllBundles.TryAdd(Path.GetFileName(name), name);
    }

    // The overlay exists, disabled, from initialisation on; the developer setting enables it.
    void PrepareResourceView()
    {
        ShowResourceView(false);
        if (ResourceView.showByDefault) ShowResourceView(true);
    }

    // ---- assets ----------------------------------------------------------------------

    public EngineObject? LoadAsset(string path, string? name = null, Type? type = null, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto) =>
        AssetManager.Load(GetRealPath(path), name, type, cache, source);

    public T? LoadAsset<T>(string path, string? name = null, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto) where T : EngineObject =>
        AssetManager.Load<T>(GetRealPath(path), name, cache, source);

    /// <summary>Asynchronous asset load (adds one reference for the returned handle).</summary>
    public LoadTaskR? LoadAssetAsync(string path, string? name, Type? type, FunctionWrapper? onFinish, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        AssetManager.LoadAsync(GetRealPath(path), name, type, onFinish, cache, source, priority);

    public LoadTaskR? LoadAssetAsync(string path, string? name, Type? type, Action<EngineObject?>? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        AssetManager.LoadAsync(GetRealPath(path), name, type, FunctionWrapper.CreateT(onFinish, delay), cache, source, priority);

    public LoadTaskR? LoadAssetAsync(string path, string? name, Type? type, ScriptFunction? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        AssetManager.LoadAsync(GetRealPath(path), name, type, FunctionWrapper.Create(onFinish, delay), cache, source, priority);

    public LoadTaskR? LoadAssetAsync<T>(string path, string? name, Action<T?>? onFinish, float delay = 0f, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) where T : class =>
        AssetManager.LoadAsync(GetRealPath(path), name, typeof(T), FunctionWrapper.CreateT(onFinish, delay), cache, source, priority);

    /// <summary>
    /// Release one reference of the asset and drop its cache entry. The name gets the extension
    /// the asset loads gave it, also in development mode, so an unload finds what was loaded.
    /// </summary>
    public bool UnloadAsset(string path, string? name, LoadSource source = LoadSource.Auto) =>
        AssetManager.Unload(AssetManager.CheckPathExtension(GetRealPath(path)), name, source);

    public bool UnloadAsset(string path) => UnloadAsset(path, null, LoadSource.Auto);

    /// <summary>Asynchronous sprite load.</summary>
    public LoadTaskR? LoadSprite(string path, string? name, Action<EngineObject?>? onFinish) =>
        LoadAssetAsync(path, name, typeof(Sprite), onFinish, 0f, AssetCache.ShortTime, LoadSource.Auto, LoadPriority.Normal);

    /// <summary>Asynchronous sprite load; the script function gets the callback argument as its one parameter.</summary>
    public LoadTaskR? LoadSprite(string path, string? name, ScriptFunction? onFinish) =>
        LoadSprite(path, name, FunctionWrapper.ToAction<EngineObject?>(onFinish));

    /// <summary>Asynchronous template load (note the delay comes last).</summary>
    public LoadTaskR? LoadPrefab(string path, string? name, Action<EngineObject?>? onFinish, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal, float delay = 0f) =>
        LoadAssetAsync(path, name, typeof(SceneTemplateAsset), onFinish, delay, cache, source, priority);

    public LoadTaskR? LoadPrefab(string path, string? name, ScriptFunction? onFinish, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal, float delay = 0f) =>
        LoadAssetAsync(path, name, typeof(SceneTemplateAsset), onFinish, delay, cache, source, priority);

    /// <summary>Several templates, synchronously; the script function gets the array as its one parameter.</summary>
    public void LoadPrefab(string path, string?[] names, ScriptFunction? onFinish) =>
        LoadPrefab(path, names, FunctionWrapper.ToAction<EngineObject?[]>(onFinish));

    public void TBLoadPrefab(string path, string?[] names, ScriptFunction? onFinish) => LoadPrefab(path, names, onFinish);

    /// <summary>One template, synchronously, handed over as an array of one (an empty element when missing).</summary>
    public void LoadPrefab(string path, string? name, Action<EngineObject?[]>? onFinish) => LoadPrefab(path, [name], onFinish);

    /// <summary>Several templates of one bundle, synchronously, in the order of the names (empty elements for missing ones).</summary>
    public void LoadPrefab(string path, string?[] names, Action<EngineObject?[]>? onFinish)
    {
        var result = LoadTemplates(path, names);
        onFinish?.Invoke(result);
    }

    public void TBLoadPrefab(string path, string? name, Action<EngineObject?[]>? onFinish) => LoadPrefab(path, name, onFinish);

    public void TBLoadPrefab(string path, string?[] names, Action<EngineObject?[]>? onFinish) => LoadPrefab(path, names, onFinish);

    EngineObject?[] LoadTemplates(string path, string?[] names)
    {
        var result = new EngineObject?[names.Length];
        for (var i = 0; i < names.Length; i++)
            result[i] = LoadAsset<SceneTemplateAsset>(path, names[i], AssetCache.ShortTime, LoadSource.Auto);
        return result;
    }

    // ---- bundles ---------------------------------------------------------------------

    public AssetBundle? LoadBundle(string path, LoadSource source = LoadSource.Auto) => BundleManager.Load(GetRealPath(path), source);

    public LoadTaskR? LoadBundleAsync(string path, FunctionWrapper? onFinish, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        BundleManager.LoadAsync(GetRealPath(path), onFinish, source, priority);

    public LoadTaskR? LoadBundleAsync(string path, Action<AssetBundle?>? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        BundleManager.LoadAsync(GetRealPath(path), FunctionWrapper.CreateT(onFinish, delay), source, priority);

    public LoadTaskR? LoadBundleAsync(string path, ScriptFunction? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        BundleManager.LoadAsync(GetRealPath(path), FunctionWrapper.Create(onFinish, delay), source, priority);

    /// <summary>Release one reference of the bundle.</summary>
    public bool UnloadBundle(string path, LoadSource source) => BundleManager.Unload(GetRealPath(path), source);

    /// <summary>Close the bundle now, whoever still holds it.</summary>
    public bool UnloadBundle(string path) => BundleManager.Unload(GetRealPath(path));

    // ---- files (paths as given) ------------------------------------------------------

    public LoadTaskR? LoadDataAsync(string path, Type? resouceType, FunctionWrapper? onFinish, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadManager.LoadAsync(path, resouceType, onFinish, source, priority);

    public LoadTaskR? LoadDataAsync(string path, Type? resouceType, Action<object?>? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadManager.LoadAsync(path, resouceType, FunctionWrapper.Create(onFinish, delay), source, priority);

    public LoadTaskR? LoadDataAsync(string path, Type? resouceType, ScriptFunction? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadManager.LoadAsync(path, resouceType, FunctionWrapper.Create(onFinish, delay), source, priority);

    public LoadTaskR? LoadDataAsync<T>(string path, Action<T?>? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) where T : class =>
        LoadManager.LoadAsync(path, typeof(T), FunctionWrapper.CreateT(onFinish, delay), source, priority);

    public bool FileExists(string path, LoadSource source = LoadSource.Auto) => LoadManager.FileExists(path, source);

    public long GetFileSize(string path, LoadSource source = LoadSource.Auto) => LoadManager.GetFileSize(path, source);

    public byte[]? LoadData(string path, LoadSource source = LoadSource.Auto) => LoadManager.LoadData(path, source);

    public string LoadText(string path, LoadSource source, Encoding? encoding = null) => LoadManager.LoadText(path, source, encoding);

    public string LoadText(string path) => LoadManager.LoadText(path);

    /// <summary>The bytes of a file, data folder first, then the package.</summary>
    public byte[]? LoadFromCacheDirect(string path) => LoadManager.LoadData(path, LoadSource.Auto);

    // ---- images ----------------------------------------------------------------------

    /// <summary>
    /// A sprite of a whole image file (data folder first, then the package), made once per URL
    /// as given. Null, with an error line, when the file is missing or not an image; nothing is
    /// cached then, so a later call tries again.
    /// </summary>
    public Sprite? LoadTexture(string url)
    {
        if (m_loadTextures.TryGetValue(url, out var cached) && IsAlive(cached)) return cached;
        var sprite = SpriteFromBytes(LoadManager.LoadData(url, LoadSource.Auto));
        if (sprite == null)
        {
            Log.Error("LoadTexture: " + url + " is missing or not an image");
            return null;
        }
        m_loadTextures[url] = sprite;
        return sprite;
    }

    /// <summary>
    /// Put a photo into a UI image: a local absolute file path, or a full URL downloaded (the
    /// sprite is applied when the download completes). Made once per path as given; a photo
    /// that cannot be read or decoded leaves the image as it was.
    /// </summary>
    public void LoadPhotoTexture(string path, Image? image, bool isLocal)
    {
        if (m_loadPhotoTextures.TryGetValue(path, out var cached) && IsAlive(cached))
        {
            if (IsAlive(image)) image!.Sprite = cached;
            return;
        }
        if (!isLocal)
        {
            LoadManager.LoadAsync<Texture2D>(path, _ =>
            {
                var texture = LoadTaskR.current.resource as Texture2D;
                Log.Info("aaaaaaaaaaaaaaaaa" + texture);
                if (texture == null) return;
                var sprite = MakeSprite(texture);
                if (IsAlive(image)) image!.Sprite = sprite;
                m_loadPhotoTextures[path] = sprite;
            }, 0f, LoadSource.None, LoadPriority.Normal);
            return;
        }
        Log.Info("LoadTexture url " + path);
        var local = SpriteFromBytes(LoadManager.LoadData(path, LoadSource.None));
        if (local == null)
        {
            Log.Error("LoadPhotoTexture: " + path + " is missing or not an image");
            return;
        }
        if (IsAlive(image)) image!.Sprite = local;
        m_loadPhotoTextures[path] = local;
    }

    /// <summary>A sprite covering a decoded image, pivot in the middle; null when the bytes are none or no image.</summary>
    internal static Sprite? SpriteFromBytes(byte[]? bytes)
    {
        if (bytes == null) return null;
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(bytes))
        {
            DestroyImmediate(texture);
            return null;
        }
        return MakeSprite(texture);
    }

    internal static Sprite MakeSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>Shaders are the renderer's own on this engine: nothing to change.</summary>
    public static void LoadShader(SceneObject? obj, string shaderName = "") { }
}

/// <summary>Typed access to the resource facade in the manager registry.</summary>
public static class ResourceManagerAccess
{
    extension(AppFacade)
    {
        /// <summary>The resource facade, or null until the resource check registered it.</summary>
        public static ResourceManager? resourceManager => ResourceManager.Instance;
    }
}
