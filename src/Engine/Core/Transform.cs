// Transform: the place of a scene object in the hierarchy (parent, children in sibling order).
namespace Corvane.Engine;

/// <summary>Every scene object has exactly one; it holds the parent and the ordered children.</summary>
public sealed partial class Transform : Component
{
    internal readonly List<Transform> ChildList = new();
    private Transform? _parent;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)ChildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {ChildList.Count} children");
        return ChildList[index];
    }

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public bool IsChildOf(Transform? ancestor)
    {
        if (ancestor is null) return false;
        for (var t = this; t is not null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Finds a descendant by a relative path such as "Load/bg/bar" (inactive ones too).</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FindPath(path.AsSpan());
    }

    internal Transform? FindPath(ReadOnlySpan<char> path)
    {
        var t = this;
        while (!path.IsEmpty)
        {
            int slash = path.IndexOf('/');
            var seg = slash < 0 ? path : path[..slash];
            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            if (seg.IsEmpty) continue;
            Transform? next = null;
            var children = t.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                if (!children[i].IsDestroyed && seg.SequenceEqual(children[i].SceneObject.Name))
                {
                    next = children[i];
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The path from the root, names joined by '/'.</summary>
    public string GetPath()
    {
        if (_parent is null) return Name;
        return _parent.GetPath() + "/" + Name;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent.ChildList.IndexOf(this);
        return World.Current.Roots.IndexOf(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent.ChildList;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            World.Current.MoveRoot(SceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the roots), last among its siblings.
    /// With <paramref name="worldPositionStays"/> the world placement is kept, else the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed) return;
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"cannot parent '{Name}' to destroyed '{parent.Name}'");
            if (parent.IsChildOf(this)) throw new InvalidOperationException($"cannot parent '{Name}' to its own descendant '{parent.Name}'");
        }
        BeforeReparent(worldPositionStays);
        if (_parent is not null) _parent.ChildList.Remove(this);
        else World.Current.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else World.Current.AddRoot(SceneObject);
        AfterReparent(worldPositionStays);
        SceneObject.UpdateActiveInHierarchy(parent is null || parent.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Moves every child to the roots.</summary>
    public void DetachChildren()
    {
        for (int i = ChildList.Count - 1; i >= 0; i--) ChildList[0].SetParent(null, true);
    }

    internal void AttachDormant(Transform parent)
    {
        _parent = parent;
        parent.ChildList.Add(this);
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            if (!_parent.IsDestroyed) _parent.ChildList.Remove(this);
        }
        else
        {
            World.Current.RemoveRoot(SceneObject);
        }
    }

    // Placement hooks (the placement maths lives in the other half of this class).
    partial void BeforeReparent(bool worldPositionStays);
    partial void AfterReparent(bool worldPositionStays);
}
