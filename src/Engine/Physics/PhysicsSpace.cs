// PhysicsSpace: the colliders of one world (3D, or 2D in the x-y plane), their world shapes
// kept in step with the transforms, a bounding-volume tree over them for queries, and the
// contact pass that runs once per fixed step and reports enter / stay / exit per pair.
// There is no dynamics solver: bodies move only when something moves their transforms.
namespace Corvane.Engine;

/// <summary>The space's record of one collider.</summary>
internal sealed class ColliderEntry
{
    public readonly PhysicsCollider Collider;
    public PhysicsSpace? Space;            // the space it is in, null when in none
    public int Index = -1;                 // position in the space's list, -1 when not in it
    public int TransformVersion = int.MinValue;
    public bool ShapeDirty = true;
    public WorldShape Shape;
    public PhysicsBody? Body;
    public int BodyStamp = -1;

    public ColliderEntry(PhysicsCollider collider) => Collider = collider;

    public Component Component => Collider;
    public int Id => Collider.InstanceId;
    public int Layer => Collider.SceneObject.Layer;
}

internal enum ContactKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

/// <summary>One contact event between a pair: A has the lower instance id; the normal points from B towards A.</summary>
internal struct ContactEvent
{
    public ContactKind Kind;
    public ColliderEntry A, B;
    public Vector3 Point, Normal;
    public Vector3 VelocityA, VelocityB;
}

/// <summary>The bookkeeping both spaces share: membership, shapes and tree, queries, and the enter / stay / exit pass.</summary>
internal abstract class PhysicsSpace
{
    private readonly List<ColliderEntry> _entries = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Bvh _tree;
    private Vector3[] _mins = new Vector3[16], _maxs = new Vector3[16];
    private bool _treeStale = true;
    private int _bodyStamp;
    private int _syncedChange = -1, _syncedBodies = -1, _syncedHierarchy = -1;
    private readonly uint[] _ignoreLayers = new uint[32];

    private sealed class Pair
    {
        public ColliderEntry A = null!, B = null!;
        public bool Trigger;
        public int Stamp;
    }

    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<long> _gone = new();
    private List<ContactEvent> _events = new(), _delivering = new();
    private readonly Stack<Pair> _spare = new();
    private int _stepStamp;

    protected PhysicsSpace(bool planar)
    {
        _tree = new Bvh(planar);
    }

    public int Count => _entries.Count;

    // ---- membership ----

    public void Add(ColliderEntry e)
    {
        if (e.Space is not null) return;
        e.Space = this;
        e.Index = _entries.Count;
        e.ShapeDirty = true;
        e.BodyStamp = -1;
        _entries.Add(e);
        _treeStale = true;
    }

    public void Remove(ColliderEntry e)
    {
        if (!ReferenceEquals(e.Space, this)) return;
        int i = e.Index;
        int last = _entries.Count - 1;
        if (i != last)
        {
            var moved = _entries[last];
            _entries[i] = moved;
            moved.Index = i;
        }
        _entries.RemoveAt(last);
        e.Index = -1;
        e.Space = null;
        _treeStale = true;
        // Its pairs end at the next contact pass (exit sent to whoever can still hear it).
    }

    public void AddBody(PhysicsBody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
        b.HasLastPosition = false;
        _bodyStamp++;
    }

    public void RemoveBody(PhysicsBody b)
    {
        _bodies.Remove(b);
        _bodyStamp++;
    }

    public void ShapeChanged(ColliderEntry e)
    {
        e.ShapeDirty = true;
        if (e.Index >= 0) _treeStale = true;
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore)
        {
            _ignoreLayers[a] |= 1u << b;
            _ignoreLayers[b] |= 1u << a;
        }
        else
        {
            _ignoreLayers[a] &= ~(1u << b);
            _ignoreLayers[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        return (_ignoreLayers[a] & (1u << b)) != 0;
    }

    // ---- keeping shapes in step with transforms ----

    /// <summary>Brings every shape up to date with its transform and rebuilds the tree when anything moved.</summary>
    public void Sync()
    {
        // Nothing moved, joined, left or changed shape since the last sync: nothing to do.
        if (!_treeStale && _syncedChange == Transform.AnyChange && _syncedBodies == _bodyStamp) return;
        _syncedChange = Transform.AnyChange;
        _syncedBodies = _bodyStamp;
        // A body sits on the collider's object or an ancestor: look again when bodies or parents changed.
        bool findBodies = _syncedHierarchy != Transform.HierarchyChange;
        _syncedHierarchy = Transform.HierarchyChange;
        var entries = _entries;
        int n = entries.Count;
        bool changed = _treeStale;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            var t = e.Component.Transform;
            if (findBodies || e.BodyStamp != _bodyStamp)
            {
                e.Body = FindBody(e.Component.SceneObject);
                e.BodyStamp = _bodyStamp;
            }
            int v = t.Version;
            if (v == e.TransformVersion && !e.ShapeDirty) continue;
            e.Shape = e.Collider.ComputeShape();
            e.TransformVersion = v;
            e.ShapeDirty = false;
            changed = true;
        }
        if (!changed) return;
        if (_mins.Length < n)
        {
            int cap = Math.Max(n, _mins.Length * 2);
            _mins = new Vector3[cap];
            _maxs = new Vector3[cap];
        }
        for (int i = 0; i < n; i++)
        {
            _mins[i] = entries[i].Shape.Min;
            _maxs[i] = entries[i].Shape.Max;
        }
        _tree.Build(_mins.AsSpan(0, n), _maxs.AsSpan(0, n));
        _treeStale = false;
    }

    protected abstract PhysicsBody? FindBody(SceneObject owner);

    // ---- queries ----

    /// <summary>The entry at a tree item index (valid until the next membership change).</summary>
    public ColliderEntry this[int index] => _entries[index];

    /// <summary>Ray (or, with <paramref name="inflate"/> &gt; 0, swept sphere) through the tree; the visitor tests the shapes.</summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, ref TVisitor visitor)
        where TVisitor : struct, Bvh.IRayVisitor
    {
        Sync();
        _tree.Ray(origin, direction, maxDistance, inflate, ref visitor);
    }

    public void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, Bvh.IBoxVisitor
    {
        Sync();
        _tree.Overlap(min, max, ref visitor);
    }

    /// <summary>Whether an entry passes a query's layer mask and trigger filter.</summary>
    public static bool Accepts(ColliderEntry e, int layerMask, bool hitTriggers)
        => ((1 << e.Layer) & layerMask) != 0 && (hitTriggers || !e.Collider.IsTrigger);

    // ---- the contact pass ----

    /// <summary>Finds this step's touching pairs, compares them with the last step's and delivers the events.</summary>
    public void Step(float fixedDelta)
    {
        Sync();
        MeasureBodies(fixedDelta);
        _stepStamp++;
        _events.Clear();
        var finder = new PairFinder { Space = this };
        var entries = _entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Body is null) continue;   // contacts need a body on at least one side
            finder.Self = e;
            _tree.Overlap(e.Shape.Min, e.Shape.Max, ref finder);
        }
        _gone.Clear();
        foreach (var (key, pair) in _pairs)
            if (pair.Stamp != _stepStamp) _gone.Add(key);
        foreach (var key in _gone)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            _events.Add(new ContactEvent
            {
                Kind = pair.Trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit,
                A = pair.A,
                B = pair.B,
                VelocityA = pair.A.Body?.MeasuredVelocity ?? default,
                VelocityB = pair.B.Body?.MeasuredVelocity ?? default,
            });
            _spare.Push(pair);
        }
        // Handlers may move, add or destroy things; the events were all found first.
        (_events, _delivering) = (_delivering, _events);
        try
        {
            for (int i = 0; i < _delivering.Count; i++)
            {
                try { Deliver(_delivering[i]); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { _delivering.Clear(); }
    }

    private void MeasureBodies(float fixedDelta)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var p = b.Transform.Position;
            b.MeasuredVelocity = b.HasLastPosition && fixedDelta > 0f ? (p - b.LastPosition) / fixedDelta : Vector3.Zero;
            b.LastPosition = p;
            b.HasLastPosition = true;
        }
    }

    private struct PairFinder : Bvh.IBoxVisitor
    {
        public PhysicsSpace Space;
        public ColliderEntry Self;

        public void Visit(int item)
        {
            var other = Space._entries[item];
            var self = Self;
            if (ReferenceEquals(other, self)) return;
            // A pair of two bodies is found from both sides; keep the one from the lower index.
            if (other.Body is not null && other.Index < self.Index) return;
            if (other.Body is not null && ReferenceEquals(other.Body, self.Body)) return;  // parts of one body
            if (Space.GetIgnoreLayerCollisionFast(self.Layer, other.Layer)) return;
            Space.Consider(self, other);
        }
    }

    private bool GetIgnoreLayerCollisionFast(int a, int b) => (_ignoreLayers[a & 31] & (1u << (b & 31))) != 0;

    private void Consider(ColliderEntry x, ColliderEntry y)
    {
        bool trigger = x.Collider.IsTrigger || y.Collider.IsTrigger;
        if (!trigger)
        {
            // Solid contacts are reported when a moving (non-kinematic) body takes part.
            bool dynamic = (x.Body is { IsKinematic: false }) || (y.Body is { IsKinematic: false });
            if (!dynamic) return;
        }
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        if (!ShapeTests.Contact(a.Shape, b.Shape, !trigger, out var point, out var normal)) return;
        long key = ((long)a.Id << 32) | (uint)b.Id;
        bool entered = false;
        if (!_pairs.TryGetValue(key, out var pair) || pair.Trigger != trigger)
        {
            if (pair is not null)
            {
                // A collider turned trigger (or back) while touching: the old kind of contact ends.
                _events.Add(new ContactEvent { Kind = pair.Trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit, A = pair.A, B = pair.B });
            }
            pair ??= _spare.Count > 0 ? _spare.Pop() : new Pair();
            pair.A = a;
            pair.B = b;
            pair.Trigger = trigger;
            _pairs[key] = pair;
            entered = true;
        }
        pair.Stamp = _stepStamp;
        ContactKind kind = trigger
            ? (entered ? ContactKind.TriggerEnter : ContactKind.TriggerStay)
            : (entered ? ContactKind.CollisionEnter : ContactKind.CollisionStay);
        _events.Add(new ContactEvent
        {
            Kind = kind,
            A = a,
            B = b,
            Point = point,
            Normal = normal,
            VelocityA = a.Body?.MeasuredVelocity ?? default,
            VelocityB = b.Body?.MeasuredVelocity ?? default,
        });
    }

    /// <summary>Hands one event to the components of both sides.</summary>
    protected abstract void Deliver(in ContactEvent e);

    /// <summary>Forgets every pair and collider (the world was reset).</summary>
    public void Clear()
    {
        foreach (var e in _entries)
        {
            e.Index = -1;
            e.Space = null;
        }
        _entries.Clear();
        _bodies.Clear();
        _pairs.Clear();
        _treeStale = true;
    }
}

/// <summary>The handler calls of one kind of contact (trigger or solid): enter, stay and exit.</summary>
internal readonly record struct ContactMessages<THandler, TArg>(Action<THandler, TArg> Enter, Action<THandler, TArg> Stay, Action<THandler, TArg> Exit)
    where THandler : class
{
    public Action<THandler, TArg> For(ContactKind kind) => kind switch
    {
        ContactKind.TriggerEnter or ContactKind.CollisionEnter => Enter,
        ContactKind.TriggerStay or ContactKind.CollisionStay => Stay,
        _ => Exit,
    };
}

/// <summary>
/// A space of one kind of collider and body (3D or 2D). It finds the bodies of its kind and turns
/// contact events into that kind's records and handler messages; the world holds one per kind.
/// </summary>
internal sealed class ContactSpace<TCollider, TBody, TCollision, TTriggerHandler, TCollisionHandler> : PhysicsSpace
    where TCollider : PhysicsCollider
    where TBody : PhysicsBody
    where TTriggerHandler : class
    where TCollisionHandler : class
{
    /// <summary>Makes one side's collision record; the normal points from the other collider towards this one.</summary>
    public delegate TCollision RecordMaker(TCollider self, TCollider other, bool touching, Vector3 point, Vector3 normal, Vector3 relativeVelocity);

    private readonly RecordMaker _record;
    private readonly ContactMessages<TTriggerHandler, TCollider> _triggers;
    private readonly ContactMessages<TCollisionHandler, TCollision> _collisions;

    public ContactSpace(bool planar, RecordMaker record,
        ContactMessages<TTriggerHandler, TCollider> triggers, ContactMessages<TCollisionHandler, TCollision> collisions)
        : base(planar)
    {
        _record = record;
        _triggers = triggers;
        _collisions = collisions;
    }

    protected override PhysicsBody? FindBody(SceneObject owner)
    {
        var rb = owner.GetComponentInParent<TBody>();
        return rb is { IsLive: true } ? rb : null;
    }

    /// <summary>Sends one event to both sides (and to each side's body object when that is another object).</summary>
    protected override void Deliver(in ContactEvent e)
    {
        var a = (TCollider)e.A.Collider;
        var b = (TCollider)e.B.Collider;
        switch (e.Kind)
        {
            case ContactKind.TriggerEnter:
            case ContactKind.TriggerStay:
            case ContactKind.TriggerExit:
                Send(_triggers.For(e.Kind), e.A, b);
                Send(_triggers.For(e.Kind), e.B, a);
                break;
            default:
                bool touching = e.Kind != ContactKind.CollisionExit;
                Send(_collisions.For(e.Kind), e.A, _record(a, b, touching, e.Point, e.Normal, e.VelocityB - e.VelocityA));
                Send(_collisions.For(e.Kind), e.B, _record(b, a, touching, e.Point, -e.Normal, e.VelocityA - e.VelocityB));
                break;
        }
    }

    private static void Send<THandler, TArg>(Action<THandler, TArg> call, ColliderEntry self, TArg arg) where THandler : class
    {
        foreach (var target in new ReceiverList(self)) target.SendToHandlers(arg, call);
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
        var bodyOwner = self.Body?.OwnerOrNull;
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
