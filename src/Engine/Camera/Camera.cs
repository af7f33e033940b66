// Camera: a projection from the world onto a viewport of the screen or of a render texture.
// View space is left-handed like the world: x right, y up, z along the camera's forward axis.
// Viewport coordinates run 0..1 from the bottom-left of the camera's rectangle; screen (and
// render-texture) coordinates are pixels from the bottom-left. docs/coordinates.md.
namespace Corvane.Engine;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_enabled = new();
    private static World? s_listEngine;

    private bool _orthographic;
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float? _aspect;
    private Rect _rect = new(0f, 0f, 1f, 1f);

    /// <summary>True: orthographic projection of <see cref="OrthographicSize"/>; false: perspective of <see cref="FieldOfView"/>.</summary>
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Mathf.Clamp(value, 1e-5f, 179f); }

    public float NearClipPlane { get => _near; set => _near = value; }
    public float FarClipPlane { get => _far; set => _far = value; }

    /// <summary>Cameras draw in increasing depth order; a larger depth draws on top.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit n for layer n).</summary>
    public int CullingMask { get; set; } = ~0;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Draw into this texture instead of the screen (pixel coordinates are then the texture's).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target drawn into, as fractions 0..1 from the bottom left.</summary>
    public Rect Rect { get => _rect; set => _rect = value; }

    /// <summary>Width over height: the pixel rectangle's unless set explicitly (<see cref="ResetAspect"/> undoes that).</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var p = PixelRect;
            return p.Height > 0f ? p.Width / p.Height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>Size of what the camera draws into: its render texture, else the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The drawn rectangle in target pixels (from the bottom left).</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            float x0 = Mathf.Clamp01(_rect.XMin), y0 = Mathf.Clamp01(_rect.YMin);
            float x1 = Mathf.Clamp01(_rect.XMax), y1 = Mathf.Clamp01(_rect.YMax);
            return new Rect(x0 * size.X, y0 * size.Y, (x1 - x0) * size.X, (y1 - y0) * size.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    // ---- the cameras of the scene ----

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = EnabledList;
            for (int i = 0; i < list.Count; i++)
                if (list[i].SceneObject.CompareTag(MainCameraTag)) return list[i];
            return null;
        }
    }

    /// <summary>The enabled cameras in drawing order: by depth, then in the order they were enabled.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            // Read every frame by the renderer: an insertion sort (stable, so equal depths keep the
            // enable order) over the few cameras there are, without the allocations of a query.
            var all = EnabledList.ToArray();
            for (int i = 1; i < all.Length; i++)
            {
                var c = all[i];
                int j = i - 1;
                for (; j >= 0 && all[j].Depth.CompareTo(c.Depth) > 0; j--) all[j + 1] = all[j];
                all[j + 1] = c;
            }
            return all;
        }
    }

    public static int AllCamerasCount => EnabledList.Count;

    private static List<Camera> EnabledList
    {
        get
        {
            if (!ReferenceEquals(s_listEngine, World.Current))
            {
                s_enabled.Clear();
                s_listEngine = World.Current;
            }
            return s_enabled;
        }
    }

    protected internal override void OnEnable()
    {
        var list = EnabledList;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => EnabledList.Remove(this);

    // ---- matrices ----

    /// <summary>World to view space (the inverse of the camera's position and rotation; scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.Rotate(Quaternion.Inverse(t.Rotation)) * Matrix4x4.Translate(-t.Position);
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
        }
    }

    /// <summary>View to clip space: view z = near maps to depth -1, z = far to +1.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float aspect = Aspect;
            if (_orthographic)
            {
                float h = _orthographicSize, w = h * aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, _near, _far);
            }
            return Matrix4x4.Perspective(_fieldOfView, aspect, _near, _far);
        }
    }

    // ---- conversions ----

    /// <summary>Viewport coordinates of a world point; z is its distance in front of the camera along the forward axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var v = WorldToCameraMatrix.MultiplyPoint3x4(position);
        HalfExtentsAt(v.Z, out float hw, out float hh);
        return new Vector3(0.5f + 0.5f * v.X / hw, 0.5f + 0.5f * v.Y / hh, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        HalfExtentsAt(viewport.Z, out float hw, out float hh);
        var v = new Vector3((viewport.X * 2f - 1f) * hw, (viewport.Y * 2f - 1f) * hh, viewport.Z);
        return CameraToWorldMatrix.MultiplyPoint3x4(v);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point under screen pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var p = PixelRect;
        return new Vector3(
            p.Width != 0f ? (position.X - p.X) / p.Width : 0f,
            p.Height != 0f ? (position.Y - p.Y) / p.Height : 0f,
            position.Z);
    }

    /// <summary>The ray from the near plane through screen pixel (x, y); z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position.X, position.Y, 0f));

    /// <summary>
    /// The ray through viewport (x, y): orthographic rays start on the near plane and run along the
    /// forward axis; perspective rays start on the near plane and run away from the camera's position.
    /// </summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = Transform;
        var start = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _near));
        if (_orthographic) return new Ray(start, t.Forward);
        var dir = start - t.Position;
        if (dir.SqrMagnitude < 1e-12f) dir = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f)) - t.Position;
        return new Ray(start, dir);
    }

    // Half width and half height of the view at view depth z.
    private void HalfExtentsAt(float z, out float halfWidth, out float halfHeight)
    {
        halfHeight = _orthographic ? _orthographicSize : z * MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
        halfWidth = halfHeight * Aspect;
    }
}
