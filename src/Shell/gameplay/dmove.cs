// dmove: a 3D character steered by the joystick axes relative to the camera's heading, with a
// speed that builds up and drags down (read by the camera rig's zoom), turning toward the way
// it walks and cross-fading its "Run", "Idle" and "Attack" animations.
// Depends on: Engine (input axes and keys, legacy animation, cameras).
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

// The scripts and scenes name the class in lower case.
#pragma warning disable CS8981
[ScriptFacing]
public sealed class dmove : Behaviour
{
    /// <summary>Share of the missing speed gained per moving frame.</summary>
    public const float Gain = 0.025f;

    public Transform? m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public bool m_Jump;
    public Vector3 velocity;
    public float acceleration = 3f;
    public float decceleration = 1f;
    public Animation? anim;
    public bool enabledMovementX = true;
    public bool enabledMovementZ = true;
    public float moveSpeed = 1f;
    public float rotateSpeed = 1f;
    /// <summary>Optional marker that shows the heading (rolled against the character's yaw).</summary>
    public Transform? dir;
    /// <summary>While set the component does nothing.</summary>
    public bool attack;
    public float x, y, z, x1, y1, z1;

    /// <summary>The length of <see cref="velocity"/>.</summary>
    public float GetVelocity() => velocity.Magnitude;

    protected override void Start()
    {
        anim = SceneObject.Find("Model")?.GetComponent<Animation>();
        if (Camera.Main is { } cam) m_Cam = cam.Transform;
    }

    protected override void Update()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        if (attack) return;
        var a = anim is { IsDestroyed: false } live ? live : null;
        if (h != 0f || v != 0f) a?.CrossFade("Run");
        if (a != null && a["Attack"] is { Enabled: true } attacking && attacking.NormalizedTime < 0.9f) return;
        if (h == 0f && v == 0f)
        {
            Log.Info("Idle");
            a?.CrossFade("Idle");
            return;
        }
        Move(new Vector2(h, v), false);
    }

    /// <summary>Walks one frame toward <paramref name="direction"/> (x across, y ahead, relative to the camera's heading).</summary>
    public void Move(Vector2 direction, bool boosting)
    {
        var d = direction.Normalized;
        float yaw = m_Cam is { IsDestroyed: false } cam ? cam.EulerAngles.Y : 0f;
        var f = Quaternion.Euler(0f, yaw, 0f) * Vector3.Forward;
        var r = Quaternion.Euler(0f, 90f, 0f) * f;
        var m = f * (d.Y * (enabledMovementZ ? 1f : 0f)) + r * (d.X * (enabledMovementX ? 1f : 0f));
        var u = m.Normalized;
        float dt = Time.DeltaTime;

        velocity += u * (Gain * (acceleration - velocity.Magnitude));
        var t = Transform;
        t.Translate(u * (moveSpeed * dt), Space.World);
        // Drag slows the speed down to rest, never through it: a long frame must not reverse or grow it.
        float k = Input.GetKey(KeyCode.Space) ? 2f : 1f;
        velocity *= MathF.Max(0f, 1f - k * dt * decceleration * velocity.Magnitude);

        if (u.SqrMagnitude > 0f)
        {
            float target = (u.X > 0f ? 1f : -1f) * Vector3.Angle(Vector3.Forward, u);
            t.Rotation = Quaternion.Slerp(t.Rotation, Quaternion.Euler(0f, target, 0f), dt * rotateSpeed);
        }
        if (dir is { IsDestroyed: false } marker) marker.LocalEulerAngles = new Vector3(0f, 0f, -t.EulerAngles.Y);
    }
}
