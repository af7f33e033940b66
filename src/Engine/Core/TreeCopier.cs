// TreeCopier: the deep copy behind Instantiate. The copy is built dormant (inactive, no
// callbacks), every field copied, references into the original tree remapped to the copy,
// and only then placed and activated, so Awake and OnEnable see a complete object.
using System.Collections;
using System.Reflection;

namespace Corvane.Engine;

internal sealed class TreeCopier : IObjectMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _pairs = new();

    public T? Map<T>(T? original) where T : EngineObject
    {
        if (original is null) return null;
        return _map.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    public SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var root = CopyNode(original, null);
        // Placed first as a root: with worldPositionStays it takes the original's world placement,
        // else its local placement, which the re-parent below keeps.
        if (worldPositionStays)
        {
            root.Transform.LocalScale = original.Transform.LossyScale;
            root.Transform.SetLocalPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        }
        else
        {
            root.Transform.CopyPlacementFrom(original.Transform);
        }
        foreach (var (src, dst) in _pairs) FieldCopier.Copy(src, dst, this);
        foreach (var (src, dst) in _pairs)
        {
            try { dst.OnCopied(src, this); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        else root.UpdateActiveInHierarchy(true);
        return root;
    }

    private SceneObject CopyNode(SceneObject original, Transform? parentCopy)
    {
        var copy = new SceneObject(original.Name, original.ActiveSelf, parentCopy)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        _map[original] = copy;
        _map[original.Transform] = copy.Transform;
        if (parentCopy is not null) copy.Transform.CopyPlacementFrom(original.Transform);
        var comps = original.ComponentList;
        for (int i = 1; i < comps.Count; i++)
        {
            var src = comps[i];
            if (src.IsDestroyed) continue;
            var dst = (Component)(Activator.CreateInstance(src.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"cannot create {src.GetType().FullName}"));
            if (src is Behaviour sb) ((Behaviour)dst).SetEnabledDormant(sb.Enabled);
            copy.AddComponentInstance(dst);
            _map[src] = dst;
            _pairs.Add((src, dst));
        }
        var children = original.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].IsDestroyed) continue;
            CopyNode(children[i].SceneObject, copy.Transform);
        }
        return copy;
    }

    // A field value for the copy. Engine objects are remapped; arrays, lists and dictionaries
    // are copied with their elements treated the same way. Plain objects are cloned member by
    // member when deep (template data, so no two copies share mutable state), else shared (private
    // state may point at a service the component talks to).
    internal object? CopyValue(object? value, bool deep, int depth = 0)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return Map(eo);
            case string: return value;
        }
        var type = value.GetType();
        if (type.IsValueType || depth > 32) return value;
        if (value is Array arr)
        {
            var copy = (Array)arr.Clone();
            if (!type.GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), deep, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, deep, depth + 1));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var copy = NewDictionaryLike(value);
                foreach (DictionaryEntry e in (IDictionary)value) copy[e.Key] = CopyValue(e.Value, deep, depth + 1);
                return copy;
            }
        }
        if (!deep || value is Delegate || type.GetConstructor(Type.EmptyTypes) is null) return value;
        var clone = Activator.CreateInstance(type)!;
        foreach (var m in TemplateMembers.Of(type).Written) m.Set(clone, CopyValue(m.Get(value), deep, depth + 1));
        return clone;
    }

    // An empty dictionary of the same type with the same key comparer.
    private static IDictionary NewDictionaryLike(object dictionary)
    {
        var type = dictionary.GetType();
        return (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(dictionary))!;
    }
}

/// <summary>
/// Copies a component's own state: every instance field its classes declare (not the engine's
/// bookkeeping), except readonly fields, [NonSerialized] fields and delegates, which stay as the
/// constructor made them. Template data (public fields, public auto-properties, [TemplateField]
/// members) is copied deeply; other private state gets new collections with the same elements.
/// </summary>
internal sealed class FieldCopier
{
    private static readonly Dictionary<Type, FieldCopier> s_cache = new();
    private readonly (Func<object, object?> Get, Action<object, object?> Set, bool Deep)[] _fields;

    private FieldCopier(Type type)
    {
        var list = new List<(Func<object, object?>, Action<object, object?>, bool)>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var auto = TemplateMembers.AutoPropertyOf(f);
                bool deep = f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute), false)
                    || auto is not null && (auto.IsDefined(typeof(TemplateFieldAttribute), false) || auto.GetMethod?.IsPublic == true && auto.SetMethod?.IsPublic == true);
                list.Add((TemplateMembers.CompileGetter(f), TemplateMembers.CompileSetter(f), deep));
            }
        }
        _fields = list.ToArray();
    }

    public static void Copy(Component src, Component dst, TreeCopier map)
    {
        FieldCopier c;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(src.GetType(), out c!)) s_cache[src.GetType()] = c = new FieldCopier(src.GetType());
        }
        foreach (var (get, set, deep) in c._fields)
        {
            var v = get(src);
            set(dst, map.CopyValue(v, deep));
        }
    }
}
