// TreeCopier: the deep copy behind Instantiate. The copy is built dormant (inactive, no
// callbacks), every field copied, references into the original tree remapped to the copy,
// and only then placed and activated, so Awake and OnEnable see a complete object. What is
// copied is what a template holds (docs/templates.md): public fields and [TemplateField] members.
using System.Collections;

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

    // Deep copy of a field value: engine objects remapped, collections and plain objects copied,
    // so no two copies share mutable state.
    internal object? CopyValue(object? value, int depth = 0)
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
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), depth + 1), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, depth + 1));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var dict = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, depth + 1);
                return copy;
            }
        }
        if (value is Delegate || type.GetConstructor(Type.EmptyTypes) is null) return value;
        var clone = Activator.CreateInstance(type)!;
        foreach (var m in TemplateMembers.Of(type).Written) m.Set(clone, CopyValue(m.Get(value), depth + 1));
        return clone;
    }
}

/// <summary>
/// Copies the members a template would hold (public fields, [TemplateField] members) of a component.
/// Other state is left as the constructor made it; Awake runs again on the copy.
/// </summary>
internal static class FieldCopier
{
    public static void Copy(Component src, Component dst, TreeCopier map)
    {
        foreach (var m in TemplateMembers.Of(src.GetType()).Written)
            m.Set(dst, map.CopyValue(m.Get(src)));
    }
}
