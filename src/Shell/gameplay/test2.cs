// test2: places an effect (a beam, say) from a runner toward an enemy's sphere collider, no
// farther than the collider's reach, facing back at the runner. Depends on: Engine transforms
// and sphere colliders.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

// The scenes name the class in lower case.
#pragma warning disable CS8981
[ScriptFacing]
public sealed class test2 : Behaviour
{
    /// <summary>Horizontal squeeze of the enemy's picture that its x is divided by.</summary>
    public const float SqueezeX = 0.666938066f;
    public const float Reach = 2.5f;

    public SceneObject? runner;
    public SceneObject? enemy;
    public SceneObject? effect;
    public bool bCollid;
    public float radius;
    public Vector3 center;

    /// <summary>(dir.z / dir.x, 0, 1), or (1, 0, 0) when dir.x is 0.</summary>
    public Vector3 GetDir(Vector3 dir) => dir.X != 0f ? new Vector3(dir.Z / dir.X, 0f, 1f) : new Vector3(1f, 0f, 0f);

    protected override void Start()
    {
        if (enemy is { IsDestroyed: false } e && e.GetComponent<SphereCollider>() is { } sphere)
        {
            radius = sphere.Radius;
            center = sphere.Center;
        }
    }

    protected override void Update()
    {
        if (runner is not { IsDestroyed: false } r || enemy is not { IsDestroyed: false } en || effect is not { IsDestroyed: false } fx) return;
        var R = r.Transform.Position;
        var E = en.Transform.Position;
        E = new Vector3(E.X / SqueezeX, E.Y + center.Y, E.Z + center.Z);
        float d = Vector3.Distance(R, E);
        float L = radius + Reach;
        bCollid = d < L;
        var n = (E - R).Normalized;
        float s = MathF.Min(d, L) - 0.3f;
        var t = fx.Transform;
        t.Position = new Vector3(R.X + s * n.X * 0.64f, E.Y, R.Z + s * n.Z);
        t.LookAt(new Vector3(R.X, E.Y, R.Z));
    }
}
