/*
 * Checks how BundleManager opens bundles with their dependencies, shares them by reference count
 * and closes them. Synchronous opens read the local file table and finish within the call;
 * asynchronous ones queue file tasks in LoadManager and need world frames. Releasing a handle only
 * lowers a count, and a bundle left with the manager's reference alone is closed or cancelled in a
 * later frame. Tests with dependencies must install a manifest before the first open, since the
 * names to load along with a bundle come from it.
 */
using Corvane.Engine;

using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Tests.Loading;

public sealed class BundleManagerTests : ServedLoadingTests
{
    /// <summary>
    /// Puts the bundle into the served folder only, so it must be downloaded before it can be
    /// opened. The bytes are returned to compare with what arrives.
    /// </summary>
    byte[] Serve(string name, params string[] assets)
    {
        var bytes = LoadingWorld.TextBundle(name, assets);
        var full = Path.Combine(content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    /// <summary>
    /// Opens from the local table within the call. The returned handle still holds its reference,
    /// so the bundle stays open until the caller unloads it.
    /// </summary>
    static LoadTaskR Local(string name, params string[] assets)
    {
        LoadingWorld.AddLocal(name, LoadingWorld.TextBundle(name, assets));
        return BundleManager.LoadTask(name, LoadSource.Auto)!;
    }

    [Fact]
    public void A_synchronous_open_loads_dependencies_first_and_the_last_release_closes_everything_next_frame()
    {
        LoadingWorld.UseManifest(("a.ab", ["b.ab"]), ("b.ab", []));
        // b.ab must be in the table first, because Local opens a.ab during the call and looks for
        // its dependency there.
        LoadingWorld.AddLocal("b.ab", LoadingWorld.TextBundle("b.ab", "bt"));
        var handle = Local("a.ab", "at");
        var a = (BundleTask)handle.task!;
        Assert.True(a.isDone);
        Assert.NotNull(a.bundle);
        var b = (BundleTask)a.dependencies![0].task!;
        Assert.Equal("b.ab", b.path);
        Assert.Equal(2, b.refCount); // the manager and a's dependency handle
        Assert.Equal(3, BundleManager.cacheCount); // datas, b, a

        var asset = a.bundle!.LoadAsset("at");
        // A frame with the handle still held shows that the closing pass leaves a referenced
        // bundle alone.
        world.Frame();
        Assert.False(a.bundle.IsUnloaded);
        handle.Unload();
        world.Frame(); // a goes on this pass; b lost its last holder with it
        Assert.True(a.bundle.IsUnloaded);
        // Closing a bundle destroys the assets loaded from it, so whoever uses such an asset must
        // keep the bundle's handle.
        Assert.True(asset!.IsDestroyed);
        Assert.Null(BundleManager.FindTask("a.ab"));
        world.Frame();
        Assert.True(b.bundle!.IsUnloaded);
        Assert.Null(BundleManager.FindTask("b.ab"));
    }

    [Fact]
    public void A_missing_dependency_fails_the_open_and_gives_back_what_was_taken()
    {
        // gone.ab is listed but has no file. It comes after b.ab, so b.ab has already been taken
        // when the open fails.
        LoadingWorld.UseManifest(("a.ab", ["b.ab", "gone.ab"]), ("b.ab", []), ("gone.ab", []));
        LoadingWorld.AddLocal("a.ab", LoadingWorld.TextBundle("a.ab", "x"));
        LoadingWorld.AddLocal("b.ab", LoadingWorld.TextBundle("b.ab", "y"));
        Assert.Null(BundleManager.LoadTask("a.ab"));
        Assert.Contains("load dependence gone.ab failed!", world.Log.Errors);
        // Only the manager's reference is left. A count of 2 would mean that the failed open kept
        // its handle, and b.ab could then never close.
        Assert.Equal(1, BundleManager.FindCache("b.ab")!.refCount);

        var called = 0;
        Assert.Null(BundleManager.LoadAsync("a.ab", FunctionWrapper.Create(_ => called++)));
        // The callback runs although no handle is returned, so a caller who waits for it is not
        // left hanging.
        Assert.Equal(1, called); // at once, with an empty argument
    }

    [Fact]
    public void Opening_a_cached_bundle_calls_back_during_the_call_and_adds_a_reference()
    {
        var first = Local("c.ab", "x");
        var task = first.task!;
        Assert.Equal(2, task.refCount);
        var calls = 0;
        LoadTask? seen = null;
        // The name differs in case and still finds the task. The callback reads LoadTaskR.current
        // because second is not assigned until the call returns.
        var second = BundleManager.LoadAsync("C.ab", FunctionWrapper.Create(_ => { calls++; seen = LoadTaskR.current.task; }))!;
        Assert.Equal(1, calls);
        Assert.Same(task, seen);
        Assert.Same(task, second.task);
        Assert.Equal(3, task.refCount);
    }

    [Fact]
    public void A_bundle_with_two_dependencies_reports_the_mean_progress_and_finishes_when_all_three_are_done()
    {
        LoadingWorld.UseManifest(("a.ab", ["b.ab", "c.ab"]), ("b.ab", []), ("c.ab", []));
        var bytes = Serve("a.ab", "x");
        Serve("b.ab", "y");
        Serve("c.ab", "z");
        // Keeps c.ab from arriving, so the test can see that a.ab waits for it even when its own
        // file and b.ab are done.
        server.Faults.StallPath("c.ab", 0, times: 1000);
        LoadManager.maxLoadingTaskes = 3; // the three downloads side by side
        var calls = 0;
        var handle = BundleManager.LoadAsync("a.ab", FunctionWrapper.Create(_ => calls++), LoadSource.Server)!;
        var a = (BundleTask)handle.task!;
        Assert.Equal(LoadSource.Server, a.source);
        Assert.Equal(3, LoadManager.loadTaskCount); // b and c, then a: one file task each
        Assert.Equal(["b.ab", "c.ab"], a.dependencies!.Select(d => d.path));
        Assert.All(a.dependencies!, d => Assert.IsType<BundleTask>(d.task));

        // Set by hand before any frame runs, so no real download has changed the values yet.
        a.GetWWWTask()!.m_Progress = 0.3f;
        ((BundleTask)a.dependencies![0].task!).GetWWWTask()!.m_Progress = 0.6f;
        Assert.Equal(0.3f, a.progress, 5); // (0.3 + 0.6 + 0) / 3
        a.GetWWWTask()!.m_Progress = 0f;

        world.RunUntil(() => a.GetWWWTask()!.isDone && a.dependencies![0].isDone, delta: 0.02f);
        Assert.False(a.isDone); // c still stalls
        Assert.Equal(0, calls);
        server.Faults.Clear();
        world.RunUntil(() => a.isDone, delta: 0.1f); // c's next fresh request goes through
        Assert.Equal(1, calls);
        Assert.Equal(1f, a.progress);

        // A server download ends with the raw bytes; they open later from the local file table.
        Assert.Equal("", a.error);
        Assert.Null(a.bundle);
        Assert.Equal(bytes, a.resource);
        Assert.Equal(bytes, CheckResource.LocalFileData["a.ab"]);
        Assert.Same(a, BundleManager.FindCache("a.ab", LoadSource.Server));
        // The Server entry holds bytes and no bundle, so an Auto open does not reuse it but makes
        // a second task, which opens them from the local table.
        var local = BundleManager.LoadTask("a.ab", LoadSource.Auto)!;
        Assert.NotSame(a, local.task);
        Assert.Equal(["x"], ((BundleTask)local.task!).bundle!.GetAllAssetNames());
    }

    [Fact]
    public void Raising_a_waiting_bundles_priority_raises_its_file_and_every_dependency_recursively()
    {
        // d.ab is reached only through b.ab, so its priority changes only if the raise is passed
        // on beyond the direct dependencies.
        LoadingWorld.UseManifest(("a.ab", ["b.ab", "c.ab"]), ("b.ab", ["d.ab"]), ("c.ab", []), ("d.ab", []));
        foreach (var n in new[] { "a.ab", "b.ab", "c.ab", "d.ab" }) world.PutPackage(n, LoadingWorld.TextBundle(n, "x"));
        var handle = BundleManager.LoadAsync("a.ab", (FunctionWrapper?)null, LoadSource.Package, LoadPriority.Low)!;
        Assert.Equal(4, LoadManager.loadTaskCount);
        Assert.All(LoadManager.m_Taskes, t => Assert.Equal(LoadPriority.Low, t.priority));

        // The second request joins the waiting task and raises it. The Normal request that follows
        // changes nothing, because a priority only goes up.
        var again = BundleManager.LoadAsync("a.ab", (FunctionWrapper?)null, LoadSource.Package, LoadPriority.High)!;
        Assert.Same(handle.task, again.task);
        Assert.All(LoadManager.m_Taskes, t => Assert.Equal(LoadPriority.High, t.priority));
        BundleManager.LoadAsync("a.ab", (FunctionWrapper?)null, LoadSource.Package, LoadPriority.Normal);
        Assert.All(LoadManager.m_Taskes, t => Assert.Equal(LoadPriority.High, t.priority));

        world.RunUntil(() => handle.isDone);
        Assert.NotNull(((BundleTask)handle.task!).bundle);
    }

    [Fact]
    public void The_callers_callback_runs_once_although_the_file_task_also_finishes_by_itself()
    {
        world.PutPackage("p.ab", LoadingWorld.TextBundle("p.ab", "x"));
        var calls = 0;
        var handle = BundleManager.LoadAsync("p.ab", FunctionWrapper.Create(_ => calls++), LoadSource.Auto)!;
        // The file is in the package and not in the local table, and Auto has been settled to
        // Package by the time the handle is returned.
        Assert.Equal(LoadSource.Package, handle.source);
        world.RunUntil(() => handle.isDone);
        // Gives the file task time to finish by itself, when a second callback would come if it
        // were still linked to the caller.
        world.Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_forced_unload_closes_the_bundle_at_once_whoever_holds_it()
    {
        var one = Local("f.ab", "x");
        var two = BundleManager.LoadTask("f.ab")!;
        var bundle = ((BundleTask)one.task!).bundle!;
        Assert.True(BundleManager.Unload("f.ab", LoadSource.Auto)); // one reference
        Assert.False(bundle.IsUnloaded);
        // Without a source the unload is forced. It ignores the two references still counted and
        // sets the count to 0, while the entry itself leaves the cache in the next frame.
        Assert.True(BundleManager.Unload("F.ab"));
        Assert.True(bundle.IsUnloaded);
        Assert.Equal(0, one.task!.refCount);
        world.Frame();
        Assert.Equal(0, BundleManager.cacheCount);
        Assert.False(BundleManager.Unload("f.ab"));
        two.Unload(); // a late release of a destroyed task does no harm
    }

    [Fact]
    public void A_synchronous_open_finishes_a_loading_open_of_the_same_bundle_in_the_same_call()
    {
        // The package copy serves the asynchronous open and the local one the synchronous open.
        var bytes = LoadingWorld.TextBundle("s.ab", "x");
        world.PutPackage("s.ab", bytes);
        LoadingWorld.AddLocal("s.ab", bytes);
        var calls = 0;
        var loading = BundleManager.LoadAsync("s.ab", FunctionWrapper.Create(_ => calls++), LoadSource.Package)!;
        Assert.Equal(1, BundleManager.taskCount);
        // Auto matches the task loading from the package, so it is completed here, and the
        // callback waiting on it runs before this call returns.
        var sync = BundleManager.LoadTask("s.ab", LoadSource.Auto)!;
        Assert.Same(loading.task, sync.task);
        Assert.True(sync.isDone);
        Assert.Equal(1, calls);
        Assert.Equal(0, BundleManager.taskCount);
        Assert.Same(loading.task, BundleManager.FindCache("s.ab"));
        Assert.Empty(LoadManager.m_Taskes); // its file task was finished with the bundle
        // The manager, the loading handle and the synchronous one.
        Assert.Equal(3, sync.task!.refCount);
    }

    [Fact]
    public void A_bundle_nobody_holds_while_it_loads_is_cancelled_and_its_download_given_up()
    {
        Serve("slow.ab", "x");
        server.Faults.StallPath("slow.ab", 0, times: 100);
        // The callback throws, so the test fails if a cancelled load still calls its caller.
        var handle = BundleManager.LoadAsync("slow.ab", FunctionWrapper.Create(_ => throw new InvalidOperationException("no callback expected")), LoadSource.Server)!;
        // Starts the download, so that it occupies a line when the handle is released.
        world.Frame();
        var task = (BundleTask)handle.task!;
        Assert.Equal(1, LoadManager.loadingTaskCount);
        handle.Unload();
        // This pass finds no holder but the manager and cancels the bundle. Its file task is given
        // up in the frame after.
        world.Frame();
        Assert.Equal("cancelled", task.error);
        Assert.Equal(0, BundleManager.taskCount);
        world.Frame();
        Assert.Equal(0, LoadManager.loadingTaskCount); // the line is free for other downloads
    }
}
