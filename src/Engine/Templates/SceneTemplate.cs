// SceneTemplate: a tree of scene objects in JSON (docs/templates.md). Parsing resolves
// component types and compiles every field value into a plan once; Instantiate builds the
// tree dormant, binds fields, then activates it, so Awake sees every field in place.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>A parsed scene template, ready to build any number of times.</summary>
public sealed class SceneTemplate
{
    public const int FormatVersion = 1;

    private sealed class NodePlan
    {
        public required string Name;
        public int? Id;
        public bool Active = true;
        public string Tag = SceneObject.UntaggedTag;
        public int Layer;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public readonly List<ComponentPlan> Components = new();
        public readonly List<NodePlan> Children = new();
    }

    private sealed class ComponentPlan
    {
        public required Type Type;
        public int? Id;
        public bool Enabled = true;
        public readonly List<(TemplateMember Member, ValuePlan Value)> Fields = new();
    }

    private readonly NodePlan _root;

    private SceneTemplate(string name, NodePlan root)
    {
        Name = name;
        _root = root;
    }

    /// <summary>The template's name (used in messages).</summary>
    public string Name { get; }

    /// <summary>Reads a template; every type name and field is checked here, not at build time.</summary>
    public static SceneTemplate Parse(string json, string name = "template")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? doc;
        try { doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new TemplateException($"{name}: not valid JSON: {ex.Message}", ex); }
        if (doc is not JsonObject top) throw new TemplateException($"{name}: the top level must be an object");
        if (top["template"] is JsonNode v && v.GetValue<int>() > FormatVersion)
            throw new TemplateException($"{name}: template format {v.GetValue<int>()} is newer than this build reads ({FormatVersion})");
        if (top["root"] is not JsonObject root) throw new TemplateException($"{name}: missing \"root\" object");
        ExpandCopies(root, root, name, new HashSet<JsonObject>(ReferenceEqualityComparer.Instance));
        var ids = new HashSet<int>();
        return new SceneTemplate(name, ReadNode(root, name, "root", ids, 0));
    }

    // A node with "copy": "a/b" is the node at that path (from the root) again: its components
    // and children, then the copy's own keys on top and its own components and children after
    // them. Ids stay with the source, so references in a copy point where the source's do.
    private static void ExpandCopies(JsonObject node, JsonObject root, string template, HashSet<JsonObject> expanding)
    {
        if (node["copy"] is JsonNode copyNode)
        {
            string path = copyNode is JsonValue cv && cv.TryGetValue<string>(out var cp) ? cp
                : throw new TemplateException($"{template}: \"copy\" must be a path");
            if (!expanding.Add(node)) throw new TemplateException($"{template}: \"copy\": \"{path}\" copies itself");
            var source = FindNode(root, path) ?? throw new TemplateException($"{template}: \"copy\": no object at path '{path}'");
            ExpandCopies(source, root, template, expanding);
            var merged = (JsonObject)source.DeepClone();
            RemoveIds(merged);
            foreach (var (key, value) in node.ToArray())
            {
                if (key == "copy") continue;
                if (key is "components" or "children" && merged[key] is JsonArray inherited && value is JsonArray own)
                    foreach (var item in own) inherited.Add(item?.DeepClone());
                else merged[key] = value?.DeepClone();
            }
            node.Clear();
            foreach (var (key, value) in merged.ToArray())
            {
                merged.Remove(key);
                node[key] = value;
            }
            expanding.Remove(node);
        }
        if (node["children"] is JsonArray children)
            foreach (var child in children)
                if (child is JsonObject co) ExpandCopies(co, root, template, expanding);
    }

    private static JsonObject? FindNode(JsonObject root, string path)
    {
        var node = root;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = (node["children"] as JsonArray)?.OfType<JsonObject>()
                .FirstOrDefault(c => (c["name"]?.GetValue<string>() ?? "SceneObject") == segment);
            if (node is null) return null;
        }
        return node;
    }

    private static void RemoveIds(JsonObject node)
    {
        node.Remove("id");
        foreach (var key in new[] { "components", "children" })
            if (node[key] is JsonArray items)
                foreach (var item in items)
                    if (item is JsonObject o) RemoveIds(o);
    }

    private static NodePlan ReadNode(JsonObject o, string template, string where, HashSet<int> ids, int depth)
    {
        if (depth > 256) throw new TemplateException($"{template}: tree nested too deep");
        try
        {
            var node = new NodePlan { Name = o["name"]?.GetValue<string>() ?? "SceneObject" };
            where = where + "(" + node.Name + ")";
            node.Id = ReadId(o, template, where, ids);
            if (o["active"] is JsonNode a) node.Active = a.GetValue<bool>();
            if (o["tag"] is JsonNode t) node.Tag = t.GetValue<string>();
            if (o["layer"] is JsonNode l)
            {
                node.Layer = l is JsonValue lv && lv.TryGetValue<string>(out var ln)
                    ? LayerMask.NameToLayer(ln) is var n and >= 0 ? n : throw new TemplateException($"{template}: {where}: unknown layer '{ln}'")
                    : l.GetValue<int>();
                if ((uint)node.Layer > 31) throw new TemplateException($"{template}: {where}: layer must be 0 to 31");
            }
            if (o["position"] is JsonNode p) node.Position = (Vector3)Const(p, typeof(Vector3), where)!;
            if (o["rotation"] is JsonNode r) node.Rotation = ((Quaternion)Const(r, typeof(Quaternion), where)!).Normalized;
            if (o["euler"] is JsonNode e) node.Rotation = Quaternion.Euler((Vector3)Const(e, typeof(Vector3), where)!);
            if (o["scale"] is JsonNode s) node.Scale = (Vector3)Const(s, typeof(Vector3), where)!;
            if (o["components"] is JsonNode cs)
            {
                if (cs is not JsonArray ca) throw new TemplateException($"{template}: {where}: \"components\" must be an array");
                for (int i = 0; i < ca.Count; i++)
                {
                    if (ca[i] is not JsonObject co) throw new TemplateException($"{template}: {where}: component {i} must be an object");
                    node.Components.Add(ReadComponent(co, template, $"{where}.components[{i}]", ids));
                }
            }
            if (o["children"] is JsonNode ch)
            {
                if (ch is not JsonArray cha) throw new TemplateException($"{template}: {where}: \"children\" must be an array");
                for (int i = 0; i < cha.Count; i++)
                {
                    if (cha[i] is not JsonObject co) throw new TemplateException($"{template}: {where}: child {i} must be an object");
                    node.Children.Add(ReadNode(co, template, $"{where}/", ids, depth + 1));
                }
            }
            return node;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new TemplateException($"{template}: {where}: {ex.Message}", ex);
        }
    }

    private static ComponentPlan ReadComponent(JsonObject o, string template, string where, HashSet<int> ids)
    {
        var typeName = o["type"]?.GetValue<string>() ?? throw new TemplateException($"{template}: {where}: missing \"type\"");
        Type type;
        try { type = ComponentRegistry.Resolve(typeName); }
        catch (TemplateException ex) { throw new TemplateException($"{template}: {where}: {ex.Message}"); }
        if (type == typeof(Transform)) throw new TemplateException($"{template}: {where}: the transform is written on the object itself");
        var plan = new ComponentPlan { Type = type, Id = ReadId(o, template, where, ids) };
        if (o["enabled"] is JsonNode en) plan.Enabled = en.GetValue<bool>();
        if (o["fields"] is JsonNode fs)
        {
            if (fs is not JsonObject fo) throw new TemplateException($"{template}: {where}: \"fields\" must be an object");
            var members = TemplateMembers.Of(type);
            foreach (var (key, value) in fo)
            {
                var m = members.Find(key) ?? throw new TemplateException($"{template}: {where}: {type.Name} has no field '{key}'");
                m.PrepareSet();
                try { plan.Fields.Add((m, TemplateValues.Plan(value, m.Type, $"{type.Name}.{key}"))); }
                catch (TemplateException ex) { throw new TemplateException($"{template}: {where}: {ex.Message}", ex); }
            }
        }
        return plan;
    }

    private static int? ReadId(JsonObject o, string template, string where, HashSet<int> ids)
    {
        if (o["id"] is not JsonNode idn) return null;
        int id = idn.GetValue<int>();
        if (!ids.Add(id)) throw new TemplateException($"{template}: {where}: id {id} is used twice");
        return id;
    }

    private static object? Const(JsonNode node, Type type, string where) =>
        TemplateValues.Plan(node, type, where)(null!);

    // ---- building ----

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (null: a new root) and returns its root.
    /// Asset references resolve through <paramref name="assets"/>; built-in references through <see cref="BuiltinResources"/>.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? assets = null, bool worldPositionStays = false)
    {
        var ids = new Dictionary<int, EngineObject>();
        var bindings = new List<(Component, ComponentPlan)>();
        var root = Create(_root, null, ids, bindings);
        var ctx = new BuildContext { Ids = ids, Root = root, Assets = assets, TemplateName = Name };
        try
        {
            foreach (var (component, plan) in bindings)
                foreach (var (member, value) in plan.Fields)
                    member.Set(component, value(ctx));
        }
        catch
        {
            // Never leave half a tree in the scene.
            EngineObject.DestroyImmediate(root);
            throw;
        }
        if (parent is not null)
        {
            // The root was laid out before it had a parent, so a UI root's authored anchored
            // position is now its local position; under a parent rectangle it means the place
            // against that rectangle, as it does for every element inside the template.
            var rect = worldPositionStays ? null : root.GetComponent<RectTransform>();
            var authored = root.Transform.LocalPosition;
            root.Transform.SetParent(parent, worldPositionStays);
            if (rect != null && parent.GetComponent<RectTransform>() != null) rect.AnchoredPosition3D = authored;
        }
        else root.UpdateActiveInHierarchy(true);
        return root;
    }

    private static SceneObject Create(NodePlan node, Transform? parent, Dictionary<int, EngineObject> ids, List<(Component, ComponentPlan)> bindings)
    {
        var so = new SceneObject(node.Name, node.Active, parent) { Tag = node.Tag, Layer = node.Layer };
        so.Transform.SetLocalPositionAndRotation(node.Position, node.Rotation);
        so.Transform.LocalScale = node.Scale;
        if (node.Id is int id) ids[id] = so;
        foreach (var cp in node.Components)
        {
            var c = (Component)(Activator.CreateInstance(cp.Type, nonPublic: true)
                ?? throw new TemplateException($"cannot create {cp.Type.FullName}"));
            if (c is Behaviour b) b.SetEnabledDormant(cp.Enabled);
            so.AddComponentInstance(c);
            if (cp.Id is int cid) ids[cid] = c;
            bindings.Add((c, cp));
        }
        foreach (var child in node.Children) Create(child, so.Transform, ids, bindings);
        return so;
    }

    // ---- writing ----

    /// <summary>Writes the tree under <paramref name="root"/> as template JSON.</summary>
    public static string Write(SceneObject root, ITemplateAssetNamer? assets = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var ctx = new TemplateWriteContext(root, assets);
        var node = WriteNode(root, ctx);
        ctx.AssignIds(); // ids go only on objects something refers to
        var top = new JsonObject { ["template"] = FormatVersion, ["root"] = node };
        return top.ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true,
            // Keep Chinese texts readable in the file; templates are never embedded in HTML.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    private static JsonObject WriteNode(SceneObject so, TemplateWriteContext ctx)
    {
        var o = new JsonObject { ["name"] = so.Name };
        ctx.Register(so, o);
        if (!so.ActiveSelf) o["active"] = false;
        if (so.Tag != SceneObject.UntaggedTag) o["tag"] = so.Tag;
        if (so.Layer != 0) o["layer"] = so.Layer;
        var t = so.Transform;
        if (t.LocalPosition != Vector3.Zero) o["position"] = TemplateValues.ToJson(t.LocalPosition, ctx, "position");
        if (t.LocalRotation != Quaternion.Identity) o["rotation"] = TemplateValues.ToJson(t.LocalRotation, ctx, "rotation");
        if (t.LocalScale != Vector3.One) o["scale"] = TemplateValues.ToJson(t.LocalScale, ctx, "scale");
        ctx.Register(t, o);
        var comps = new JsonArray();
        foreach (var c in so.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var co = new JsonObject { ["type"] = ComponentRegistry.NameOf(c.GetType()) };
            ctx.Register(c, co);
            if (c is Behaviour b && !b.Enabled) co["enabled"] = false;
            var fields = new JsonObject();
            foreach (var m in TemplateMembers.Of(c.GetType()).Written)
            {
                var j = TemplateValues.ToJson(m.Get(c), ctx, $"{so.Name}.{c.GetType().Name}.{m.Key}");
                if (j is not null) fields[m.Key] = j;
            }
            if (fields.Count > 0) co["fields"] = fields;
            comps.Add(co);
        }
        if (comps.Count > 0) o["components"] = comps;
        var children = new JsonArray();
        foreach (var child in t.ChildList)
            if (!child.IsDestroyed) children.Add(WriteNode(child.SceneObject, ctx));
        if (children.Count > 0) o["children"] = children;
        return o;
    }

    // Called from EngineObject's type initializer, so it is in place before any template asset exists.
    internal static void RegisterBuilder()
    {
        SceneTemplateAsset.Builder ??= AssetBuilder;
    }

    /// <summary>The builder that makes bundled and built-in template assets instantiable (registered at start-up).</summary>
    public static ISceneTemplateBuilder AssetBuilder { get; } = new TemplateAssetBuilder();

    // Bundled templates: parsed once per asset, assets resolved in the template's bundle.
    private sealed class TemplateAssetBuilder : ISceneTemplateBuilder
    {
        public EngineObject Build(SceneTemplateAsset template, Transform? parent, bool worldPositionStays)
        {
            if (template.Parsed is not SceneTemplate parsed)
            {
                parsed = Parse(template.Json, template.Name);
                template.Parsed = parsed;
            }
            IAssetResolver? assets = template.Bundle is { } b ? new BundleAssetResolver(b) : null;
            return parsed.Instantiate(parent, assets, worldPositionStays);
        }
    }
}

/// <summary>Resolves template asset names in one bundle.</summary>
public sealed class BundleAssetResolver : IAssetResolver
{
    private readonly AssetBundle _bundle;
    public BundleAssetResolver(AssetBundle bundle) => _bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
    public EngineObject? ResolveAsset(string name, Type type) => _bundle.LoadAsset(name, type);
}

/// <summary>Names assets when a template is written; without one an asset is written by its own name.</summary>
public interface ITemplateAssetNamer
{
    /// <summary>The name to write for <paramref name="asset"/>, or null to leave the field empty.</summary>
    string? NameOf(EngineObject asset);
}

/// <summary>Tracks what a template being written contains, so references inside it become ids.</summary>
public sealed class TemplateWriteContext
{
    private readonly SceneObject _root;
    private readonly ITemplateAssetNamer? _assets;
    private readonly Dictionary<EngineObject, JsonObject> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(EngineObject Target, JsonObject Ref)> _refs = new();

    internal TemplateWriteContext(SceneObject root, ITemplateAssetNamer? assets)
    {
        _root = root;
        _assets = assets;
    }

    internal void Register(EngineObject obj, JsonObject node) => _nodes[obj] = node;

    internal JsonNode? Reference(EngineObject target, string where)
    {
        if (target.IsDestroyed) return null;
        bool inTree = target switch
        {
            SceneObject so => so.Transform.IsChildOf(_root.Transform),
            Component c => c.OwnerOrNull is { } owner && owner.Transform.IsChildOf(_root.Transform),
            _ => false,
        };
        if (inTree)
        {
            // Transforms are written as their object: a field of type Transform adapts back on load.
            var key = target is Transform t ? t.SceneObject : target;
            var r = new JsonObject { ["ref"] = 0 };
            _refs.Add((key, r));
            return r;
        }
        if (target is SceneObject or Component)
        {
            Log.Warning($"template: {where} refers to '{target.Name}' outside the written tree; left empty");
            return null;
        }
        if (BuiltinResources.PathOf(target) is { } builtin) return new JsonObject { ["builtin"] = builtin };
        var name = _assets is null ? target.Name : _assets.NameOf(target);
        return string.IsNullOrEmpty(name) ? null : new JsonObject { ["asset"] = name };
    }

    internal void AssignIds()
    {
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var (target, r) in _refs)
        {
            if (!ids.TryGetValue(target, out var id))
            {
                id = ids.Count + 1;
                ids[target] = id;
            }
            r["ref"] = id;
        }
        // Ids in tree order would be nicer to read; reference order keeps the writer one pass.
        foreach (var (target, id) in ids)
        {
            var node = _nodes[target];
            // "id" goes first among the keys for readability.
            var copy = node.ToArray();
            node.Clear();
            bool placed = false;
            foreach (var (k, v) in copy)
            {
                if (!placed && k != "name" && k != "type") { node["id"] = id; placed = true; }
                node[k] = v;
            }
            if (!placed) node["id"] = id;
        }
    }
}
