// PhysicsWorld: the 3D and 2D spaces of the live engine. It joins the frame at the fixed
// step (after the fixed updates) and is replaced when the engine is reset.
namespace Corvane.Engine;

internal sealed class PhysicsWorld : IFrameSystem
{
    private static PhysicsWorld? s_world;

    public readonly World World;
    public readonly ContactSpace<Collider, Rigidbody, Collision, ITriggerHandler, ICollisionHandler> Space3D = new(planar: false,
        static (self, other, touching, point, normal, velocity) => new Collision(self, other, touching, point, normal, velocity),
        new(static (h, c) => h.OnTriggerEnter(c), static (h, c) => h.OnTriggerStay(c), static (h, c) => h.OnTriggerExit(c)),
        new(static (h, c) => h.OnCollisionEnter(c), static (h, c) => h.OnCollisionStay(c), static (h, c) => h.OnCollisionExit(c)));

    // 2D records are the x-y parts of the same contact.
    public readonly ContactSpace<Collider2D, Rigidbody2D, Collision2D, ITriggerHandler2D, ICollisionHandler2D> Space2D = new(planar: true,
        static (self, other, touching, point, normal, velocity) => new Collision2D(self, other, touching, Collider2D.Planar(point), Collider2D.Planar(normal), Collider2D.Planar(velocity)),
        new(static (h, c) => h.OnTriggerEnter2D(c), static (h, c) => h.OnTriggerStay2D(c), static (h, c) => h.OnTriggerExit2D(c)),
        new(static (h, c) => h.OnCollisionEnter2D(c), static (h, c) => h.OnCollisionStay2D(c), static (h, c) => h.OnCollisionExit2D(c)));
    public bool QueriesHitTriggers = true;
    public bool QueriesHitTriggers2D = true;

    private PhysicsWorld(World engine)
    {
        World = engine;
        engine.AddSystem(FramePhase.FixedStep, this);
    }

    /// <summary>The world of <see cref="World.Current"/>, made on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var engine = World.Current;
            var w = s_world;
            if (w is null || !ReferenceEquals(w.World, engine)) s_world = w = new PhysicsWorld(engine);
            return w;
        }
    }

    public void RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.FixedStep) return;
        float dt = Time.FixedDeltaTime;
        Space3D.Step(dt);
        Space2D.Step(dt);
    }
}
