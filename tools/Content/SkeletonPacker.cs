// Turns one skeleton folder (skeleton.json and its pictures) into bundle assets: the pictures
// packed onto atlas pages (shelves, tallest first, 2 px apart with the edge pixels repeated
// into the gap so filtering never samples a neighbour), an atlas asset naming each region's
// rectangle, and the skeleton JSON pointed at that atlas and checked by the engine's reader.
// The same input always gives the same pages.
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Engine.Skeletal;

namespace Corvane.Content;

/// <summary>
/// Pack parses the skeleton JSON, points it at the atlas, has the engine's reader accept it,
/// matches its regions to pictures and decodes them. Only after these checks does Layout place the
/// pictures and the writer receive page textures, atlas and skeleton, so input that fails a check
/// adds nothing to the bundle. Layout works in two passes: it first assigns positions on pages of
/// one common width, then fixes each page's height, copies the pixels through Blit and records the
/// regions.
/// </summary>
public static class SkeletonPacker
{
    /// <summary>
    /// Region is matched to the skeleton's region names by exact case; Path serves only error
    /// messages here.
    /// </summary>
    public sealed record Picture(string Region, string Path, byte[] Bytes);

    public const int MaxPageSize = 2048;
    /// <summary>
    /// Blit adds a one-pixel border on each side, so two neighbours fill this gap exactly. A
    /// picture 10 wide at x=2 covers 2 to 11 with borders at 1 and 12; the next starts at 14 with
    /// its border at 13. A smaller gap would let borders overwrite neighbours.
    /// </summary>
    const int Gap = 2;

    /// <summary>The page texture asset names are "<paramref name="name"/>/page0", "/page1", ...</summary>
    public static void Pack(BundleWriter writer, string name, string jsonPath, byte[] json, IReadOnlyList<Picture> pictures)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{jsonPath}:{ContentDeclaration.JsonPosition(e)}: skeleton is not valid JSON: {ContentDeclaration.JsonReason(e)}", e);
        }
        if (root is not JsonObject obj) throw new ContentException($"{jsonPath}: a skeleton is one JSON object");
        // The atlas is written under the skeleton's own asset name.
        obj["atlas"] = name;
        // The same bytes are checked by the reader and later written to the bundle. Being
        // serialized again, they no longer hold the comments and trailing commas accepted above.
        var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString());
        SkeletonData data;
        try
        {
            data = SkeletonJson.Read(bytes, name);
        }
        catch (SkeletonFormatException e)
        {
            throw new ContentException($"{jsonPath}: {e.Message}", e);
        }
        var byRegion = new Dictionary<string, Picture>(StringComparer.Ordinal);
        foreach (var p in pictures) byRegion[p.Region] = p;
        // Collects all missing regions, so one error names them together.
        var missing = data.RegionNames.Where(r => !byRegion.ContainsKey(r)).OrderBy(r => r, StringComparer.Ordinal).ToList();
        if (missing.Count > 0)
            throw new ContentException($"{jsonPath}: skeleton \"{name}\" draws regions with no picture in its folder: {string.Join(", ", missing.Select(m => m + ".png"))}");

        var images = new List<(string Region, DecodedImage Image)>();
        // Sorting by name makes the result independent of the order in which the caller lists the
        // files. Pictures that no region uses are packed too.
        foreach (var p in pictures.OrderBy(p => p.Region, StringComparer.Ordinal))
        {
            if (!ImageCodec.TryDecode(p.Bytes, out var image, out var error) || image is null)
                throw new ContentException($"{p.Path}: picture cannot be decoded: {error}");
            // The limit is 2048 - 4 = 2044, which leaves a gap on both sides. Layout relies on it:
            // a picture moved to a new page is placed there without another check.
            if (image.Width > MaxPageSize - 2 * Gap || image.Height > MaxPageSize - 2 * Gap)
                throw new ContentException($"{p.Path}: a skeleton picture is at most {MaxPageSize - 2 * Gap} pixels on a side");
            images.Add((p.Region, image));
        }
        // A skeleton that draws no regions passes the missing check even with no pictures, and
        // Layout cannot take the maximum of an empty list.
        if (images.Count == 0) throw new ContentException($"{jsonPath}: skeleton \"{name}\" has no pictures beside it");

        var (pages, regions) = Layout(images);
        var atlas = new AtlasData();
        for (int k = 0; k < pages.Count; k++)
        {
            string page = $"{name}/page{k}";
            writer.AddTexture(page, ImageCodec.EncodePng(pages[k].Pixels, pages[k].Width, pages[k].Height));
            atlas.Pages.Add(page);
        }
        atlas.Regions.AddRange(regions);
        writer.AddAtlas(name, atlas);
        writer.AddSkeleton(name, bytes);
    }

    /// <summary>
    /// X and ShelfY are where the next picture's top left corner goes, and ShelfHeight is the
    /// tallest picture on the current shelf. Height and Pixels stay empty until Layout has placed
    /// everything.
    /// </summary>
    sealed class Page(int width)
    {
        public int Width = width, Height, ShelfY = Gap, ShelfHeight, X = Gap;
        public readonly List<(DecodedImage Image, int X, int Y, string Region)> Placed = new();
        public byte[] Pixels = [];
    }

    static (List<Page> Pages, List<AtlasRegionData> Regions) Layout(List<(string Region, DecodedImage Image)> images)
    {
        // Summed as long, since many large pictures could overflow an int. The width aims at a
        // square page with a tenth to spare: four 100x100 pictures give an area of 41616, a root
        // of 204, then 225, rounded up to 256.
        long area = images.Sum(i => (long)(i.Image.Width + Gap) * (i.Image.Height + Gap));
        int widest = images.Max(i => i.Image.Width) + 2 * Gap;
        int width = Math.Clamp(NextPow2(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.1))), 64, MaxPageSize);
        var pages = new List<Page> { new(width) };
        foreach (var (region, img) in images.OrderByDescending(i => i.Image.Height).ThenBy(i => i.Region, StringComparer.Ordinal))
        {
            var page = pages[^1];
            // Starts a new shelf below the current one. The picture then fits, because the page is
            // at least as wide as the widest picture plus two gaps.
            if (page.X + img.Width + Gap > page.Width)
            {
                page.ShelfY += page.ShelfHeight + Gap;
                page.X = Gap;
                page.ShelfHeight = 0;
            }
            // Height is tested after the shelf change, so ShelfY is already the row the picture
            // would get.
            if (page.ShelfY + img.Height + Gap > MaxPageSize)
            {
                page = new Page(width);
                pages.Add(page);
            }
            page.Placed.Add((img, page.X, page.ShelfY, region));
            page.X += img.Width + Gap;
            page.ShelfHeight = Math.Max(page.ShelfHeight, img.Height);
        }
        var regions = new List<AtlasRegionData>();
        for (int k = 0; k < pages.Count; k++)
        {
            var page = pages[k];
            // The cap matters when a last shelf was opened but its picture went to the next page:
            // after a shelf of 2044 pixels ShelfY is 2048, the sum 2050 and the next power of two
            // 4096.
            page.Height = Math.Min(MaxPageSize, NextPow2(page.ShelfY + page.ShelfHeight + Gap));
            page.Pixels = new byte[page.Width * page.Height * 4];
            foreach (var (img, x, y, region) in page.Placed)
            {
                // Needs the final page height, both for clipping and for the flipped Y below: a
                // picture 100 high at row 2 of a 256 high page gets Y = 256 - 2 - 100 = 154.
                Blit(page, img, x, y);
                // Page rows run top-down; regions count from the bottom, as sprites do.
                regions.Add(new AtlasRegionData { Name = region, Page = k, X = x, Y = page.Height - y - img.Height, Width = img.Width, Height = img.Height });
            }
        }
        regions.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return (pages, regions);
    }

    // Copies the picture with a one-pixel border of its own edge pixels around it.
    static void Blit(Page page, DecodedImage img, int x0, int y0)
    {
        // Runs one row beyond the picture at both ends; the clamp maps row -1 to the first row and
        // row Height to the last. Columns work alike, so corners repeat the corner pixel.
        for (int y = -1; y <= img.Height; y++)
        {
            int sy = Math.Clamp(y, 0, img.Height - 1), py = y0 + y;
            if (py < 0 || py >= page.Height) continue;
            for (int x = -1; x <= img.Width; x++)
            {
                int sx = Math.Clamp(x, 0, img.Width - 1), px = x0 + x;
                if (px < 0 || px >= page.Width) continue;
                Buffer.BlockCopy(img.Rgba, (sy * img.Width + sx) * 4, page.Pixels, (py * page.Width + px) * 4, 4);
            }
        }
    }

    /// <summary>
    /// Smallest power of two not below v: 225 gives 256, 256 stays 256, and 1 or less gives 1.
    /// </summary>
    static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
