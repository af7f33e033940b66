// BundleWriter: builds bundle bytes (docs/bundle-format.md). The content builder uses
// it; nothing else writes bundles. Output is deterministic: the same assets added in the
// same order give the same bytes, so content digests stay stable across builds.
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Corvane.Engine;

public sealed class BundleWriter
{
    // Fixed entry time: zip stores one, and a wall-clock time would change every digest.
    static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly List<(BundleAssetInfo Info, byte[] Bytes)> _assets = new();

    /// <param name="name">bundle name recorded in the index (informational).</param>
    public BundleWriter(string? name = null) => Name = name;

    public string? Name { get; }

    public IReadOnlyList<BundleAssetInfo> Assets => _assets.ConvertAll(a => a.Info);

    public BundleWriter AddText(string name, string text) => AddText(name, Encoding.UTF8.GetBytes(text));

    public BundleWriter AddText(string name, byte[] bytes) => Add(name, BundleAssetType.Text, bytes, ".bytes");

    /// <summary>Adds a PNG or JPEG image. The header is checked now so a bad file fails the build, not the game.</summary>
    public BundleWriter AddTexture(string name, byte[] imageBytes, FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var format = ImageCodec.DetectFormat(imageBytes);
        if (format == ImageFileFormat.Unknown)
            throw new BundleFormatException($"texture \"{name}\" is neither PNG nor JPEG");
        return Add(name, BundleAssetType.Texture, imageBytes, format == ImageFileFormat.Png ? ".png" : ".jpg", filter, wrap);
    }

    /// <summary>Adds a sprite over a texture that this bundle also holds (added before or after).</summary>
    public BundleWriter AddSprite(string name, BundleSpriteData sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (string.IsNullOrEmpty(sprite.Texture)) throw new BundleFormatException($"sprite \"{name}\" names no texture");
        if (!(sprite.Width > 0 && sprite.Height > 0 && sprite.X >= 0 && sprite.Y >= 0))
            throw new BundleFormatException($"sprite \"{name}\" has an empty or negative rectangle");
        if (!(sprite.PixelsPerUnit > 0)) throw new BundleFormatException($"sprite \"{name}\" needs positive pixels per unit");
        return Add(name, BundleAssetType.Sprite, JsonSerializer.SerializeToUtf8Bytes(sprite, BundleFormat.Json), ".sprite.json");
    }

    /// <summary>Adds a WAV or Ogg Vorbis sound.</summary>
    public BundleWriter AddAudioClip(string name, byte[] soundBytes)
    {
        var format = PcmDecoder.DetectFormat(soundBytes);
        if (format == AudioFileFormat.Unknown)
            throw new BundleFormatException($"audio clip \"{name}\" is neither WAV nor Ogg");
        return Add(name, BundleAssetType.AudioClip, soundBytes, format == AudioFileFormat.Wav ? ".wav" : ".ogg");
    }

    /// <summary>Adds scene template JSON. Only its well-formedness is checked here.</summary>
    public BundleWriter AddSceneTemplate(string name, string json)
    {
        try
        {
            using var _ = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"scene template \"{name}\" is not valid JSON: {e.Message}", e);
        }
        return Add(name, BundleAssetType.SceneTemplate, Encoding.UTF8.GetBytes(json), ".template.json");
    }

    /// <summary>Adds skeleton JSON, read through the engine's skeleton reader now so a bad file fails the build, not the game.</summary>
    public BundleWriter AddSkeleton(string name, byte[] json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            Skeletal.SkeletonJson.Read(json, name);
        }
        catch (Skeletal.SkeletonFormatException e)
        {
            throw new BundleFormatException(e.Message, e);
        }
        return Add(name, BundleAssetType.Skeleton, json, ".skeleton.json");
    }

    /// <summary>Adds an atlas over page textures that this bundle also holds (checked when written).</summary>
    public BundleWriter AddAtlas(string name, Skeletal.AtlasData atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (atlas.Pages.Count == 0) throw new BundleFormatException($"atlas \"{name}\" has no pages");
        foreach (var r in atlas.Regions)
            if (r.Page < 0 || r.Page >= atlas.Pages.Count || r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0)
                throw new BundleFormatException($"atlas \"{name}\": region \"{r.Name}\" has a bad page or rectangle");
        return Add(name, BundleAssetType.Atlas, JsonSerializer.SerializeToUtf8Bytes(atlas, BundleFormat.Json), ".atlas.json");
    }

    /// <summary>Adds the bundle manifest under <see cref="BundleFormat.ManifestAssetName"/>.</summary>
    public BundleWriter AddManifest(BundleManifestData manifest, string name = BundleFormat.ManifestAssetName)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var b in manifest.Bundles)
        {
            if (string.IsNullOrEmpty(b.Name)) throw new BundleFormatException("manifest lists a bundle without a name");
            if (!seen.Add(b.Name)) throw new BundleFormatException($"manifest lists bundle \"{b.Name}\" twice");
        }
        foreach (var b in manifest.Bundles)
            foreach (var d in b.Dependencies)
                if (!seen.Contains(d)) throw new BundleFormatException($"manifest bundle \"{b.Name}\" depends on unlisted bundle \"{d}\"");
        return Add(name, BundleAssetType.Manifest, JsonSerializer.SerializeToUtf8Bytes(manifest, BundleFormat.Json), ".manifest.json");
    }

    BundleWriter Add(string name, BundleAssetType type, byte[] bytes, string extension, FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var problem = BundleFormat.CheckRelativeName(name);
        if (problem != null) throw new BundleFormatException($"asset name \"{name}\" is refused: {problem}");
        foreach (var (info, _) in _assets)
            if (info.Type == type && string.Equals(info.Name, name, StringComparison.OrdinalIgnoreCase))
                throw new BundleFormatException($"bundle already holds a {BundleFormat.TypeName(type)} asset named \"{name}\"");
        if (bytes.LongLength > BundleFormat.MaxEntrySize)
            throw new BundleFormatException($"asset \"{name}\" is larger than {BundleFormat.MaxEntrySize} bytes");
        // Entries are numbered so names differing only in case never collide inside the zip.
        string entry = $"assets/{_assets.Count:D4}/{name}{extension}";
        _assets.Add((new BundleAssetInfo(name, type, entry, bytes.LongLength, filter, wrap), bytes));
        return this;
    }

    /// <summary>Writes the bundle. Fails when a sprite names a texture the bundle lacks.</summary>
    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        WriteTo(output);
        return output.ToArray();
    }

    public void WriteTo(Stream output)
    {
        foreach (var (info, bytes) in _assets)
        {
            if (info.Type != BundleAssetType.Sprite) continue;
            var sprite = JsonSerializer.Deserialize<BundleSpriteData>(bytes, BundleFormat.Json)!;
            if (!_assets.Exists(a => a.Info.Type == BundleAssetType.Texture && string.Equals(a.Info.Name, sprite.Texture, StringComparison.OrdinalIgnoreCase)))
                throw new BundleFormatException($"sprite \"{info.Name}\" names texture \"{sprite.Texture}\", which the bundle does not hold");
        }

        foreach (var (info, bytes) in _assets)
        {
            if (info.Type != BundleAssetType.Atlas) continue;
            var atlas = JsonSerializer.Deserialize<Skeletal.AtlasData>(bytes, BundleFormat.Json)!;
            foreach (var page in atlas.Pages)
                if (!_assets.Exists(a => a.Info.Type == BundleAssetType.Texture && string.Equals(a.Info.Name, page, StringComparison.OrdinalIgnoreCase)))
                    throw new BundleFormatException($"atlas \"{info.Name}\" names page texture \"{page}\", which the bundle does not hold");
        }

        var index = new BundleFormat.IndexDto
        {
            Format = BundleFormat.FormatId,
            Version = BundleFormat.Version,
            Name = Name,
            Assets = _assets.ConvertAll(a => new BundleFormat.AssetDto
            {
                Name = a.Info.Name,
                Type = BundleFormat.TypeName(a.Info.Type),
                Entry = a.Info.Entry,
                Size = a.Info.Size,
                Filter = a.Info.Type == BundleAssetType.Texture ? BundleFormat.FilterName(a.Info.Filter) : null,
                Wrap = a.Info.Type == BundleAssetType.Texture ? BundleFormat.WrapName(a.Info.Wrap) : null,
            }),
        };

        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        WriteEntry(zip, BundleFormat.IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, BundleFormat.Json), CompressionLevel.Optimal);
        foreach (var (info, bytes) in _assets)
        {
            // Images and Vorbis are compressed already; deflating them again only costs load time.
            var level = info.Type == BundleAssetType.Texture || (info.Type == BundleAssetType.AudioClip && info.Entry.EndsWith(".ogg", StringComparison.Ordinal))
                ? CompressionLevel.NoCompression
                : CompressionLevel.Optimal;
            WriteEntry(zip, info.Entry, bytes, level);
        }
    }

    static void WriteEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
