// How a bundle reads skeleton and atlas assets: parsing and checking on any thread
// (Prepare), making the engine objects on the frame thread (Materialize). A skeleton loads
// the atlas it names, and the atlas its page textures, from the same bundle.
using System.Text.Json;
using Corvane.Engine.Skeletal;

namespace Corvane.Engine;

/// <summary>
/// Turns an asset's bytes into an engine object in two steps that share no static state: the record
/// Prepare returns carries the result to Materialize, which picks the object to make by that
/// record's type. Names of other assets become bundle entries in the first step, so a missing one
/// fails before this asset's engine object is begun.
/// </summary>
static class SkeletalAssets
{
    const int MaxPages = 64, MaxRegions = 65536;

    /// <summary>
    /// Pages follows the order of Data.Pages, one entry per name, repeats included.
    /// </summary>
    sealed record PreparedAtlas(AtlasData Data, BundleAssetInfo[] Pages);
    sealed record PreparedSkeleton(SkeletonData Data, BundleAssetInfo Atlas);

    internal static object Prepare(AssetBundle bundle, BundleAssetInfo info, byte[] bytes)
    {
        var archive = bundle.Archive;
        if (info.Type == BundleAssetType.Atlas)
        {
            var data = JsonSerializer.Deserialize<AtlasData>(bytes, BundleFormat.Json) ?? throw new BundleFormatException("atlas record is empty");
            data.Pages ??= new();
            data.Regions ??= new();
            // The limits are inclusive: 64 pages pass, 65 are refused, before any page is looked
            // up.
            if (data.Pages.Count > MaxPages || data.Regions.Count > MaxRegions)
                throw new BundleFormatException($"atlas holds more than {MaxPages} pages or {MaxRegions} regions");
            // ToArray runs the lookups here, so a missing page throws now and not when the
            // sequence is later read.
            var pages = data.Pages.Select(p => archive.Find(p, BundleAssetType.Texture)
                ?? throw new BundleFormatException($"atlas names page texture \"{p}\", which the bundle does not hold")).ToArray();
            return new PreparedAtlas(data, pages);
        }
        // Every type other than Atlas is read as a skeleton.
        SkeletonData skeleton;
        try
        {
            skeleton = SkeletonJson.Read(bytes, info.Name);
        }
        catch (SkeletonFormatException e)
        {
            // Rethrown as the bundle's own exception type, with the cause kept inside.
            throw new BundleFormatException(e.Message, e);
        }
        var atlas = archive.Find(skeleton.AtlasName, BundleAssetType.Atlas)
            ?? throw new BundleFormatException($"skeleton names atlas \"{skeleton.AtlasName}\", which the bundle does not hold");
        return new PreparedSkeleton(skeleton, atlas);
    }

    internal static EngineObject Materialize(AssetBundle bundle, BundleAssetInfo info, object prepared)
    {
        switch (prepared)
        {
            case PreparedAtlas a:
                var pages = a.Pages.Select(p => (Texture2D)bundle.LoadInfo(p)).ToArray();
                return new TextureAtlas(pages, a.Data.Regions, info.Name);
            case PreparedSkeleton s:
                return new SkeletonDataAsset(s.Data, (TextureAtlas)bundle.LoadInfo(s.Atlas), info.Name);
            default:
                // A null also ends here, since type patterns do not match it.
                throw new BundleFormatException($"unexpected prepared data for {info.Name}");
        }
    }
}
