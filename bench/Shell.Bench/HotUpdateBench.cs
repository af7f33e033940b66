// Hot-update benchmarks on content from the real builder: the local check's digest against
// the bare library MD5 of the same bytes, and downloads from the update server on loopback
// through the engine's web request against a plain HttpClient fetching the same files.
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Corvane.Content;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.UpdateServer;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Bench;

/// <summary>A published content folder of about 48 MB: 12 bundles of 1 to 7 MB, a bundle manifest and 200 scripts.</summary>
sealed class BenchContent : IDisposable
{
    /// <summary>
    /// The Guid gives each instance its own folder. The benches also put their data, package and
    /// scratch folders below it, so Dispose removes everything with one delete.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "corvane-hotupdate-bench-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Root/www is what the benches give the update server as its root, so this folder is served
    /// below it.
    /// </summary>
    public string Output => Path.Combine(Root, "www", "release", "android");
    /// <summary>
    /// Read back from the builder's version.json. File, Size and Md5 are parallel lists: index i in
    /// each describes the same file.
    /// </summary>
    public readonly VersionManifest Manifest;

    /// <summary>
    /// Writes source folders, runs the real builder on them and parses the manifest it produced.
    /// With bigMegabytes at 0 the extra bundle is left out.
    /// </summary>
    public BenchContent(int bigMegabytes = 0)
    {
        var source = Path.Combine(Root, "src");
        // A fixed seed gives the same content on each run, and random bytes do not compress, so
        // the bundles carry their full size.
        var rng = new Random(11);
        var bundles = new List<object>();
        for (var b = 0; b < 12; b++)
        {
            var folder = Path.Combine(source, "bundles", "b" + b);
            Directory.CreateDirectory(folder);
            // Sizes cycle from 1 to 7 MiB: b = 0 gives 1, b = 6 gives 7 and b = 7 starts again at
            // 1. The twelve blobs add up to 43 MiB.
            var bytes = new byte[(1 + b % 7) << 20];
            rng.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), bytes);
            // The folder is relative to the source root, while the name is the bundle's own path
            // and need not match it.
            bundles.Add(new { name = $"res/b{b:D2}.ab", folder = "bundles/b" + b });
        }
        if (bigMegabytes > 0)
        {
            var folder = Path.Combine(source, "bundles", "big");
            Directory.CreateDirectory(folder);
            // The shift is done in int, so bigMegabytes must stay below 2048; 160 gives
            // 167,772,160 bytes.
            var bytes = new byte[bigMegabytes << 20];
            rng.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), bytes);
            bundles.Add(new { name = "res/big.ab", folder = "bundles/big" });
        }
        var lua = Path.Combine(source, "lua");
        Directory.CreateDirectory(lua);
        // RunCheck looks for this script by name to decide whether a resource check really
        // delivered the scripts.
        File.WriteAllText(Path.Combine(lua, "main.lua"), "function start() end");
        for (var s = 0; s < 200; s++)
        {
            var sb = new StringBuilder();
            for (var line = 0; line < 100; line++) sb.Append("local v").Append(line).Append(" = ").Append(rng.Next()).Append('\n');
            File.WriteAllText(Path.Combine(lua, $"m{s:D3}.lua"), sb.ToString());
        }
        // The anonymous types' member names become the JSON keys, so renaming engine, bundles,
        // name or folder changes the builder's input. The engine version matches the application
        // version that RunCheck configures.
        File.WriteAllText(Path.Combine(source, "content.json"), JsonSerializer.Serialize(new { engine = "1.0.0", bundles }));
        ContentBuilder.Build(new ContentBuildOptions { Source = source, Output = Output });
        // The manifest exists only after Build has run, so this must stay behind it. An unreadable
        // one stops the bench here instead of giving figures for no files.
        if (!VersionManifest.TryParse(File.ReadAllText(Path.Combine(Output, "version.json")), out var m)) throw new InvalidDataException("no manifest");
        Manifest = m!;
    }

    /// <summary>
    /// Sizes are added as long, so the total is not bound by the int range.
    /// </summary>
    public long TotalBytes => Manifest.Size.Sum(s => (long)s);

    public void Dispose()
    {
        // An IOException, for example from a file still open, leaves the temp folder behind
        // instead of failing a finished bench. Other exceptions still pass through.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Times three things over the same files: the shell's digest, the library's digest, and read plus
/// digest plus compare. The first two work on bytes already in memory, so the disk is not part of
/// them.
/// </summary>
public sealed class HotUpdateHashBench : IBench
{
    public string Name => "hot update: local check digest";

    public void Run(TextWriter output)
    {
        using var content = new BenchContent();
        var files = content.Manifest.File.Select(n => File.ReadAllBytes(Path.Combine(content.Output, n))).ToArray();
        var total = files.Sum(f => (long)f.Length);
        output.WriteLine($"{files.Length} manifest files, {total / 1048576.0:0.0} MB");

        double ours = double.MaxValue, library = double.MaxValue, readAndDigest = double.MaxValue;
        // Collects something from each digest so that the results are used and the work cannot be
        // dropped as dead code.
        var sink = 0;
        for (var round = 0; round < 6; round++) // the first round warms up; best of the rest
        {
            var sw = Stopwatch.StartNew();
            foreach (var f in files) sink += CheckResource.MD5(f).Length;
            var a = sw.Elapsed.TotalSeconds;
            sw.Restart();
            // The hex conversion belongs to the baseline because CheckResource.MD5 also returns
            // its digest as text.
            foreach (var f in files) sink += Convert.ToHexString(System.Security.Cryptography.MD5.HashData(f)).Length;
            var b = sw.Elapsed.TotalSeconds;
            // What one local-check step does per entry: read the data folder copy, digest it, compare.
            sw.Restart();
            // The files were read once before the rounds, so the system's file cache may serve
            // these reads. A digest that does not match is not an error here; it just does not
            // raise sink.
            for (var i = 0; i < files.Length; i++)
                if (CheckResource.MD5(File.ReadAllBytes(Path.Combine(content.Output, content.Manifest.File[i]))) == content.Manifest.Md5[i]) sink++;
            var c = sw.Elapsed.TotalSeconds;
            if (round == 0) continue;
            ours = Math.Min(ours, a);
            library = Math.Min(library, b);
            readAndDigest = Math.Min(readAndDigest, c);
        }
        var mb = total / 1048576.0;
        output.WriteLine($"CheckResource.MD5:          {mb / ours:0} MB/s");
        // The ratio is baseline time over own time, so above 1 means the shell's digest is faster:
        // 0.10 s against 0.12 s prints 0.83.
        output.WriteLine($"MD5.HashData (baseline):    {mb / library:0} MB/s   ratio ours/baseline {library / ours:0.00}");
        output.WriteLine($"read + digest + compare:    {mb / readAndDigest:0} MB/s   ({readAndDigest / ours:0.00}x the digest alone)");
        if (sink == 0) output.WriteLine("(no result)");
    }
}

/// <summary>
/// Fetches all manifest files in four ways per round: engine request, engine request with digest,
/// HttpClient, and HttpClient followed by a digest. A wrong size or digest throws, so a printed
/// speed always stands for complete downloads.
/// </summary>
public sealed class HotUpdateDownloadBench : IBench
{
    public string Name => "hot update: download from the update server";

    public void Run(TextWriter output)
    {
        using var content = new BenchContent();
        // The server root is www, the folder above release, because ContentUrl is asked for the
        // release part.
        var server = new UpdateServerHost(new UpdateServerOptions { Root = Path.Combine(content.Root, "www") });
        server.StartAsync().GetAwaiter().GetResult();
        try
        {
            var folder = server.ContentUrl("release");
            var urls = content.Manifest.File.Select(n => folder + "/" + n).ToArray();
            var mb = content.TotalBytes / 1048576.0;
            output.WriteLine($"{urls.Length} files, {mb:0.0} MB, one request at a time as the resource check makes them");
            using var http = new HttpClient();

            double engine = double.MaxValue, plain = double.MaxValue, checking = double.MaxValue, plainHashed = double.MaxValue;
            for (var round = 0; round < 4; round++) // the first round warms up; best of the rest
            {
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < urls.Length; i++)
                {
                    using var req = WebRequest.Get(urls[i]);
                    // Polls without stepping the world, so the time is not rounded up to whole
                    // frames. Requests therefore have to finish without engine frames.
                    SpinWait.SpinUntil(() => req.IsDone);
                    // IsSuccess is tested first, since Bytes is only read once the request has
                    // succeeded.
                    if (!req.IsSuccess || req.Bytes!.Length != content.Manifest.Size[i]) throw new InvalidDataException(urls[i] + ": " + req.Error);
                }
                var a = sw.Elapsed.TotalSeconds;
                // As the resource check downloads: bounded by the manifest size, the digest made while the body arrives.
                sw.Restart();
                for (var i = 0; i < urls.Length; i++)
                {
                    // The manifest size is the limit for the body, and the request computes the
                    // digest itself, so no second pass over the bytes is needed.
                    using var req = WebRequest.Get(urls[i], new WebRequestOptions { MaxBodySize = content.Manifest.Size[i], Md5 = true });
                    SpinWait.SpinUntil(() => req.IsDone);
                    if (!req.IsSuccess || req.Md5 != content.Manifest.Md5[i]) throw new InvalidDataException(urls[i] + ": " + req.Error);
                }
                var c = sw.Elapsed.TotalSeconds;
                sw.Restart();
                for (var i = 0; i < urls.Length; i++)
                {
                    var bytes = http.GetByteArrayAsync(urls[i]).GetAwaiter().GetResult();
                    if (bytes.Length != content.Manifest.Size[i]) throw new InvalidDataException(urls[i]);
                }
                var b = sw.Elapsed.TotalSeconds;
                sw.Restart();
                for (var i = 0; i < urls.Length; i++)
                {
                    var bytes = http.GetByteArrayAsync(urls[i]).GetAwaiter().GetResult();
                    // The same check as the engine's digest run, but hashing starts only when the
                    // whole body has arrived; this is the fair counterpart for that figure.
                    if (Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes)) != content.Manifest.Md5[i]) throw new InvalidDataException(urls[i]);
                }
                var d = sw.Elapsed.TotalSeconds;
                // The four timings keep their names, not their order: a is the engine, c the
                // engine with digest, b HttpClient, d HttpClient with digest.
                if (round == 0) continue;
                plainHashed = Math.Min(plainHashed, d);
                engine = Math.Min(engine, a);
                plain = Math.Min(plain, b);
                checking = Math.Min(checking, c);
            }
            output.WriteLine($"engine WebRequest:          {mb / engine:0} MB/s ({engine * 1000:0} ms)");
            output.WriteLine($"  with MD5 while receiving: {mb / checking:0} MB/s ({checking * 1000:0} ms)");
            // Ratios are HttpClient time over engine time, so above 1 means the engine is faster.
            output.WriteLine($"HttpClient (baseline):      {mb / plain:0} MB/s ({plain * 1000:0} ms)   ratio ours/baseline {plain / engine:0.00}, with MD5 {plain / checking:0.00}");
            output.WriteLine($"HttpClient, then MD5:       {mb / plainHashed:0} MB/s ({plainHashed * 1000:0} ms)   ratio ours with MD5/this {plainHashed / checking:0.00}");
        }
        finally
        {
            // Runs on failure too, and before content is disposed at the end of the method, so the
            // server is stopped before its folder is deleted.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

/// <summary>
/// The resource check itself, headless, on the bench content plus one 160 MB bundle: a first
/// start (everything downloaded, digested and stored) and a second start (everything verified
/// locally), frames stepped back to back. Reports the wall time against the same bytes through
/// MD5.HashData (local check) and HttpClient (downloads), and the longest frame: how long the
/// loading screen could not draw.
/// </summary>
public sealed class HotUpdateCheckBench : IBench
{
    public string Name => "hot update: resource check frames";

    public void Run(TextWriter output)
    {
        using var content = new BenchContent(bigMegabytes: 160);
        var server = new UpdateServerHost(new UpdateServerOptions { Root = Path.Combine(content.Root, "www") });
        server.StartAsync().GetAwaiter().GetResult();
        var data = Path.Combine(content.Root, "data");
        var package = Path.Combine(content.Root, "assets");
        // Created empty, so the package brings no bench content of its own.
        Directory.CreateDirectory(Path.Combine(package, "datas"));
        Log.SetSinks(); // the per-poll log lines would measure the console
        try
        {
            var files = content.Manifest.File.Select(n => File.ReadAllBytes(Path.Combine(content.Output, n))).ToArray();
            var mb = content.TotalBytes / 1048576.0;
            output.WriteLine($"{files.Length} files, {mb:0.0} MB, the largest {files.Max(f => f.Length) / 1048576.0:0} MB");

            var hash = double.MaxValue;
            // No round is thrown away here; the best of three already leaves out a slow first one.
            for (var round = 0; round < 3; round++)
            {
                var sw = Stopwatch.StartNew();
                foreach (var f in files) System.Security.Cryptography.MD5.HashData(f);
                hash = Math.Min(hash, sw.Elapsed.TotalSeconds);
            }
            // The same work done plainly, one file after another: fetch, digest, write durably.
            using var http = new HttpClient();
            var fetch = double.MaxValue;
            var folder = server.ContentUrl("release");
            var scratch = Path.Combine(content.Root, "plain");
            Directory.CreateDirectory(scratch);
            for (var round = 0; round < 2; round++)
            {
                var sw = Stopwatch.StartNew();
                foreach (var name in content.Manifest.File)
                {
                    var bytes = http.GetByteArrayAsync(folder + "/" + name).GetAwaiter().GetResult();
                    System.Security.Cryptography.MD5.HashData(bytes);
                    // Declared inside the loop, so each file is closed before the next fetch.
                    // FileMode.Create lets the second round overwrite the first one's files.
                    using var file = new FileStream(Path.Combine(scratch, Path.GetFileName(name)), FileMode.Create);
                    file.Write(bytes);
                    // Passing true pushes the data through the system's buffers to the disk;
                    // without it the baseline would leave out the cost of a durable write.
                    file.Flush(true);
                }
                fetch = Math.Min(fetch, sw.Elapsed.TotalSeconds);
            }

            double first = double.MaxValue, second = double.MaxValue, firstFrame = 0, secondFrame = 0;
            for (var round = 0; round < 2; round++)
            {
                // Emptying the data folder makes the next RunCheck a first start. The one after it
                // must use the same folder untouched, since it measures a start that finds the
                // files already stored.
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
                Directory.CreateDirectory(data);
                var (t1, f1) = RunCheck(server, data, package);
                var (t2, f2) = RunCheck(server, data, package);
                // Time and longest frame are taken as a pair from the faster round, so the printed
                // frame is not the worst of both rounds.
                if (t1 < first) (first, firstFrame) = (t1, f1);
                if (t2 < second) (second, secondFrame) = (t2, f2);
            }
            output.WriteLine($"MD5.HashData of every file (baseline):  {mb / hash:0} MB/s ({hash * 1000:0} ms)");
            output.WriteLine($"second start (local check):             {mb / second:0} MB/s ({second * 1000:0} ms)   ratio ours/baseline {hash / second:0.00}; longest frame {secondFrame * 1000:0.0} ms");
            output.WriteLine($"HttpClient + MD5 + durable write (base.): {mb / fetch:0} MB/s ({fetch * 1000:0} ms)");
            output.WriteLine($"first start (download, digest, store):  {mb / first:0} MB/s ({first * 1000:0} ms)   ratio ours/baseline {fetch / first:0.00}; longest frame {firstFrame * 1000:0.0} ms");
        }
        finally
        {
            // Restores the log output that SetSinks silenced, also when a check throws.
            Log.ResetToDefaults();
            EngineWorld.Reset();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // One application start: the whole resource check, frames of 20 ms game time back to back.
    static (double Seconds, double LongestFrame) RunCheck(UpdateServerHost server, string data, string package)
    {
        // Both starts run in one process, so the world and the static tables are cleared here;
        // otherwise the second start could find what the first left in memory.
        EngineWorld.Reset();
        CheckResource.ResetTables();
        Application.Configure(new ApplicationSettings { Version = "1.0.0", DataPath = data, PackageAssetsPath = package });
        new SceneObject("GameManager");
        var check = new SceneObject("Main").AddComponent<CheckResource>();
        // Both addresses point to the local server, so either one leads to the bench content.
        check.path1 = check.path2 = server.BaseUrl;
        var sw = Stopwatch.StartNew();
        var routine = check.StartRoutine(check.ResourceCheck(null, null, false));
        double longest = 0;
        var frame = new Stopwatch();
        // Each Step advances the coroutine by one frame of 0.02 s game time, however long it
        // really took. Longest is the largest real time a single Step needed.
        while (!routine.IsDone)
        {
            frame.Restart();
            EngineWorld.Current.Step(0.02f);
            longest = Math.Max(longest, frame.Elapsed.TotalSeconds);
            // Stops a check that never ends. It is tested between frames only, so it cannot
            // interrupt a Step that blocks.
            if (sw.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("resource check did not end: " + CheckResource.statusText);
        }
        // A finished routine alone does not prove success, so the start script must have been
        // loaded before the time counts.
        if (!CheckResource.LuaFileData.ContainsKey("main.lua")) throw new InvalidDataException("the check ended without scripts");
        return (sw.Elapsed.TotalSeconds, longest);
    }
}
