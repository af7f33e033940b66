/*
 * Exercises scene trees: lookup by name or path, active state, sibling order, component search,
 * layers, scene loading and cloning. Each test builds its own small tree, mostly through Child,
 * and then checks what the engine reports about it. The first cloning test leans on Linker, which
 * holds references in public, private, readonly, list and dictionary form, so one Instantiate call
 * shows how the different kinds of member are carried over. Layer names and root objects are
 * reached through static classes, so state changed there outlives a single object.
 */
namespace Corvane.Engine.Tests;

public class SceneObjectTests : EngineTest
{
    /// <summary>
    /// Passing false to SetParent keeps the local placement. New children go to the end, so
    /// creation order is sibling order, which the order-sensitive tests below depend on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    /// <summary>
    /// A path without a leading slash may start at any depth: "Load/bg" matches although Load sits
    /// under Canvas. A leading slash anchors the path at a root, so "/Load" finds nothing. A miss
    /// gives null, which the ?. in the assertion passes on as the expected null.
    /// </summary>
    [Theory]
    [InlineData("bar", "bar")]
    [InlineData("Canvas/Load/bg/bar", "bar")]
    [InlineData("Load/bg", "bg")]
    [InlineData("/Canvas/Load", "Load")]
    [InlineData("/Load", null)]
    [InlineData("Canvas/Nope", null)]
    public void Find_by_name_and_path(string path, string? expected)
    {
        var canvas = new SceneObject("Canvas");
        var load = Child(canvas, "Load");
        var bg = Child(load, "bg");
        Child(bg, "bar");
        Assert.Equal(expected, SceneObject.Find(path)?.Name);
    }

    [Fact]
    public void Find_sees_inactive_objects_unless_asked_not_to()
    {
        var root = new SceneObject("root");
        var hidden = Child(root, "hidden");
        // This clears the flag on root alone. The child keeps ActiveSelf true but reports
        // ActiveInHierarchy false, because that value also depends on its ancestors.
        root.SetActive(false);
        Assert.Same(hidden, SceneObject.Find("root/hidden"));
        Assert.Null(SceneObject.Find("root/hidden", activeOnly: true));
        Assert.False(hidden.ActiveInHierarchy);
        Assert.True(hidden.ActiveSelf);
    }

    [Fact]
    public void Children_keep_sibling_order()
    {
        var p = new SceneObject("p");
        var a = Child(p, "a"); var b = Child(p, "b"); var c = Child(p, "c");
        // The order was a, b, c. Moving c to the front shifts a to index 1 and b to index 2.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        Assert.Same(a.Transform, p.Transform.Find("a"));
        // a is already a child of p, so putting p under a would close a loop in the hierarchy. The
        // call has to throw instead of making the change.
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Components_by_type_in_children_skip_inactive_unless_asked()
    {
        var root = new SceneObject("root");
        var off = Child(root, "off");
        var on = Child(root, "on");
        var offProbe = off.AddComponent<Probe>();
        var onProbe = on.AddComponent<Probe>();
        off.SetActive(false);
        // off precedes on in sibling order, so a search that ignored active state would return
        // offProbe here.
        Assert.Same(onProbe, root.GetComponentInChildren<Probe>());
        Assert.Equal(new[] { offProbe, onProbe }, root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(onProbe, on.GetComponent<Probe>());
        // GetComponent looks at the object itself and not below it, so probes on the children do
        // not count.
        Assert.Null(root.GetComponent<Probe>());
    }

    [Fact]
    public void Instance_ids_are_unique_and_layers_have_names_and_masks()
    {
        var a = new SceneObject("a"); var b = new SceneObject("b");
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // The transform has an id of its own, distinct from that of the object it belongs to.
        Assert.NotEqual(a.Transform.InstanceId, a.InstanceId);
        // Layer names are static, so the finally block resets them even when an assertion fails.
        // Without it "Fish" would stay registered for later tests.
        LayerMask.SetLayerName(8, "Fish");
        try
        {
            Assert.Equal(8, LayerMask.NameToLayer("Fish"));
            // Each known name sets the bit of its layer number: 256 for layer 8 plus 32 for layer
            // 5 gives 288. The unknown name "missing" adds no bit and raises no error.
            Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Fish", "UI", "missing").Value);
            Assert.False(LayerMask.DefaultRaycastLayers.Contains(LayerMask.IgnoreRaycast));
            // Layers serve as bit positions in a 32-bit mask, so 31 is the highest usable one and
            // 32 must be refused.
            Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
        }
        finally { LayerMask.ResetNames(); }
    }

    [Fact]
    public void Scene_load_keeps_only_persistent_trees()
    {
        var keep = new SceneObject("keep");
        var keptChild = Child(keep, "child");
        var drop = new SceneObject("drop");
        EngineObject.DontDestroyOnLoad(keptChild); // applies to its root
        // The callback builds the new scene's content. The surviving root is listed ahead of the
        // one made here, so the order in the last assertion matters.
        World.LoadScene(() => new SceneObject("fresh"));
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal(new[] { "keep", "fresh" }, World.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_into_it()
    {
        // This object is not below root, so references to it must still point to the same object
        // after cloning.
        var outside = new SceneObject("outside");
        var root = new SceneObject("enemy") { Tag = "Enemy", Layer = 3 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var gun = Child(root, "gun");
        gun.SetActive(false);
        var link = root.AddComponent<Linker>();
        link.Target = gun.Transform;
        // A component that refers to itself checks that components are remapped, not just scene
        // objects and transforms.
        link.Self = link;
        link.Outside = outside;
        link.Many = new List<SceneObject> { gun, outside };
        link.Numbers = new[] { 1, 2 };
        link.Speed = 4.5f;
        link.Enabled = false;
        link.Named["gun"] = gun;
        link.Callbacks["Update"] = 1;
        link.Mode = "fast";
        var holder = new StateHolder();
        link.SetPrivate(3, gun, holder);
        link.Scores["A"] = 1;

        var copy = EngineObject.Instantiate(root);
        var cl = copy.GetComponent<Linker>()!;
        var copiedGun = copy.Transform.Find("gun")!;
        Assert.NotSame(root, copy);
        Assert.Equal(("enemy", "Enemy", 3), (copy.Name, copy.Tag, copy.Layer));
        // The copy has no parent, so its world position equals the copied local position.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(copiedGun.SceneObject.ActiveSelf);
        Assert.Same(copiedGun, cl.Target);
        Assert.Same(cl, cl.Self);
        Assert.Same(outside, cl.Outside);
        // List elements are handled one by one and keep their order: gun becomes the copied gun,
        // while outside stays as it was.
        Assert.Equal(new[] { copiedGun.SceneObject, outside }, cl.Many);
        Assert.NotSame(link.Many, cl.Many);
        Assert.NotSame(link.Numbers, cl.Numbers);
        Assert.Equal(4.5f, cl.Speed);
        Assert.False(cl.Enabled);
        Assert.True(cl.AwakeSawTarget); // fields were in place before Awake
        Assert.Same(copiedGun.SceneObject, cl.Named["gun"]);
        Assert.Empty(cl.Callbacks);      // readonly state is the copy's own, fresh from its constructor
        Assert.Equal("fast", cl.Mode);   // public auto-property
        var (hits, seen, heldBy) = cl.Private;
        Assert.Equal(3, hits);
        Assert.Equal(new[] { copiedGun.SceneObject }, seen);   // private list: new list, elements remapped
        Assert.NotSame(link.Private.Item2, seen);
        Assert.Same(holder, heldBy);                           // private plain object: shared
        Assert.Equal(1, cl.Scores["a"]);                       // comparer kept
        Assert.NotSame(link.Scores, cl.Scores);
        // Remapping must write to the copy's fields alone. The source still has to point to its
        // own gun.
        Assert.Same(link.Target, gun.Transform); // original untouched
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_or_world_placement()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var proto = new SceneObject("proto");
        proto.Transform.Position = new Vector3(1, 0, 0);
        var local = EngineObject.Instantiate(proto, parent.Transform);
        var world = EngineObject.Instantiate(proto, parent.Transform, worldPositionStays: true);
        // Without worldPositionStays, the prototype's x of 1 is taken as an offset from the parent
        // at 10, giving 11. With it, the world x stays 1, so the local x has to become -9.
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        Assert.True(Vector3.Approximately(new Vector3(1, 0, 0), world.Transform.Position));
        Assert.Same(parent.Transform, local.Transform.Parent);
    }

    /// <summary>
    /// Empty on purpose: the component searches need nothing more than a distinct type to look for.
    /// </summary>
    public class Probe : Behaviour { }

    public class StateHolder { public int Value; }

    public class Linker : Behaviour
    {
        public Transform? Target;
        public Linker? Self;
        public SceneObject? Outside;
        public List<SceneObject>? Many;
        public int[]? Numbers;
        public float Speed;
        public bool AwakeSawTarget;
        public Dictionary<string, SceneObject> Named = new();
        /// <summary>
        /// Readonly, so Instantiate leaves the dictionary made by this initializer in place. The
        /// entry added to the source therefore does not show up in the copy.
        /// </summary>
        private readonly Dictionary<string, int> _callbacks = new();
        public Dictionary<string, int> Callbacks => _callbacks;
        public string Mode { get; set; } = "";
        private int _hits;
        private List<SceneObject> _seen = new();
        private StateHolder _holder = new();
        /// <summary>
        /// The case-insensitive comparer is part of what must be copied: the test stores "A" and
        /// reads "a" from the clone.
        /// </summary>
        public Dictionary<string, int> Scores = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Adds to the existing list but replaces the holder, so the test covers both a filled
        /// private collection and a reassigned private reference.
        /// </summary>
        public void SetPrivate(int hits, SceneObject seen, StateHolder holder) { _hits = hits; _seen.Add(seen); _holder = holder; }
        public (int, List<SceneObject>, StateHolder) Private => (_hits, _seen, _holder);
        /// <summary>
        /// Samples Target at the moment Awake runs, which lets the clone test tell whether
        /// references were already filled in by then.
        /// </summary>
        protected override void Awake() => AwakeSawTarget = Target is not null;
    }
}
