/*
 * Destroys objects and components from inside lifecycle callbacks and checks that the engine's
 * walk over siblings, components or children still reaches the rest. Killer strikes a chosen
 * Victim from Awake or OnDisable, Flag records which callbacks arrived, and SelfDestroyer asks for
 * its own destruction again while it is under way. Each test builds a small tree in the world that
 * EngineTest resets, then triggers the walk with SetActive or DestroyImmediate.
 */
namespace Corvane.Engine.Tests;

/// <summary>Callbacks that change the tree while the engine walks it.</summary>
public class HierarchyMutationTests : EngineTest
{
    public class Killer : Behaviour
    {
        public EngineObject? Victim;
        /// <summary>
        /// On an active object Awake runs inside AddComponent, before the caller can set Victim, so
        /// nothing is killed here; the host must be inactive when Killer is added for this path to
        /// fire.
        /// </summary>
        protected override void Awake() { if (Victim is not null) DestroyImmediate(Victim); }
        protected override void OnDisable() { if (Victim is { IsDestroyed: false }) DestroyImmediate(Victim); }
    }

    public class Flag : Behaviour
    {
        public bool Awoke, Destroyed;
        protected override void Awake() => Awoke = true;
        protected override void OnDestroy() => Destroyed = true;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    [Fact]
    public void A_sibling_destroyed_during_activation_does_not_hide_the_next_one()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        var a = Child(root, "a");
        var b = Child(root, "b");
        var c = Child(root, "c");
        var flagC = c.AddComponent<Flag>();
        a.AddComponent<Killer>().Victim = a; // a destroys itself in its Awake
        root.SetActive(true);
        Assert.True(a.IsDestroyed);
        Assert.True(b.ActiveInHierarchy);
        Assert.True(c.ActiveInHierarchy);
        Assert.True(flagC.Awoke);
    }

    [Fact]
    public void Components_destroyed_by_a_neighbour_during_disable_or_destroy_still_get_their_calls()
    {
        var so = new SceneObject("so");
        var killer = so.AddComponent<Killer>();
        var first = so.AddComponent<Flag>();
        var second = so.AddComponent<Flag>();
        killer.Victim = first; // removed from the list while the object is being destroyed
        EngineObject.DestroyImmediate(so);
        Assert.True(first.Destroyed);
        Assert.True(second.Destroyed);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }

    [Fact]
    public void A_child_destroyed_while_its_parent_is_destroyed_is_destroyed_once()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var c = Child(root, "c");
        // root is active, so the kill waits for OnDisable: a leaves root's children while root's
        // own destruction is under way, and b and c must still be reached.
        root.AddComponent<Killer>().Victim = a;
        var fb = b.AddComponent<Flag>();
        var fc = c.AddComponent<Flag>();
        EngineObject.DestroyImmediate(root);
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.True(fb.Destroyed && fc.Destroyed);
        Assert.Empty(World.RootObjects);
    }
}

public class ReentrantDestroyTests : EngineTest
{
    public class SelfDestroyer : Behaviour
    {
        public int Destroys;
        protected override void OnDisable() => DestroyImmediate(SceneObject);
        /// <summary>
        /// Counted before the repeated DestroyImmediate, so a nested second call would raise
        /// Destroys to 2 and fail the test.
        /// </summary>
        protected override void OnDestroy() { Destroys++; DestroyImmediate(this); }
    }

    [Fact]
    public void Destroying_again_from_a_destroy_callback_runs_callbacks_once()
    {
        var so = new SceneObject("x");
        var s = so.AddComponent<SelfDestroyer>();
        EngineObject.DestroyImmediate(so);
        Assert.Equal(1, s.Destroys);
        Assert.True(so.IsDestroyed && s.IsDestroyed);
    }
}
