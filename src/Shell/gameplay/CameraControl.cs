// CameraControl: the main camera rig. It fits the orthographic view so that the design width
// fills the screen, follows the player smoothly inside a limit rectangle, zooms out with the
// player's speed, drags the enemy camera along by the same movement and shakes on demand.
// Depends on: Engine cameras and screen, dmove.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

[ScriptFacing]
public sealed class CameraControl : Behaviour, IEditorOverlay
{
    /// <summary>The orthographic half-height of the design screen.</summary>
    public const float DesignHalfHeight = 6.4f;

    static CameraControl()
    {
        Corvane.Engine.World.ResetHooks += static () => instance = null;
    }

    [NonSerialized] readonly Random _random = new();

    public Transform? thisT;
    public SceneObject? thisObj;
    /// <summary>The last rig that woke up.</summary>
    public static CameraControl? instance;
    public Camera? cam;
    public Transform? camT;
    /// <summary>Optional second camera moved along by the rig's displacement.</summary>
    public Transform? Ecam;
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
    public float DesignWidth = 720f, DesignHeight = 1280f;
    public bool showGizmo = true;

    /// <summary>The camera the shared rig steers, or none before a rig woke.</summary>
    public static Camera? GetMainCamera() => instance is { IsDestroyed: false } i ? i.cam : null;

    /// <summary>The orthographic half-height at which the design width fills a screen of this size.</summary>
    public static float FittedSize(float designWidth, float designHeight, float screenWidth, float screenHeight) =>
        screenWidth > 0f && screenHeight > 0f && designHeight > 0f
            ? designWidth / designHeight * DesignHalfHeight / (screenWidth / screenHeight)
            : DesignHalfHeight;

    protected override void Awake()
    {
        instance = this;
        thisT = Transform;
        thisObj = SceneObject;
        cam = CameraRig.FindCamera(SceneObject, cam);
        if (cam == null)
        {
            Log.Warning("CameraControl: no camera to steer on " + SceneObject.Name);
            return;
        }
        camT = cam.Transform;
        defaultZoom = camT.LocalPosition.Z;
        defaultZoomOrtho = cam.OrthographicSize;
        CarmeraContolSize();
    }

    /// <summary>Refits the orthographic size to the current screen.</summary>
    public void CarmeraContolSize()
    {
        if (cam is { IsDestroyed: false } c) c.OrthographicSize = FittedSize(DesignWidth, DesignHeight, Screen.Width, Screen.Height);
    }

    /// <summary>Sets the shared rig's shake to half of <paramref name="magnitude"/>; 0 leaves it as it is.</summary>
    public void CameraShake(float magnitude)
    {
        if (magnitude != 0f && instance is { IsDestroyed: false } i) i.camShakeMagnitude = magnitude * 0.5f;
    }

    /// <summary>One step of shake; call it once per frame while the shake should run.</summary>
    public void Shake()
    {
        if (camT is { IsDestroyed: false } ct && thisT != null)
            camShakeMagnitude = CameraRig.Shake(ct, thisT, shakeMultiplier, camShakeMagnitude, _random);
    }

    protected override void Start()
    {
        if (player is { IsDestroyed: false } p) Transform.Position = p.Transform.Position + posOffset;
    }

    protected override void FixedUpdate()
    {
        // The rest values follow the zoom only while the player stands: refreshed while it moves,
        // the speed zoom would compound every step and the view would grow without end.
        if (player is not { IsDestroyed: false } p || cam is not { IsDestroyed: false } c || camT == null) return;
        if (p.GetVelocity() != 0f) return;
        defaultZoom = camT.LocalPosition.Z;
        defaultZoomOrtho = c.OrthographicSize;
    }

    protected override void Update()
    {
        if (cam is not { IsDestroyed: false } c || camT is not { IsDestroyed: false } ct) return;
        float dt = Time.DeltaTime;
        float zTarget = defaultZoom, sizeTarget = c.OrthographicSize;
        var rig = Transform;
        if (player is { IsDestroyed: false } p)
        {
            var target = CameraRig.Target(p.Transform.Position, posOffset, enableLimit, minPosX, minPosZ, maxPosX, maxPosZ);
            var old = rig.Position;
            var now = Vector3.Lerp(old, target, dt * trackSpeed);
            rig.Position = now;
            if (Ecam is { IsDestroyed: false } e) e.Position += now - old;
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
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
