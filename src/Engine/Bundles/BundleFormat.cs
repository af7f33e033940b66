// BundleFormat: the on-disk description of a bundle (docs/bundle-format.md): a zip
// archive whose entry "index.json" lists the assets, one entry per asset. Shared by
// BundleWriter and BundleArchive so both sides read the same names and rules.
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.Engine;

/// <summary>Kinds of asset a bundle holds.</summary>
public enum BundleAssetType
{
    /// <summary>Raw bytes, read as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>PNG or JPEG bytes, read as a <see cref="Texture2D"/>.</summary>
    Texture,
    /// <summary>A JSON record naming a texture of the same bundle, read as a <see cref="Sprite"/>.</summary>
    Sprite,
    /// <summary>WAV or Ogg Vorbis bytes, read as an <see cref="AudioClip"/>.</summary>
    AudioClip,
    /// <summary>Scene template JSON.</summary>
    SceneTemplate,
    /// <summary>The bundle manifest: every bundle and its direct dependencies.</summary>
    Manifest,
    /// <summary>Skeleton JSON, read as a <see cref="Skeletal.SkeletonDataAsset"/> over the atlas of the same bundle it names.</summary>
    Skeleton,
    /// <summary>A JSON record of page textures of the same bundle and named regions, read as a <see cref="Skeletal.TextureAtlas"/>.</summary>
    Atlas,
}

/// <summary>Raised for bundle bytes that are not a well-formed bundle, and for bad writer input.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>One asset as the index lists it.</summary>
public sealed class BundleAssetInfo
{
    public BundleAssetInfo(string name, BundleAssetType type, string entry, long size, FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        Name = name;
        Type = type;
        Entry = entry;
        Size = size;
        Filter = filter;
        Wrap = wrap;
    }

    public string Name { get; }
    public BundleAssetType Type { get; }
    /// <summary>Zip entry that holds the asset's bytes.</summary>
    public string Entry { get; }
    /// <summary>Uncompressed size of the entry in bytes.</summary>
    public long Size { get; }
    /// <summary>Sampling of a texture asset.</summary>
    public FilterMode Filter { get; }
    /// <summary>Wrapping of a texture asset.</summary>
    public TextureWrapMode Wrap { get; }
}

/// <summary>Sprite record stored in a sprite asset's entry. Rectangle in texture pixels, origin bottom-left.</summary>
public sealed class BundleSpriteData
{
    public string Texture { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public float PivotX { get; set; } = 0.5f;
    public float PivotY { get; set; } = 0.5f;
    public float PixelsPerUnit { get; set; } = 100f;
}

/// <summary>Bundle manifest contents: bundle names in order with their direct dependencies.</summary>
public sealed class BundleManifestData
{
    public List<BundleManifestEntry> Bundles { get; set; } = new();
}

public sealed class BundleManifestEntry
{
    public string Name { get; set; } = "";
    public List<string> Dependencies { get; set; } = new();
}

/// <summary>Names, limits and JSON shapes of the format.</summary>
public static class BundleFormat
{
    public const string FormatId = "corvane-bundle";
    public const int Version = 1;
    public const string IndexEntry = "index.json";
    /// <summary>The name under which a manifest bundle stores its manifest asset.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Largest index entry a reader accepts.</summary>
    public const long MaxIndexSize = 16L * 1024 * 1024;
    /// <summary>Largest single asset entry a reader accepts (uncompressed).</summary>
    public static long MaxEntrySize { get; set; } = 512L * 1024 * 1024;

    // Metadata made at build time: opening a bundle parses its index without reflection.
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        TypeInfoResolver = BundleJsonContext.Default,
    };

    internal static string TypeName(BundleAssetType type) => type switch
    {
        BundleAssetType.Text => "text",
        BundleAssetType.Texture => "texture",
        BundleAssetType.Sprite => "sprite",
        BundleAssetType.AudioClip => "audio",
        BundleAssetType.SceneTemplate => "template",
        BundleAssetType.Manifest => "manifest",
        BundleAssetType.Skeleton => "skeleton",
        BundleAssetType.Atlas => "atlas",
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    internal static BundleAssetType? ParseType(string? name) => name switch
    {
        "text" => BundleAssetType.Text,
        "texture" => BundleAssetType.Texture,
        "sprite" => BundleAssetType.Sprite,
        "audio" => BundleAssetType.AudioClip,
        "template" => BundleAssetType.SceneTemplate,
        "manifest" => BundleAssetType.Manifest,
        "skeleton" => BundleAssetType.Skeleton,
        "atlas" => BundleAssetType.Atlas,
        _ => null,
    };

    internal static string FilterName(FilterMode f) => f switch
    {
        FilterMode.Point => "point",
        FilterMode.Trilinear => "trilinear",
        _ => "bilinear",
    };

    internal static FilterMode? ParseFilter(string? s) => s switch
    {
        null or "bilinear" => FilterMode.Bilinear,
        "point" => FilterMode.Point,
        "trilinear" => FilterMode.Trilinear,
        _ => null,
    };

    internal static string WrapName(TextureWrapMode w) => w switch
    {
        TextureWrapMode.Repeat => "repeat",
        TextureWrapMode.Mirror => "mirror",
        _ => "clamp",
    };

    internal static TextureWrapMode? ParseWrap(string? s) => s switch
    {
        null or "clamp" => TextureWrapMode.Clamp,
        "repeat" => TextureWrapMode.Repeat,
        "mirror" => TextureWrapMode.Mirror,
        _ => null,
    };

    /// <summary>
    /// Entry and asset names are relative, forward-slash paths: not empty, not rooted,
    /// no drive letter, no back-slash, no "." or ".." segment, no empty segment, no control character.
    /// Returns the reason a name is refused, or null when it is acceptable.
    /// </summary>
    public static string? CheckRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "name is empty";
        if (name.Length > 1024) return "name is longer than 1024 characters";
        foreach (char c in name)
            if (char.IsControl(c)) return "name contains a control character";
        if (name.Contains('\\')) return "name contains a back-slash";
        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':')) return "name is absolute";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) return "name has an empty path segment";
            if (segment == "..") return "name contains \"..\"";
            if (segment == ".") return "name contains a \".\" segment";
        }
        return null;
    }

    /// <summary>UTF-8 text without a leading byte-order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    internal sealed class IndexDto
    {
        public string? Format { get; set; }
        public int Version { get; set; }
        public string? Name { get; set; }
        public List<AssetDto>? Assets { get; set; }
    }

    internal sealed class AssetDto
    {
        public string? Name { get; set; }
        public string? Type { get; set; }
        public string? Entry { get; set; }
        public long Size { get; set; }
        public string? Filter { get; set; }
        public string? Wrap { get; set; }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BundleFormat.IndexDto))]
[JsonSerializable(typeof(BundleSpriteData))]
[JsonSerializable(typeof(BundleManifestData))]
[JsonSerializable(typeof(Skeletal.AtlasData))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;
