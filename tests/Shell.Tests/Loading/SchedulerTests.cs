/*
 * Drives LoadManager's queue frame by frame against real files and a real UpdateServerHost. A
 * request becomes a WWWTask in m_Taskes, moves to m_LoadingTaskes when it starts, and leaves that
 * list when it finishes, times out or is no longer held. Server faults such as stalls and
 * throttling keep a download in the wanted state long enough to be checked. Stalls are measured in
 * game time, so the frame delta sets how soon they are noticed, while RunUntil also gives real
 * time to the transfers. The server must be started before a test asks it for anything.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.UpdateServer;

namespace Corvane.Shell.Tests.Loading;

public sealed class SchedulerTests : IAsyncLifetime
{
    readonly LoadingWorld world = new();
    readonly string content;
    readonly UpdateServerHost server;
    /// <summary>
    /// Counts the calls of LoadManager.timeoutCallback. That callback is static, so the constructor
    /// sets it anew for each test.
    /// </summary>
    int timeouts;

    public SchedulerTests()
    {
        content = Path.Combine(world.Root, "server");
        Directory.CreateDirectory(content);
        server = new UpdateServerHost(new UpdateServerOptions { Root = content });
        LoadManager.timeoutCallback = () => timeouts++;
    }

    public async Task InitializeAsync()
    {
        await server.StartAsync();
        CheckResource.currentPath = server.BaseUrl;
        CheckResource.debugMode = false;
        // This code is added to request addresses, as the "?v=7" in the time-out log line shows.
        CheckResource.rcode = "7";
    }

    public async Task DisposeAsync()
    {
        world.Dispose(); // disposes running requests before the server goes
        await server.DisposeAsync();
    }

    /// <summary>
    /// Writes a file for the server and returns its bytes for comparison. The size is the random
    /// seed, so a given size gives the same bytes each time, and two files of one size are equal.
    /// </summary>
    byte[] Serve(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var full = Path.Combine(content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    [Fact]
    public void Two_early_requests_share_one_task_with_the_higher_priority_and_each_callback_runs_once()
    {
        world.PutPackage("conf/a.bin", [1, 2, 3]);
        int first = 0, second = 0;
        object? seen = null;
        var a = LoadManager.LoadAsync("conf/a.bin", typeof(byte[]), _ => first++, 0f, LoadSource.Auto, LoadPriority.Low)!;
        // Differs from the first path only in letter case and separator, so it joins the waiting
        // task instead of making a second one.
        var b = LoadManager.LoadAsync("CONF\\A.bin", typeof(byte[]), _ => { second++; seen = LoadTaskR.current.resource; }, 0f, LoadSource.Auto, LoadPriority.High)!;
        Assert.Same(a.task, b.task);
        var task = (WWWTask)a.task!;
        // One hold belongs to the task itself and one to each of the two handles.
        Assert.Equal(3, task.refCount);
        Assert.Equal(LoadPriority.High, task.priority);
        Assert.Equal("conf/a.bin", task.path);
        // Auto has been settled when the task was made: the file is only in the package folder.
        Assert.Equal(LoadSource.Package, task.source);
        Assert.Single(LoadManager.m_Taskes);

        world.RunUntil(() => a.isDone);
        Assert.Equal(new byte[] { 1, 2, 3 }, a.resource);
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(new byte[] { 1, 2, 3 }, seen);
        // Further frames would show a callback that is run again after the task has finished.
        world.Frames(3);
        Assert.Equal((1, 1), (first, second));
        Assert.Empty(LoadManager.m_LoadingTaskes);

        a.Unload();
        b.Unload();
        b.Unload(); // a second unload does nothing
        // The task's own hold remains, even though it finished long ago; the repeated unload of b
        // took nothing from it.
        Assert.Equal(1, task.refCount);
    }

    [Fact]
    public void Bad_requests_give_none_and_no_task()
    {
        var called = false;
        Assert.Null(LoadManager.LoadAsync("", typeof(byte[]), _ => called = true));
        Assert.Null(LoadManager.LoadAsync("nowhere.bin", typeof(byte[]), _ => called = true));
        Assert.False(called);
        Assert.Empty(LoadManager.m_Taskes);
        Assert.Contains("path is empty!", world.Log.Errors);
        // The message names the package path, the last place that is looked at when no source is
        // given.
        Assert.Contains(string.Format("file {0} not exist!", LoadManager.GetFullPath("nowhere.bin", LoadSource.Package)), world.Log.Errors);
    }

    [Fact]
    public void Unheld_tasks_are_dropped_before_starting_and_cancelled_while_running()
    {
        world.PutPackage("a.bin", [1]);
        var waiting = LoadManager.LoadAsync("a.bin", typeof(byte[]), (FunctionWrapper?)null)!;
        var task = (WWWTask)waiting.task!;
        // No frame has passed, so the task is still waiting. The next frame finds it without a
        // handle and drops it, which brings the count to 0.
        waiting.Unload();
        world.Frame();
        Assert.Empty(LoadManager.m_Taskes);
        Assert.Empty(LoadManager.m_LoadingTaskes);
        Assert.Null(task.www); // no request was ever made
        Assert.Equal(0, task.refCount);

        Serve("big.bin", 64 * 1024);
        // The stall keeps the download unfinished, so the unload below meets a running request.
        server.Faults.StallPath("big.bin", 100, times: 5);
        var called = false;
        var running = LoadManager.LoadAsync("big.bin", typeof(byte[]), _ => called = true, 0f, LoadSource.Server)!;
        world.Frame();
        var download = (WWWTask)running.task!;
        Assert.Single(LoadManager.m_LoadingTaskes);
        // The request is kept here because the task forgets it when cancelled, and its disposal
        // could not be checked otherwise.
        var request = download.www!;
        running.Unload();
        world.Frame();
        Assert.Empty(LoadManager.m_LoadingTaskes);
        Assert.Null(download.www);
        Assert.Null(request.Bytes); // disposed
        Assert.False(called);
    }

    [Fact]
    public void Realtime_starts_beside_a_running_download_and_Idle_waits_for_an_idle_line()
    {
        foreach (var name in new[] { "n1.bin", "n2.bin", "rt.bin", "idle.bin" }) Serve(name, 32 * 1024);
        // A stalled download occupies the line, which forces the later requests to show how their
        // priorities are treated.
        server.Faults.StallPath("n1.bin", 100, times: 50);
        var normal = LoadManager.LoadAsync("n1.bin", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server)!;
        world.Frame();
        Assert.Single(LoadManager.m_LoadingTaskes);

        var idle = LoadManager.LoadAsync("idle.bin", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server, LoadPriority.Idle)!;
        var second = LoadManager.LoadAsync("n2.bin", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server)!;
        var realtime = LoadManager.LoadAsync("rt.bin", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server, LoadPriority.Realtime)!;
        world.Frame();
        Assert.Equal([normal.task, realtime.task], LoadManager.m_LoadingTaskes.Cast<LoadTask>());
        // Idle was queued before the Normal request and stands first in the list. That the Normal
        // one starts first further down therefore shows priority winning over the order of
        // queueing.
        Assert.Equal([idle.task, second.task], LoadManager.m_Taskes.Cast<LoadTask>());

        // The stalled download goes; the waiting Normal one takes the line before the Idle one.
        world.RunUntil(() => realtime.isDone);
        normal.Unload();
        // Two frames leave room for the cancelled download to go and for the next one to start.
        world.Frame();
        world.Frame();
        Assert.Contains(second.task, LoadManager.m_LoadingTaskes);
        Assert.Equal([idle.task], LoadManager.m_Taskes.Cast<LoadTask>());
        world.RunUntil(() => second.isDone);
        world.RunUntil(() => idle.isDone);
        Assert.Equal("", idle.error);
    }

    [Fact]
    public void Equal_priorities_start_in_the_order_of_queueing()
    {
        world.PutPackage("a.bin", [1]);
        world.PutPackage("b.bin", [2]);
        world.PutPackage("c.bin", [3]);
        var order = new List<string>();
        // The order c, a, b is neither alphabetical nor the order in which the files were written,
        // so only the order of queueing can explain the result.
        var handles = new[] { "c.bin", "a.bin", "b.bin" }
            .Select(n => LoadManager.LoadAsync(n, typeof(byte[]), _ => order.Add(n))!).ToArray();
        world.RunUntil(() => handles.All(h => h.isDone));
        Assert.Equal(["c.bin", "a.bin", "b.bin"], order);
    }

    [Fact]
    public void A_stalled_download_restarts_30_times_then_ends_with_Time_Out_and_one_time_out_callback()
    {
        Serve("stall.bin", 16 * 1024);
        // Far more stalls than there are attempts, so that no restart can succeed.
        server.Faults.StallPath("stall.bin", 0, times: 1000);
        string? errorInCallback = null;
        var handle = LoadManager.LoadAsync("stall.bin", typeof(byte[]), _ => errorInCallback = LoadTaskR.current.error, 0f, LoadSource.Server)!;
        var task = (WWWTask)handle.task!;
        // Each restart puts a new request object into task.www, so the number of different objects
        // seen is the number of attempts.
        var requests = new HashSet<WebRequest>();
        // The limit only ends a test that goes wrong. The Idle attempt below is over within 17
        // frames; at that length 31 attempts take about 527 frames, well under 2000.
        for (var frame = 0; frame < 2000 && !handle.isDone; frame++)
        {
            world.Frame(0.1f);
            if (task.www != null) requests.Add(task.www);
        }
        Assert.True(handle.isDone);
        Assert.Equal(31, requests.Count); // the first request and 30 fresh ones
        // The counter runs down from 30 to 0, one for each restart, and the next stall then ends
        // the task.
        Assert.Equal(0, task.retryCount);
        Assert.Equal("Time Out", handle.error);
        Assert.Null(handle.resource);
        // The stalls that led to a restart raised nothing; the callback came only with the final
        // failure.
        Assert.Equal(1, timeouts);
        Assert.Equal("Time Out", errorInCallback);
        Assert.Contains(world.Log.Errors, l => l == "Time Out__" + task.url + "?v=7");

        // An Idle download gives up at its first stall and raises nothing.
        var idle = LoadManager.LoadAsync("stall.bin", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server, LoadPriority.Idle)!;
        world.Frames(17, 0.1f);
        Assert.True(idle.isDone);
        Assert.Equal("Time Out", idle.error);
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void A_time_out_callback_that_finishes_another_running_task_leaves_the_walk_sound()
    {
        // A local read long enough to be still running a few frames on; a download started
        // after it, so it sits behind it in the running list, that times out at its first stall.
        var big = new byte[64 << 20];
        // The array is 64 MiB. A marked last byte shows later that the whole file was handed over,
        // not just its start.
        big[^1] = 42;
        world.PutData("big.bin", big);
        Serve("late.bin", 16 * 1024);
        server.Faults.StallPath("late.bin", 0, times: 1000);
        int localCalls = 0;
        byte[]? localResult = null;
        var local = LoadManager.LoadAsync("big.bin", typeof(byte[]), _ => { localCalls++; localResult = LoadTaskR.current.resource as byte[]; }, 0f, LoadSource.Data)!;
        // Very short frames start the local read first, using up hardly any game time. The
        // download is given Realtime so that it starts beside the read instead of waiting for it.
        world.Frame(0.01f);
        var late = LoadManager.LoadAsync("late.bin", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server, LoadPriority.Realtime)!;
        ((WWWTask)late.task!).retryCount = 0;
        world.Frame(0.01f);
        Assert.Equal([local.task, late.task], LoadManager.m_LoadingTaskes.Cast<LoadTask>());

        // What a script's time-out handler may do: read the same file at once, which hands the
        // bytes to the running task and takes it out of the running list during the walk.
        bool localStillRunning = false;
        // Replaces the constructor's callback, so it has to count for itself. It runs in the
        // middle of LoadManager's walk over the running list and changes both lists from there.
        LoadManager.timeoutCallback = () =>
        {
            timeouts++;
            localStillRunning = LoadManager.m_LoadingTaskes.Contains(local.task);
            // The synchronous read finds the running task for the same file, completes it with the
            // bytes and runs its callback before returning.
            Assert.NotNull(LoadManager.LoadData("big.bin", LoadSource.Data));
            // The server has no such file; what matters is only that a task queued during the walk
            // is started afterwards.
            LoadManager.LoadAsync("queued.bin", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server);
        };
        // Large steps reach the time-out in few frames, and so in little real time, while the big
        // read is still going on. Twenty frames make about 6.7 s of game time.
        for (var frame = 0; frame < 20 && timeouts == 0; frame++) world.Frame(1f / 3);

        Assert.Equal(1, timeouts);
        // If the read had ended earlier, the other checks could pass without the list ever being
        // changed during the walk.
        Assert.True(localStillRunning, "the local read ended before the time-out; the case was not exercised");
        Assert.Equal("Time Out", late.error);
        Assert.True(local.isDone);
        // The task could be finished by the synchronous read and again by its own transfer; its
        // callback must still run just once.
        Assert.Equal(1, localCalls);
        Assert.Equal(42, localResult![^1]);
        Assert.DoesNotContain(local.task, LoadManager.m_LoadingTaskes);
        Assert.DoesNotContain(late.task, LoadManager.m_LoadingTaskes);
        Assert.DoesNotContain(world.Log.All, l => l.Contains("Exception"));
        // The new task is started on the next frame as usual.
        world.Frame(0.01f);
        Assert.Single(LoadManager.m_LoadingTaskes, t => t.path == "queued.bin");
        world.Frames(3, 0.01f);
        Assert.Equal(1, localCalls);
    }

    [Fact]
    public void A_stall_mid_transfer_is_retried_and_the_download_completes()
    {
        var bytes = Serve("data/level1.bin", 256 * 1024);
        // Only one stall is set, so the first attempt hangs and a restart gets through.
        server.Faults.StallPath("data/level1.bin", 4096, times: 1);
        var handle = LoadManager.LoadAsync("data/level1.bin", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server)!;
        world.RunUntil(() => handle.isDone, delta: 0.1f, timeoutMs: 10000);
        Assert.Equal("", handle.error);
        // A count below the maximum proves that at least one restart was used.
        Assert.True(((WWWTask)handle.task!).retryCount < LoadManager.maxRetryCount);
        // The server notes a request once its answer ends, which may be just after the client has it all.
        Assert.True(SpinWait.SpinUntil(() => server.CountRequests("data/level1.bin") >= 2, 2000));
        Assert.Equal(bytes, handle.resource);
        Assert.Equal(0, timeouts);
    }

    [Fact]
    public void A_server_download_yields_raw_bytes_stored_in_the_data_folder_and_the_local_file_table()
    {
        var bytes = Serve("shop.ab", 10_000);
        server.Faults.Throttle(20_000, "shop.ab"); // slow enough for progress to be seen between frames
        CheckResource.serverfilesize["shop.ab"] = 10_000;
        CheckResource.GetNeedDownloadSize("shop.ab");
        var handle = LoadManager.LoadAsync("shop.ab", typeof(AssetBundle), (FunctionWrapper?)null, LoadSource.Server)!;
        Assert.Equal(server.ContentUrl("release") + "/shop.ab", ((WWWTask)handle.task!).url);
        world.RunUntil(() => handle.isDone);
        Assert.Equal(bytes, handle.resource); // not a bundle: the bytes, whatever type was asked
        Assert.Equal(bytes, CheckResource.LocalFileData["shop.ab"]);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(world.Data, "shop.ab")));
        Assert.StartsWith("更新数据: ", CheckResource.statusText);
    }

    [Fact]
    public void Downloads_ask_for_the_manifests_own_name_and_files_keep_the_letter_case_asked_for()
    {
        var bytes = Serve("Audio/Click.ab", 300);
        Assert.True(VersionManifest.TryParse("""{"file":["datas"],"fileserver":["Audio/Click.ab"]}""", out var manifest));
        // Records that audio/click.ab is spelled Audio/Click.ab on the server; without this the
        // download would ask for the lower-case name.
        CheckResource.NoteServerNames(manifest!);
        world.PutPackage("Conf/Big.bin", [1, 2]);
        var download = LoadManager.LoadAsync("audio/click.ab", typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server)!;
        var package = LoadManager.LoadAsync("Conf/Big.bin", typeof(byte[]), (FunctionWrapper?)null)!;
        // The handle keeps the name that was asked for, and only the address takes the manifest's
        // spelling.
        Assert.Equal("audio/click.ab", download.path);
        Assert.Equal(server.ContentUrl("release") + "/Audio/Click.ab", ((WWWTask)download.task!).url);
        world.RunUntil(() => download.isDone && package.isDone);
        Assert.Equal("", download.error);
        Assert.Equal(bytes, CheckResource.LocalFileData["audio/click.ab"]);
        // Stored where the next start's resource check looks for it: the data folder + the manifest name.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(world.Data, "Audio", "Click.ab")));
        // Package files are opened in the letter case requested. With a lower-cased path, a
        // case-sensitive file system would not find Conf/Big.bin.
        Assert.Equal(new byte[] { 1, 2 }, package.resource);
    }

    [Theory]
    [InlineData("ui/../../x.bin")]
    [InlineData("/x.bin")]
    [InlineData("ui\\..\\..\\x.bin")]
    public void A_server_name_leaving_the_data_folder_is_refused_before_any_request(string name)
    {
        // The file exists on the server, so only the form of the name can be the reason for the
        // refusal.
        Serve("x.bin", 10);
        Assert.Null(LoadManager.LoadAsync(name, typeof(byte[]), (FunctionWrapper?)null, LoadSource.Server));
        Assert.Empty(LoadManager.m_Taskes);
        Assert.Contains(world.Log.Errors, l => l.StartsWith("refused data file name \"" + name.ToLowerInvariant() + "\""));
        // Had a task been queued in spite of the null handle, these frames would have started it.
        world.Frames(3);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_synchronous_read_finishes_a_pending_download_and_runs_its_callbacks_at_once()
    {
        world.PutData("cfg/b.bin", [4, 5]);
        var calls = 0;
        var handle = LoadManager.LoadAsync("cfg/b.bin", typeof(byte[]), _ => calls++)!;
        Assert.Single(LoadManager.m_Taskes);
        // The path is written with a backslash and still matches the waiting task. LoadData
        // completes that task, so the callback runs and the queue is empty before any frame is
        // stepped.
        Assert.Equal(new byte[] { 4, 5 }, LoadManager.LoadData("cfg\\b.bin", LoadSource.Data));
        Assert.Equal(1, calls);
        Assert.True(handle.isDone);
        Assert.Equal(new byte[] { 4, 5 }, handle.resource);
        Assert.Empty(LoadManager.m_Taskes);
        world.Frames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_routine_yielding_a_handle_resumes_on_the_frame_the_task_is_done()
    {
        world.PutPackage("r.bin", [9]);
        var handle = LoadManager.LoadAsync("r.bin", typeof(byte[]), (FunctionWrapper?)null)!;
        // Stays -1 until the routine goes on past its yield, which is what RunUntil waits for.
        var resumedAt = -1;
        IEnumerator Wait()
        {
            yield return handle;
            resumedAt = Time.FrameCount;
        }
        world.Facade.StartRoutine(Wait());
        world.RunUntil(() => resumedAt >= 0);
        Assert.True(handle.isDone);
        Assert.Equal("", handle.error);
        Assert.Equal(new byte[] { 9 }, handle.resource);
    }

    [Fact]
    public void ClearFinish_forgets_the_tasks_callbacks_and_current_cannot_be_unloaded()
    {
        world.PutPackage("c.bin", [1]);
        var calls = 0;
        var wrapper = FunctionWrapper.Create(_ => calls++)!;
        var handle = LoadManager.LoadAsync("c.bin", typeof(byte[]), wrapper)!;
        // Called before any frame, so the load still completes but has no callback left to run.
        handle.task!.ClearFinish();
        world.RunUntil(() => handle.isDone);
        Assert.Equal(0, calls);
        wrapper.Call(null); // the wrapper itself still works where else it is registered
        Assert.Equal(1, calls);

        var refs = handle.task!.refCount;
        // SetCurrent makes current refer to the task without taking a hold. Its Unload must
        // therefore leave the count alone, or it would take away a hold that belongs to a real
        // handle.
        LoadTaskR.SetCurrent(handle.task, null);
        LoadTaskR.current.Unload();
        Assert.Equal(refs, handle.task!.refCount);
    }

    [Fact]
    public void Release_of_a_task_already_at_zero_destroys_it_again()
    {
        // The task is built by hand, outside the queue. The first release brings the count from 1
        // to 0, and the second, already at zero, runs the destroy step once more.
        var task = new WWWTask { refCount = 1 };
        task.Release();
        task.Release();
        Assert.Equal(2, world.Log.Infos.Count(l => l == "Destroy"));
    }

    [Fact]
    public void A_bundle_missing_locally_queues_one_server_download_that_a_second_call_joins()
    {
        // The empty entry marks a bundle that is known but has not been downloaded, so opening it
        // gives null.
        CheckResource.LocalFileData["ui/bag.ab"] = [];
        CheckResource.ServerFileNames["ui/bag.ab"] = "ui/bag.ab";
        Assert.Null(LoadManager.LoadBundle("UI/Bag.ab", LoadSource.Data));
        Assert.Null(LoadManager.LoadBundle("ui/bag.ab", LoadSource.Package));
        var task = Assert.Single(LoadManager.m_Taskes);
        // Data and Package both end in the same Server task. Its count is 3: the task's own hold
        // and one for each of the two calls, although neither returned a handle.
        Assert.Equal(("ui/bag.ab", LoadSource.Server, 3), (task.path, task.source, task.refCount));
        Assert.Equal(2, world.Log.Errors.Count(l => l == "path ui/bag.ab abBytes null"));
        Assert.Null(LoadManager.LoadBundle("ui/bag.ab", LoadSource.Server));
        Assert.Contains("can't load bundle from server!", world.Log.Infos);

        // Once the download is in, the bundle opens from the local file table.
        var bytes = LoadingWorld.TextBundle("ui/bag.ab", "icon");
        File.WriteAllBytes(Path.Combine(content, "ui_bag.tmp"), bytes);
        Directory.CreateDirectory(Path.Combine(content, "ui"));
        // The bundle is moved to its served name only when completely written, so a request can't
        // get half a file.
        File.Move(Path.Combine(content, "ui_bag.tmp"), Path.Combine(content, "ui", "bag.ab"));
        // LoadBundle gave no handle to watch, so the end of the download is seen from both lists
        // being empty.
        world.RunUntil(() => LoadManager.m_Taskes.Count == 0 && LoadManager.m_LoadingTaskes.Count == 0);
        Assert.Equal(bytes, CheckResource.LocalFileData["ui/bag.ab"]);
        var bundle = LoadManager.LoadBundle("ui/bag.ab", LoadSource.Data);
        Assert.NotNull(bundle);
        Assert.Equal(["icon"], bundle.GetAllAssetNames());
        bundle.Unload(true);
    }

    [Fact]
    public void A_remote_photo_keeps_its_address_as_given_and_is_applied_when_the_download_completes()
    {
        var png = new Texture2D(6, 4).EncodeToPNG();
        File.WriteAllBytes(Path.Combine(content, "Avatar_AB.png"), png);
        var image = new SceneObject("avatar").AddComponent<Image>();
        var url = server.ContentUrl("release") + "/Avatar_AB.png";
        world.Facade.LoadPhotoTexture(url, image, isLocal: false);
        world.RunUntil(() => image.Sprite != null);
        Assert.Equal((6f, 4f), (image.Sprite!.Rect.Width, image.Sprite.Rect.Height));
        // The sprite is kept under the full address with its capitals, the same string that was
        // passed in.
        Assert.Same(image.Sprite, world.Facade.m_loadPhotoTextures[url]);
        Assert.Contains(world.Log.Infos, l => l.StartsWith("aaaaaaaaaaaaaaaaa"));
    }
}
