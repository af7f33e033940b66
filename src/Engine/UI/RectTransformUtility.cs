// Screen ↔ UI rectangle conversions. An overlay canvas has no camera: its world units are screen
// pixels (origin bottom-left), so a screen point is a world point on the rectangle's plane at z of
// that plane. A camera canvas is seen through its camera: the ray through the screen point meets
// the rectangle's plane.
namespace Corvane.Engine;

public static class RectTransformUtility
{
    [ThreadStatic] static Vector3[]? t_corners;

    /// <summary>
    /// The world point on <paramref name="rect"/>'s plane under a screen point seen by <paramref name="camera"/>
    /// (none for an overlay canvas). False when the ray runs parallel to the plane or meets it behind the camera.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var ray = ScreenPointToRay(camera, screenPoint);
        var t = rect.Transform;
        var plane = new Plane(t.Rotation * Vector3.Back, t.Position);
        if (plane.Raycast(ray, out float enter))
        {
            worldPoint = ray.GetPoint(enter);
            return true;
        }
        worldPoint = Vector3.Zero;
        return false;
    }

    /// <summary>The point in <paramref name="rect"/>'s local space (pivot at the origin) under a screen point.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var w))
        {
            localPoint = rect.Transform.InverseTransformPoint(w);
            return true;
        }
        localPoint = Vector2.Zero;
        return false;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point of a world point as <paramref name="camera"/> sees it (an overlay canvas: x and y as they are).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
        => camera == null || camera.IsDestroyed ? new Vector2(worldPoint.X, worldPoint.Y) : (Vector2)camera.WorldToScreenPoint(worldPoint);

    /// <summary>The ray through a screen point; without a camera it starts in front of the overlay and looks into it.</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint)
    {
        if (camera != null && !camera.IsDestroyed) return camera.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0f));
        return new Ray(new Vector3(screenPoint.X, screenPoint.Y, -100_000f), Vector3.Forward);
    }

    /// <summary>The rectangle's screen-space bounds (pixels, origin bottom-left).</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? camera)
    {
        var c = t_corners ??= new Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(camera, c[i]);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
