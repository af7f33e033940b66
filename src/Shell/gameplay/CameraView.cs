// CameraView: a debugging aid drawing the view frustum's cross-sections at two distances as
// debug lines (red at the upper distance, yellow at the lower one), seen in development mode.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

[ScriptFacing]
public sealed class CameraView : Behaviour
{
    public Camera? theCamera;
    public float upperDistance, lowerDistance;
    public Transform? tx;

    protected override void Start()
    {
        theCamera ??= Camera.Main;
        tx = theCamera?.Transform;
    }

    protected override void Update()
    {
        if (theCamera is not { IsDestroyed: false } c || tx is not { IsDestroyed: false } t) return;
        DrawSection(c, t, upperDistance, Color.Red);
        DrawSection(c, t, lowerDistance, Color.Yellow);
    }

    /// <summary>Corners of the cross-section at distance <paramref name="d"/>: upper-left, upper-right, lower-right, lower-left.</summary>
    public static Vector3[] Corners(Camera c, Transform t, float d)
    {
        float h = d * MathF.Tan(c.FieldOfView * 0.5f * 0.0174532924f);
        float w = h * c.Aspect;
        var p = t.Position;
        var right = t.Right * w;
        var up = t.Up * h;
        var ahead = t.Forward * d;
        return [p - right + up + ahead, p + right + up + ahead, p + right - up + ahead, p - right - up + ahead];
    }

    static void DrawSection(Camera c, Transform t, float d, Color colour)
    {
        var k = Corners(c, t, d);
        for (int i = 0; i < 4; i++) DebugLines.DrawLine(k[i], k[(i + 1) % 4], colour);
    }
}
