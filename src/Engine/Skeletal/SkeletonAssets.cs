// The engine objects a bundle loads for skeletons: a texture atlas (page textures and named
// regions) and a skeleton asset (the parsed skeleton with its regions bound to the atlas).
// Components create per-instance Skeleton and SkeletalAnimationState objects from the asset.
namespace Corvane.Engine.Skeletal;

/// <summary>Atlas record stored in an atlas asset: page textures of the same bundle and the regions on them.</summary>
public sealed class AtlasData
{
    public List<string> Pages { get; set; } = new();
    public List<AtlasRegionData> Regions { get; set; } = new();
}

/// <summary>One region: its page index and rectangle in page pixels, origin at the bottom-left.</summary>
public sealed class AtlasRegionData
{
    public string Name { get; set; } = "";
    public int Page { get; set; }
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
}

/// <summary>Named image regions on one or more page textures. The atlas does not own its textures.</summary>
public sealed class TextureAtlas : EngineObject
{
    readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentException">a region names a missing page or leaves its page.</exception>
    public TextureAtlas(IReadOnlyList<Texture2D> pages, IEnumerable<AtlasRegionData> regions, string name = "")
    {
        ArgumentNullException.ThrowIfNull(pages);
        Pages = pages.ToArray();
        Name = name;
        foreach (var r in regions)
        {
            if (r.Page < 0 || r.Page >= Pages.Length) throw new ArgumentException($"atlas \"{name}\": region \"{r.Name}\" is on page {r.Page}, which the atlas lacks");
            var page = Pages[r.Page];
            if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > page.Width || r.Y + r.Height > page.Height)
                throw new ArgumentException($"atlas \"{name}\": region \"{r.Name}\" is empty or outside its {page.Width}x{page.Height} page");
            if (!_regions.TryAdd(r.Name, new AtlasRegion(r.Name, page, new Rect(r.X, r.Y, r.Width, r.Height))))
                throw new ArgumentException($"atlas \"{name}\": region \"{r.Name}\" is listed twice");
        }
    }

    public Texture2D[] Pages { get; }
    public IReadOnlyCollection<AtlasRegion> Regions => _regions.Values;

    public AtlasRegion? FindRegion(string name) => _regions.TryGetValue(name, out var r) ? r : null;

    public override string ToString() => $"{Name} (TextureAtlas, {Pages.Length} pages, {_regions.Count} regions)";
}

/// <summary>A skeleton loaded from a bundle (or built in code): the shared data with its regions bound to an atlas.</summary>
public sealed class SkeletonDataAsset : EngineObject
{
    /// <param name="atlas">the atlas holding the regions; none leaves every attachment undrawn.</param>
    public SkeletonDataAsset(SkeletonData data, TextureAtlas? atlas, string? name = null)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Atlas = atlas;
        Name = name ?? data.Name;
        MissingRegions = data.BindRegions(n => atlas?.FindRegion(n));
        if (atlas != null && MissingRegions > 0)
            Log.Warning($"skeleton \"{Name}\": {MissingRegions} attachments name regions that atlas \"{atlas.Name}\" lacks; they are not drawn");
    }

    /// <summary>Reads skeleton JSON and binds it to <paramref name="atlas"/>.</summary>
    /// <exception cref="SkeletonFormatException">the JSON is not a valid skeleton.</exception>
    public static SkeletonDataAsset FromJson(string json, TextureAtlas? atlas, string name) => new(SkeletonJson.Read(json, name), atlas, name);

    public SkeletonData Data { get; }
    public TextureAtlas? Atlas { get; }
    /// <summary>Attachments whose region the atlas does not hold.</summary>
    public int MissingRegions { get; }

    public override string ToString() => $"{Name} (SkeletonDataAsset)";
}
