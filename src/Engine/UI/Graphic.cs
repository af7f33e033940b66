// Graphic: the base of every drawn UI element (image, text). It owns the element's tint,
// material and raycast flag and builds a small quad mesh in the element's local space that the
// back-end draws; mesh effects on the same object may rewrite the vertices before they are used.
namespace Corvane.Engine;

/// <summary>One vertex of a UI mesh: position in the element's local space, colour, texture coordinate.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Color32 color, Vector2 uv) { Position = position; Color = color; Uv = uv; }
}

/// <summary>
/// The mesh of a UI element: quads of four vertices each (bottom-left, top-left, top-right, bottom-right).
/// Text meshes carry the character of each quad.
/// </summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    /// <summary>For text: the character drawn by quad i (vertices 4i..4i+3); empty for images.</summary>
    public readonly List<char> Characters = new();

    public int QuadCount => Vertices.Count / 4;

    public void Clear() { Vertices.Clear(); Characters.Clear(); }

    /// <summary>Adds an axis-aligned quad with one colour and the UV rectangle <paramref name="uv"/>.</summary>
    public void AddQuad(Rect r, Color32 color, Rect uv)
    {
        Vertices.Add(new UiVertex(new Vector3(r.XMin, r.YMin, 0f), color, new Vector2(uv.XMin, uv.YMin)));
        Vertices.Add(new UiVertex(new Vector3(r.XMin, r.YMax, 0f), color, new Vector2(uv.XMin, uv.YMax)));
        Vertices.Add(new UiVertex(new Vector3(r.XMax, r.YMax, 0f), color, new Vector2(uv.XMax, uv.YMax)));
        Vertices.Add(new UiVertex(new Vector3(r.XMax, r.YMin, 0f), color, new Vector2(uv.XMax, uv.YMin)));
    }
}

/// <summary>A component that rewrites a UI element's mesh after it is built (a gradient, an outline).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}

/// <summary>A drawn UI element.</summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.White;
    Material? _material;
    [NonSerialized] readonly UiMesh _mesh = new();
    [NonSerialized] bool _meshDirty = true;
    [NonSerialized] Vector2 _meshSize;

    /// <summary>Tint of the element, multiplied into every vertex.</summary>
    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>The material the back-end draws with; none draws with the default UI material.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Whether pointer ray casts can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle transform (added when missing).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Marks the mesh for a rebuild (colour, size, content or an effect changed).</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>
    /// The mesh in local space, rebuilt when something changed (including the rectangle's size) and
    /// then passed through every enabled <see cref="IMeshModifier"/> on this object, in component order.
    /// </summary>
    public UiMesh GetMesh()
    {
        var size = RectTransform.Size;
        if (_meshDirty || size != _meshSize)
        {
            _meshDirty = false;
            _meshSize = size;
            _mesh.Clear();
            PopulateMesh(_mesh);
            var comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IMeshModifier m || comps[i].IsDestroyed) continue;
                if (m is Behaviour b && !b.IsActiveAndEnabled) continue;
                try { m.ModifyMesh(_mesh); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        return _mesh;
    }

    /// <summary>Fills the mesh from the element's content; the default is one quad over the rectangle.</summary>
    protected virtual void PopulateMesh(UiMesh mesh) => mesh.AddQuad(RectTransform.Rect, (Color32)_color, new Rect(0f, 0f, 1f, 1f));

    /// <summary>True when the element takes a ray cast at this screen point (inside its rectangle, every mask and scroll viewport above it).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera)) return false;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var mask = t.SceneObject.GetComponent<RectMask>();
            if (mask != null && mask.IsActiveAndEnabled && !RectTransformUtility.RectangleContainsScreenPoint(mask.RectTransform, screenPoint, eventCamera))
                return false;
            // A scroll view's content shows only inside its viewport, so it is hit only there.
            var scroll = t.SceneObject.GetComponent<ScrollRect>();
            if (scroll != null && scroll.IsActiveAndEnabled)
            {
                var view = scroll.Viewport is { IsDestroyed: false } vp ? vp : t.SceneObject.GetComponent<RectTransform>();
                if (view != null && Transform.IsChildOf(view.Transform) && !RectTransformUtility.RectangleContainsScreenPoint(view, screenPoint, eventCamera))
                    return false;
            }
            if (t.SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        return true;
    }

    /// <summary>The nearest enabled mask above this element, if any; the back-end clips to it.</summary>
    public RectMask? ClipMask
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var mask = t.SceneObject.GetComponent<RectMask>();
                if (mask != null && mask.IsActiveAndEnabled) return mask;
            }
            return null;
        }
    }

    protected internal override void OnEnable() => SetVerticesDirty();

}

/// <summary>Clips the UI elements below it to its rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
