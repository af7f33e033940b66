/*
 * Covers the parts around the asset manager: AssetLoader with its one kept asset, AutoUnloadTask,
 * the ResourceView overlay and the loading of photos into images. Each test gets its own
 * LoadingWorld, which supplies the folders, the facade and the log and is disposed afterwards.
 * Loads still in progress advance when the world's frames are stepped, while bundles set up
 * through Local are usable as soon as the load call returns. Reference counts are compared with a
 * value read earlier in the same test.
 */
using Corvane.Engine;

using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

public sealed class AssetLoaderAndViewTests : IDisposable
{
    readonly LoadingWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The same bytes are put into the package folder and registered as a local file, which lets
    /// the tests read the cache without stepping a frame.
    /// </summary>
    void Local(string name, params string[] assets)
    {
        var bytes = LoadingWorld.TextBundle(name, assets);
        world.PutPackage(name, bytes);
        LoadingWorld.AddLocal(name, bytes);
    }

    [Fact]
    public void Loading_B_before_A_called_back_cancels_A_and_B_becomes_the_kept_asset()
    {
        world.PutPackage("a.ab", LoadingWorld.TextBundle("a.ab", "x"));
        world.PutPackage("b.ab", LoadingWorld.TextBundle("b.ab", "y"));
        var loader = new AssetLoader();
        var calls = new List<string>();
        loader.Load<TextAsset>("a", _ => calls.Add("a"));
        var a = loader.m_LoadingTask!;
        // Taken now, because the handle loses its task when the next load cancels it, and the
        // error is read from the task later.
        var aTask = a.task!;
        loader.Load<TextAsset>("b", _ => calls.Add("b"));
        Assert.Null(a.task); // A's handle is given back
        var b = loader.m_LoadingTask!;
        world.RunUntil(() => b.isDone);
        // The extra frames give a late callback of the cancelled load time to show up.
        world.Frames(2);
        Assert.Equal(["b"], calls);
        Assert.Same(b, loader.m_LoadTask);
        Assert.Null(loader.m_LoadingTask);
        Assert.Equal("cancelled", aTask.error);

        // A cached asset is kept when the call returns; the one shown before is released.
        var bTask = b.task!;
        // Loading the cached asset again adds one reference for the new handle and gives back the
        // one of the old handle, so the count ends where it began. The final Unload then lowers it
        // by one.
        var refs = bTask.refCount;
        loader.Load<TextAsset>("b", _ => calls.Add("b again"));
        Assert.Equal(["b", "b again"], calls);
        // The handle is new although the task behind it is the same.
        Assert.NotSame(b, loader.m_LoadTask);
        Assert.Same(bTask, loader.m_LoadTask!.task);
        Assert.Null(loader.m_LoadingTask);
        Assert.Equal(refs, bTask.refCount);

        loader.Unload();
        Assert.Null(loader.m_LoadTask);
        Assert.Equal(refs - 1, bTask.refCount);
    }

    [Fact]
    public void Destroying_an_object_with_an_AutoUnloadTask_releases_the_asset_once()
    {
        Local("ui/bag.ab", "icon");
        world.Facade.LoadAsset("ui/bag", "icon");
        // The cache is keyed by the full bundle name with .ab, while the facade and the component
        // take the path without it.
        var task = AssetManager.FindCache("ui/bag.ab", "icon")!;
        var refs = task.refCount;
        var owner = new SceneObject("bag");
        var auto = owner.AddComponent<AutoUnloadTask>();
        auto.assetPath = "ui/bag";
        auto.assetName = "icon";
        EngineObject.Destroy(owner);
        // The component releases its asset by the end of this frame. The count drops by exactly
        // one, and the asset leaves the cache.
        world.Frame();
        Assert.Equal(refs - 1, task.refCount);
        Assert.Null(AssetManager.FindCache("ui/bag.ab", "icon"));
    }

    [Fact]
    public void The_overlay_counts_the_lists_and_indents_dependencies_by_depth()
    {
        var view = world.Facade.SceneObject.AddComponent<ResourceView>();
        var lines = new List<string>();
        ResourceView.CountLines(lines);
        Assert.Equal(["等待加载文件\t0", "正在加载文件\t0", "加载Bundle\t0", "缓存Bundle\t0", "加载Asset\t\t0", "缓存Asset\t\t0"], lines);
        // 0.016 s is shown as 16.0 ms; the rate stays at 0 because a full second of frames has not
        // been measured yet.
        view.Measure(0.016f);
        Assert.Equal("16.0 ms (0 fps)", view.TimingLine());

        // main needs a and b, and a needs c. In the list below each level adds one tab, and c
        // follows its parent a before b is shown.
        LoadingWorld.UseManifest(("main.ab", ["a.ab", "b.ab"]), ("a.ab", ["c.ab"]), ("b.ab", []), ("c.ab", []));
        foreach (var n in new[] { "main.ab", "a.ab", "b.ab", "c.ab" }) Local(n, "x");
        var held = AssetManager.LoadTask("main.ab", "x", null)!;
        lines.Clear();
        ResourceView.DetailLines(lines);
        Assert.Equal([
            "datas(100%)(ref:2)",
            "main.ab(100%)(ref:2)",
            "\ta.ab(100%)(ref:2)",
            "\t\tc.ab(100%)(ref:2)",
            "\tb.ab(100%)(ref:2)",
        ], lines);

        // An asset whose bundle task is gone shows its own line only.
        ((AssetTask)held.task!).bundleTask!.Unload();
        lines.Clear();
        ResourceView.DetailLines(lines);
        Assert.Contains("main.ab(100%)(ref:2)", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith('\t'));
    }

    /// <summary>
    /// The rate is frames divided by measured time: 30 frames in 0.5 s, then one at 0.75 s and one
    /// at 1.0 s, give 32 frames in one second. The counter then starts again from 0.
    /// </summary>
    [Fact]
    public void The_frame_rate_is_taken_once_a_second_of_frames_has_passed()
    {
        var view = world.Facade.SceneObject.AddComponent<ResourceView>();
        for (var i = 0; i < 30; i++) view.Measure(0.5f / 30f); // half a second of 30 frames
        Assert.Equal(0f, view.fps);
        view.Measure(0.25f);
        Assert.Equal(0f, view.fps);
        view.Measure(0.25f);
        Assert.Equal(32f, view.fps, 2);
        Assert.Equal(0f, view.frameCount);
    }

    [Fact]
    public void The_overlay_draws_only_while_switched_on_and_its_button_switches_it_off()
    {
        var view = world.Facade.SceneObject.AddComponent<ResourceView>();
        // Runs one complete overlay pass with the given pointer state and returns the texts drawn
        // in it. A pointer at -1, -1 lies outside the screen and touches nothing.
        string[] Draw(Vector2 pointer, bool down, bool held, bool up)
        {
            Overlay.BeginPass(new Vector2(800, 600), pointer, down, held, up, Vector2.Zero);
            view.OnOverlay();
            Overlay.EndPass();
            return Overlay.Commands.ToArray().Where(c => c.Kind == OverlayCommandKind.Text).Select(c => c.Text!).ToArray();
        }
        Assert.Empty(Draw(new(-1, -1), false, false, false));
        view.m_Show = true;
        var texts = Draw(new(-1, -1), false, false, false);
        Assert.Equal(8, texts.Length); // timing, six counts, the button
        Assert.Contains("等待加载文件\t0", texts);
        Assert.Equal("隐藏/显示", texts[^1]);
        // The half-transparent background has to be the first command, or it would cover the
        // texts.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), Overlay.Commands[0].Tint);

        // Press and release on the button: the overlay switches itself off.
        var button = Overlay.Commands.ToArray().Last(c => c.Kind == OverlayCommandKind.Text).Rect;
        // The button's label is the last text drawn, so its rectangle gives a point inside the
        // button.
        var at = new Vector2(button.X + 5, button.Y + 5);
        // A click needs two passes, one with the button pressed and one with it released at the
        // same place.
        Draw(at, true, true, false);
        Draw(at, false, false, true);
        Assert.False(view.m_Show);
    }

    [Fact]
    public void Photos_go_into_images_once_per_path_and_an_unreadable_one_leaves_the_image_alone()
    {
        var image = new SceneObject("photo").AddComponent<Image>();
        var file = Path.Combine(world.Root, "Me.PNG");
        // Width and height differ so that a mix-up of the two would show.
        File.WriteAllBytes(file, new Texture2D(3, 5).EncodeToPNG());
        world.Facade.LoadPhotoTexture(file, image, isLocal: true);
        var sprite = image.Sprite!;
        Assert.Equal((3f, 5f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Contains("LoadTexture url " + file, world.Log.Infos);

        var other = new SceneObject("other").AddComponent<Image>();
        world.Facade.LoadPhotoTexture(file, other, isLocal: true);
        // The second image gets the very same sprite, so the file is not decoded into a new one
        // for a path already loaded.
        Assert.Same(sprite, other.Sprite);

        var bad = Path.Combine(world.Root, "bad.png");
        File.WriteAllBytes(bad, [1, 2]);
        world.Facade.LoadPhotoTexture(bad, other, isLocal: true);
        Assert.Same(sprite, other.Sprite);
        // A failed path is not remembered, so the cache holds no entry without a usable picture.
        Assert.False(world.Facade.m_loadPhotoTextures.ContainsKey(bad));
    }
}
