/*
 * Measures how much the resource facade's tick costs when nothing is loading, and how fast a queue
 * of 1,000 file loads drains. The caches, queues and limits are static state of the shell's
 * managers, so the order in Run matters: the empty baseline is timed before the caches are filled,
 * and the queue tests come after a forced cache update. TimeTick times single ticks, while
 * QueuedLoads steps frames until the queue is empty.
 */
using System.Diagnostics;
using Corvane.Engine;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Bench;

/// <summary>
/// The resource facade's per-frame tick with 500 cached bundles and 2,000 cached assets and
/// nothing loading, against the tick with empty lists as the baseline; and 1,000 queued file
/// loads being started and polled. Reports allocations of the idle tick.
/// </summary>
public sealed class LoadingBench : IBench
{
    public string Name => "loading tick";

    public void Run(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvane-loading-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            EngineWorld.Reset();
            Setup(root);
            const int frames = 20_000;
            // Has to run before the loop below, because the caches it fills are static and would
            // be part of the baseline.
            var empty = TimeTick(frames, out _);

            for (var b = 0; b < 500; b++)
            {
                var name = $"bundles/b{b:D3}.ab";
                var writer = new BundleWriter(name);
                for (var a = 0; a < 4; a++) writer.AddText($"asset{a}", "x");
                // The bundle is built in memory and registered under its name, so no bundle file
                // has to be written. Four assets in each of 500 bundles make the 2,000 cached
                // assets.
                CheckResource.LocalFileData[name] = writer.ToArray();
                // Unload gives the handle back straight away; the counts printed afterwards show
                // what stayed cached.
                for (var a = 0; a < 4; a++) AssetManager.LoadTask(name, $"asset{a}", null, AssetCache.Persistant)!.Unload();
            }
            output.WriteLine($"cached: {BundleManager.cacheCount} bundles, {AssetManager.cacheCount} assets");
            var full = TimeTick(frames, out var allocated);
            output.WriteLine($"idle tick, empty lists:  {empty * 1e6:0.00} µs/frame (baseline)");
            output.WriteLine($"idle tick, 500 + 2,000:  {full * 1e6:0.00} µs/frame ({full / empty:0.0}x baseline), {allocated / (double)frames:0.###} bytes allocated/frame");

            AssetManager.UpdateCache(true);
            ResourceManager.Tick();
            QueuedLoads(root, output, maxRunning: 1);
            QueuedLoads(root, output, maxRunning: 1000);
        }
        finally
        {
            EngineWorld.Reset();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static void Setup(string root)
    {
        var package = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(package, "datas"));
        Application.Configure(new ApplicationSettings { DataPath = Path.Combine(root, "data"), PackageAssetsPath = package });
        // Set by hand because no resource check runs in this bench.
        CheckResource.assetFolder = Application.DataPath;
        Log.SetSinks(); // the per-task log lines would measure the console
    }

    // Frames advance the clock; only the facade's tick is timed and its allocations counted.
    static double TimeTick(int frames, out long allocated)
    {
        // Untimed ticks let the code warm up before anything is counted.
        for (var i = 0; i < 1000; i++) ResourceManager.Tick();
        allocated = 0;
        long ticks = 0;
        for (var i = 0; i < frames; i++)
        {
            EngineWorld.Current.Step(0.016f);
            // The allocation counter is read outside the two timestamps, so reading it does not
            // add to the time. The world's Step lies outside both measurements.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            ResourceManager.Tick();
            ticks += Stopwatch.GetTimestamp() - start;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        // Stopwatch ticks become seconds per frame: 2,000,000 ticks at 10,000,000 a second over
        // 20,000 frames are 0.00001 s, or 10 µs.
        return ticks / (double)Stopwatch.Frequency / frames;
    }

    // 1,000 file loads queued at once; frames step until every one is done.
    static void QueuedLoads(string root, TextWriter output, int maxRunning)
    {
        // LoadAsync is given files/..., relative to the package's datas folder. The second call
        // writes the same names again.
        var folder = Path.Combine(root, "assets", "datas", "files");
        Directory.CreateDirectory(folder);
        for (var i = 0; i < 1000; i++) File.WriteAllBytes(Path.Combine(folder, $"f{i:D4}.bin"), new byte[256]);
        // A static limit that outlives this method, so it is put back to 1 at the end.
        LoadManager.maxLoadingTaskes = maxRunning;
        var handles = new LoadTaskR[1000];
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < handles.Length; i++) handles[i] = LoadManager.LoadAsync($"files/f{i:D4}.bin", typeof(byte[]), (FunctionWrapper?)null)!;
        var queued = watch.Elapsed.TotalMilliseconds;
        long frames = 0;
        double tickSeconds = 0;
        var tick = new Stopwatch();
        // Waiting and running tasks are counted together, since a task that has left the queue may
        // still be loading. There is no time limit.
        while (LoadManager.loadTaskCount + LoadManager.loadingTaskCount > 0)
        {
            EngineWorld.Current.Step(0.016f);
            // Only the scheduler's Update is timed; the world step counts towards the total time
            // alone.
            tick.Restart();
            LoadManager.Update();
            tickSeconds += tick.Elapsed.TotalSeconds;
            frames++;
        }
        watch.Stop();
        // Handles are released after the watch has stopped, so unloading is not part of the
        // figure.
        foreach (var h in handles) h.Unload();
        LoadManager.maxLoadingTaskes = 1;
        output.WriteLine($"1,000 queued loads, {maxRunning} at a time: queued in {queued:0.0} ms, done after {frames} frames in {watch.Elapsed.TotalMilliseconds:0} ms; scheduler {tickSeconds / frames * 1e6:0.0} µs/frame");
    }
}
