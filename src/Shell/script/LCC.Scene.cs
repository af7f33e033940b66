// LCC, scene and screen queries: ray casts, the UI plane, first children and the transform
// setters the scripts call many times per frame (plain numbers in, no vector built in Lua).
using Corvane.Engine;

namespace Corvane.Shell.Script;

public static partial class LCC
{
    static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>Physics ray cast along <paramref name="ray"/> up to <paramref name="length"/> on the layers of <paramref name="layer"/>; the hit comes back as a further result.</summary>
    public static bool RayFunction(Ray ray, out RaycastHit hit, int length, int layer) =>
        Physics.Raycast(ray, out hit, length, layer);

    /// <summary>
    /// The point on the UI root's plane that lies under <paramref name="pos"/> on screen: projected
    /// with the canvas's camera (the main camera when the canvas has none), then met on the plane
    /// through the main camera.
    /// </summary>
    public static Vector3 GetScreenToWroldPoint(Vector3 pos)
    {
        var root = SceneObject.Find(UiRootName) ?? throw new InvalidOperationException("no UI root \"" + UiRootName + "\" in the scene");
        var canvas = root.GetComponent<Canvas>() ?? throw new InvalidOperationException("the UI root carries no Canvas");
        var eye = canvas.WorldCamera ?? Camera.Main ?? throw new InvalidOperationException("no camera to project with: the canvas has none and there is no main camera");
        var screen = eye.WorldToScreenPoint(pos);
        RectTransformUtility.ScreenPointToWorldPointInRectangle(canvas.RectTransform, new Vector2(screen.X, screen.Y), Camera.Main, out var world);
        return world;
    }

    /// <summary>The axis-aligned rectangle of the element's world corners (x and y).</summary>
    public static Rect GetScreenToWroldRect(RectTransform rectTransform)
    {
        rectTransform.GetWorldCorners(s_Corners);
        var c0 = new Vector2(s_Corners[0].X, s_Corners[0].Y);
        var width = MathF.Abs(Vector2.Distance(c0, new Vector2(s_Corners[3].X, s_Corners[3].Y)));
        var height = MathF.Abs(Vector2.Distance(c0, new Vector2(s_Corners[1].X, s_Corners[1].Y)));
        return new Rect(c0.X, c0.Y, width, height);
    }

    /// <summary>The first child of <paramref name="go"/>'s transform.</summary>
    public static Transform GetTransfromChild(SceneObject go)
    {
        var child = go.Transform.GetChild(0);
        Log.Info("       1111 child   111     :" + child.Name);
        return child;
    }

    public static void SetPosition(Transform tran, float x, float y, float z) => tran.Position = new Vector3(x, y, z);

    public static void SetLocalPosition(Transform tran, float x, float y, float z) => tran.LocalPosition = new Vector3(x, y, z);

    /// <summary>World Euler angles in degrees.</summary>
    public static void SetEularAngles(Transform tran, float x, float y, float z) => tran.EulerAngles = new Vector3(x, y, z);

    /// <summary>Local Euler angles in degrees.</summary>
    public static void SetLocalEularAngles(Transform tran, float x, float y, float z) => tran.LocalEulerAngles = new Vector3(x, y, z);

    public static void SetAnchordPosition(RectTransform tran, float x, float y, float z) => tran.AnchoredPosition3D = new Vector3(x, y, z);
}
