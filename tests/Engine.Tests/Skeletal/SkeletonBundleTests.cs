/*
 * Builds small bundles in memory with BundleWriter, holding a page texture, an atlas over it and
 * two skeletons, and loads the skeletons back through AssetBundle. One skeleton names the atlas in
 * the bundle and the other an atlas that is not there. The caller of Bundle chooses the regions,
 * so the same helper serves a valid atlas and one that runs off its page.
 */
using System.Text;
using Corvane.Engine.Skeletal;

namespace Corvane.Engine.Tests.Skeletal;

// Skeleton and atlas assets in bundles made by the writer: loaded at once or on the thread pool,
// and broken ones refused with a logged error instead of an exception.
public class SkeletonBundleTests : EngineTest
{
    /// <summary>
    /// Adds an "atlas" entry by text replacement, so it depends on the exact spelling of the name
    /// line in Player; if that changed, Replace would return the text without an atlas.
    /// </summary>
    static byte[] Json(string atlas) => Encoding.UTF8.GetBytes(SkeletalFixtures.Player.Replace("\"name\": \"player\",", $"\"name\": \"player\", \"atlas\": \"{atlas}\","));

    /// <summary>
    /// A 16 × 16 page of opaque white, four bytes per pixel.
    /// </summary>
    static byte[] Page() => ImageCodec.EncodePng(Enumerable.Repeat((byte)255, 16 * 16 * 4).ToArray(), 16, 16);

    static AssetBundle Bundle(params AtlasRegionData[] regions)
    {
        var w = new BundleWriter("test.ab")
            .AddTexture("pages/p0", Page())
            .AddAtlas("atlas", new AtlasData { Pages = ["pages/p0"], Regions = regions.ToList() })
            .AddSkeleton("good", Json("atlas"))
            .AddSkeleton("orphan", Json("missing"));
        return AssetBundle.OpenFromMemory(w.ToArray());
    }

    [Fact]
    public void A_skeleton_loads_with_its_atlas_at_once_or_on_the_thread_pool_and_broken_ones_are_refused()
    {
        var bundle = Bundle(new AtlasRegionData { Name = "a", X = 0, Y = 0, Width = 8, Height = 8 }, new AtlasRegionData { Name = "b", X = 8, Y = 8, Width = 8, Height = 8 });
        var request = bundle.LoadAssetAsync<SkeletonDataAsset>("good");
        // Frame is called between the short sleeps so that the engine can finish the load; the
        // count stops a stuck load from hanging the test.
        for (int i = 0; i < 200 && !request.IsDone; i++) { Thread.Sleep(2); Frame(0.01f); }
        var asset = Assert.IsType<SkeletonDataAsset>(request.Asset);
        Assert.Same(asset, bundle.LoadAsset<SkeletonDataAsset>("good"));
        Assert.Equal(0, asset.MissingRegions);
        Assert.Same(asset.Atlas!.FindRegion("a"), asset.Data.DefaultSkin!.GetAttachment(0, "a")!.Region);
        var region = asset.Atlas!.FindRegion("b")!;
        // Region "b" covers 8 to 16 on a 16-pixel page, so U0 is 8 / 16 = 0.5 and V1 is 16 / 16 =
        // 1.
        Assert.Equal((0.5f, 1f), (region.U0, region.V1));

        // The writer accepted this skeleton, so the missing atlas is found only on loading.
        Assert.Null(bundle.LoadAsset<SkeletonDataAsset>("orphan"));
        Assert.Contains(LogLines.Lines, l => l.Type == LogType.Error && l.Message.Contains("names atlas \"missing\", which the bundle does not hold"));

        // The region spans x from 10 to 18, two pixels past the page's width of 16.
        var outside = Bundle(new AtlasRegionData { Name = "a", X = 10, Y = 0, Width = 8, Height = 8 });
        Assert.Null(outside.LoadAsset<SkeletonDataAsset>("good"));
        Assert.Contains(LogLines.Lines, l => l.Type == LogType.Error && l.Message.Contains("outside its 16x16 page"));

        // The writer refuses a skeleton the reader would refuse, and an atlas over a page the bundle lacks.
        Assert.Throws<BundleFormatException>(() => new BundleWriter().AddSkeleton("bad", Encoding.UTF8.GetBytes("{}")));
        Assert.Throws<BundleFormatException>(() => new BundleWriter().AddAtlas("a", new AtlasData { Pages = ["nope"] }).ToArray());
    }
}
