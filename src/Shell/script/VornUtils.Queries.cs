// VornUtils, vector and camera queries: plain numbers in and out, no object registry; casts
// against the physics, the UI selection and a development-view debug ray.
using Corvane.Engine;


namespace Corvane.Shell.Script;

public static partial class VornUtils
{
    /// <summary>The main camera's viewport point of a world point (zeros without a main camera).</summary>
    public static void WorldToViewportPoint(float x, float y, float z, out float ox, out float oy, out float oz)
    {
        var v = Camera.Main is { } cam ? cam.WorldToViewportPoint(new Vector3(x, y, z)) : Vector3.Zero;
        ox = v.X;
        oy = v.Y;
        oz = v.Z;
    }

    public static float Distance(float x1, float y1, float z1, float x2, float y2, float z2) =>
        Vector3.Distance(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2));

    /// <summary>The unit vector in that direction; zeros for a vector too short to normalise.</summary>
    public static void GetNormalized(float x, float y, float z, out float ox, out float oy, out float oz)
    {
        var n = new Vector3(x, y, z).Normalized;
        ox = n.X;
        oy = n.Y;
        oz = n.Z;
    }

    /// <summary>The direction minus twice its dot product with the normal times the normal (the normal as given).</summary>
    public static void Reflect(float x1, float y1, float z1, float x2, float y2, float z2, out float x3, out float y3, out float z3)
    {
        var r = Vector3.Reflect(new Vector3(x1, y1, z1), new Vector3(x2, y2, z2));
        x3 = r.X;
        y3 = r.Y;
        z3 = r.Z;
    }

    /// <summary>Unsigned angle in degrees between the world right axis and (x − x1, y − y1, z − z1).</summary>
    public static float Vector3_Angle(float x, float y, float z, float x1, float y1, float z1) =>
        Vector3.Angle(Vector3.Right, new Vector3(x - x1, y - y1, z - z1));

    /// <summary>The rotation of the Euler angles as its x, y, z and w components.</summary>
    public static void GetEurle(float x, float y, float z, out float x1, out float x2, out float x3, out float x4)
    {
        var q = Quaternion.Euler(x, y, z);
        x1 = q.X;
        x2 = q.Y;
        x3 = q.Z;
        x4 = q.W;
    }

    /// <summary>The layer mask of the named layers; names that are not defined add nothing.</summary>
    public static int GetMask(params string[] layerNames) => LayerMask.GetMask(layerNames ?? []);

    /// <summary>The main camera's ray through a screen point (a ray from the origin along z without one).</summary>
    public static Ray ScreenPointToRay(float x, float y, float z) =>
        Camera.Main is { } cam ? cam.ScreenPointToRay(new Vector3(x, y, z)) : new Ray(Vector3.Zero, Vector3.Forward);

    /// <summary>The first hit of a ray within <paramref name="maxDis"/> on the default ray-cast layers.</summary>
    public static bool Raycast(float ox, float oy, float oz, float dx, float dy, float dz, float maxDis, out RaycastHit hitInfo) =>
        Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out hitInfo, maxDis);

    /// <summary>Every hit of a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layer"/>.</summary>
    public static void RaycastAll(float ox, float oy, float oz, float dx, float dy, float dz, float maxDistance, int layer, out RaycastHit[] HitInfo) =>
        HitInfo = Physics.RaycastAll(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), maxDistance, layer);

    /// <summary>Every hit of a sphere of radius <paramref name="radus"/> swept along a ray.</summary>
    public static void SphereCastAll(float ox, float oy, float oz, float radus, float dx, float dy, float dz, float maxDistance, int layer, out RaycastHit[] HitInfo) =>
        HitInfo = Physics.SphereCastAll(new Vector3(ox, oy, oz), radus, new Vector3(dx, dy, dz), maxDistance, layer);

    /// <summary>A red debug line from the origin along the direction for <paramref name="duration"/> seconds (development views only).</summary>
    public static void DrawRay(float ox, float oy, float oz, float dx, float dy, float dz, float duration) =>
        DebugLines.DrawRay(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), new Color(1f, 0f, 0f, 1f), duration);

    /// <summary>The name of the object the UI event system has selected, or "".</summary>
    public static string currentSelectedGameObject() => EventSystem.Current.CurrentSelectedObject?.Name ?? "";
}
