using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Corvane.Engine.Tests.Resources;

/// <summary>
/// Bundles made by hand the way a hostile update server would: many records over one
/// highly compressed entry, and a directory that declares more than the file can hold.
/// Memory is measured, so the reads must stay bounded by the file, not by the records.
/// </summary>
public sealed class HostileBundleTests : EngineTest
{
    const int Zeros = 8 * 1024 * 1024;

    // An index whose records all name the one entry "assets/0000/zeros.bytes".
    static byte[] Crafted(int records, long declaredSize, Action<ZipArchive>? more = null)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var assets = string.Join(",", Enumerable.Range(0, records)
                .Select(i => $$"""{"name":"z{{i}}","type":"text","entry":"assets/0000/zeros.bytes","size":{{declaredSize}}}"""));
            using (var w = zip.CreateEntry("index.json").Open())
                w.Write(Encoding.UTF8.GetBytes($$"""{"format":"corvane-bundle","version":1,"name":"evil.ab","assets":[{{assets}}]}"""));
            using (var w = zip.CreateEntry("assets/0000/zeros.bytes", CompressionLevel.SmallestSize).Open())
                w.Write(new byte[Zeros]);
            more?.Invoke(zip);
        }
        return ms.ToArray();
    }

    // Rewrites the uncompressed size of an entry in its local header and in the central directory.
    static void DeclareSize(byte[] zip, string entry, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (sig == 0x04034b50 && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
        }
    }

    static long Allocated(Action run)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        run();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    [Fact]
    public void Records_sharing_one_entry_read_it_once()
    {
        var bytes = Crafted(40, Zeros);
        Assert.True(bytes.Length < 64 * 1024, $"{bytes.Length} bytes");
        AssetBundle bundle = null!;
        TextAsset[] texts = [];
        var allocated = Allocated(() =>
        {
            bundle = AssetBundle.OpenFromMemory(bytes);
            texts = bundle.LoadAllAssets<TextAsset>();
        });
        Assert.Equal(40, texts.Length);
        Assert.All(texts, t => Assert.Equal(Zeros, t.Bytes.Length));
        // Read 40 times over, that would be 320 MiB; once is 8 MiB.
        Assert.True(allocated < 4L * Zeros, $"{allocated / (1024 * 1024)} MiB allocated");

        // The asynchronous path shares the same read.
        bundle.Unload(true);
        bundle = AssetBundle.OpenFromMemory(bytes);
        AssetBundleRequest request = null!;
        allocated = Allocated(() =>
        {
            request = bundle.LoadAllAssetsAsync(typeof(TextAsset));
            SpinWait.SpinUntil(() => request.IsDone, 10_000);
        });
        Assert.Equal(40, request.AllAssets.Length);
        Assert.True(allocated < 4L * Zeros, $"{allocated / (1024 * 1024)} MiB allocated");
        bundle.Unload(true);
    }

    [Fact]
    public void A_directory_declaring_more_than_the_file_holds_is_refused_before_allocating()
    {
        const uint Declared = 400u * 1024 * 1024;
        foreach (var entry in new[] { "assets/0000/zeros.bytes", "index.json" })
        {
            var bytes = Crafted(3, entry == "index.json" ? Zeros : Declared);
            DeclareSize(bytes, entry, Declared);
            LogLines.Clear();
            AssetBundle? bundle = null;
            var allocated = Allocated(() => bundle = AssetBundle.LoadFromMemory(bytes, "evil.ab"));
            Assert.Null(bundle);
            var line = Assert.Single(LogLines.Lines, l => l.Type == LogType.Error).Message;
            Assert.StartsWith("cannot open bundle \"evil.ab\": bundle entry \"" + entry + "\" declares 419430400 bytes, more than its", line);
            Assert.True(allocated < 16L * 1024 * 1024, $"{allocated / (1024 * 1024)} MiB allocated");
        }
    }
}
