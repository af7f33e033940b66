namespace Corvane.Engine.Tests;

// A UI template placed under a parent rectangle lands where its anchors and anchored position say.
public class UiTemplateParentTests : UiTest
{
    [Fact]
    public void A_top_anchored_ui_root_made_under_a_canvas_sits_under_the_top_edge()
    {
        var canvas = OverlayCanvas();
        var template = SceneTemplate.Parse("""
            { "template": 1, "root": { "name": "Pill", "components": [
              { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "SizeDelta": [200, 60], "AnchoredPosition": [0, -96] } } ] } }
            """, "pill");

        var pill = template.Instantiate(canvas.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, -96), pill.AnchoredPosition);
        var corners = new Vector3[4];
        pill.GetWorldCorners(corners);
        var top = canvas.RectTransform.Size.Y; // canvas units on a 1.5-scaled overlay
        Assert.Equal((top - 96 + 30) * 1.5f, corners[1].Y, 2);

        // Keeping the world position keeps where it was built instead.
        var kept = template.Instantiate(canvas.Transform, worldPositionStays: true).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector3(0, -96, 0), kept.Transform.Position);
    }
}
