// Template values: JSON to field values and back. Reading compiles each JSON value into a
// plan once per template; building runs the plans (constants are shared, collections and
// references are made per instance).
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>Finds the assets a template refers to by name (a bundle, a folder, a test double).</summary>
public interface IAssetResolver
{
    /// <summary>The asset called <paramref name="name"/> as <paramref name="type"/>, or null when there is none.</summary>
    EngineObject? ResolveAsset(string name, Type type);
}

/// <summary>What one template build needs to resolve references.</summary>
internal sealed class BuildContext
{
    /// <summary>
    /// Keyed by the number a template writes as "ref". The lookup runs when a plan runs, so an
    /// object has to be in here before a plan that points to it is run; a missing id throws.
    /// </summary>
    public required Dictionary<int, EngineObject> Ids;
    public required SceneObject Root;
    /// <summary>
    /// May be null: an "asset" reference then yields null with a warning, and the build goes on.
    /// </summary>
    public IAssetResolver? Assets;
    public required string TemplateName;
}

/// <summary>
/// Made by TemplateValues.Plan while parsing and run during a build. The result may be one object
/// shared by all builds (a converted leaf) or a new one per run (array, list, dictionary, plain
/// object), so a caller must not change a result it did not see made.
/// </summary>
internal delegate object? ValuePlan(BuildContext ctx);

internal static class TemplateValues
{
    /// <summary>
    /// Bounds the recursion both ways. The outermost value has depth 0, so depth 32 still passes
    /// and 33 throws.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// Picks the first case that fits the type, so the order of the tests matters. Errors in the
    /// JSON's shape surface here, at parse time; only reference lookups wait for the build. The
    /// where text grows with the nesting, as in "x.items[2].name", so that a message can point at
    /// the exact value.
    /// </summary>
    public static ValuePlan Plan(JsonNode? node, Type type, string where, int depth = 0)
    {
        if (depth > MaxDepth) throw new TemplateException($"{where}: values nested too deep");
        var underlying = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            // JSON null in a plain value type means its default, 0 for an int, because null cannot
            // be stored there. An int? skips this branch and gets a real null.
            if (type.IsValueType && underlying is null)
            {
                var d = Activator.CreateInstance(type);
                return _ => d;
            }
            return static _ => null;
        }
        // From here on int? is read just as int; a boxed int can be stored in an int? member.
        if (underlying is not null) type = underlying;

        // A member typed object gives no hint of how to read a JSON object, so there the object
        // has to be a reference.
        if (typeof(EngineObject).IsAssignableFrom(type) || (type == typeof(object) && node is JsonObject))
        {
            if (node is not JsonObject refObj || !IsReference(refObj))
                throw new TemplateException($"{where}: a {type.Name} is written as {{\"ref\": id}}, {{\"path\": \"a/b\"}}, {{\"asset\": name}} or {{\"builtin\": path}}");
            return ReferencePlan(refObj, type, where);
        }

        // Arrays of higher rank are not matched here, since the plan builds from a flat list of
        // items.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            var items = ItemPlans(node, et, where, depth);
            // The item plans are shared, but each run makes a new array, so two built instances
            // never hold the same one.
            return ctx =>
            {
                var arr = Array.CreateInstance(et, items.Length);
                for (int i = 0; i < items.Length; i++) arr.SetValue(items[i](ctx), i);
                return arr;
            };
        }
        // Matches List<T> itself only; a member declared as IList<T> falls through to the error at
        // the end.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var items = ItemPlans(node, et, where, depth);
            return ctx =>
            {
                var list = (IList)Activator.CreateInstance(type, items.Length)!;
                for (int i = 0; i < items.Length; i++) list.Add(items[i](ctx));
                return list;
            };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var vt = type.GetGenericArguments()[1];
            if (node is not JsonObject o) throw new TemplateException($"{where}: expected an object for {type.Name}");
            // ToArray forces the entries to be planned now; left lazy, a bad entry would show up
            // only during a build, and be planned again on each one.
            var entries = o.Select(p => (p.Key, Plan: Plan(p.Value, vt, $"{where}.{p.Key}", depth + 1))).ToArray();
            return ctx =>
            {
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                foreach (var (k, plan) in entries) dict[k] = plan(ctx);
                return dict;
            };
        }

        // Long texts (legal texts, help pages) live in their own text files.
        if (type == typeof(string) && node is JsonObject textRef && IsReference(textRef) && !textRef.ContainsKey("ref") && !textRef.ContainsKey("path"))
        {
            // Looked up as a TextAsset even though the member is a string. The asset is fetched at
            // build time, and a missing one gives an empty text, not null. "ref" and "path" are
            // kept out because they lead to scene objects and components.
            var asset = ReferencePlan(textRef, typeof(TextAsset), where);
            return ctx => asset(ctx) is TextAsset t ? WithoutFinalLineBreak(t.Text) : "";
        }

        // Leaf values are converted now and shared by every build.
        if (TryConvertLeaf(node, type, where, out var constant)) return _ => constant;

        // What is left is a plain class or struct, filled member by member from the object's keys.
        if (node is JsonObject obj && !typeof(EngineObject).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface)
        {
            var members = TemplateMembers.Of(type);
            var sets = new List<(TemplateMember M, ValuePlan P)>();
            foreach (var (key, value) in obj)
            {
                // Find tries the exact spelling first and then ignores case. It also finds members
                // the writer leaves out, such as public properties with hand-written accessors.
                var m = members.Find(key) ?? throw new TemplateException($"{where}: {type.Name} has no field '{key}'");
                m.PrepareSet();
                sets.Add((m, Plan(value, m.Type, $"{where}.{key}", depth + 1)));
            }
            // Checked at parse time so a build does not fail on it. Structs are let through
            // because they can be created without a declared constructor.
            if (type.GetConstructor(Type.EmptyTypes) is null && !type.IsValueType)
                throw new TemplateException($"{where}: {type.Name} has no parameterless constructor");
            return ctx =>
            {
                // Held as object, so a struct stays in one box and the setters write into that
                // box. Members the JSON does not name keep what the constructor gave them.
                var instance = Activator.CreateInstance(type)!;
                foreach (var (m, p) in sets) m.Set(instance, p(ctx));
                return instance;
            };
        }
        throw new TemplateException($"{where}: cannot read {Describe(node)} as {type.Name}");
    }

    /// <summary>
    /// Plans the items of an array or list. A null item goes through Plan as well, so it becomes
    /// null or the default of the element type.
    /// </summary>
    private static ValuePlan[] ItemPlans(JsonNode node, Type elementType, string where, int depth)
    {
        if (node is not JsonArray a) throw new TemplateException($"{where}: expected an array");
        var plans = new ValuePlan[a.Count];
        for (int i = 0; i < a.Count; i++) plans[i] = Plan(a[i], elementType, $"{where}[{i}]", depth + 1);
        return plans;
    }

    /// <summary>
    /// The limit of two keys leaves room for "component" beside the reference key; an object with
    /// three keys is read as ordinary data.
    /// </summary>
    public static bool IsReference(JsonObject o) =>
        o.Count is >= 1 and <= 2 && (o.ContainsKey("ref") || o.ContainsKey("path") || o.ContainsKey("asset") || o.ContainsKey("builtin"));

    /// <summary>
    /// Reads ids, names and paths now and returns a plan that looks them up, since the targets
    /// differ from build to build. With several keys present, "ref" wins over "path", then "asset",
    /// then "builtin". "component" affects only "ref" and "path".
    /// </summary>
    private static ValuePlan ReferencePlan(JsonObject o, Type type, string where)
    {
        string? componentName = o["component"]?.GetValue<string>();
        Type? componentType = componentName is null ? null : ComponentRegistry.Resolve(componentName);
        if (o["ref"] is JsonNode r)
        {
            int id = r.GetValue<int>();
            return ctx =>
            {
                if (!ctx.Ids.TryGetValue(id, out var target))
                    throw new TemplateException($"{ctx.TemplateName}: {where}: no object with id {id}");
                // A named component overrides the member's type, which matters when that type is
                // too broad to choose by, such as object.
                return Adapt(target, componentType ?? type, where);
            };
        }
        if (o["path"] is JsonNode p)
        {
            string path = p.GetValue<string>();
            return ctx =>
            {
                // An empty path means the root itself; other paths are searched from the root's
                // transform.
                var t = path.Length == 0 ? ctx.Root.Transform : ctx.Root.Transform.Find(path);
                if (t is null) throw new TemplateException($"{ctx.TemplateName}: {where}: no object at path '{path}'");
                return Adapt(t.SceneObject, componentType ?? type, where);
            };
        }
        // Asset lookups need an engine type, so a member typed object asks for any EngineObject.
        var lookup = type == typeof(object) ? typeof(EngineObject) : type;
        if (o["asset"] is JsonNode a)
        {
            string name = a.GetValue<string>();
            return ctx =>
            {
                // Missing assets only warn and leave null, unlike a missing id or path, which
                // throws and stops the build.
                if (ctx.Assets is null)
                {
                    Log.Warning($"{ctx.TemplateName}: {where}: asset '{name}' left empty, no asset resolver");
                    return null;
                }
                var found = ctx.Assets.ResolveAsset(name, lookup);
                if (found is null) Log.Warning($"{ctx.TemplateName}: {where}: asset '{name}' ({lookup.Name}) not found");
                return found;
            };
        }
        string builtin = o["builtin"]!.GetValue<string>();
        return ctx =>
        {
            var found = BuiltinResources.Load(builtin, lookup);
            if (found is null) Log.Warning($"{ctx.TemplateName}: {where}: built-in '{builtin}' ({lookup.Name}) not found");
            return found;
        };
    }

    // A reference names a scene object or a component; the field's type says which part of it is wanted.
    private static object? Adapt(EngineObject target, Type type, string where)
    {
        // A target that already fits is used as it is, so a member typed EngineObject gets exactly
        // the object the id names, with no search for a component.
        if (type.IsInstanceOfType(target)) return target;
        // Otherwise go by way of the scene object: a reference to one component can thus fill a
        // member that wants its scene object or a sibling component.
        var so = target switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is not null)
        {
            if (type == typeof(SceneObject)) return so;
            if (typeof(Component).IsAssignableFrom(type))
            {
                var c = so.GetComponent(type);
                if (c is not null) return c;
            }
        }
        throw new TemplateException($"{where}: '{target.Name}' has no {type.Name}");
    }

    /// <summary>
    /// Returns false only when the type is not a leaf type. A leaf type with unreadable JSON throws
    /// instead, so Plan does not go on to try it as a plain object.
    /// </summary>
    private static bool TryConvertLeaf(JsonNode node, Type type, string where, out object? value)
    {
        value = null;
        try
        {
            if (type == typeof(string)) { value = node.GetValue<string>(); return true; }
            if (type == typeof(bool)) { value = node.GetValue<bool>(); return true; }
            if (type == typeof(int)) { value = node.GetValue<int>(); return true; }
            if (type == typeof(long)) { value = node.GetValue<long>(); return true; }
            if (type == typeof(float)) { value = node.GetValue<float>(); return true; }
            if (type == typeof(double)) { value = node.GetValue<double>(); return true; }
            if (type == typeof(short)) { value = node.GetValue<short>(); return true; }
            if (type == typeof(byte)) { value = node.GetValue<byte>(); return true; }
            if (type == typeof(uint)) { value = node.GetValue<uint>(); return true; }
            // Enums may be written as a name or a number; only the text form is checked against
            // the defined names.
            if (type.IsEnum)
            {
                if (node is JsonValue v && v.TryGetValue<string>(out var s))
                {
                    // TryParse also accepts number texts and lists like "A, B". A combination
                    // usually has no name of its own, so it passes only for a [Flags] enum.
                    if (!Enum.TryParse(type, s, ignoreCase: false, out var e) || !IsDefinedOrFlags(type, e!))
                        throw new TemplateException($"{where}: '{s}' is not a {type.Name}");
                    value = e;
                }
                else value = Enum.ToObject(type, node.GetValue<long>());
                return true;
            }
            if (type == typeof(Vector2)) { var f = Floats(node, 2, 2, where); value = new Vector2(f[0], f[1]); return true; }
            // Two numbers are enough: [1, 2] becomes (1, 2, 0).
            if (type == typeof(Vector3)) { var f = Floats(node, 2, 3, where); value = new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); return true; }
            if (type == typeof(Vector4)) { var f = Floats(node, 4, 4, where); value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
            if (type == typeof(Quaternion))
            {
                var f = Floats(node, 3, 4, where);
                // The count decides the meaning: three numbers are Euler angles, four are the raw
                // components in the order ToJson writes them.
                value = f.Length == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
                return true;
            }
            if (type == typeof(Rect)) { var f = Floats(node, 4, 4, where); value = new Rect(f[0], f[1], f[2], f[3]); return true; }
            if (type == typeof(Color))
            {
                if (node is JsonValue hv && hv.TryGetValue<string>(out var hex)) { value = ParseHex(hex, where); return true; }
                var f = Floats(node, 3, 4, where);
                value = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
                return true;
            }
            if (type == typeof(Color32))
            {
                if (node is JsonValue hv && hv.TryGetValue<string>(out var hex)) { value = (Color32)ParseHex(hex, where); return true; }
                var f = Floats(node, 3, 4, where);
                // Components here run from 0 to 255 and lose any fraction, while Color takes its
                // floats unchanged. Without a fourth number alpha is 255, fully opaque.
                value = new Color32((byte)f[0], (byte)f[1], (byte)f[2], f.Length > 3 ? (byte)f[3] : (byte)255);
                return true;
            }
            if (type == typeof(LayerMask))
            {
                // An array holds layer names that are combined into one mask; a single number is
                // the mask itself, which is the form ToJson writes.
                if (node is JsonArray names)
                {
                    value = LayerMask.GetMask(names.Select(n => n!.GetValue<string>()).ToArray());
                    return true;
                }
                value = new LayerMask(node.GetValue<int>());
                return true;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // A wrong kind of value or a number out of range, such as 300 for a byte, makes the
            // JSON library throw without saying where; this adds the place and keeps the cause.
            throw new TemplateException($"{where}: cannot read {Describe(node)} as {type.Name}", ex);
        }
        return false;
    }

    // Editors end a file with a line break; it is not part of the text.
    private static string WithoutFinalLineBreak(string s) =>
        s.EndsWith("\r\n", StringComparison.Ordinal) ? s[..^2] : s.EndsWith('\n') ? s[..^1] : s;

    private static bool IsDefinedOrFlags(Type type, object value) =>
        Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false);

    /// <summary>
    /// Both limits are inclusive, and the result is as long as the JSON array, so callers with
    /// optional numbers test its Length.
    /// </summary>
    private static float[] Floats(JsonNode node, int min, int max, string where)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > max)
            throw new TemplateException($"{where}: expected {min}{(max != min ? "-" + max : "")} numbers");
        var f = new float[a.Count];
        for (int i = 0; i < f.Length; i++) f[i] = a[i]!.GetValue<float>();
        return f;
    }

    private static Color ParseHex(string hex, string where)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // The length is tested apart from the parse, because TryParse would also accept shorter
        // hex texts such as "FFF".
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new TemplateException($"{where}: '{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Makes room for an opaque alpha: "#FF8000" parses to 0xFF8000 and becomes 0xFF8000FF,
        // which splits below into 255, 128, 0 and 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Arrays and objects are named by kind only, to keep a large subtree out of the message.
    /// </summary>
    private static string Describe(JsonNode node) => node switch
    {
        JsonArray => "an array",
        JsonObject => "an object",
        _ => node.ToJsonString(),
    };

    // ---- writing ----

    /// <summary>The JSON for a field value; null for a value that is not written (a null reference).</summary>
    public static JsonNode? ToJson(object? value, TemplateWriteContext ctx, string where, int depth = 0)
    {
        // The writer follows members into nested objects, so two plain objects that point at each
        // other would otherwise recurse until the stack ran out.
        if (depth > MaxDepth) throw new TemplateException($"{where}: values nested too deep (a cycle?)");
        switch (value)
        {
            case null: return null;
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case int i: return JsonValue.Create(i);
            case long l: return JsonValue.Create(l);
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case short sh: return JsonValue.Create(sh);
            case byte by: return JsonValue.Create(by);
            case uint ui: return JsonValue.Create(ui);
            // Gives the name, or "A, B" for combined flags, both of which TryConvertLeaf reads
            // back.
            case Enum e: return JsonValue.Create(e.ToString());
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Rect r: return new JsonArray(r.X, r.Y, r.Width, r.Height);
            case Color c: return new JsonArray(c.R, c.G, c.B, c.A);
            case Color32 c32: return new JsonArray((int)c32.R, (int)c32.G, (int)c32.B, (int)c32.A);
            case LayerMask m: return JsonValue.Create(m.Value);
            // Engine objects are written as references by the context, never walked member by
            // member; this has to come before the general case below.
            case EngineObject eo: return ctx.Reference(eo, where);
            case IDictionary dict:
            {
                if (dict.GetType() is { IsGenericType: true } dt && dt.GetGenericArguments()[0] != typeof(string)) return null; // only text keys have a JSON form
                var o = new JsonObject();
                // A null entry stays in as a JSON null, so its key is not lost.
                foreach (DictionaryEntry e in dict)
                    o[(string)e.Key] = ToJson(e.Value, ctx, $"{where}.{e.Key}", depth + 1);
                return o;
            }
            case IList list:
            {
                var a = new JsonArray();
                // Null items are kept too; dropping them would shift the items after them.
                foreach (var item in list) a.Add(ToJson(item, ctx, $"{where}[]", depth + 1));
                return a;
            }
        }
        var type = value.GetType();
        // Catches number types without a case above, such as ushort or sbyte, which go out with
        // the precision of a double.
        if (type.IsPrimitive || type == typeof(decimal))
            return JsonValue.Create(Convert.ToDouble(value, CultureInfo.InvariantCulture));
        var obj = new JsonObject();
        // Only members marked Written are saved, base class members first. The runtime type is
        // used, not the declared one.
        foreach (var m in TemplateMembers.Of(type).Written)
        {
            var j = ToJson(m.Get(value), ctx, $"{where}.{m.Key}", depth + 1);
            // A null result means there is nothing to write, so the key is left out, and a later
            // read leaves that member as its constructor set it.
            if (j is not null) obj[m.Key] = j;
        }
        return obj;
    }
}
