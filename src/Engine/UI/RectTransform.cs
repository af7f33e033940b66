// UI rectangle transform: a rectangle laid out against its parent's rectangle by anchors, a pivot
// and a size. It sits beside the object's Transform; the Transform's local position stays the one
// truth for where the element is, and the anchored position is derived from it.
namespace Corvane.Engine;

/// <summary>The rectangle of a UI element relative to its parent's rectangle.</summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100f, 100f);

    // Set by a root canvas: the size this rectangle has regardless of anchors (screen / scale).
    internal bool DrivenBySize;
    internal Vector2 DrivenSize;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => SetLayout(value, _anchorMax, _pivot, _sizeDelta); }
    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => SetLayout(_anchorMin, value, _pivot, _sizeDelta); }
    /// <summary>The point the element turns and scales about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get => _pivot; set => SetLayout(_anchorMin, _anchorMax, value, _sizeDelta, keepPivotPlace: false); }
    /// <summary>Size beyond the distance between the anchors (equal to the size when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => SetLayout(_anchorMin, _anchorMax, _pivot, value); }

    /// <summary>Position of the pivot relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); var lp = Transform.LocalPosition; var r = AnchorReference(); return new Vector2(lp.X - r.X, lp.Y - r.Y); }
        set { Sync(); var r = AnchorReference(); var lp = Transform.LocalPosition; Transform.LocalPosition = new Vector3(r.X + value.X, r.Y + value.Y, lp.Z); }
    }

    /// <summary><see cref="AnchoredPosition"/> with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, Transform.LocalPosition.Z); }
        set { Sync(); var r = AnchorReference(); Transform.LocalPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z); }
    }

    /// <summary>The element's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivenBySize) return DrivenSize;
            var p = ParentRect?.Size ?? Vector2.Zero;
            return new Vector2(p.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, p.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    /// <summary>The rectangle in the element's local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The parent's rectangle transform, if the parent has one.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            if (!_synced || !ReferenceEquals(parent, _syncedParent)) Sync();
            return _parentRect;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (sizeDelta absorbs the change).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRect?.Size ?? Vector2.Zero;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - p.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - p.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Sets the full size (both axes), keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var p = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = new Vector2(size.X - p.X * (_anchorMax.X - _anchorMin.X), size.Y - p.Y * (_anchorMax.Y - _anchorMin.Y));
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of four", nameof(corners));
        SyncChain();
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>The four corners in local space, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of four", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Brings this element and its ancestors up to date with their parents' rectangles.</summary>
    public void SyncChain() => Sync();

    // The point between the anchors picked by the pivot, in the parent's local space.
    Vector2 AnchorReference() => AnchorReference(_anchorMin, _anchorMax, _pivot);

    Vector2 AnchorReference(Vector2 aMin, Vector2 aMax, Vector2 pivot)
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        return new Vector2(
            pr.X + pr.Width * (aMin.X + (aMax.X - aMin.X) * pivot.X),
            pr.Y + pr.Height * (aMin.Y + (aMax.Y - aMin.Y) * pivot.Y));
    }

    // Changes the layout values, keeping the anchored position.
    void SetLayout(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 sizeDelta, bool keepPivotPlace = true)
    {
        if (aMin == _anchorMin && aMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta) return;
        if (OwnerOrNull == null) { _anchorMin = aMin; _anchorMax = aMax; _pivot = pivot; _sizeDelta = sizeDelta; return; }
        Sync();
        Vector2 anchored = AnchoredPosition;
        var oldPivot = _pivot;
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = sizeDelta; _pivot = pivot;
        s_layoutVersion++;
        if (!keepPivotPlace)
        {
            // Moving the pivot keeps the rectangle where it is: the pivot's position moves instead.
            // The anchor reference moves with the pivot across the anchors' span, so only the size
            // beyond that span shifts the anchored position.
            var d = pivot - oldPivot;
            anchored = new Vector2(anchored.X + d.X * sizeDelta.X, anchored.Y + d.Y * sizeDelta.Y);
        }
        var r = AnchorReference();
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(r.X + anchored.X, r.Y + anchored.Y, lp.Z);
        _syncedRef = r;
        _syncedVersion = s_layoutVersion;
    }

    // Parent rectangle cache: looked up again only when the Transform's parent changes.
    [NonSerialized] Transform? _syncedParent;
    [NonSerialized] RectTransform? _parentRect;
    [NonSerialized] bool _synced;
    [NonSerialized] Vector2 _syncedRef;
    [NonSerialized] int _syncedVersion;
    // Bumped by every change of a size, anchor or pivot: until then no element needs to look again.
    static int s_layoutVersion;

    /// <summary>
    /// Keeps the anchored position when the parent's rectangle changed since the last look: an element
    /// anchored to an edge follows that edge. Re-parenting takes the new placement as it is.
    /// </summary>
    internal void Sync()
    {
        var parent = Transform.Parent;
        if (_synced && _syncedVersion == s_layoutVersion && ReferenceEquals(parent, _syncedParent)) return;
        _syncedVersion = s_layoutVersion;
        if (!_synced || !ReferenceEquals(parent, _syncedParent))
        {
            _syncedParent = parent;
            _parentRect = parent?.SceneObject.GetComponent<RectTransform>();
            _synced = true;
            _syncedRef = AnchorReference();
            return;
        }
        _parentRect?.Sync();
        var r = AnchorReference();
        if (r != _syncedRef)
        {
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lp.X + r.X - _syncedRef.X, lp.Y + r.Y - _syncedRef.Y, lp.Z);
            _syncedRef = r;
        }
    }

    // Used by root canvases: the rectangle takes this size.
    internal void SetDrivenSize(Vector2 size)
    {
        if (DrivenBySize && DrivenSize == size) return;
        s_layoutVersion++;
        DrivenBySize = true;
        DrivenSize = size;
    }

    protected override void OnActivated() => Sync();

}
