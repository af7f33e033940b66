// PhysicsWorld: the 3D and 2D spaces of the live engine. It joins the frame at the fixed
// step (after the fixed updates) and is replaced when the engine is reset.
namespace Corvane.Engine;

internal sealed class PhysicsWorld : IFrameSystem
{
    private static PhysicsWorld? s_world;

    public readonly World World;
    public readonly Space3D Space3D = new();
    public readonly Space2D Space2D = new();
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

internal sealed class Space3D : PhysicsSpace
{
    public Space3D() : base(planar: false) { }

    protected override IPhysicsBody? FindBody(SceneObject owner)
    {
        var rb = owner.GetComponentInParent<Rigidbody>();
        return rb is { IsLive: true } ? rb : null;
    }

    protected override void Deliver(in ContactEvent e)
    {
        var a = (Collider)e.A.Component;
        var b = (Collider)e.B.Component;
        switch (e.Kind)
        {
            case ContactKind.TriggerEnter:
            case ContactKind.TriggerStay:
            case ContactKind.TriggerExit:
                SendTrigger(e.Kind, e.A, b);
                SendTrigger(e.Kind, e.B, a);
                break;
            default:
                bool touching = e.Kind != ContactKind.CollisionExit;
                SendCollision(e.Kind, e.A, new Collision(a, b, touching, e.Point, e.Normal, e.VelocityB - e.VelocityA));
                SendCollision(e.Kind, e.B, new Collision(b, a, touching, e.Point, -e.Normal, e.VelocityA - e.VelocityB));
                break;
        }
    }

    private static void SendTrigger(ContactKind kind, ColliderEntry self, Collider other)
    {
        foreach (var target in new ReceiverList(self))
        {
            switch (kind)
            {
                case ContactKind.TriggerEnter: target.SendToHandlers<ITriggerHandler, Collider>(other, static (h, c) => h.OnTriggerEnter(c)); break;
                case ContactKind.TriggerStay: target.SendToHandlers<ITriggerHandler, Collider>(other, static (h, c) => h.OnTriggerStay(c)); break;
                default: target.SendToHandlers<ITriggerHandler, Collider>(other, static (h, c) => h.OnTriggerExit(c)); break;
            }
        }
    }

    private static void SendCollision(ContactKind kind, ColliderEntry self, Collision record)
    {
        foreach (var target in new ReceiverList(self))
        {
            switch (kind)
            {
                case ContactKind.CollisionEnter: target.SendToHandlers<ICollisionHandler, Collision>(record, static (h, c) => h.OnCollisionEnter(c)); break;
                case ContactKind.CollisionStay: target.SendToHandlers<ICollisionHandler, Collision>(record, static (h, c) => h.OnCollisionStay(c)); break;
                default: target.SendToHandlers<ICollisionHandler, Collision>(record, static (h, c) => h.OnCollisionExit(c)); break;
            }
        }
    }
}

/// <summary>The one or two objects that hear a contact of a collider: its own, and its body's when that is another.</summary>
internal readonly struct ReceiverList
{
    private readonly SceneObject? _first, _second;

    public ReceiverList(ColliderEntry self)
    {
        var c = self.Component;
        _first = c.IsDestroyed || c.OwnerOrNull is not { IsDestroyed: false } o ? null : o;
        var bodyOwner = self.Body?.Component.OwnerOrNull;
        _second = bodyOwner is { IsDestroyed: false } && !ReferenceEquals(bodyOwner, _first) ? bodyOwner : null;
    }

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly ReceiverList _list;
        private int _i;

        public Enumerator(ReceiverList list)
        {
            _list = list;
            _i = -1;
        }

        public SceneObject Current => _i == 0 ? _list._first! : _list._second!;

        public bool MoveNext()
        {
            while (++_i < 2)
                if ((_i == 0 ? _list._first : _list._second) is not null) return true;
            return false;
        }
    }
}
