// The UI mask shader: an image drawn everywhere except inside one rectangle (a spotlight over the
// element a guide points at). The material's "_Origin" vector gives the rectangle in the image's
// local units: x and y its centre, z and w its half width and half height. The back-end draws it
// with a fragment program, or with four quads around the hole where programs are unavailable.
namespace Corvane.Engine;

public static class MaskShader
{
    public const string Name = "UI/MaskOrigin";
    public const string OriginProperty = "_Origin";

    /// <summary>The transparent rectangle of a mask material in the image's local units (empty when it has none).</summary>
    public static Rect Hole(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var o = material.GetVector(OriginProperty);
        float hw = MathF.Abs(o.Z), hh = MathF.Abs(o.W);
        return new Rect(o.X - hw, o.Y - hh, 2f * hw, 2f * hh);
    }

    /// <summary>Whether <paramref name="material"/> is drawn as a mask.</summary>
    public static bool Uses(Material? material) => material is { IsDestroyed: false } m && m.Shader.Name == Name;
}
