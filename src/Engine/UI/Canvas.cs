// Canvases: the roots of UI trees. A screen-space canvas sizes its rectangle to the screen (divided
// by its scale factor) and places itself either in screen pixel space (overlay) or in front of a
// camera; a world-space canvas is placed by its transform like any other object.
namespace Corvane.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything; world units are screen pixels (origin bottom-left, y up).</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn by a camera at <see cref="Canvas.PlaneDistance"/> in front of it, filling its view.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed in the world by its own transform.</summary>
    WorldSpace,
}

/// <summary>Named sorting layers, lowest first. Renderers and canvases sort by layer, then by order.</summary>
public static class SortingLayers
{
    static readonly List<string> _names = new() { "Default", "UI" };

    /// <summary>The layer names in drawing order (first is drawn first, i.e. lowest).</summary>
    public static IReadOnlyList<string> Names => _names;

    /// <summary>Replaces the table; "Default" is kept first when missing.</summary>
    public static void Set(IEnumerable<string> names)
    {
        _names.Clear();
        foreach (var n in names) if (!string.IsNullOrEmpty(n) && !_names.Contains(n)) _names.Add(n);
        if (!_names.Contains("Default")) _names.Insert(0, "Default");
    }

    /// <summary>Position of a layer in the table; unknown names sort with "Default".</summary>
    public static int OrderOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return _names.IndexOf("Default");
        int i = _names.IndexOf(name);
        return i >= 0 ? i : _names.IndexOf("Default");
    }
}

/// <summary>The root (or a nested part) of a UI tree.</summary>
public sealed class Canvas : Behaviour
{
    [NonSerialized] internal int Serial;
    [NonSerialized] RectTransform? _rect;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas (and the event camera of a world canvas).</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance from the camera of a camera canvas, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;
    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }
    /// <summary>Canvas units per screen pixel divisor; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>A nested canvas with this set sorts on its own instead of with its parent canvas.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The canvas's rectangle transform (added when missing).</summary>
    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : (_rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>());

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            var p = Transform.Parent;
            return p == null || p.SceneObject.GetComponentInParent<Canvas>() == null;
        }
    }

    /// <summary>A root canvas, or a nested one that overrides sorting: it has a place of its own in the drawing order.</summary>
    public bool SortsOnItsOwn => OverrideSorting || IsRootCanvas;

    /// <summary>The root canvas this canvas belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    /// <summary>Enabled canvases on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => Presentation.Current.Canvases;

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        var p = Presentation.Current;
        Serial = ++p.CanvasSerial;
        p.Canvases.Add(this);
        if (IsRootCanvas) UpdatePlacement();
    }

    protected internal override void OnDisable() => Presentation.Current.Canvases.Remove(this);

    /// <summary>Sizes and places every root screen-space canvas for the current screen.</summary>
    public static void ForceUpdateCanvases()
    {
        var list = Presentation.Current.Canvases;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsRootCanvas) list[i].UpdatePlacement();
    }

    [ThreadStatic] static List<Canvas>? t_sorted;

    /// <summary>The root canvases in drawing order (first drawn first, i.e. at the bottom). The list is reused.</summary>
    public static List<Canvas> SortedRoots()
    {
        var sorted = t_sorted ??= new List<Canvas>();
        sorted.Clear();
        var list = Presentation.Current.Canvases;
        for (int i = 0; i < list.Count; i++)
            if (list[i].SortsOnItsOwn) sorted.Add(list[i]);
        sorted.Sort(CompareDrawOrder);
        return sorted;
    }

    /// <summary>
    /// The graphics this root canvas draws, in drawing order (hierarchy depth first, parents before
    /// children, siblings in order). Inactive objects, disabled graphics and nested canvases that sort
    /// on their own are left out.
    /// </summary>
    public void CollectGraphics(List<Graphic> into) => Collect(Transform, into, true);

    [ThreadStatic] static List<Graphic>? t_own;

    static void Collect(Transform t, List<Graphic> into, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!isRoot)
        {
            var nested = so.GetComponent<Canvas>();
            if (nested != null && nested.IsActiveAndEnabled && nested.OverrideSorting) return;
        }
        // Laid out before anyone reads the placement (drawing, ray casts).
        so.GetComponent<RectTransform>()?.Sync();
        var own = t_own ??= new List<Graphic>();
        own.Clear();
        so.GetComponents(own);
        for (int i = 0; i < own.Count; i++)
            if (own[i].IsActiveAndEnabled) into.Add(own[i]);
        own.Clear();
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, false);
    }

    /// <summary>Sizes and places this root canvas for the current screen (nothing for world-space canvases).</summary>
    public void UpdatePlacement()
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var cam = RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        if (cam != null && cam.IsDestroyed) cam = null;
        // A camera canvas fills the camera's pixel rectangle (its render target's when it has one).
        float w = Screen.Width, h = Screen.Height;
        if (cam != null) { var pr = cam.PixelRect; w = pr.Width; h = pr.Height; }
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) ScaleFactor = scaler.ComputeScaleFactor(w, h);
        float s = ScaleFactor > 0f ? ScaleFactor : 1f;
        var rt = RectTransform;
        rt.SetDrivenSize(new Vector2(w / s, h / s));
        var pv = rt.Pivot;
        if (cam == null)
        {
            Place(new Vector3(w * pv.X, h * pv.Y, 0f), Quaternion.Identity, s);
            return;
        }
        // In front of the camera, filling its view at the plane distance.
        var ct = cam.Transform;
        float d = PlaneDistance;
        float worldHeight = cam.Orthographic ? cam.OrthographicSize * 2f : 2f * d * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float unit = h > 0f ? worldHeight / h * s : 1f;
        var rot = ct.Rotation;
        // The rectangle's centre sits on the view axis; the pivot may be off centre.
        var offset = rot * new Vector3((pv.X - 0.5f) * w / s * unit, (pv.Y - 0.5f) * h / s * unit, 0f);
        Place(ct.Position + ct.Forward * d + offset, rot, unit);
    }

    // Writes only what changed, so an unchanged canvas does not invalidate its tree every frame.
    void Place(Vector3 position, Quaternion rotation, float scale)
    {
        var t = Transform;
        var sc = new Vector3(scale, scale, scale);
        if (t.Rotation != rotation) t.Rotation = rotation;
        if (t.LocalScale != sc) t.LocalScale = sc;
        if (t.Position != position) t.Position = position;
    }

    /// <summary>The camera that sees this canvas for events: none for an overlay canvas.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = IsRootCanvas ? this : RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : (root.WorldCamera is { IsDestroyed: false } c ? c : null);
        }
    }

    /// <summary>Drawing order of two root canvases: negative when <paramref name="a"/> is drawn first (below).</summary>
    public static int CompareDrawOrder(Canvas a, Canvas b)
    {
        int ka = a.EventCamera == null ? 1 : 0, kb = b.EventCamera == null ? 1 : 0; // overlays go on top
        if (ka != kb) return ka - kb;
        if (ka == 0)
        {
            int cd = a.EventCamera!.Depth.CompareTo(b.EventCamera!.Depth);
            if (cd != 0) return cd;
        }
        int l = SortingLayers.OrderOf(a.SortingLayerName).CompareTo(SortingLayers.OrderOf(b.SortingLayerName));
        if (l != 0) return l;
        int o = a.SortingOrder.CompareTo(b.SortingOrder);
        if (o != 0) return o;
        return a.Serial.CompareTo(b.Serial);
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas so that a layout made for a reference resolution fits the screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The resolution the layout was made for (the game: 720 × 1280 portrait).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(720f, 1280f);
    /// <summary>0 matches the width (the canvas is always the reference width), 1 the height; in between blends.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Scale factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>
    /// Canvas scale for a screen: width ratio and height ratio blended in log space by
    /// <see cref="MatchWidthOrHeight"/>. 1080 × 2340 with the defaults gives 1.5 (a canvas of 720 × 1560).
    /// </summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        return ScaleFor(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight);
    }

    /// <summary>The scale-with-screen-size rule on its own.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0f || screenHeight <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float lw = MathF.Log2(screenWidth / reference.X), lh = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    protected internal override void OnEnable() => GetComponent<Canvas>()?.UpdatePlacement();
}
