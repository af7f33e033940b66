// Gradient: a mesh effect that tints a UI element from its bottom colour to its top colour,
// through the halfway colour at the height fraction "center". The back-end draws the
// element's vertex colours, so the gradient shows without a shader of its own.
// Depends on: Engine UI (Graphic, IMeshModifier).
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Widgets;

[ScriptFacing]
public sealed class Gradient : Behaviour, IMeshModifier
{
    [TemplateField("topColor")] Color32 _topColor = new(255, 255, 255, 255);
    [TemplateField("bottomColor")] Color32 _bottomColor = new(0, 0, 0, 255);
    [TemplateField("center")] float _center = 0.5f;

    public Color32 topColor
    {
        get => _topColor;
        set { _topColor = value; Refresh(); }
    }

    public Color32 bottomColor
    {
        get => _bottomColor;
        set { _bottomColor = value; Refresh(); }
    }

    /// <summary>Height fraction (0..1) at which the colour is the halfway colour.</summary>
    public float center
    {
        get => _center;
        set { _center = value; Refresh(); }
    }

    public void ModifyMesh(UiMesh mesh)
    {
        var v = mesh.Vertices;
        if (v.Count == 0) return;
        float top = v[0].Position.Y, bottom = top;
        for (int i = 1; i < v.Count; i++)
        {
            float y = v[i].Position.Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        float height = top - bottom;
        for (int i = 0; i < v.Count; i++)
        {
            var vertex = v[i];
            // A flat mesh has no height to spread over: it takes the bottom colour.
            float t = height > 0f ? (vertex.Position.Y - bottom) / height : 0f;
            vertex.Color = CenterColor(_bottomColor, _topColor, t);
            v[i] = vertex;
        }
    }

    /// <summary>The colour at height fraction <paramref name="time"/> between <paramref name="bc"/> and <paramref name="tc"/>.</summary>
    public Color32 CenterColor(Color32 bc, Color32 tc, float time)
    {
        if (_center == 0f) return bc;
        if (_center == 1f) return tc;
        var mid = Color32.Lerp(_bottomColor, _topColor, 0.5f);
        return time < _center
            ? Color32.Lerp(_bottomColor, mid, time / _center)
            : Color32.Lerp(mid, _topColor, (time - _center) / (1f - _center));
    }

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();

    void Refresh() => GetComponent<Graphic>()?.SetVerticesDirty();
}
