// Skeleton data: what a skeleton file describes and every instance shares (bones, slots,
// skins with region and mesh attachments, events, animations, mix durations). Read once by
// SkeletonJson; Skeleton and SkeletalAnimationState hold the per-instance pose and playback.
// Pure data: no engine objects except the atlas regions bound after loading.
namespace Corvane.Engine.Skeletal;

/// <summary>How a slot's pixels combine with what is below them.</summary>
public enum SkeletonBlendMode { Normal, Additive, Multiply, Screen }

public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent) { Index = index; Name = name; Parent = parent; }

    public int Index { get; }
    public string Name { get; }
    /// <summary>Null for the root; a parent always comes earlier in the bone list.</summary>
    public BoneData? Parent { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    /// <summary>Degrees added to the rotation of the bone's x (ShearX) and y (ShearY) axis.</summary>
    public float ShearX { get; internal set; }
    public float ShearY { get; internal set; }
    public float Length { get; internal set; }
}

public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone) { Index = index; Name = name; Bone = bone; }

    /// <summary>Position in the setup draw order (first is drawn first).</summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public string? AttachmentName { get; internal set; }
    public Color Color { get; internal set; } = Color.White;
    public SkeletonBlendMode Blend { get; internal set; }
}

/// <summary>A named event that animations fire, with default payloads.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;
    public string Name { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; } = "";
}

/// <summary>An image area that a region or mesh attachment samples, resolved from an atlas.</summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, Texture2D texture, Rect pixels)
    {
        Name = name;
        Texture = texture;
        Pixels = pixels;
        float w = texture.Width, h = texture.Height;
        U0 = pixels.XMin / w; U1 = pixels.XMax / w;
        V0 = pixels.YMin / h; V1 = pixels.YMax / h;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>Rectangle in texture pixels, origin at the bottom-left.</summary>
    public Rect Pixels { get; }
    /// <summary>Texture coordinates of the rectangle (v counts up from the bottom row).</summary>
    public float U0 { get; }
    public float V0 { get; }
    public float U1 { get; }
    public float V1 { get; }
}

public abstract class Attachment
{
    protected Attachment(string name, string regionName) { Name = name; RegionName = regionName; }

    public string Name { get; }
    /// <summary>The atlas region this attachment draws.</summary>
    public string RegionName { get; }
    public Color Color { get; internal set; } = Color.White;
    /// <summary>Set when the skeleton's atlas is bound; null draws nothing.</summary>
    public AtlasRegion? Region { get; private set; }
    /// <summary>Texture coordinates per vertex (u, v pairs) in the bound texture.</summary>
    public float[] Uvs { get; protected set; } = [];

    public abstract int VertexCount { get; }

    internal void Bind(AtlasRegion? region)
    {
        Region = region;
        if (region != null) ComputeUvs(region);
    }

    protected abstract void ComputeUvs(AtlasRegion region);
}

/// <summary>One image placed on a bone: a quad of four corners (bottom-left, top-left, top-right, bottom-right).</summary>
public sealed class RegionAttachment : Attachment
{
    internal RegionAttachment(string name, string regionName) : base(name, regionName) { }

    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>The corners in the bone's space, x/y pairs, computed once.</summary>
    public float[] Offsets { get; } = new float[8];

    public override int VertexCount => 4;

    internal void ComputeOffsets()
    {
        float hw = Width * 0.5f * ScaleX, hh = Height * 0.5f * ScaleY;
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        Span<float> local = [-hw, -hh, -hw, hh, hw, hh, hw, -hh];
        for (int i = 0; i < 8; i += 2)
        {
            Offsets[i] = X + local[i] * cos - local[i + 1] * sin;
            Offsets[i + 1] = Y + local[i] * sin + local[i + 1] * cos;
        }
    }

    protected override void ComputeUvs(AtlasRegion r) =>
        Uvs = [r.U0, r.V0, r.U0, r.V1, r.U1, r.V1, r.U1, r.V0];
}

/// <summary>
/// A triangle mesh over an image. Unweighted meshes hold vertices in the slot bone's space;
/// weighted ones hold, per vertex, one or more (bone, position in that bone's space, weight).
/// </summary>
public sealed class MeshAttachment : Attachment
{
    internal MeshAttachment(string name, string regionName) : base(name, regionName) { }

    /// <summary>Texture coordinates inside the region, 0..1, u/v pairs (v up).</summary>
    public float[] RegionUvs { get; internal set; } = [];
    public ushort[] Triangles { get; internal set; } = [];
    /// <summary>Unweighted: x/y pairs in the slot bone's space. Weighted: x, y, weight per influence.</summary>
    public float[] Vertices { get; internal set; } = [];
    /// <summary>Weighted only: per vertex the influence count followed by that many bone indices; null when unweighted.</summary>
    public int[]? Bones { get; internal set; }

    public bool IsWeighted => Bones != null;
    public override int VertexCount => RegionUvs.Length / 2;

    protected override void ComputeUvs(AtlasRegion r)
    {
        var uvs = new float[RegionUvs.Length];
        float du = r.U1 - r.U0, dv = r.V1 - r.V0;
        for (int i = 0; i < uvs.Length; i += 2)
        {
            uvs[i] = r.U0 + RegionUvs[i] * du;
            uvs[i + 1] = r.V0 + RegionUvs[i + 1] * dv;
        }
        Uvs = uvs;
    }
}

/// <summary>A named set of attachments per slot; the skin "default" is the fallback of every other.</summary>
public sealed class Skin
{
    readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    internal Skin(string name) => Name = name;

    public string Name { get; }

    public Attachment? GetAttachment(int slotIndex, string name) =>
        _attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    internal bool Add(int slotIndex, Attachment a) => _attachments.TryAdd((slotIndex, a.Name), a);

    /// <summary>Every attachment with its slot index.</summary>
    public IEnumerable<(int SlotIndex, Attachment Attachment)> Attachments => _attachments.Select(kv => (kv.Key.Slot, kv.Value));

    public int Count => _attachments.Count;
}

public sealed class SkeletonData
{
    internal SkeletonData(string name) => Name = name;

    public string Name { get; }
    /// <summary>The atlas (asset name) whose regions the attachments draw.</summary>
    public string AtlasName { get; internal set; } = "";
    /// <summary>Skeleton pixels per world unit, for world skeletons (UI skeletons draw one pixel per canvas unit).</summary>
    public float PixelsPerUnit { get; internal set; } = 100f;
    public BoneData[] Bones { get; internal set; } = [];
    public SlotData[] Slots { get; internal set; } = [];
    public Skin[] Skins { get; internal set; } = [];
    public Skin? DefaultSkin { get; internal set; }
    public EventData[] Events { get; internal set; } = [];
    public SkeletalAnimation[] Animations { get; internal set; } = [];
    /// <summary>Cross-fade seconds between animations that <see cref="Mixes"/> does not name.</summary>
    public float DefaultMix { get; internal set; }
    /// <summary>Cross-fade seconds per (from, to) animation pair.</summary>
    public IReadOnlyDictionary<(string From, string To), float> Mixes => _mixes;
    internal readonly Dictionary<(string From, string To), float> _mixes = new();

    public BoneData? FindBone(string name) => Array.Find(Bones, b => b.Name == name);
    public SlotData? FindSlot(string name) => Array.Find(Slots, s => s.Name == name);
    public Skin? FindSkin(string name) => Array.Find(Skins, s => s.Name == name);
    public EventData? FindEvent(string name) => Array.Find(Events, e => e.Name == name);
    public SkeletalAnimation? FindAnimation(string name)
    {
        foreach (var a in Animations) if (a.Name == name) return a;
        return null;
    }

    /// <summary>The names of every animation, in file order.</summary>
    public string[] AnimationNames => Array.ConvertAll(Animations, a => a.Name);

    /// <summary>Every region name some attachment draws (each once).</summary>
    public IEnumerable<string> RegionNames =>
        Skins.SelectMany(s => s.Attachments).Select(a => a.Attachment.RegionName).Distinct(StringComparer.Ordinal);

    /// <summary>Points every attachment at its region; names <paramref name="find"/> does not know draw nothing.</summary>
    public int BindRegions(Func<string, AtlasRegion?> find)
    {
        int missing = 0;
        foreach (var skin in Skins)
            foreach (var (_, a) in skin.Attachments)
            {
                var r = find(a.RegionName);
                if (r == null) missing++;
                a.Bind(r);
            }
        return missing;
    }
}
