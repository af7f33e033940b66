// Animations and their timelines. A timeline keys one property (a bone's rotation, a slot's
// attachment, ...) at ascending times; between two keys the first key's curve shapes the
// blend: linear, stepped (hold until the next key) or a cubic Bézier from (0,0) to (1,1)
// with two control points. Applying blends the keyed value into the current pose by alpha,
// so a pose reset to setup and then applied by several entries cross-fades them.
namespace Corvane.Engine.Skeletal;

public enum CurveKind : byte { Linear, Stepped, Bezier }

/// <summary>Key times and the curve of each key's segment.</summary>
public abstract class CurveTimeline : Timeline
{
    protected CurveTimeline(int keys) : base(keys)
    {
        Curves = new CurveKind[keys];
        Bezier = new float[keys * 4];
    }

    public CurveKind[] Curves { get; }
    /// <summary>Control points cx1, cy1, cx2, cy2 per key (used by Bézier keys).</summary>
    public float[] Bezier { get; }

    public void SetBezier(int key, float cx1, float cy1, float cx2, float cy2)
    {
        Curves[key] = CurveKind.Bezier;
        Bezier[key * 4] = Math.Clamp(cx1, 0f, 1f);
        Bezier[key * 4 + 1] = cy1;
        Bezier[key * 4 + 2] = Math.Clamp(cx2, 0f, 1f);
        Bezier[key * 4 + 3] = cy2;
    }

    /// <summary>The curve of key <paramref name="key"/> at <paramref name="percent"/> (0..1) of its segment.</summary>
    public float CurvePercent(int key, float percent)
    {
        switch (Curves[key])
        {
            case CurveKind.Stepped: return 0f;
            case CurveKind.Linear: return percent;
        }
        int b = key * 4;
        return EvaluateBezier(Bezier[b], Bezier[b + 1], Bezier[b + 2], Bezier[b + 3], percent);
    }

    /// <summary>y at x of the cubic from (0,0) through controls (x1,y1), (x2,y2) to (1,1).</summary>
    public static float EvaluateBezier(float x1, float y1, float x2, float y2, float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        // x(s) is monotonic for controls inside 0..1: Newton steps, bisection when a step leaves the bracket.
        float lo = 0f, hi = 1f, s = x;
        for (int i = 0; i < 24; i++)
        {
            float xs = Cubic(x1, x2, s) - x;
            if (MathF.Abs(xs) < 1e-6f) break;
            if (xs > 0f) hi = s; else lo = s;
            float d = CubicSlope(x1, x2, s);
            float next = d > 1e-6f ? s - xs / d : -1f;
            s = next > lo && next < hi ? next : (lo + hi) * 0.5f;
        }
        return Cubic(y1, y2, s);
    }

    static float Cubic(float p1, float p2, float s)
    {
        float u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }

    static float CubicSlope(float p1, float p2, float s)
    {
        float u = 1f - s;
        return 3f * u * u * p1 + 6f * u * s * (p2 - p1) + 3f * s * s * (1f - p2);
    }

    /// <summary>The segment holding <paramref name="time"/> and the shaped percent inside it; -1 before the first key.</summary>
    protected int Segment(float time, out float percent)
    {
        var t = Times;
        percent = 0f;
        if (time < t[0]) return -1;
        int last = t.Length - 1;
        if (time >= t[last]) return last;
        int k = KeyBefore(time);
        float span = t[k + 1] - t[k];
        percent = CurvePercent(k, span > 0f ? (time - t[k]) / span : 1f);
        return k;
    }
}

/// <summary>Keyed changes of a pose over time.</summary>
public abstract class Timeline
{
    protected Timeline(int keys)
    {
        if (keys < 1) throw new ArgumentOutOfRangeException(nameof(keys), "a timeline needs at least one key");
        Times = new float[keys];
    }

    public float[] Times { get; }

    /// <summary>Identifies the pose property this timeline drives, so a cross-fade knows which ones two animations share.</summary>
    public abstract int PropertyId { get; }

    /// <summary>Blends this timeline's value at <paramref name="time"/> into the pose by <paramref name="alpha"/>.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>
    /// As <see cref="Apply"/> for an animation fading out towards the setup pose (the animation fading in
    /// does not key this property). Blended values need nothing more; discrete ones show setup once the
    /// fade passes half way.
    /// </summary>
    public virtual void ApplyFadingOut(Skeleton skeleton, float time, float alpha) => Apply(skeleton, time, alpha);

    /// <summary>Puts the property this timeline keys back to setup (its animation no longer plays).</summary>
    public virtual void RestoreSetup(Skeleton skeleton) { }

    /// <summary>The last key at or before <paramref name="time"/> (the caller knows time is inside the keys).</summary>
    protected int KeyBefore(float time)
    {
        int lo = 0, hi = Times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    internal enum Kind { Rotate = 1, Translate, Scale, Shear, Attachment, Color, DrawOrder, Deform, Event }

    internal static int Id(Kind kind, int index) => ((int)kind << 24) | index;
}

public enum BoneProperty { Rotate, Translate, Scale, Shear }

/// <summary>A bone's rotation (one value, degrees added to the setup rotation) or its translate, scale or shear (x and y).</summary>
public sealed class BoneTimeline : CurveTimeline
{
    public BoneTimeline(BoneProperty property, int boneIndex, int keys) : base(keys)
    {
        Property = property;
        BoneIndex = boneIndex;
        Values = new float[keys * Stride];
    }

    public BoneProperty Property { get; }
    public int BoneIndex { get; }
    int Stride => Property == BoneProperty.Rotate ? 1 : 2;
    /// <summary>Per key: rotation in degrees relative to setup; or x, y offsets (translate, shear) or factors (scale) of the setup values.</summary>
    public float[] Values { get; }

    public override int PropertyId => Id(Property switch
    {
        BoneProperty.Rotate => Kind.Rotate,
        BoneProperty.Translate => Kind.Translate,
        BoneProperty.Scale => Kind.Scale,
        _ => Kind.Shear,
    }, BoneIndex);

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int k = Segment(time, out float p);
        if (k < 0) return;
        var bone = skeleton.Bones[BoneIndex];
        var setup = bone.Data;
        int s = Stride;
        float x = Values[k * s], y = s == 2 ? Values[k * s + 1] : 0f;
        if (k + 1 < Times.Length)
        {
            x += (Values[(k + 1) * s] - x) * p;
            if (s == 2) y += (Values[(k + 1) * s + 1] - y) * p;
        }
        switch (Property)
        {
            case BoneProperty.Rotate:
                bone.Rotation += WrapDegrees(setup.Rotation + x - bone.Rotation) * alpha;
                break;
            case BoneProperty.Translate:
                bone.X += (setup.X + x - bone.X) * alpha;
                bone.Y += (setup.Y + y - bone.Y) * alpha;
                break;
            case BoneProperty.Scale:
                bone.ScaleX += (setup.ScaleX * x - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY * y - bone.ScaleY) * alpha;
                break;
            case BoneProperty.Shear:
                bone.ShearX += (setup.ShearX + x - bone.ShearX) * alpha;
                bone.ShearY += (setup.ShearY + y - bone.ShearY) * alpha;
                break;
        }
    }

    /// <summary>An angle difference brought into -180..180, so rotations blend the short way round.</summary>
    internal static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>A slot's colour (r, g, b, a per key).</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public ColorTimeline(int slotIndex, int keys) : base(keys)
    {
        SlotIndex = slotIndex;
        Values = new float[keys * 4];
    }

    public int SlotIndex { get; }
    public float[] Values { get; }
    public override int PropertyId => Id(Kind.Color, SlotIndex);

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        int k = Segment(time, out float p);
        if (k < 0) return;
        var v = Values;
        int a = k * 4;
        var c = new Color(v[a], v[a + 1], v[a + 2], v[a + 3]);
        if (k + 1 < Times.Length) c = Color.LerpUnclamped(c, new Color(v[a + 4], v[a + 5], v[a + 6], v[a + 7]), p);
        var slot = skeleton.Slots[SlotIndex];
        slot.Color = Color.LerpUnclamped(slot.Color, c, alpha);
    }
}

/// <summary>Discrete timelines switch when they hold at least half of the blend.</summary>
public abstract class DiscreteTimeline : Timeline
{
    protected DiscreteTimeline(int keys) : base(keys) { }

    protected int KeyAt(float time) => time < Times[0] ? -1 : KeyBefore(time);
}

/// <summary>Which attachment a slot shows (a name, or null for none).</summary>
public sealed class AttachmentTimeline : DiscreteTimeline
{
    public AttachmentTimeline(int slotIndex, int keys) : base(keys)
    {
        SlotIndex = slotIndex;
        Names = new string?[keys];
    }

    public int SlotIndex { get; }
    public string?[] Names { get; }
    public override int PropertyId => Id(Kind.Attachment, SlotIndex);

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = KeyAt(time);
        if (k < 0) return;
        skeleton.SetAttachment(SlotIndex, Names[k]);
    }

    public override void ApplyFadingOut(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) RestoreSetup(skeleton);
        else Apply(skeleton, time, alpha);
    }

    public override void RestoreSetup(Skeleton skeleton) => skeleton.SetAttachment(SlotIndex, skeleton.Slots[SlotIndex].Data.AttachmentName);
}

/// <summary>The order slots are drawn in: per key every slot index in drawing order, or null for the setup order.</summary>
public sealed class DrawOrderTimeline : DiscreteTimeline
{
    public DrawOrderTimeline(int keys) : base(keys) => Orders = new int[]?[keys];

    public int[]?[] Orders { get; }
    public override int PropertyId => Id(Kind.DrawOrder, 0);

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = KeyAt(time);
        if (k < 0) return;
        var order = Orders[k];
        var draw = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        for (int i = 0; i < draw.Length; i++) draw[i] = slots[order == null ? i : order[i]];
    }

    public override void ApplyFadingOut(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) RestoreSetup(skeleton);
        else Apply(skeleton, time, alpha);
    }

    public override void RestoreSetup(Skeleton skeleton)
    {
        var draw = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        for (int i = 0; i < draw.Length; i++) draw[i] = slots[i];
    }
}

/// <summary>Offsets of a mesh's vertices (x, y per vertex), added to its setup vertices while the slot shows that mesh.</summary>
public sealed class DeformTimeline : CurveTimeline
{
    public DeformTimeline(int slotIndex, MeshAttachment mesh, int keys) : base(keys)
    {
        SlotIndex = slotIndex;
        Mesh = mesh;
        Offsets = new float[keys][];
    }

    public int SlotIndex { get; }
    public MeshAttachment Mesh { get; }
    public float[][] Offsets { get; }
    public override int PropertyId => Id(Kind.Deform, SlotIndex);

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (!ReferenceEquals(slot.Attachment, Mesh)) return;
        int k = Segment(time, out float p);
        if (k < 0) return;
        var a = Offsets[k];
        var b = k + 1 < Times.Length ? Offsets[k + 1] : a;
        var deform = slot.Deform;
        int n = a.Length;
        for (int i = 0; i < n; i++)
        {
            float v = a[i] + (b[i] - a[i]) * p;
            deform[i] += (v - deform[i]) * alpha;
        }
        slot.DeformCount = n;
    }
}

/// <summary>A fired event: its definition and this key's payloads.</summary>
public sealed class SkeletalEvent
{
    public SkeletalEvent(EventData data, float time) { Data = data; Time = time; Int = data.Int; Float = data.Float; String = data.String; }

    public EventData Data { get; }
    public string Name => Data.Name;
    /// <summary>The animation time of the key.</summary>
    public float Time { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; }

    public override string ToString() => $"{Name}@{Time}";
}

/// <summary>Events keyed on an animation; fired when the animation time passes their key.</summary>
public sealed class EventTimeline : Timeline
{
    public EventTimeline(SkeletalEvent[] events) : base(events.Length)
    {
        Events = events;
        for (int i = 0; i < events.Length; i++) Times[i] = events[i].Time;
    }

    public SkeletalEvent[] Events { get; }
    public override int PropertyId => Id(Kind.Event, 0);

    public override void Apply(Skeleton skeleton, float time, float alpha) { }

    /// <summary>Queues the events keyed in (<paramref name="after"/>, <paramref name="upTo"/>] on the state's event queue.</summary>
    internal void Collect(float after, float upTo, SkeletalAnimationState state, TrackEntry entry)
    {
        var t = Times;
        for (int i = 0; i < t.Length; i++)
            if (t[i] > after && t[i] <= upTo) state.QueueEvent(entry, Events[i]);
    }
}

/// <summary>A named set of timelines.</summary>
public sealed class SkeletalAnimation
{
    public SkeletalAnimation(string name, Timeline[] timelines)
    {
        Name = name;
        Timelines = timelines;
        float d = 0f;
        foreach (var t in timelines) d = MathF.Max(d, t.Times[^1]);
        Duration = d;
        foreach (var t in timelines) if (t is EventTimeline e) Events = e;
    }

    public string Name { get; }
    public Timeline[] Timelines { get; }
    /// <summary>The time of the last key of any timeline.</summary>
    public float Duration { get; }
    public EventTimeline? Events { get; }

    /// <summary>Poses the skeleton at <paramref name="time"/> (animation seconds), blending by <paramref name="alpha"/>.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        var tl = Timelines;
        for (int i = 0; i < tl.Length; i++) tl[i].Apply(skeleton, time, alpha);
    }

    /// <summary>Applies an animation fading out: timelines the new animation shares blend by their alpha, the others fade to setup.</summary>
    internal void ApplyFadingOut(Skeleton skeleton, float time, float[] alphas, bool[] shared)
    {
        var tl = Timelines;
        for (int i = 0; i < tl.Length; i++)
        {
            if (shared[i]) tl[i].Apply(skeleton, time, alphas[i]);
            else tl[i].ApplyFadingOut(skeleton, time, alphas[i]);
        }
    }

    /// <summary>Puts what this animation's discrete timelines keyed (attachments, draw order) back to setup.</summary>
    internal void RestoreSetup(Skeleton skeleton)
    {
        foreach (var t in Timelines) t.RestoreSetup(skeleton);
    }

    public override string ToString() => $"{Name} ({Duration}s)";
}
