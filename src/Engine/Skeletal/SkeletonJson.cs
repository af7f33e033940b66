// Reads the skeleton JSON form (docs/skeletal.md). Skeleton files come from downloaded
// bundles, so every size is bounded before it is allocated, every number must be finite and
// every reference resolve; a broken file fails with a SkeletonFormatException that names
// the skeleton and the element, never with anything else.
using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine.Skeletal;

/// <summary>A skeleton file that cannot be read; the message names the skeleton and the broken element.</summary>
public sealed class SkeletonFormatException : Exception
{
    public SkeletonFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Both Read overloads end in a private Reader that walks the parsed document once, in dependency
/// order: bones, slots, skins, events, animations, mixes. Later sections look names up in the
/// arrays stored by earlier ones, so the order of the blocks in Reader.Skeleton matters, while the
/// order of the properties in the file does not.
/// </summary>
public static class SkeletonJson
{
    public const string FormatId = "corvane-skeleton";
    public const int Version = 1;

    /// <summary>
    /// Measured on the encoded bytes, before parsing starts.
    /// </summary>
    public const int MaxBytes = 8 * 1024 * 1024;
    public const int MaxBones = 512;
    public const int MaxSlots = 512;
    public const int MaxSkins = 64;
    /// <summary>
    /// Applies both to one skin's list and to the running total over all skins.
    /// </summary>
    public const int MaxAttachments = 4096;
    /// <summary>
    /// Keeps vertex indices well inside ushort. It also fits the 16-bit indices of
    /// SkeletonDrawList: fifteen meshes of this size take 61440 vertices, and a sixteenth would
    /// make 65536, where Build stops.
    /// </summary>
    public const int MaxMeshVertices = 4096;
    public const int MaxInfluences = 8;
    /// <summary>
    /// Counts triangles, so the index array may hold three times as many numbers, 24576.
    /// </summary>
    public const int MaxTriangles = 8192;
    public const int MaxEvents = 256;
    public const int MaxAnimations = 256;
    public const int MaxTimelines = 2048;
    /// <summary>
    /// Limit for a single timeline; the sum over the file is held by MaxTotalValues.
    /// </summary>
    public const int MaxKeys = 4096;
    /// <summary>Keys of all timelines together, and mesh deform values together.</summary>
    public const int MaxTotalValues = 2_000_000;
    /// <summary>
    /// Seconds. Bounds key times, the default mix and the duration of a named mix alike.
    /// </summary>
    public const float MaxTime = 3600f;
    public const int MaxNameLength = 256;

    /// <summary>
    /// The deepest form read here is a weighted mesh influence: root, skins, skin, attachments,
    /// attachment, weights, vertex, influence, which is 8 levels. A depth of 32 leaves room for
    /// unknown nested properties, which are ignored.
    /// </summary>
    static readonly JsonDocumentOptions s_options = new() { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a skeleton; <paramref name="name"/> names it in errors and when the file names none.</summary>
    /// <exception cref="SkeletonFormatException">the bytes are not a valid skeleton.</exception>
    public static SkeletonData Read(ReadOnlySpan<byte> utf8, string name)
    {
        // Lets the messages below and the Reader use the name without a null check.
        name ??= "";
        // Checked before the parser builds its document, so an oversized file costs no parsing
        // memory.
        if (utf8.Length > MaxBytes) throw new SkeletonFormatException($"skeleton \"{name}\": file is larger than {MaxBytes} bytes");
        JsonDocument doc;
        try
        {
            // JsonDocument.Parse has no overload for a span, so a Utf8JsonReader feeds ParseValue
            // instead. The reader takes its own options type, which is why the comment and comma
            // settings of s_options are repeated here and must be kept in step with it.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = s_options.MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            // Keeps the parser's exception as the inner one, while callers need to catch a single
            // type for malformed JSON and for a malformed skeleton.
            throw new SkeletonFormatException($"skeleton \"{name}\": not valid JSON: {e.Message}", e);
        }
        // JsonElements are views into the document and become invalid once it is disposed. The
        // Reader therefore copies strings and numbers into the skeleton objects, and no element
        // may be stored in the result.
        using (doc) return new Reader(name).Skeleton(doc.RootElement);
    }

    /// <summary>
    /// Null text is replaced first because GetBytes throws on null. The size limit then applies to
    /// the UTF-8 bytes, not to the characters, so text with many non-ASCII characters reaches it
    /// sooner.
    /// </summary>
    public static SkeletonData Read(string json, string name) => Read(System.Text.Encoding.UTF8.GetBytes(json ?? ""), name);

    /// <summary>
    /// Holds the state of one read: the name used in errors, the running value count and the
    /// skeleton being filled. Use a new instance per file, since the count is not reset.
    /// </summary>
    sealed class Reader(string name)
    {
        /// <summary>
        /// Starts as the caller's name and changes to the file's own name once that is read, so
        /// errors before that point carry the caller's name.
        /// </summary>
        string _name = name;
        /// <summary>
        /// Keys and array values accepted so far; only Count changes it, comparing it with
        /// MaxTotalValues.
        /// </summary>
        int _values;
        /// <summary>
        /// Set near the start of Skeleton, before the Attachment and Animation methods use it to
        /// resolve names.
        /// </summary>
        SkeletonData _data = null!;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write throw inside ??
        /// expressions and switch arms and the compiler sees that the path ends.
        /// </summary>
        SkeletonFormatException Fail(string where, string what) => new($"skeleton \"{_name}\": {where}: {what}");

        public SkeletonData Skeleton(JsonElement root)
        {
            // TryGetProperty throws InvalidOperationException on anything but an object, so this
            // test has to come before the first property is read.
            if (root.ValueKind != JsonValueKind.Object) throw Fail("file", "must hold one JSON object");
            string format = Text(root, "format", "file", "");
            if (format != FormatId) throw Fail("file", $"\"format\" must be \"{FormatId}\" (found \"{format}\")");
            // A missing version reads as 0, which the range test below rejects, so the property is
            // in effect required.
            int version = Int(root, "version", "file", 0);
            if (version < 1 || version > Version) throw Fail("file", $"version {version} is not one this reader knows (1..{Version})");
            var fileName = Text(root, "name", "file", "");
            if (fileName.Length > 0) _name = fileName;
            // Published to _data while still incomplete, because the helper methods resolve bones,
            // slots, skins and events through it. The atlas name falls back to the skeleton's
            // name, taken after the file's own name has replaced the caller's.
            var data = _data = new SkeletonData(_name)
            {
                AtlasName = Text(root, "atlas", "file", _name),
                PixelsPerUnit = Num(root, "pixelsPerUnit", "file", 100f),
                DefaultMix = Num(root, "defaultMix", "file", 0f),
            };
            // Zero is refused as well as negative values, since this is a divisor between pixels
            // and world units.
            if (!(data.PixelsPerUnit > 0f)) throw Fail("file", "\"pixelsPerUnit\" must be positive");
            if (data.DefaultMix < 0f || data.DefaultMix > MaxTime) throw Fail("file", "\"defaultMix\" is out of range");

            var bones = new List<BoneData>();
            foreach (var (b, where) in Items(root, "bones", MaxBones))
            {
                string bn = Name(b, "name", where);
                if (bones.Exists(x => x.Name == bn)) throw Fail(where, $"bone \"{bn}\" is defined twice");
                // The parent is searched among the bones read so far, and the current bone is not
                // yet in that list. A bone can therefore name neither itself nor a later one,
                // which rules out cycles and keeps parents at lower indices than their children.
                BoneData? parent = null;
                if (b.TryGetProperty("parent", out var pe) && pe.ValueKind != JsonValueKind.Null)
                {
                    string pn = Name(b, "parent", where);
                    parent = bones.Find(x => x.Name == pn) ?? throw Fail($"bone \"{bn}\"", $"parent \"{pn}\" is not a bone listed before it");
                }
                else if (bones.Count > 0) throw Fail($"bone \"{bn}\"", "only the first bone may lack a parent");
                var (sx, sy) = Pair(b, "scale", $"bone \"{bn}\"", 1f);
                var (hx, hy) = Pair(b, "shear", $"bone \"{bn}\"", 0f);
                // The count before the insertion is the index the bone gets, so Bones[i].Index
                // equals i. Timelines and mesh weights store these indices instead of references.
                bones.Add(new BoneData(bones.Count, bn, parent)
                {
                    X = Num(b, "x", $"bone \"{bn}\"", 0f),
                    Y = Num(b, "y", $"bone \"{bn}\"", 0f),
                    Rotation = Num(b, "rotation", $"bone \"{bn}\"", 0f),
                    ScaleX = sx,
                    ScaleY = sy,
                    ShearX = hx,
                    ShearY = hy,
                    Length = Num(b, "length", $"bone \"{bn}\"", 0f),
                });
            }
            if (bones.Count == 0) throw Fail("bones", "a skeleton needs at least one bone");
            // Must be stored before slots, meshes and timelines are read, because FindBone
            // searches this array.
            data.Bones = bones.ToArray();

            var slots = new List<SlotData>();
            foreach (var (s, where) in Items(root, "slots", MaxSlots))
            {
                string sn = Name(s, "name", where);
                if (slots.Exists(x => x.Name == sn)) throw Fail(where, $"slot \"{sn}\" is defined twice");
                string bn = Name(s, "bone", $"slot \"{sn}\"");
                var bone = data.FindBone(bn) ?? throw Fail($"slot \"{sn}\"", $"bone \"{bn}\" does not exist");
                string blend = Text(s, "blend", $"slot \"{sn}\"", "normal");
                slots.Add(new SlotData(slots.Count, sn, bone)
                {
                    AttachmentName = OptionalName(s, "attachment", $"slot \"{sn}\""),
                    Color = ColorOf(s, "color", $"slot \"{sn}\""),
                    Blend = blend switch
                    {
                        "normal" => SkeletonBlendMode.Normal,
                        "additive" => SkeletonBlendMode.Additive,
                        "multiply" => SkeletonBlendMode.Multiply,
                        "screen" => SkeletonBlendMode.Screen,
                        _ => throw Fail($"slot \"{sn}\"", $"blend \"{blend}\" is not normal, additive, multiply or screen"),
                    },
                });
            }
            // Must be stored before the skins, whose attachments find their slot through FindSlot.
            data.Slots = slots.ToArray();

            var skins = new List<Skin>();
            // Runs across skins, because 64 skins with 4096 attachments each would otherwise pass
            // the limit on a single list.
            int attachments = 0;
            foreach (var (k, where) in Items(root, "skins", MaxSkins))
            {
                string kn = Name(k, "name", where);
                if (skins.Exists(x => x.Name == kn)) throw Fail(where, $"skin \"{kn}\" is defined twice");
                var skin = new Skin(kn);
                foreach (var (a, aw) in Items(k, "attachments", MaxAttachments, $"skin \"{kn}\""))
                {
                    if (++attachments > MaxAttachments) throw Fail($"skin \"{kn}\"", $"more than {MaxAttachments} attachments in all skins");
                    string slotName = Name(a, "slot", aw);
                    var slot = data.FindSlot(slotName) ?? throw Fail(aw, $"slot \"{slotName}\" does not exist");
                    var att = Attachment(a, $"skin \"{kn}\" slot \"{slotName}\"", slot);
                    // Skin keys attachments by slot index and name, so the same name may appear in
                    // other slots or other skins; only a repeat within one slot of one skin fails.
                    if (!skin.Add(slot.Index, att)) throw Fail($"skin \"{kn}\" slot \"{slotName}\"", $"attachment \"{att.Name}\" is defined twice");
                }
                skins.Add(skin);
            }
            data.Skins = skins.ToArray();
            // Without a skin called "default" the first one listed takes its place, and a file
            // without skins leaves null. Deform timelines that name no skin use this one too.
            data.DefaultSkin = data.FindSkin("default") ?? (skins.Count > 0 ? skins[0] : null);
            // Setup attachments are looked up in the default skin alone, so one that exists just
            // in another skin fails. If the file has no skins, any slot with a setup attachment
            // fails here.
            foreach (var slot in data.Slots)
                if (slot.AttachmentName != null && (data.DefaultSkin?.GetAttachment(slot.Index, slot.AttachmentName) == null))
                    throw Fail($"slot \"{slot.Name}\"", $"setup attachment \"{slot.AttachmentName}\" is not in the default skin");

            var events = new List<EventData>();
            foreach (var (e, where) in Items(root, "events", MaxEvents))
            {
                string en = Name(e, "name", where);
                if (events.Exists(x => x.Name == en)) throw Fail(where, $"event \"{en}\" is defined twice");
                events.Add(new EventData(en)
                {
                    Int = Int(e, "int", $"event \"{en}\"", 0),
                    Float = Num(e, "float", $"event \"{en}\"", 0f),
                    String = Text(e, "string", $"event \"{en}\"", ""),
                });
            }
            // Must be stored before the animations, whose event keys find their definition through
            // FindEvent.
            data.Events = events.ToArray();

            var animations = new List<SkeletalAnimation>();
            foreach (var (a, where) in Items(root, "animations", MaxAnimations))
            {
                string an = Name(a, "name", where);
                if (animations.Exists(x => x.Name == an)) throw Fail(where, $"animation \"{an}\" is defined twice");
                animations.Add(Animation(a, an));
            }
            data.Animations = animations.ToArray();

            // Read last because both ends of a mix must name an animation that is already stored.
            // The list may hold 1024 entries.
            foreach (var (m, where) in Items(root, "mixes", MaxAnimations * 4))
            {
                string from = Name(m, "from", where), to = Name(m, "to", where);
                if (data.FindAnimation(from) == null) throw Fail(where, $"animation \"{from}\" does not exist");
                if (data.FindAnimation(to) == null) throw Fail(where, $"animation \"{to}\" does not exist");
                float d = Num(m, "duration", where, 0f);
                if (d < 0f || d > MaxTime) throw Fail(where, "\"duration\" is out of range");
                // The pair has a direction: a mix from "walk" to "run" says nothing about "run" to
                // "walk". If a pair is listed again, the later duration replaces the earlier one.
                data._mixes[(from, to)] = d;
            }
            return data;
        }

        /// <summary>
        /// Builds a region or a mesh attachment with its geometry checked. Atlas regions are not
        /// resolved here; SkeletonData.BindRegions does that later by RegionName.
        /// </summary>
        Attachment Attachment(JsonElement a, string where, SlotData slot)
        {
            string an = Name(a, "name", where);
            where += $" attachment \"{an}\"";
            // Without "region" the attachment's own name is the region name. The property is read
            // as free text to allow that fallback, so the name length rule is tested separately.
            string region = Text(a, "region", where, an);
            if (region.Length == 0 || region.Length > MaxNameLength) throw Fail(where, "\"region\" must be a name of 1 to 256 characters");
            string type = Text(a, "type", where, "region");
            if (type == "region")
            {
                var (sx, sy) = Pair(a, "scale", where, 1f);
                var r = new RegionAttachment(an, region)
                {
                    X = Num(a, "x", where, 0f),
                    Y = Num(a, "y", where, 0f),
                    Rotation = Num(a, "rotation", where, 0f),
                    ScaleX = sx,
                    ScaleY = sy,
                    Width = Num(a, "width", where, 0f),
                    Height = Num(a, "height", where, 0f),
                    Color = ColorOf(a, "color", where),
                };
                // Width and height default to 0, so leaving either out fails here too.
                if (!(r.Width > 0f && r.Height > 0f)) throw Fail(where, "a region needs a positive \"width\" and \"height\"");
                // Offsets are computed once from the placement values, so this must follow the
                // initializer. For x 5, y 0, width 20, height 10, scale 1 and rotation 90, the
                // bottom-left corner (-10, -5) turns to (5, -10) and lands at (10, -10).
                r.ComputeOffsets();
                return r;
            }
            if (type != "mesh") throw Fail(where, $"type \"{type}\" is not region or mesh");
            var uvs = Floats(a, "uvs", where, MaxMeshVertices * 2);
            // Three pairs are the least that can form a triangle, and an odd count would leave a u
            // without its v.
            if (uvs.Length < 6 || uvs.Length % 2 != 0) throw Fail(where, "\"uvs\" must hold at least three u, v pairs");
            // ComputeUvs maps 0..1 onto the atlas rectangle, so a value outside it would sample
            // the neighbouring regions of the page.
            foreach (var u in uvs) if (u < 0f || u > 1f) throw Fail(where, "\"uvs\" must lie in 0..1");
            int n = uvs.Length / 2;
            // Indices go through the shared float reader for its length and total limits. Valid
            // ones are at most 4095, which a float holds exactly.
            var tris = Floats(a, "triangles", where, MaxTriangles * 3);
            if (tris.Length == 0 || tris.Length % 3 != 0) throw Fail(where, "\"triangles\" must hold vertex indices in threes");
            var triangles = new ushort[tris.Length];
            for (int i = 0; i < tris.Length; i++)
            {
                float t = tris[i];
                // Rejects fractions as well as indices past the last vertex, so the cast below
                // loses nothing and the draw list does not refer to vertices of another
                // attachment.
                if (t < 0 || t >= n || t != MathF.Floor(t)) throw Fail(where, $"triangle index {t} is not a vertex 0..{n - 1}");
                triangles[i] = (ushort)t;
            }
            var mesh = new MeshAttachment(an, region) { RegionUvs = uvs, Triangles = triangles, Color = ColorOf(a, "color", where) };
            // The presence of "weights" alone selects the weighted form; "vertices" is then not
            // read.
            if (a.TryGetProperty("weights", out var weights))
            {
                if (weights.ValueKind != JsonValueKind.Array || weights.GetArrayLength() != n) throw Fail(where, $"\"weights\" must list {n} vertices, one per u, v pair");
                var bones = new List<int>();
                var values = new List<float>();
                int vi = 0;
                foreach (var vertex in weights.EnumerateArray())
                {
                    string vw = $"{where} vertex {vi++}";
                    if (vertex.ValueKind != JsonValueKind.Array || vertex.GetArrayLength() is < 1 or > MaxInfluences) throw Fail(vw, $"must list 1 to {MaxInfluences} influences");
                    // The influence count precedes the bone indices, so a reader can step through
                    // vertices of different sizes. A vertex held by bones 0 and 3 adds 2, 0, 3 to
                    // the bones and x, y, weight twice to the values.
                    bones.Add(vertex.GetArrayLength());
                    float sum = 0f;
                    foreach (var inf in vertex.EnumerateArray())
                    {
                        if (inf.ValueKind != JsonValueKind.Array || inf.GetArrayLength() != 4 || inf[0].ValueKind != JsonValueKind.String)
                            throw Fail(vw, "an influence is [bone, x, y, weight]");
                        string bn = inf[0].GetString()!;
                        var bone = _data.FindBone(bn) ?? throw Fail(vw, $"bone \"{bn}\" does not exist");
                        bones.Add(bone.Index);
                        // The weight is read before x and y so that a negative one fails before
                        // anything is added, but it is stored after them.
                        float w = Finite(inf[3], vw);
                        if (w < 0f) throw Fail(vw, "a weight cannot be negative");
                        values.Add(Finite(inf[1], vw));
                        values.Add(Finite(inf[2], vw));
                        values.Add(w);
                        sum += w;
                    }
                    // The tolerance allows for rounded exports: three weights of 0.333 add up to
                    // 0.999 and pass, while 0.5 and 0.4 fail. The weights are stored as given, not
                    // rescaled to 1.
                    if (MathF.Abs(sum - 1f) > 0.01f) throw Fail(vw, $"weights add up to {sum.ToString(CultureInfo.InvariantCulture)}, not 1");
                }
                mesh.Bones = bones.ToArray();
                mesh.Vertices = values.ToArray();
                // Weights do not pass through Floats, so their numbers, three per influence, are
                // added to the total here.
                Count(values.Count, where);
            }
            else
            {
                var v = Floats(a, "vertices", where, MaxMeshVertices * 2);
                // VertexCount comes from the u, v pairs, so positions must match them one to one.
                if (v.Length != uvs.Length) throw Fail(where, $"\"vertices\" must hold {n} x, y pairs, one per u, v pair (or give \"weights\")");
                mesh.Vertices = v;
            }
            return mesh;
        }

        /// <summary>
        /// Turns one animation into typed timelines. Each case fills arrays sized by the key count;
        /// the checks on time order and repeated properties follow the switch, so they cover all
        /// types.
        /// </summary>
        SkeletalAnimation Animation(JsonElement a, string an)
        {
            var timelines = new List<Timeline>();
            bool drawOrder = false, events = false;
            // Holds the PropertyId of the timelines accepted so far, to find two that drive the
            // same property.
            var seen = new HashSet<int>();
            foreach (var (t, tw) in Items(a, "timelines", MaxTimelines, $"animation \"{an}\""))
            {
                string type = Text(t, "type", tw, "");
                string where = $"animation \"{an}\" {type} timeline";
                Timeline timeline;
                switch (type)
                {
                    case "rotate" or "translate" or "scale" or "shear":
                    {
                        string bn = Name(t, "bone", tw);
                        where += $" of bone \"{bn}\"";
                        var bone = _data.FindBone(bn) ?? throw Fail(where, "the bone does not exist");
                        var prop = type switch { "rotate" => BoneProperty.Rotate, "translate" => BoneProperty.Translate, "scale" => BoneProperty.Scale, _ => BoneProperty.Shear };
                        var keys = Keys(t, where);
                        var bt = new BoneTimeline(prop, bone.Index, keys.Count);
                        // Value for an axis a key leaves out. A scale key with only x 2 is stored
                        // as (2, 1), so the other axis does not collapse to 0; a translate key
                        // with x 2 becomes (2, 0).
                        float def = prop == BoneProperty.Scale ? 1f : 0f;
                        for (int i = 0; i < keys.Count; i++)
                        {
                            var k = keys[i];
                            string kw = $"{where} key {i}";
                            bt.Times[i] = KeyTime(k, kw);
                            if (prop == BoneProperty.Rotate) bt.Values[i] = Num(k, "value", kw, 0f);
                            else
                            {
                                // Two floats per key, x then y, where a rotate timeline has one.
                                bt.Values[i * 2] = Num(k, "x", kw, def);
                                bt.Values[i * 2 + 1] = Num(k, "y", kw, def);
                            }
                            Curve(k, bt, i, kw);
                        }
                        timeline = bt;
                        break;
                    }
                    case "color" or "attachment":
                    {
                        string sn = Name(t, "slot", tw);
                        where += $" of slot \"{sn}\"";
                        var slot = _data.FindSlot(sn) ?? throw Fail(where, "the slot does not exist");
                        var keys = Keys(t, where);
                        if (type == "color")
                        {
                            var ct = new ColorTimeline(slot.Index, keys.Count);
                            for (int i = 0; i < keys.Count; i++)
                            {
                                string kw = $"{where} key {i}";
                                ct.Times[i] = KeyTime(keys[i], kw);
                                // ColorOf returns white for a missing property, which suits a
                                // setup colour, but here would turn an incomplete key into a jump
                                // to white. Hence the explicit test.
                                if (!keys[i].TryGetProperty("color", out _)) throw Fail(kw, "\"color\" is missing");
                                var c = ColorOf(keys[i], "color", kw);
                                // Four floats per key in the order r, g, b, a.
                                ct.Values[i * 4] = c.R; ct.Values[i * 4 + 1] = c.G; ct.Values[i * 4 + 2] = c.B; ct.Values[i * 4 + 3] = c.A;
                                Curve(keys[i], ct, i, kw);
                            }
                            timeline = ct;
                        }
                        else
                        {
                            var at = new AttachmentTimeline(slot.Index, keys.Count);
                            for (int i = 0; i < keys.Count; i++)
                            {
                                string kw = $"{where} key {i}";
                                at.Times[i] = KeyTime(keys[i], kw);
                                // A key without a name, or with null, stores null, meaning that
                                // the slot shows nothing from that time.
                                at.Names[i] = OptionalName(keys[i], "name", kw);
                                // One skin that has the attachment is enough, since the skin in
                                // use is not known while reading.
                                if (at.Names[i] is { } shown && !_data.Skins.Any(s => s.GetAttachment(slot.Index, shown) != null))
                                    throw Fail(kw, $"no skin has an attachment \"{shown}\" for the slot");
                            }
                            timeline = at;
                        }
                        break;
                    }
                    case "deform":
                    {
                        string sn = Name(t, "slot", tw), mn = Name(t, "attachment", tw);
                        string skinName = Text(t, "skin", tw, _data.DefaultSkin?.Name ?? "default");
                        where += $" of slot \"{sn}\" mesh \"{mn}\"";
                        var slot = _data.FindSlot(sn) ?? throw Fail(where, "the slot does not exist");
                        var skin = _data.FindSkin(skinName) ?? throw Fail(where, $"skin \"{skinName}\" does not exist");
                        // Fails both when the skin lacks the attachment and when it is a region,
                        // which has no mesh vertices to move.
                        if (skin.GetAttachment(slot.Index, mn) is not MeshAttachment mesh) throw Fail(where, "the skin has no such mesh for the slot");
                        var keys = Keys(t, where);
                        var dt = new DeformTimeline(slot.Index, mesh, keys.Count);
                        int len = mesh.VertexCount * 2;
                        for (int i = 0; i < keys.Count; i++)
                        {
                            string kw = $"{where} key {i}";
                            dt.Times[i] = KeyTime(keys[i], kw);
                            // A key without "offsets" gets zeros, which stands for the undeformed
                            // mesh. Floats allows at most len values, and the next test also
                            // refuses fewer.
                            var off = keys[i].TryGetProperty("offsets", out _) ? Floats(keys[i], "offsets", kw, len) : new float[len];
                            if (off.Length != len) throw Fail(kw, $"\"offsets\" must hold {len} values (x, y per vertex)");
                            // Counted here because the zero array of a key without offsets takes
                            // memory but does not pass through Floats.
                            Count(len, kw);
                            dt.Offsets[i] = off;
                            Curve(keys[i], dt, i, kw);
                        }
                        timeline = dt;
                        break;
                    }
                    case "drawOrder":
                    {
                        // This flag gives a clearer message than the general PropertyId check
                        // after the switch.
                        if (drawOrder) throw Fail(where, "an animation has one draw order timeline");
                        drawOrder = true;
                        var keys = Keys(t, where);
                        var dot = new DrawOrderTimeline(keys.Count);
                        for (int i = 0; i < keys.Count; i++)
                        {
                            string kw = $"{where} key {i}";
                            dot.Times[i] = KeyTime(keys[i], kw);
                            // The time is already stored at this point; continue skips just the
                            // order, leaving the entry as the timeline created it, which the
                            // message below describes as the setup order.
                            if (!keys[i].TryGetProperty("order", out var order) || order.ValueKind == JsonValueKind.Null) continue;
                            if (order.ValueKind != JsonValueKind.Array || order.GetArrayLength() != _data.Slots.Length)
                                throw Fail(kw, $"\"order\" must list all {_data.Slots.Length} slots, or be null for the setup order");
                            var indices = new int[_data.Slots.Length];
                            // With as many entries as slots and no slot used twice, the list must
                            // be a full permutation, so no slot can drop out of the draw order.
                            var used = new bool[indices.Length];
                            int j = 0;
                            foreach (var o in order.EnumerateArray())
                            {
                                var slot = o.ValueKind == JsonValueKind.String ? _data.FindSlot(o.GetString()!) : null;
                                if (slot == null) throw Fail(kw, $"\"order\" entry {j} is not a slot name");
                                if (used[slot.Index]) throw Fail(kw, $"\"order\" lists slot \"{slot.Name}\" twice");
                                used[slot.Index] = true;
                                // The position is the place in the draw order and the value is the
                                // setup index of the slot: for slots a, b, c the order c, a, b is
                                // stored as 2, 0, 1.
                                indices[j++] = slot.Index;
                            }
                            dot.Orders[i] = indices;
                        }
                        timeline = dot;
                        break;
                    }
                    case "event":
                    {
                        if (events) throw Fail(where, "an animation has one event timeline");
                        events = true;
                        var keys = Keys(t, where);
                        var fired = new SkeletalEvent[keys.Count];
                        for (int i = 0; i < keys.Count; i++)
                        {
                            string kw = $"{where} key {i}";
                            string en = Name(keys[i], "event", kw);
                            var ed = _data.FindEvent(en) ?? throw Fail(kw, $"event \"{en}\" is not defined");
                            // Payloads a key leaves out come from the event's definition: with a
                            // default int of 5, a key without "int" fires with 5.
                            fired[i] = new SkeletalEvent(ed, KeyTime(keys[i], kw))
                            {
                                Int = Int(keys[i], "int", kw, ed.Int),
                                Float = Num(keys[i], "float", kw, ed.Float),
                                String = Text(keys[i], "string", kw, ed.String),
                            };
                        }
                        timeline = new EventTimeline(fired);
                        break;
                    }
                    default:
                        throw Fail(tw, $"timeline type \"{type}\" is not rotate, translate, scale, shear, color, attachment, deform, drawOrder or event");
                }
                // Equal times are allowed, so 0, 0.5, 0.5 passes and 0.5, 0.4 fails. A key without
                // a time reads as 0 and therefore fails after a later one.
                for (int i = 1; i < timeline.Times.Length; i++)
                    if (timeline.Times[i] < timeline.Times[i - 1]) throw Fail(where, $"key {i} comes before key {i - 1}: times must not decrease");
                if (!seen.Add(timeline.PropertyId)) throw Fail(where, "the animation keys this property twice");
                timelines.Add(timeline);
            }
            return new SkeletalAnimation(an, timelines.ToArray());
        }

        /// <summary>
        /// Collects the keys first, because the timelines need their number to size their arrays. A
        /// missing "keys" property and an empty list both fail here, so a timeline has at least one
        /// key.
        /// </summary>
        List<JsonElement> Keys(JsonElement t, string where)
        {
            var list = new List<JsonElement>();
            foreach (var (k, _) in Items(t, "keys", MaxKeys, where)) list.Add(k);
            if (list.Count == 0) throw Fail(where, "needs at least one key");
            Count(list.Count, where);
            return list;
        }

        float KeyTime(JsonElement k, string where)
        {
            float t = Num(k, "time", where, 0f);
            if (t < 0f || t > MaxTime) throw Fail(where, $"\"time\" must lie in 0..{MaxTime}");
            return t;
        }

        /// <summary>
        /// Reads the optional curve of a key into the timeline. A missing curve and "linear" leave
        /// the timeline's initial setting; unknown text falls out of the inner switch and reaches
        /// the throw at the end, like any other wrong form.
        /// </summary>
        void Curve(JsonElement k, CurveTimeline t, int key, string where)
        {
            if (!k.TryGetProperty("curve", out var c)) return;
            if (c.ValueKind == JsonValueKind.String)
            {
                switch (c.GetString())
                {
                    case "linear": return;
                    case "stepped": t.Curves[key] = CurveKind.Stepped; return;
                }
            }
            else if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
            {
                float x1 = Finite(c[0], where), y1 = Finite(c[1], where), x2 = Finite(c[2], where), y2 = Finite(c[3], where);
                // With both x values in 0..1 the curve does not run backwards in time, so each
                // moment has one value. The y values may leave that range, which lets a curve
                // overshoot.
                if (x1 < 0f || x1 > 1f || x2 < 0f || x2 > 1f) throw Fail(where, "Bézier control x values must lie in 0..1");
                t.SetBezier(key, x1, y1, x2, y2);
                return;
            }
            throw Fail(where, "\"curve\" is \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
        }

        void Count(int n, string where)
        {
            // Single additions are at most 98304 (4096 vertices with 8 influences of 3 numbers)
            // and the total is tested after each, so the int cannot overflow.
            _values += n;
            if (_values > MaxTotalValues) throw Fail(where, $"the file holds more than {MaxTotalValues} keys and values");
        }

        /// <summary>
        /// An iterator: its checks run when the caller enumerates, not when it is called. A missing
        /// or null list yields nothing, so callers that need entries must test for that themselves.
        /// </summary>
        IEnumerable<(JsonElement Item, string Where)> Items(JsonElement o, string key, int max, string? owner = null)
        {
            if (!o.TryGetProperty(key, out var list) || list.ValueKind == JsonValueKind.Null) yield break;
            string at = owner == null ? key : $"{owner} {key}";
            if (list.ValueKind != JsonValueKind.Array) throw Fail(at, "must be an array");
            if (list.GetArrayLength() > max) throw Fail(at, $"more than {max} entries");
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // Gives the position until the element's own name is known, for example skin "red"
                // attachments[2].
                string where = $"{at}[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
                yield return (e, where);
            }
        }

        string Name(JsonElement o, string key, string where)
        {
            var s = OptionalName(o, key, where);
            return s ?? throw Fail(where, $"\"{key}\" is missing");
        }

        /// <summary>
        /// Returns null for a missing or null property, but an empty name fails, so callers need to
        /// handle just null or a usable name.
        /// </summary>
        string? OptionalName(JsonElement o, string key, string where)
        {
            if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fail(where, $"\"{key}\" must be a text");
            var s = v.GetString()!;
            if (s.Length == 0 || s.Length > MaxNameLength) throw Fail(where, $"\"{key}\" must be a name of 1 to {MaxNameLength} characters");
            return s;
        }

        /// <summary>
        /// Null counts as missing here, unlike in Num and Int, where a property set to null is an
        /// error.
        /// </summary>
        string Text(JsonElement o, string key, string where, string fallback)
        {
            if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind != JsonValueKind.String) throw Fail(where, $"\"{key}\" must be a text");
            var s = v.GetString()!;
            if (s.Length > 4096) throw Fail(where, $"\"{key}\" is longer than 4096 characters");
            return s;
        }

        float Num(JsonElement o, string key, string where, float fallback)
        {
            if (!o.TryGetProperty(key, out var v)) return fallback;
            return Finite(v, $"{where} \"{key}\"");
        }

        int Int(JsonElement o, string key, string where, int fallback)
        {
            if (!o.TryGetProperty(key, out var v)) return fallback;
            // The kind is tested first because TryGetInt32 throws on anything but a number; it
            // returns false for fractions and for values outside the int range.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(where, $"\"{key}\" must be a whole number");
            return i;
        }

        float Finite(JsonElement v, string where)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw Fail(where, "must be a number");
            float f = (float)d;
            // The test follows the conversion because a large double such as 1e300 becomes
            // infinity as a float. The 1e7 limit also keeps later products of positions and scales
            // far from overflow.
            if (!float.IsFinite(f) || MathF.Abs(f) > 1e7f) throw Fail(where, "must be a finite number within ±1e7");
            return f;
        }

        (float, float) Pair(JsonElement o, string key, string where, float fallback)
        {
            // The fallback covers both axes at once; a property that is present must give both, so
            // a uniform scale is written [2, 2].
            if (!o.TryGetProperty(key, out var v)) return (fallback, fallback);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fail(where, $"\"{key}\" must be [x, y]");
            return (Finite(v[0], where), Finite(v[1], where));
        }

        float[] Floats(JsonElement o, string key, string where, int max)
        {
            if (!o.TryGetProperty(key, out var v)) throw Fail(where, $"\"{key}\" is missing");
            if (v.ValueKind != JsonValueKind.Array) throw Fail(where, $"\"{key}\" must be an array of numbers");
            int n = v.GetArrayLength();
            // The length is checked against the limit and added to the total before the array is
            // allocated.
            if (n > max) throw Fail(where, $"\"{key}\" holds more than {max} numbers");
            Count(n, where);
            var r = new float[n];
            int i = 0;
            foreach (var e in v.EnumerateArray()) r[i++] = Finite(e, $"{where} \"{key}\"");
            return r;
        }

        Color ColorOf(JsonElement o, string key, string where)
        {
            // Only a missing property means white; null or a malformed value fails at the end of
            // the method.
            if (!o.TryGetProperty(key, out var v)) return Color.White;
            if (v.ValueKind == JsonValueKind.String && TryHex(v.GetString()!, out var c)) return c;
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4)
            {
                var r = new Color(Finite(v[0], where), Finite(v[1], where), Finite(v[2], where), Finite(v[3], where));
                // Finite allows values up to 1e7, so the channel range needs its own test; an
                // array outside it reaches the throw below.
                if (r.R is >= 0 and <= 1 && r.G is >= 0 and <= 1 && r.B is >= 0 and <= 1 && r.A is >= 0 and <= 1) return r;
            }
            throw Fail(where, $"\"{key}\" must be \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1");
        }

        static bool TryHex(string s, out Color c)
        {
            c = Color.White;
            // Fixes the length at six or eight digits after the sign, so the short form "#FFF" is
            // refused.
            if (s.Length is not (7 or 9) || s[0] != '#') return false;
            if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Moves six digits up to make room for an opaque alpha, so both forms unpack alike.
            // "#FF8000" becomes FF8000FF, which gives r 1, g 128/255 (about 0.502), b 0 and a 1.
            if (s.Length == 7) v = (v << 8) | 0xFF;
            c = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
    }
}
