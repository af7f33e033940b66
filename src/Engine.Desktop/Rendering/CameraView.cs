// A camera's view of the world for one frame: view and projection matrices, its viewport in
// target pixels, and point projection into those pixels (top-left origin, y down). Pure
// maths over the engine's types, so it is checked headless against the camera's own maths.
namespace Corvane.Engine.Desktop;

using NVector2 = System.Numerics.Vector2;

public readonly struct CameraView
{
    /// <summary>World to view space: the camera at the origin looking along +z, y up.</summary>
    public readonly Matrix4x4 View;
    /// <summary>View space to clip space (x, y, z in -1..1 after the divide).</summary>
    public readonly Matrix4x4 Projection;
    public readonly Matrix4x4 ViewProjection;
    /// <summary>The viewport in target pixels, top-left origin.</summary>
    public readonly float X, Y, Width, Height;

    public CameraView(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView,
        float near, float far, float viewportX, float viewportY, float viewportWidth, float viewportHeight)
    {
        View = Matrix4x4.TRS(position, rotation, Vector3.One).Inverse;
        float aspect = viewportHeight > 0 ? viewportWidth / viewportHeight : 1f;
        if (far <= near) far = near + 0.01f;
        Projection = orthographic
            ? Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, near, far)
            : Matrix4x4.Perspective(fieldOfView, aspect, near, far);
        ViewProjection = Projection * View;
        X = viewportX;
        Y = viewportY;
        Width = viewportWidth;
        Height = viewportHeight;
    }

    /// <summary>The viewport of a camera rectangle (normalised, bottom-left origin) in a
    /// target of <paramref name="targetWidth"/> × <paramref name="targetHeight"/> pixels.</summary>
    public static (float X, float Y, float Width, float Height) Viewport(Rect normalised, int targetWidth, int targetHeight)
    {
        float x0 = Math.Clamp(normalised.XMin, 0f, 1f), x1 = Math.Clamp(normalised.XMax, 0f, 1f);
        float y0 = Math.Clamp(normalised.YMin, 0f, 1f), y1 = Math.Clamp(normalised.YMax, 0f, 1f);
        return (x0 * targetWidth, (1f - y1) * targetHeight, (x1 - x0) * targetWidth, (y1 - y0) * targetHeight);
    }

    /// <summary>Projects a world point to target pixels (top-left origin). <paramref name="inFront"/>
    /// is false for a point behind a perspective camera.</summary>
    public NVector2 Project(Vector3 world, out bool inFront)
    {
        var clip = ViewProjection * new Vector4(world.X, world.Y, world.Z, 1f);
        inFront = clip.W > 1e-6f;
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new NVector2(X + (nx + 1f) * 0.5f * Width, Y + (1f - (ny + 1f) * 0.5f) * Height);
    }

    /// <summary>Column-major float arrays, as the GL matrix stack takes them.</summary>
    public static float[] ToColumnMajor(Matrix4x4 m) =>
    [
        m.M00, m.M10, m.M20, m.M30,
        m.M01, m.M11, m.M21, m.M31,
        m.M02, m.M12, m.M22, m.M32,
        m.M03, m.M13, m.M23, m.M33,
    ];
}
