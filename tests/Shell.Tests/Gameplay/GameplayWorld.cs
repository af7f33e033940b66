using Corvane.Engine;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Gameplay;

/// <summary>A fresh world with a quiet log for the gameplay components; frames step at a fixed delta.</summary>
public abstract class GameplayWorld : IDisposable
{
    protected readonly EngineWorld World;
    protected readonly LogCapture Logged;

    protected GameplayWorld()
    {
        Log.ResetToDefaults();
        Log.SetSinks();
        World = EngineWorld.Reset();
        Logged = new LogCapture();
        Screen.SetSize(720, 1280);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds (a frame of 0.02 s holds one fixed step).</summary>
    protected void Frame(float dt = 0.02f) => World.Step(dt);

    protected void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    /// <summary>The top-down field camera: above (0, y, z), looking down with z up the screen.</summary>
    protected static Camera FieldCamera(float z = 0f, float orthographicSize = 6.4f)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = orthographicSize;
        cam.Transform.Position = new Vector3(0, 10, z);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        return cam;
    }

    /// <summary>Heading on the field in degrees (0 up the screen, 90 right), in [0, 360).</summary>
    protected static float Yaw(Transform t)
    {
        var f = t.Forward;
        float a = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        return a < 0 ? a + 360f : a;
    }

    public virtual void Dispose()
    {
        Logged.Dispose();
        EngineWorld.Reset();
        Log.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
