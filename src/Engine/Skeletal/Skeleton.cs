// One posed instance of skeleton data: bones with local and world transforms, slots with
// their attachment, colour and mesh deform, the draw order and the skin. World transforms
// are 2D affine (a b c d, x y) in skeleton pixels; the component places the skeleton.
namespace Corvane.Engine.Skeletal;

public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY;

    /// <summary>World transform: x' = A x + B y + WorldX, y' = C x + D y + WorldY.</summary>
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Direction of the bone's x axis in the world, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180f / MathF.PI;

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY; ShearX = d.ShearX; ShearY = d.ShearY;
    }

    /// <summary>Computes the world transform from the local values and the parent's world transform (parents first).</summary>
    public void UpdateWorldTransform()
    {
        const float Rad = MathF.PI / 180f;
        float rx = (Rotation + ShearX) * Rad, ry = (Rotation + 90f + ShearY) * Rad;
        float la = MathF.Cos(rx) * ScaleX, lb = MathF.Cos(ry) * ScaleY;
        float lc = MathF.Sin(rx) * ScaleX, ld = MathF.Sin(ry) * ScaleY;
        var p = Parent;
        if (p == null)
        {
            A = la; B = lb; C = lc; D = ld;
            WorldX = X; WorldY = Y;
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    public void LocalToWorld(float x, float y, out float wx, out float wy)
    {
        wx = A * x + B * y + WorldX;
        wy = C * x + D * y + WorldY;
    }

    public override string ToString() => Name;
}

public sealed class Slot
{
    internal Slot(SlotData data, Bone bone, int deformCapacity)
    {
        Data = data;
        Bone = bone;
        Deform = new float[deformCapacity];
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color;
    public Attachment? Attachment { get; internal set; }
    /// <summary>Mesh vertex offsets (x, y per vertex) of this frame; the first <see cref="DeformCount"/> values count.</summary>
    public float[] Deform { get; }
    public int DeformCount { get; internal set; }

    public override string ToString() => Name;
}

public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, bd.Parent == null ? null : Bones[bd.Parent.Index]);
        }
        // Each slot's deform buffer fits the largest mesh any skin gives it, so posing never allocates.
        var capacity = new int[data.Slots.Length];
        foreach (var skin in data.Skins)
            foreach (var (slot, a) in skin.Attachments)
                if (a is MeshAttachment m) capacity[slot] = Math.Max(capacity[slot], m.VertexCount * 2);
        Slots = new Slot[data.Slots.Length];
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], Bones[data.Slots[i].Bone.Index], capacity[i]);
        DrawOrder = (Slot[])Slots.Clone();
        Skin = data.DefaultSkin;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    /// <summary>Slots in drawing order (first drawn first).</summary>
    public Slot[] DrawOrder { get; }
    public Skin? Skin { get; private set; }
    /// <summary>Tint of the whole skeleton.</summary>
    public Color Color = Color.White;

    public Bone? FindBone(string name) => Array.Find(Bones, b => b.Name == name);
    public Slot? FindSlot(string name) => Array.Find(Slots, s => s.Name == name);

    /// <summary>Bones, slots, attachments and draw order as the setup pose has them.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            var s = Slots[i];
            DrawOrder[i] = s;
            s.Color = s.Data.Color;
            s.DeformCount = 0;
            s.Attachment = s.Data.AttachmentName == null ? null : GetAttachment(i, s.Data.AttachmentName);
        }
    }

    /// <summary>
    /// What the animation state resets before it applies a frame: bone transforms, slot colours and mesh
    /// deforms. Attachments and draw order stay as the last key (or code) set them.
    /// </summary>
    public void ResetAnimatedPose()
    {
        SetBonesToSetupPose();
        foreach (var s in Slots)
        {
            s.Color = s.Data.Color;
            if (s.DeformCount > 0) Array.Clear(s.Deform, 0, s.DeformCount);
            s.DeformCount = 0;
        }
    }

    public void UpdateWorldTransform()
    {
        var bones = Bones;
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorldTransform();
    }

    /// <summary>The attachment of that name for the slot in the current skin, else in the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name)
    {
        var a = Skin?.GetAttachment(slotIndex, name);
        if (a == null && Data.DefaultSkin != null && !ReferenceEquals(Skin, Data.DefaultSkin)) a = Data.DefaultSkin.GetAttachment(slotIndex, name);
        return a;
    }

    /// <summary>Shows the named attachment on the slot, or none for null. An unknown name shows none.</summary>
    public void SetAttachment(int slotIndex, string? name)
    {
        var slot = Slots[slotIndex];
        var a = name == null ? null : GetAttachment(slotIndex, name);
        if (ReferenceEquals(slot.Attachment, a)) return;
        slot.Attachment = a;
        slot.DeformCount = 0;
    }

    /// <summary>
    /// Switches to the named skin. Slots that showed an attachment of the old skin show the new skin's
    /// attachment of the same name. False (nothing changes) when the skin does not exist.
    /// </summary>
    public bool SetSkin(string? name)
    {
        var skin = string.IsNullOrEmpty(name) ? Data.DefaultSkin : Data.FindSkin(name);
        if (skin == null) return false;
        Skin = skin;
        for (int i = 0; i < Slots.Length; i++)
        {
            var shown = Slots[i].Attachment?.Name ?? Slots[i].Data.AttachmentName;
            if (shown != null) SetAttachment(i, shown);
        }
        return true;
    }

    /// <summary>
    /// Writes the attachment's vertices in skeleton space into <paramref name="into"/> (x, y pairs from
    /// <paramref name="offset"/>), deform offsets included. Returns the number of vertices.
    /// </summary>
    public int ComputeWorldVertices(Slot slot, Attachment attachment, float[] into, int offset)
    {
        switch (attachment)
        {
            case RegionAttachment r:
            {
                var bone = slot.Bone;
                var o = r.Offsets;
                for (int i = 0; i < 8; i += 2)
                    bone.LocalToWorld(o[i], o[i + 1], out into[offset + i], out into[offset + i + 1]);
                return 4;
            }
            case MeshAttachment m:
            {
                var v = m.Vertices;
                int n = m.VertexCount;
                bool deformed = slot.DeformCount >= n * 2 && ReferenceEquals(slot.Attachment, m);
                var deform = slot.Deform;
                if (m.Bones == null)
                {
                    var bone = slot.Bone;
                    for (int i = 0; i < n; i++)
                    {
                        float x = v[i * 2], y = v[i * 2 + 1];
                        if (deformed) { x += deform[i * 2]; y += deform[i * 2 + 1]; }
                        bone.LocalToWorld(x, y, out into[offset + i * 2], out into[offset + i * 2 + 1]);
                    }
                    return n;
                }
                var bonesOf = m.Bones;
                var bones = Bones;
                int bi = 0, wi = 0;
                for (int i = 0; i < n; i++)
                {
                    int count = bonesOf[bi++];
                    float dx = deformed ? deform[i * 2] : 0f, dy = deformed ? deform[i * 2 + 1] : 0f;
                    float wx = 0f, wy = 0f;
                    for (int k = 0; k < count; k++, wi += 3)
                    {
                        var b = bones[bonesOf[bi++]];
                        float x = v[wi] + dx, y = v[wi + 1] + dy, w = v[wi + 2];
                        wx += (b.A * x + b.B * y + b.WorldX) * w;
                        wy += (b.C * x + b.D * y + b.WorldY) * w;
                    }
                    into[offset + i * 2] = wx;
                    into[offset + i * 2 + 1] = wy;
                }
                return n;
            }
        }
        return 0;
    }
}
