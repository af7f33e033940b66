// A textured rectangle in the world drawn with its material's main texture and colour: the
// surface that shows a render texture (a second camera's picture: a shadow, a portrait) or any
// texture a script puts on the material. It lies in the object's local x-y plane, centred on
// the pivot. Headless it is plain data; the back-end draws it with the sprites.
namespace Corvane.Engine;

public sealed class QuadRenderer : Renderer
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Where in the rectangle the object's origin lies (0..1 from the bottom left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in local space.</summary>
    public Rect LocalBounds => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);
}
