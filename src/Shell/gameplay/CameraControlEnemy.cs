// CameraControlEnemy: the second camera rig, with its own shared instance; it follows and zooms
// like the main rig but fits nothing to the screen and drags no other camera.
// Depends on: Engine cameras, dmove.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

/// <summary>
/// Eases the rig toward the player on each update and scales the zoom with the player's speed,
/// leaving the arithmetic to CameraRig. Awake has to run first: it finds the camera and records the
/// rest zoom that Update multiplies; without a camera, Update and Shake do nothing. Shaking takes
/// two calls: CameraShake stores a strength on the shared instance, and Shake, which Update does
/// not call, applies one step and keeps the decayed strength.
/// </summary>
[ScriptFacing]
public sealed class CameraControlEnemy : Behaviour, IEditorOverlay
{
    static CameraControlEnemy()
    {
        Corvane.Engine.World.ResetHooks += static () => instance = null;
    }

    [NonSerialized] readonly Random _random = new();

    public Transform? thisT;
    public SceneObject? thisObj;
    /// <summary>The last enemy rig that woke up.</summary>
    public static CameraControlEnemy? instance;
    public Camera? cam;
    public Transform? camT;
    public float trackSpeed = 1f;
    public Vector3 posOffset;
    public bool enableLimit;
    public float minPosX = -30f, minPosZ = -30f, maxPosX = 30f, maxPosZ = 30f;
    public bool enableDynamicZoom = true;
    public float zoomNormalizeFactor = 3f;
    public float zoomSpeed = 2f;
    public float defaultZoom;
    public float defaultZoomOrtho;
    public dmove? player;
    public float shakeMultiplier = 0.5f;
    public float camShakeMagnitude;
    public bool showGizmo = true;

    public static Camera? GetMainCamera() => instance is { IsDestroyed: false } i ? i.cam : null;

    protected override void Awake()
    {
        instance = this;
        thisT = Transform;
        thisObj = SceneObject;
        cam = CameraRig.FindCamera(SceneObject, cam);
        if (cam == null)
        {
            Log.Warning("CameraControlEnemy: no camera to steer on " + SceneObject.Name);
            return;
        }
        camT = cam.Transform;
        defaultZoom = camT.LocalPosition.Z;
        defaultZoomOrtho = cam.OrthographicSize;
    }

    /// <summary>
    /// Acts on the shared instance, which may be another rig than the one called. Zero is ignored,
    /// so it cannot stop a running shake; 2 stores 1.
    /// </summary>
    public void CameraShake(float magnitude)
    {
        if (magnitude != 0f && instance is { IsDestroyed: false } i) i.camShakeMagnitude = magnitude * 0.5f;
    }

    public void Shake()
    {
        if (camT is { IsDestroyed: false } ct && thisT != null)
            camShakeMagnitude = CameraRig.Shake(ct, thisT, shakeMultiplier, camShakeMagnitude, _random);
    }

    protected override void Start()
    {
        // Jumps straight to the player without the limit rectangle, which only Update applies.
        if (player is { IsDestroyed: false } p) Transform.Position = p.Transform.Position + posOffset;
    }

    protected override void Update()
    {
        if (cam is not { IsDestroyed: false } c || camT is not { IsDestroyed: false } ct) return;
        float dt = Time.DeltaTime;
        // Without a player the local z eases back to rest, while the orthographic size targets its
        // current value and so stays put.
        float zTarget = defaultZoom, sizeTarget = c.OrthographicSize;
        var rig = Transform;
        if (player is { IsDestroyed: false } p)
        {
            // Plain following, as the main rig does: a mirrored point would not track the player.
            var target = CameraRig.Target(p.Transform.Position, posOffset, enableLimit, minPosX, minPosZ, maxPosX, maxPosZ);
            rig.Position = Vector3.Lerp(rig.Position, target, dt * trackSpeed);
            // At the default factor of 3, a speed of 3 gives k = 2, so a rest z of -10 becomes a
            // target of -20.
            float k = CameraRig.ZoomFactor(p.GetVelocity(), zoomNormalizeFactor);
            zTarget = defaultZoom * k;
            sizeTarget = defaultZoomOrtho * k;
        }
        if (enableDynamicZoom) CameraRig.Zoom(c, ct, rig, zTarget, sizeTarget, dt * zoomSpeed);
    }

    void IEditorOverlay.OnDrawOverlay()
    {
        if (enableLimit && showGizmo) CameraRig.DrawLimit(Transform.Position.Y, minPosX, minPosZ, maxPosX, maxPosZ);
    }

    protected override void OnDestroy()
    {
        // A rig that woke later may have taken the slot, and its registration must survive this
        // one's destruction.
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
