// What the two camera rigs share: following the player inside the limit rectangle, the
// speed-dependent zoom, the shake and the limit overlay. Depends on: Engine cameras.
using Corvane.Engine;

namespace Corvane.Shell.Gameplay;

internal static class CameraRig
{
    /// <summary>The camera a rig steers: a camera on the rig's object or under it, else the one set in the scene, else the main camera.</summary>
    public static Camera? FindCamera(SceneObject rig, Camera? configured)
    {
        if (Camera.Main != null && rig.GetComponentInChildren<Camera>(true) is { } own) return own;
        if (configured is { IsDestroyed: false }) return configured;
        return Camera.Main;
    }

    /// <summary>The followed point: the player's position plus the offset, x and z clamped to the rectangle when limited.</summary>
    public static Vector3 Target(Vector3 player, Vector3 offset, bool limit, float minX, float minZ, float maxX, float maxZ)
    {
        var t = player + offset;
        if (limit) t = new Vector3(Math.Clamp(t.X, minX, MathF.Max(minX, maxX)), t.Y, Math.Clamp(t.Z, minZ, MathF.Max(minZ, maxZ)));
        return t;
    }

    /// <summary>Speed-dependent zoom factor; a speed of <paramref name="normalize"/> doubles the rest value.</summary>
    public static float ZoomFactor(float speed, float normalize) => normalize > 0f ? speed / normalize + 1f : 1f;

    /// <summary>Eases the camera toward the zoom targets: its local z (when it is not the rig itself) and its orthographic size.</summary>
    public static void Zoom(Camera cam, Transform camT, Transform rig, float zTarget, float sizeTarget, float factor)
    {
        factor = Mathf.Clamp01(factor);
        if (!ReferenceEquals(camT, rig))
        {
            // The camera's own x and y stay (the shake owns them); the rig's position is the follow's.
            var p = camT.LocalPosition;
            camT.LocalPosition = new Vector3(p.X, p.Y, p.Z + (zTarget - p.Z) * factor);
        }
        cam.OrthographicSize += (sizeTarget - cam.OrthographicSize) * factor;
    }

    /// <summary>One step of shake: the camera's local x and y are replaced by a random offset; returns the decayed magnitude.</summary>
    public static float Shake(Transform camT, Transform rig, float multiplier, float magnitude, Random random)
    {
        if (Time.TimeScale == 0f) return magnitude;
        float r1 = (float)random.NextDouble(), r2 = (float)random.NextDouble();
        var offset = new Vector3(multiplier * magnitude * (2f * r1 - 1f), multiplier * magnitude * (2f * r2 - 1f), 0f);
        if (ReferenceEquals(camT, rig))
        {
            // A camera that is the rig itself keeps its followed place: the shake is an offset the follow takes back.
            camT.Position += camT.Rotation * offset;
        }
        else
        {
            var p = camT.LocalPosition;
            camT.LocalPosition = new Vector3(offset.X, offset.Y, p.Z);
        }
        return magnitude * (1f - 5f * Time.DeltaTime);
    }

    /// <summary>The limit rectangle at the rig's height, in cyan.</summary>
    public static void DrawLimit(float y, float minX, float minZ, float maxX, float maxZ)
    {
        EditorDraw.Color = new Color(0f, 1f, 1f, 1f);
        var a = new Vector3(minX, y, maxZ);
        var b = new Vector3(maxX, y, maxZ);
        var c = new Vector3(maxX, y, minZ);
        var d = new Vector3(minX, y, minZ);
        EditorDraw.Line(a, b);
        EditorDraw.Line(b, c);
        EditorDraw.Line(c, d);
        EditorDraw.Line(d, a);
    }
}
