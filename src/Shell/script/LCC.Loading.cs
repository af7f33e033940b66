// LCC, loading and UI family: bundles and assets through the resource facade with the
// scripts' fixed policy (short cache; synchronous loads from wherever the file is, UI and
// on-demand bundles from the update server), the single-instance UI registry, the agreement
// dialog and the package refresh.
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Script;

public static partial class LCC
{
    /// <summary>Name of the UI root, looked up at each use.</summary>
    public const string UiRootName = "Canvas";

    static ResourceManager Res => LuaHelper.GetResManager()
        ?? throw new InvalidOperationException("the resource facade is not ready (the resource check has not run)");

    static Transform? UiRoot => SceneObject.Find(UiRootName)?.Transform;

    /// <summary>
    /// The single-instance UI object of <paramref name="prefabName"/>: the registered one, or a new
    /// inactive instance (named by the last path component, first child of the UI root) made from
    /// the bundle's template and registered under the full name. Null when nothing loads.
    /// </summary>
    public static SceneObject? FindPrefabInstance(string prefabName)
    {
        if (Main.PrefabsInstance.TryGetValue(prefabName, out var known)) return known;
        if (Res.LoadAsset(prefabName, null, typeof(SceneTemplateAsset), AssetCache.ShortTime, LoadSource.Auto) is not { } template) return null;
        // Made under the UI root, so a UI template lays out against it as authored.
        var go = (SceneObject)EngineObject.Instantiate(template, UiRoot, worldPositionStays: false);
        var slash = prefabName.LastIndexOf('/');
        go.Name = slash >= 0 ? prefabName[(slash + 1)..] : prefabName;
        go.Transform.SetAsFirstSibling();
        go.SetActive(false);
        Main.PrefabsInstance[prefabName] = go;
        return go;
    }

    /// <summary>True when the bundle and each of its direct dependencies have their bytes stored locally.</summary>
    public static bool CheckLocalFileData(string prefabName)
    {
        CheckResource.LocalFileData.TryGetValue(prefabName.ToLowerInvariant() + AppConst.ExtName, out var own);
        var deps = BundleManager.GetDirectDependencies(prefabName + AppConst.ExtName, LoadSource.Auto) ?? [];
        foreach (var dep in deps)
            if (!CheckResource.LocalFileData.TryGetValue(dep, out var bytes) || bytes.Length == 0) return false;
        return own is { Length: > 0 };
    }

    /// <summary>Loads the bundle's template from the update server; <paramref name="luaFunction"/> is called with nothing when it is done.</summary>
    public static void LoadUIAsync(string prefabName, ScriptFunction? luaFunction) =>
        Res.LoadAssetAsync(prefabName, "", typeof(SceneTemplateAsset), CallWithNothing(luaFunction), 0f, AssetCache.ShortTime, LoadSource.Server, LoadPriority.Normal);

    /// <summary>As <see cref="LoadUIAsync"/>, but calls at once when the bundle is stored locally (an unlisted name is an error).</summary>
    public static void LoadSpriteAsync(string name, ScriptFunction? luaFunction)
    {
        if (ListedBytes(name).Length > 0)
        {
            CallWithNothing(luaFunction)(null);
            return;
        }
        LoadUIAsync(name, luaFunction);
    }

    /// <summary>Closes an on-demand download burst: totals back to 0, "加载文件" and a full bar.</summary>
    public static void LoadServerComp() => CheckResource.StepDownloadComp();

    /// <summary>
    /// On-demand bundle: <paramref name="luaFunction"/> is called inside this call when the bundle is
    /// stored locally; otherwise its size joins the download progress, it is loaded from the update
    /// server and <paramref name="luaFunction"/> is called when that load ends, with or without an asset.
    /// A name the update server does not list is an error.
    /// </summary>
    public static void LoadServerCache(string abname, ScriptFunction? luaFunction, LoadPriority loadPriority = LoadPriority.Normal) =>
        LoadServerBundle<EngineObject>(abname, luaFunction, loadPriority);

    /// <summary>As <see cref="LoadServerCache"/> for a sprite bundle, at normal priority.</summary>
    public static void LoadServerSprite(string abname, ScriptFunction? luaFunction) =>
        LoadServerBundle<Sprite>(abname, luaFunction, LoadPriority.Normal);

    static void LoadServerBundle<T>(string abname, ScriptFunction? luaFunction, LoadPriority loadPriority) where T : EngineObject
    {
        var key = abname.ToLowerInvariant() + AppConst.ExtName;
        if (ListedBytes(abname).Length > 0)
        {
            CallWithNothing(luaFunction)(null);
            return;
        }
        CheckResource.GetNeedDownloadSize(key);
        LoadBundleFromServer<T>(abname, luaFunction, loadPriority);
    }

    /// <summary>Typed load of a bundle's main asset from the update server; <paramref name="luaFunction"/> is called with nothing when it ends.</summary>
    public static void LoadBundleFromServer<T>(string BundleName, ScriptFunction? luaFunction, LoadPriority loadPriority = LoadPriority.Normal) where T : EngineObject =>
        Res.LoadAssetAsync(BundleName, "", typeof(T), CallWithNothing(luaFunction), 0f, AssetCache.ShortTime, LoadSource.Server, loadPriority);

    /// <summary>A new instance of the bundle's template (or the named one), named <paramref name="prefabName"/>.</summary>
    public static SceneObject LoadAsset(string prefabName, string? name = null)
    {
        var template = Res.LoadAsset(prefabName, name, typeof(SceneTemplateAsset), AssetCache.ShortTime, LoadSource.Auto);
        var go = (SceneObject)EngineObject.Instantiate(template!);
        go.Name = prefabName;
        return go;
    }

    /// <summary>The bundle's template itself, renamed <paramref name="prefabName"/>; null when it does not load.</summary>
    public static EngineObject? LoadAssetNoIns(string prefabName)
    {
        var template = Res.LoadAsset(prefabName, null, typeof(SceneTemplateAsset), AssetCache.ShortTime, LoadSource.Auto);
        if (template != null) template.Name = prefabName;
        return template;
    }

    /// <summary>
    /// Loads the template in the background and calls <paramref name="luaFunction"/> with a new
    /// instance of it (named <paramref name="prefabName"/>), or with nil when it could not be loaded.
    /// </summary>
    public static void LoadPrefabAnsy(string prefabName, ScriptFunction? luaFunction) =>
        Res.LoadAssetAsync<SceneTemplateAsset>(prefabName, "", _ =>
        {
            // A new load calls back when the bundle is ready, before the template is taken out of
            // it: the synchronous load finds the bundle open and serves the template from it.
            var template = LuaHelper.GetResManager()?.LoadAsset(prefabName, null, typeof(SceneTemplateAsset), AssetCache.ShortTime, LoadSource.Auto);
            SceneObject? go = null;
            if (template != null)
            {
                go = (SceneObject)EngineObject.Instantiate(template);
                go.Name = prefabName;
            }
            if (luaFunction is not { IsAlive: true }) return;
            using var call = luaFunction.Begin();
            call.Push(go);
            call.Invoke(0);
        }, 0f, AssetCache.ShortTime, LoadSource.Auto, LoadPriority.Normal);

    /// <summary>A sprite of the bundle (its main one, or the named one); null when it does not load.</summary>
    public static Sprite? LoadSpriteNoIns(string path, string? name = null) =>
        Res.LoadAsset<Sprite>(path, name, AssetCache.ShortTime, LoadSource.Auto);

    /// <summary>Asynchronous load of the bundle's main sprite; <paramref name="name"/> is accepted and not used.</summary>
    public static void LoadSprite(string path, string? name, ScriptFunction? onFinish) => Res.LoadSprite(path, "", onFinish);

    /// <summary>The text of a text asset of the bundle; null when it does not load.</summary>
    public static string? LoadJsonNoIns(string path, string? name = null) =>
        Res.LoadAsset<TextAsset>(path, name, AssetCache.ShortTime, LoadSource.Auto)?.Text;

    /// <summary>Destroys the registered instance, releases the asset and one bundle reference, and empties the registry entry.</summary>
    public static void UnLoadAsset(string prefabName)
    {
        if (Main.PrefabsInstance.TryGetValue(prefabName, out var go)) EngineObject.Destroy(go);
        Res.UnloadAsset(prefabName);
        Res.UnloadBundle(prefabName, LoadSource.Auto);
        Main.PrefabsInstance.Remove(prefabName);
    }

    /// <summary>Destroys <paramref name="go"/> and releases the asset and one bundle reference; the registry stays.</summary>
    public static void UnLoadAsset(SceneObject? go, string prefabName)
    {
        EngineObject.Destroy(go);
        Res.UnloadAsset(prefabName);
        Res.UnloadBundle(prefabName, LoadSource.Auto);
    }

    /// <summary>Releases the asset and closes its bundle; nothing is destroyed.</summary>
    public static void UnLoad(string prefabName)
    {
        Res.UnloadAsset(prefabName);
        Res.UnloadBundle(prefabName);
    }

    /// <summary>Shows the agreement dialog in <paramref name="mode"/>; its events ("agree", "quit", ...) reach <paramref name="luaFunction"/>.</summary>
    public static void ShowAgreement(string mode, ScriptFunction? luaFunction = null)
    {
        var template = BuiltinResources.Load<SceneTemplateAsset>("agree/Agreement")
            ?? throw new InvalidOperationException("built-in template agree/Agreement is missing");
        var dialog = (SceneObject)EngineObject.Instantiate<EngineObject>(template);
        dialog.Transform.Position = Vector3.Zero;
        dialog.Transform.Rotation = Quaternion.Identity;
        dialog.Transform.SetParent(UiRoot, worldPositionStays: true);
        var agreement = dialog.GetComponent<Agreement>()
            ?? throw new InvalidOperationException("agree/Agreement has no Agreement component at its root");
        agreement.SetMode(mode);
        agreement.SetCallback(ev =>
        {
            if (luaFunction is not { IsAlive: true }) return;
            using var call = luaFunction.Begin();
            call.Push(ev);
            call.Invoke(0);
        });
    }

    /// <summary>Starts the application package update.</summary>
    public static void RefreshApk()
    {
        Log.Error("正在下载APK000000:");
        CheckResource.RefreshApk();
        Log.Error("正在下载APK11111:");
    }

    // The local file table entry of a bundle the update server lists; an unlisted one is the caller's error.
    static byte[] ListedBytes(string abname)
    {
        var key = abname.ToLowerInvariant() + AppConst.ExtName;
        return CheckResource.LocalFileData.TryGetValue(key, out var bytes) ? bytes
            : throw new KeyNotFoundException("\"" + key + "\" is not in the local file table: the update server does not list it");
    }

    // Load completions reach the scripts with no arguments: they read the outcome themselves.
    static Action<EngineObject?> CallWithNothing(ScriptFunction? luaFunction) => _ =>
    {
        if (luaFunction is not { IsAlive: true }) return;
        using var call = luaFunction.Begin();
        call.Invoke(0);
    };
}
