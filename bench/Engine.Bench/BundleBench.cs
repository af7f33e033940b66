/*
 * Builds one bundle in memory and times two ways of reading it back, through AssetBundle and
 * through ZipArchive alone. Run hands each way to Measure as a delegate that returns the bytes it
 * read, then prints both times and their ratio. Both delegates share one byte array, so the bundle
 * is written before either runs and its writing is not timed.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Corvane.Engine.Bench;

/// <summary>
/// Opening a bundle of 300 text assets and reading every asset, against a plain zip read of
/// the same bytes (no index check, no size or checksum check) as the baseline.
/// </summary>
public sealed class BundleBench : IBench
{
    public string Name => "bundle open and read";

    public void Run(TextWriter output)
    {
        var writer = new BundleWriter("bench.ab");
        // Lengths climb by 7 characters per asset, from 2,000 plus "return 0" up to 4,093 plus
        // "return 299", so no two assets have the same size.
        for (int i = 0; i < 300; i++)
            writer.AddText($"scripts/module{i:D3}.lua", new string((char)('a' + i % 26), 2000 + i * 7) + $"return {i}");
        var bytes = writer.ToArray();

        double ours = Measure(() =>
        {
            var bundle = AssetBundle.OpenFromMemory(bytes);
            long total = 0;
            foreach (var name in bundle.GetAllAssetNames()) total += bundle.LoadAsset<TextAsset>(name)!.Bytes.Length;
            bundle.Unload(true);
            return total;
        });
        double plain = Measure(() =>
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read, false, Encoding.UTF8);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                // The index is not an asset, so it stays out of the baseline's reads and byte
                // count.
                if (entry.FullName == "index.json") continue;
                using var s = entry.Open();
                var buffer = new byte[entry.Length];
                s.ReadExactly(buffer);
                total += buffer.Length;
            }
            return total;
        });
        output.WriteLine($"bundle of 300 text assets, {bytes.Length / 1024} KiB");
        output.WriteLine($"  open + load all: {ours:0.00} ms");
        output.WriteLine($"  plain zip read:  {plain:0.00} ms (baseline)");
        output.WriteLine($"  ratio:           {ours / plain:0.00}x");
    }

    // Median of 15 timed runs after 3 warm-ups, in milliseconds.
    static double Measure(Func<long> run)
    {
        for (int i = 0; i < 3; i++) run();
        var times = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 15 sorted times this is index 7, the eighth, so a single slow run barely moves the
        // result.
        return times[times.Count / 2];
    }
}
