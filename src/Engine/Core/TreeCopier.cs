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
        foreach (var (src, dst) in _pairs) FieldCopier.For(src.GetType()).Copy(src, dst, this);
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

    internal object? MapValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return Map(eo);
            case string: return value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                if (!et.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(MapValue(copy.GetValue(i)), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item));
                return copy;
            }
            default: return value; // other objects are shared, as a shallow copy would
        }
    }
}

/// <summary>Copies the fields a component type declares (not the engine's own state), found once per type.</summary>
internal sealed class FieldCopier
{
    private static readonly Dictionary<Type, FieldCopier> s_cache = new();
    private readonly FieldInfo[] _fields;

    private FieldCopier(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.FieldType.IsSubclassOf(typeof(Delegate))) continue; // callbacks belong to the original's owner
                list.Add(f);
            }
        }
        _fields = list.ToArray();
    }

    public static FieldCopier For(Type type)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(type, out var c)) s_cache[type] = c = new FieldCopier(type);
            return c;
        }
    }

    public void Copy(Component src, Component dst, TreeCopier map)
    {
        foreach (var f in _fields)
        {
            var v = f.GetValue(src);
            if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) v = map.MapValue(v);
            f.SetValue(dst, v);
        }
    }
}
