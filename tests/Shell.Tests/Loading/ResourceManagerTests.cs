/*
 * Exercises the ResourceManager facade on top of the asset, bundle and file layers: starting up
 * from a manifest, naming bundles, loading templates and textures, and unloading. The facade comes
 * from a LoadingWorld made for each test. Bundles are mostly placed in the local file table, from
 * which they open during the call itself, so many results are checked without stepping a frame.
 * Tests that go through files or wait for an unload step the world first.
 */
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

public sealed class ResourceManagerTests : IDisposable
{
    readonly LoadingWorld world = new();
    ResourceManager Facade => world.Facade;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Puts the same bundle into the package folder and the local file table, so a lookup in either
    /// place gives equal bytes.
    /// </summary>
    void Local(string name, params string[] assets)
    {
        var bytes = LoadingWorld.TextBundle(name, assets);
        world.PutPackage(name, bytes);
        LoadingWorld.AddLocal(name, bytes);
    }

    [Fact]
    public void The_facade_is_found_in_the_registry()
    {
        Assert.Same(Facade, AppFacade.resourceManager);
        Assert.Same(Facade, LuaHelper.GetResManager());
        Assert.Same(Facade, FunctionWrapper.mono);
    }

    [Fact]
    public void Initialize_loads_the_manifest_notes_bundle_names_and_creates_the_hidden_overlay()
    {
        var data = new BundleManifestData();
        data.Bundles.Add(new BundleManifestEntry { Name = "ui/login.ab", Dependencies = ["common.ab"] });
        data.Bundles.Add(new BundleManifestEntry { Name = "common.ab" });
        LoadingWorld.AddLocal("datas", new BundleWriter("datas").AddManifest(data).ToArray());

        Facade.Initialize("datas");
        Assert.Equal(["common.ab"], BundleManager.GetDirectDependencies("ui/login.ab")!);
        // The bundle is found by its file name without the folder, in another letter case, and the
        // entry gives the full name.
        Assert.Equal("ui/login.ab", Facade.m_AllBundles["LOGIN.ab"]);
        Assert.NotNull(Facade.GetComponent<ResourceView>());
        Assert.False(Facade.IsShowResourceView());
        Facade.ShowResourceView(true);
        Assert.True(Facade.IsShowResourceView());

        // Without this the second Initialize could pass on the manifest left by the first. The
        // callback has run by the time the call returns.
        BundleManager.manifest = null;
        var ok = 0;
        Facade.Initialize("datas", () => ok++);
        Assert.NotNull(BundleManager.manifest);
        Assert.Equal(1, ok);
        // A manifest that can't be loaded leaves the callback uncalled, so ok stays 1 and only the
        // log tells of the failure.
        Facade.Initialize("nothing", () => ok++);
        Assert.Equal(1, ok);
        Assert.Contains(world.Log.Errors, l => l.StartsWith("bundle manifest nothing could not be loaded"));
    }

    [Fact]
    public void Bundle_names_get_their_extension_and_file_operations_keep_theirs()
    {
        Local("ui/icons.ab", "star");
        Assert.Equal("ui/icons.ab:star", LoadingWorld.Text(Facade.LoadAsset("ui/icons", "star")));
        Assert.NotNull(AssetManager.FindCache("ui/icons.ab", "star"));
        Assert.True(Facade.UnloadAsset("ui/icons", "star"));

        world.PutPackage("conf/table", [5]);
        var handle = Facade.LoadDataAsync("conf/table", typeof(byte[]), (FunctionWrapper?)null)!;
        // LoadDataAsync takes the path as a file name and adds no .ab, unlike LoadAsset above.
        Assert.Equal("conf/table", handle.path);
        world.RunUntil(() => handle.isDone);
        Assert.Equal(new byte[] { 5 }, handle.resource);
        Assert.Equal(new byte[] { 5 }, Facade.LoadFromCacheDirect("conf/table"));
    }

    [Fact]
    public void A_file_finished_in_a_frame_is_seen_by_its_bundle_and_asset_in_the_same_frame()
    {
        world.PutPackage("f.ab", LoadingWorld.TextBundle("f.ab", "x"));
        var handle = Facade.LoadAssetAsync("f", "x", typeof(TextAsset), (FunctionWrapper?)null, AssetCache.ShortTime, LoadSource.Package)!;
        // Goes down from the asset task to its bundle task to the file task, so that stepping
        // stops on the very frame the file is done. The asset is then checked with no further
        // frame, which fails if the layers are updated in the wrong order.
        var file = ((BundleTask)((AssetTask)handle.task!).bundleTask!.task!).GetWWWTask()!;
        world.RunUntil(() => file.isDone);
        Assert.True(handle.isDone);
        Assert.Equal("f.ab:x", LoadingWorld.Text(handle.resource));
    }

    [Fact]
    public void Several_templates_come_back_in_the_order_of_the_names_with_empty_places_for_missing_ones()
    {
        var bytes = new BundleWriter("ui/panels.ab")
            .AddSceneTemplate("bag", "{}").AddSceneTemplate("shop", "{}").AddSceneTemplate("mail", "{}").ToArray();
        LoadingWorld.AddLocal("ui/panels.ab", bytes);
        EngineObject?[]? got = null;
        // The callback runs before LoadPrefab returns. The result has one place per name, so
        // "gone" leaves null at index 2 and "shop" stays at index 3.
        Facade.LoadPrefab("ui/panels", ["mail", "bag", "gone", "shop"], r => got = r);
        Assert.Equal(["mail", "bag", null, "shop"], got!.Select(o => o?.Name));
        Assert.All(got!.Where(o => o != null), o => Assert.IsType<SceneTemplateAsset>(o));
        // A single name also comes back as an array, here with one element.
        Facade.TBLoadPrefab("ui/panels", "bag", r => got = r);
        Assert.Equal(["bag"], got!.Select(o => o?.Name));

        EngineObject? async = null;
        // The cast picks the overload taking an Action. The callback ignores its argument and
        // reads the result from LoadTaskR.current, which is set while it runs.
        var handle = Facade.LoadPrefab("ui/panels", "shop", (Action<EngineObject?>)(_ => async = LoadTaskR.current.resource as EngineObject))!;
        Assert.True(handle.isDone); // cached: called back during the call
        Assert.Equal("shop", async!.Name);
    }

    [Fact]
    public void LoadTexture_makes_one_sprite_per_url_as_given_and_nothing_for_an_unreadable_file()
    {
        var image = new Texture2D(4, 2);
        world.PutData("photos/me.png", image.EncodeToPNG());
        var sprite = Facade.LoadTexture("photos/me.png")!;
        Assert.Equal((4f, 2f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        File.Delete(Path.Combine(world.Data, "photos", "me.png"));
        Assert.Same(sprite, Facade.LoadTexture("photos/me.png")); // not read again
        Assert.Null(Facade.LoadTexture("photos/ME.png"));          // another entry, and no such file
        // A failed load leaves no entry behind, so the failure itself is not cached under that
        // address.
        Assert.False(Facade.m_loadTextures.ContainsKey("photos/ME.png"));

        world.PutData("photos/bad.png", [1, 2, 3]);
        Assert.Null(Facade.LoadTexture("photos/bad.png"));
        Assert.Contains(world.Log.Errors, l => l == "LoadTexture: photos/bad.png is missing or not an image");
    }

    [Fact]
    public void Counted_and_forced_bundle_unloads()
    {
        Local("b.ab", "x");
        Facade.LoadBundle("b");
        Facade.LoadBundle("b");
        var bundle = BundleManager.FindCache("b.ab")!.bundle!;
        // Two loads hold the bundle twice. The call with a source gives back one hold, so the
        // bundle stays open; the call without a source then closes it.
        Assert.True(Facade.UnloadBundle("b", LoadSource.Auto));
        Assert.False(bundle.IsUnloaded);
        Assert.True(Facade.UnloadBundle("b"));
        Assert.True(bundle.IsUnloaded);
    }

    [Fact]
    public void In_development_mode_bundles_are_read_from_disk_at_every_open()
    {
        LoadManager.loadFromEditor = true;
        world.PutData("ui/dev.ab", LoadingWorld.TextBundle("ui/dev.ab", "label"));
        Assert.Equal("ui/dev.ab:label", LoadingWorld.Text(Facade.LoadAsset("ui/dev", "label")));
        // Opening from disk does not fill the local file table, so the next open has to go back to
        // the file.
        Assert.False(CheckResource.LocalFileData.ContainsKey("ui/dev.ab"));

        // The developer rebuilds the bundle: once the old one is closed, the next open shows the edit.
        var edited = new BundleWriter("ui/dev.ab").AddText("label", "edited").ToArray();
        world.PutData("ui/dev.ab", edited);
        // The asset, the bundle and then a frame have to go in turn before loading again; a copy
        // still cached would show the old text.
        Assert.True(Facade.UnloadAsset("ui/dev", "label"));
        Assert.True(Facade.UnloadBundle("ui/dev.ab"));
        world.Frame();
        Assert.Equal("edited", LoadingWorld.Text(Facade.LoadAsset("ui/dev", "label")));
    }
}
