/*
 * Checks how asset loads share tasks, keep references, call back and leave the cache. The tests
 * write a small text bundle, ask AssetManager for assets in it, then step the inherited world by
 * frames, because asynchronous work and timed sweeps advance only there. A handle holds one
 * reference on its task until Unload, and the manager holds another for as long as it lists the
 * task. Most assertions follow from that count: a sweep may drop an entry that has only the
 * manager's reference left. The cache, the task list and the request limits are static, so the
 * order of calls within a test matters.
 */
using Corvane.Engine;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Loading;

public sealed class AssetManagerTests : ServedLoadingTests
{
    // A bundle of the package, verified into the local file table as the resource check does.
    void Package(string name, params string[] assets)
    {
        // The same bytes go to the package and to the local table, so both an asynchronous load
        // and a synchronous one find the bundle.
        var bytes = LoadingWorld.TextBundle(name, assets);
        world.PutPackage(name, bytes);
        LoadingWorld.AddLocal(name, bytes);
    }

    [Fact]
    public void Two_early_loads_share_one_task_the_first_called_when_the_bundle_is_ready_the_second_when_the_asset_is()
    {
        Package("ui/icons.ab", "star", "moon");
        bool? firstSawAsset = null, secondSawAsset = null;
        LoadTaskR? a = null, b = null;
        // The lambda reads a, which is assigned only when LoadAsync returns. The test therefore
        // relies on the callback coming in a later frame; a call during LoadAsync would meet null
        // and throw.
        a = AssetManager.LoadAsync("ui/icons", "moon", typeof(TextAsset), FunctionWrapper.Create(_ => firstSawAsset = a!.isDone))!;
        b = AssetManager.LoadAsync("ui/icons.ab", "MOON", typeof(TextAsset), FunctionWrapper.Create(_ => secondSawAsset = b!.isDone))!;
        Assert.Same(a.task, b.task);
        // One reference for each of the two handles and one for the manager. The cached third
        // caller further down makes it 4.
        Assert.Equal(3, a.task!.refCount);
        Assert.Equal("ui/icons.ab", a.path);
        world.RunUntil(() => a.isDone);
        Assert.False(firstSawAsset);
        Assert.True(secondSawAsset);
        Assert.Equal("ui/icons.ab:moon", LoadingWorld.Text(a.resource));
        Assert.Same(a.task, AssetManager.FindCache("ui/icons.ab", "moon"));
        // A finished load moves from taskes to the cache, so nothing is left in progress here.
        Assert.Empty(AssetManager.taskes);

        // Cached: a third caller is called back during the call.
        var calls = 0;
        var c = AssetManager.LoadAsync("ui/icons.ab", "moon", typeof(TextAsset), FunctionWrapper.Create(_ => calls++))!;
        Assert.Equal(1, calls);
        Assert.Equal(4, c.task!.refCount);
    }

    [Theory]
    [InlineData("", "star", true)]
    [InlineData("star", "", true)]
    [InlineData("star", "STAR", true)]
    [InlineData("star", "moon", false)]
    public void Names_match_ignoring_case_and_an_empty_name_matches_any(string taskName, string query, bool match)
    {
        var task = new AssetTask { path = "ui/icons.ab", name = taskName, source = LoadSource.Package };
        // The path matches in spite of its backslash and capitals, and Auto accepts a task from
        // the package. The Server query below fails in all four rows, even where the names agree,
        // because the source differs.
        Assert.Equal(match, task.PathEquals("UI\\Icons.ab", query, LoadSource.Auto));
        Assert.False(task.PathEquals("ui/icons.ab", query, LoadSource.Server));
    }

    /// <summary>
    /// The rows fix an order: None is below ShortTime, ShortTime and LongTime are below Scene, and
    /// Scene is below Persistant. The first row would fail if the latest request simply won, the
    /// other three if the first one did.
    /// </summary>
    [Theory]
    [InlineData(AssetCache.Scene, AssetCache.ShortTime, AssetCache.Scene)]
    [InlineData(AssetCache.Scene, AssetCache.Persistant, AssetCache.Persistant)]
    [InlineData(AssetCache.LongTime, AssetCache.Scene, AssetCache.Scene)]
    [InlineData(AssetCache.None, AssetCache.ShortTime, AssetCache.ShortTime)]
    public void A_repeated_request_keeps_the_larger_lifetime(AssetCache first, AssetCache second, AssetCache kept)
    {
        Package("a.ab", "x");
        // Unload gives back only this handle's reference. The entry stays cached, so the next call
        // finds the same task and can raise its lifetime.
        AssetManager.LoadTask("a.ab", "x", null, first)!.Unload();
        AssetManager.LoadTask("a.ab", "x", null, second)!.Unload();
        Assert.Equal(kept, AssetManager.FindCache("a.ab", "x")!.cache);
        var loading = AssetManager.LoadAsync("b", "x", null, (FunctionWrapper?)null, first);
        Package("b.ab", "x");
        // b is not yet a file: nothing to join; a load in progress raises its lifetime too.
        Assert.Null(loading);
        var async = AssetManager.LoadAsync("b", "x", null, (FunctionWrapper?)null, first)!;
        // No frame runs between the two calls, so this request joins the task while it is still
        // loading.
        AssetManager.LoadAsync("b", "x", null, (FunctionWrapper?)null, second);
        Assert.Equal(kept, ((AssetTask)async.task!).cache);
    }

    [Fact]
    public void A_server_load_calls_back_when_the_bytes_arrive_and_then_ends_with_bundle_not_exist()
    {
        var bytes = LoadingWorld.TextBundle("shop.ab", "coin");
        File.WriteAllBytes(Path.Combine(content, "shop.ab"), bytes);
        var calls = 0;
        // A server load ends with the raw bytes and no opened bundle, so the asset step finds
        // nothing to read from. That is why the handle ends with an error and a null resource
        // although the download worked.
        var handle = AssetManager.LoadAsync("shop", null, typeof(TextAsset), FunctionWrapper.Create(_ => calls++), AssetCache.ShortTime, LoadSource.Server)!;
        var task = (AssetTask)handle.task!;
        world.RunUntil(() => handle.isDone);
        Assert.Equal(1, calls);
        Assert.Equal("bundle not exist!", handle.error);
        Assert.Null(handle.resource);
        Assert.Empty(AssetManager.taskes);
        // A failed task is not cached. Otherwise the synchronous load below would meet the failure
        // instead of opening the new bytes.
        Assert.Empty(AssetManager.cache);
        // The bytes are local now: a synchronous load opens the bundle from them.
        Assert.Equal(bytes, CheckResource.LocalFileData["shop.ab"]);
        Assert.Equal("shop.ab:coin", LoadingWorld.Text(AssetManager.Load("shop", "coin")));
    }

    [Fact]
    public void Unload_drops_the_cache_entry_at_once_and_a_later_load_makes_a_new_task()
    {
        Package("u.ab", "x");
        var one = AssetManager.LoadTask("u.ab", "x", null)!;
        var two = AssetManager.LoadTask("u.ab", "x", null)!;
        // Unloading by name removes the manager's entry even while handles are out; it does not
        // take the asset from their holders.
        Assert.True(AssetManager.Unload("u.ab", "x"));
        Assert.Null(AssetManager.FindCache("u.ab", "x"));
        Assert.NotNull(two.resource); // the other holder keeps its task
        // With no entry to find, this load starts a task of its own, while one and two go on
        // sharing the old one.
        var three = AssetManager.LoadTask("u.ab", "x", null)!;
        Assert.NotSame(one.task, three.task);
        // The result tells whether an entry was found, so an unknown name gives false and does not
        // throw.
        Assert.False(AssetManager.Unload("nothing.ab", "x"));
    }

    [Fact]
    public void Sweeps_evict_by_lifetime_and_a_forced_one_evicts_every_unheld_entry()
    {
        foreach (var n in new[] { "none.ab", "short.ab", "long.ab", "scene.ab", "keep.ab", "held.ab" }) Package(n, "x");
        // Each handle but held is released at once, which leaves the entry with the manager's
        // reference alone and so open to eviction.
        AssetManager.LoadTask("none.ab", "x", null, AssetCache.None)!.Unload();
        AssetManager.LoadTask("short.ab", "x", null, AssetCache.ShortTime)!.Unload();
        AssetManager.LoadTask("long.ab", "x", null, AssetCache.LongTime)!.Unload();
        AssetManager.LoadTask("scene.ab", "x", null, AssetCache.Scene)!.Unload();
        AssetManager.LoadTask("keep.ab", "x", null, AssetCache.Persistant)!.Unload();
        var held = AssetManager.LoadTask("held.ab", "x", null, AssetCache.None)!;
        // Sorted, so the comparisons do not depend on the order of entries in the cache.
        string[] Cached() => AssetManager.cache.Select(t => t.path).Order().ToArray();

        world.Frames(11); // 1.1 s: the timed sweep in the facade's tick has run
        // none.ab is gone because None gives it no time beyond its last use. held.ab has the same
        // lifetime and stays, because a held entry is passed over.
        Assert.Equal(["held.ab", "keep.ab", "long.ab", "scene.ab", "short.ab"], Cached());
        world.Frames(600); // 61 s
        // About 62 s have passed in all, so the one-minute ShortTime entry is gone while LongTime
        // is still running.
        Assert.Equal(["held.ab", "keep.ab", "long.ab", "scene.ab"], Cached());

        // Twice within a second: only the first unforced sweep does anything.
        Package("later.ab", "x");
        // Forcing ignores lifetimes, so even Persistant goes. The reference held by a caller is
        // the one thing that protects an entry.
        AssetManager.UpdateCache(true);
        Assert.Equal(["held.ab"], Cached());
        AssetManager.LoadTask("later.ab", "x", null, AssetCache.None)!.Unload();
        // The clock has not moved since the forced sweep, so this one is skipped and later.ab
        // stays, although None would let it go.
        AssetManager.UpdateCache(false);
        Assert.Contains("later.ab", Cached());

        held.Unload();
        AssetManager.UpdateCache(true);
        Assert.Empty(Cached());
        // The bundles close one frame after their assets are dropped, when the bundle manager
        // makes its next pass.
        world.Frame();
        Assert.Equal(0, BundleManager.cacheCount); // the bundles went with their assets
    }

    [Fact]
    public void Lifetimes_count_from_when_an_asset_was_last_used()
    {
        Package("s.ab", "x");
        var held = AssetManager.LoadTask("s.ab", "x", null, AssetCache.ShortTime)!;
        // The hold lasts longer than the one-minute lifetime. If the time ran from the load, the
        // entry would be gone soon after the release below.
        world.Frames(1000); // 100 s held
        held.Unload();
        world.Frames(500); // 50 s unheld: still within its minute
        Assert.NotNull(AssetManager.FindCache("s.ab", "x"));
        AssetManager.LoadTask("s.ab", "x", null)!.Unload(); // a cache hit renews it
        // Now 100 s after the release but 50 s after the cache hit, so the entry survives only
        // because the hit restarted its time.
        world.Frames(500);
        Assert.NotNull(AssetManager.FindCache("s.ab", "x"));
        // 12 s more make 62 s since the hit: past the minute, with room for a sweep that runs
        // about once a second.
        world.Frames(120);
        Assert.Null(AssetManager.FindCache("s.ab", "x"));
    }

    [Fact]
    public void A_scene_change_drops_the_unheld_scene_entries()
    {
        Package("s.ab", "x");
        Package("h.ab", "x");
        Package("l.ab", "x");
        AssetManager.LoadTask("s.ab", "x", null, AssetCache.Scene)!.Unload();
        var held = AssetManager.LoadTask("h.ab", "x", null, AssetCache.Scene)!;
        AssetManager.LoadTask("l.ab", "x", null, AssetCache.LongTime)!.Unload();
        // The entries are dropped within this call, as no frame runs before the check. h.ab stays
        // because it is held, l.ab because its lifetime is not Scene.
        EngineWorld.Current.LoadScene();
        Assert.Equal(["h.ab", "l.ab"], AssetManager.cache.Select(t => t.path).Order());
        Assert.NotNull(held.resource);
    }

    [Fact]
    public void In_async_mode_with_one_request_allowed_two_ready_tasks_take_their_assets_in_turn()
    {
        Package("q.ab", "one", "two");
        // This handle is never released, so the bundle stays open and both tasks can ask for their
        // assets in the first frame.
        BundleManager.LoadTask("q.ab"); // the bundle is open already
        AssetTask.async = true;
        AssetTask.maxRequestCount = 1;
        var one = AssetManager.LoadAsync("q.ab", "one", typeof(TextAsset), (FunctionWrapper?)null)!;
        var two = AssetManager.LoadAsync("q.ab", "two", typeof(TextAsset), (FunctionWrapper?)null)!;
        world.Frame();
        Assert.Equal(1, AssetTask.requestCount);
        // Either task may have taken the one slot; the test does not depend on which goes first.
        Assert.Single(new[] { one, two }, h => ((AssetTask)h.task!).request != null);
        world.RunUntil(() => one.isDone && two.isDone);
        Assert.Equal("q.ab:one", LoadingWorld.Text(one.resource));
        Assert.Equal("q.ab:two", LoadingWorld.Text(two.resource));
        // The slot must be given back when a request ends. With a limit of 1, a count left at 1
        // would stop later asynchronous loads from starting.
        Assert.Equal(0, AssetTask.requestCount);
    }

    [Fact]
    public void Progress_of_an_asset_whose_bundle_is_half_downloaded_is_0_4()
    {
        File.WriteAllBytes(Path.Combine(content, "half.ab"), LoadingWorld.TextBundle("half.ab", "x"));
        var handle = AssetManager.LoadAsync("half", null, null, (FunctionWrapper?)null, AssetCache.ShortTime, LoadSource.Server)!;
        var bundle = (BundleTask)((AssetTask)handle.task!).bundleTask!.task!;
        // The progress is set by hand on the file task under the bundle, and no frame follows that
        // could overwrite it. A bundle at 0.5 gives 0.4 and not 0.5, so the bundle is only a part
        // of the asset's progress.
        bundle.GetWWWTask()!.m_Progress = 0.5f;
        Assert.Equal(0.4f, handle.progress, 5);
    }

    [Fact]
    public void A_missing_asset_fails_quietly_in_both_forms()
    {
        Package("m.ab", "x");
        Assert.Null(AssetManager.Load("m.ab", "nope"));
        Assert.Null(AssetManager.FindCache("m.ab", "nope"));
        // The bundle exists, so the asynchronous form does return a handle. The missing asset
        // shows only later, as its error, while the synchronous form above answers with null at
        // once.
        var handle = AssetManager.LoadAsync("m.ab", "nope", null, (FunctionWrapper?)null)!;
        world.RunUntil(() => handle.isDone);
        Assert.Equal("asset nope not exist!", handle.error);
        Assert.Empty(AssetManager.cache);

        var manifest = new BundleManifestData();
        AssetManager.LoadTask("m.ab", "x", null)!.Unload();
        // x is cached from the untyped load above, and the typed form casts what it finds, so a
        // wrong type throws where a missing asset gives null.
        Assert.Throws<InvalidCastException>(() => AssetManager.Load<AssetBundleManifest>("m.ab", "x"));
    }

    [Fact]
    public void A_callback_loading_the_same_asset_again_is_served_by_the_cache_without_a_second_open()
    {
        Package("ui/hero.ab", "face");
        EngineObject? again = null, againLater = null;
        // This callback runs when the bundle is ready but the asset is not, so its synchronous
        // Load reenters a task that is still in progress.
        var first = AssetManager.LoadAsync("ui/hero", "face", typeof(TextAsset), FunctionWrapper.Create(_ => again = AssetManager.Load("ui/hero", "face")))!;
        var second = AssetManager.LoadAsync("ui/hero", "face", typeof(TextAsset), FunctionWrapper.Create(_ => againLater = AssetManager.Load("ui/hero", "face")))!;
        // Counted before any frame runs, so the growth by one at the end shows that the nested
        // loads did not open the bundle again.
        var open = AssetBundle.GetAllLoadedAssetBundles().Length;
        world.RunUntil(() => first.isDone);
        // Two more frames let the task loop settle, so that a duplicate entry or a leftover task
        // would show in the checks below.
        world.Frames(2);
        Assert.Equal("ui/hero.ab:face", LoadingWorld.Text(again));
        Assert.Same(again, againLater);
        Assert.Same(again, first.resource);
        Assert.Single(AssetManager.cache, t => t.path == "ui/hero.ab");
        Assert.Single(BundleManager.m_Cache, t => t.path == "ui/hero.ab");
        Assert.Equal(open + 1, AssetBundle.GetAllLoadedAssetBundles().Length);
        Assert.Empty(AssetManager.taskes);
    }
}
