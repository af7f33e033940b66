// bulletcontrol: the component scripts put on every bullet. It flies the bullet straight
// ahead in the x-z field, optionally homes on a target each frame, rebounds off the four
// field edges, retires "pass" bullets to the object pool after their flight time and reports
// trigger contacts with layer-9 objects to the script callback.
// Depends on: Engine (transforms, cameras, 3D triggers), PoolCache.
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Pool;

namespace Corvane.Shell.Gameplay;

// The scripts name the class in lower case.
#pragma warning disable CS8981

[ScriptFacing]
public sealed class bulletcontrol : Behaviour, ITriggerHandler
{
    public delegate void updateDelegate();
    public delegate void TriggerEnterDelegate(SceneObject obj);

    /// <summary>The physics layer whose contacts are reported.</summary>
    public const int TargetLayer = 9;
    /// <summary>Flight time a "pass" bullet gets back when it retires.</summary>
    public const float DefaultExitTime = 3f;
    /// <summary>Height of the field from the lower edge to the upper one.</summary>
    public const float FieldDepth = 19.91326f;
    /// <summary>The field's x edges.</summary>
    public const float EdgeX = 3.5f;
    /// <summary>Caps on the z edges, whatever the camera.</summary>
    public const double TopCap = 23.4, BottomCap = -9.6;
    /// <summary>Height of the point a homing bullet aims at.</summary>
    public const float AimHeight = 0.45f;

    [ScriptHidden] public updateDelegate? updateCB;
    [ScriptHidden] public TriggerEnterDelegate? TriggerEnter;
    [ScriptHidden] public float _z;
    public int targetId;
    public bool pass;
    public Vector3 reflect;
    public int TriggerDir = -1;
    public float ExitTime = DefaultExitTime;
    public Transform? enemytrans;
    public float speed = 12f;
    [ScriptHidden] public string? name;

    // The hot path keeps its transform and heading: the heading is read from the rotation again
    // only when something else moved or turned the bullet since its last step.
    [NonSerialized] Transform? _t;
    [NonSerialized] Vector3 _heading;
    [NonSerialized] int _seenVersion = int.MinValue;

    /// <summary>Stores the four values and forgets the latest rebound edge.</summary>
    public void SetParmas(int targetId, string name, bool pass, Transform? enemytrans)
    {
        this.targetId = targetId;
        this.name = name;
        this.pass = pass;
        this.enemytrans = enemytrans;
        TriggerDir = -1;
    }

    /// <summary>Stores both callbacks; either may be empty.</summary>
    public void SetDelegate(updateDelegate? updateDelegate, TriggerEnterDelegate? triggerEnterDelegate)
    {
        updateCB = updateDelegate;
        TriggerEnter = triggerEnterDelegate;
    }

    /// <summary>The lower z edge of the field for a camera at <paramref name="cameraZ"/> with this orthographic half-height.</summary>
    public static float LowerEdge(float cameraZ, float orthographicSize) => cameraZ - (orthographicSize - 6.4f);

    protected override void Awake() => _t = Transform;

    protected override void Start()
    {
        // Without a main camera the field is the one of a camera at z = 0 with the design half-height.
        var cam = Camera.Main;
        _z = cam != null ? LowerEdge(cam.Transform.Position.Z, cam.OrthographicSize) : 0f;
    }

    protected override void Update()
    {
        if (updateCB != null)
        {
            updateCB();
            // The callback may have released or destroyed the bullet.
            if (IsDestroyed || !IsActiveAndEnabled) return;
        }
        var t = _t ??= Transform;
        float dt = Time.DeltaTime;

        // A target that is gone cannot be aimed at: the bullet keeps its heading.
        if (targetId != 0 && enemytrans is { IsDestroyed: false } target)
        {
            var aim = target.Position;
            t.LookAt(new Vector3(aim.X, AimHeight, aim.Z), Vector3.Up);
        }

        if (t.Version != _seenVersion) _heading = t.Rotation * Vector3.Forward;
        var position = t.Position + _heading * (dt * speed);
        t.Position = position;
        _seenVersion = t.Version;

        if (pass)
        {
            ExitTime -= dt;
            if (ExitTime <= 0f)
            {
                ExitTime = DefaultExitTime;
                Retire();
            }
            return;
        }

        int edge = EdgeHit(position, _z, TriggerDir);
        if (edge < 0) return;
        reflect = Reflect(_heading, edge);
        t.Rotation = Quaternion.FromToRotation(Vector3.Forward, reflect);
        TriggerDir = edge;
    }

    /// <summary>
    /// The edge a bullet at <paramref name="p"/> rebounds off (1 right, 2 left, 3 top, 4 bottom; first
    /// match in that order), or -1; <paramref name="lastEdge"/> is not rebounded off again.
    /// </summary>
    public static int EdgeHit(Vector3 p, float lowerZ, int lastEdge)
    {
        if (p.X > EdgeX && lastEdge != 1) return 1;
        if (p.X < -EdgeX && lastEdge != 2) return 2;
        double z = p.Z;
        if ((z > (double)lowerZ + FieldDepth || z > TopCap) && lastEdge != 3) return 3;
        if ((p.Z < lowerZ || z < BottomCap) && lastEdge != 4) return 4;
        return -1;
    }

    /// <summary>The mirror image of direction <paramref name="d"/> off edge <paramref name="edge"/>.</summary>
    public static Vector3 Reflect(Vector3 d, int edge)
    {
        // Both x edges share the normal (-1, 0, 0) and both z edges (0, 0, 1): the sign does not matter.
        var n = edge <= 2 ? new Vector3(-1f, 0f, 0f) : new Vector3(0f, 0f, 1f);
        return d - 2f * Vector3.Dot(d, n) * n;
    }

    void Retire()
    {
        var so = SceneObject;
        if (string.IsNullOrEmpty(name))
        {
            // No pool name: it cannot go back, but it must stop flying.
            Log.Warning("bulletcontrol: a pass bullet without a pool name was deactivated: " + so.Name);
            so.SetActive(false);
            return;
        }
        PoolCache.Instance.RealseObj(name, so);
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        var so = other.OwnerOrNull;
        if (so == null || so.Layer != TargetLayer) return;
        TriggerEnter?.Invoke(so);
    }
}
