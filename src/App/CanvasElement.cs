/*
 * Places UI rectangles measured from the top left with y pointing down. Anchors and pivot all sit
 * at the parent's top-left corner, so only y changes sign: picture (40, 100) becomes position (40,
 * -100).
 */
using Corvane.Engine;

namespace Corvane.App;

internal static class CanvasElement
{
    /// <summary>A UI rectangle placed by picture pixels (top-left origin) on a 720×1280 canvas.</summary>
    public static SceneObject At(string name, SceneObject parent, Rect picture)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(picture.Width, picture.Height);
        rt.AnchoredPosition = new Vector2(picture.X, -picture.Y);
        return so;
    }
}
