/*
 * Tests the pool of scene objects against a template loaded from a real bundle, so capacity, reuse
 * and destruction are seen on live engine objects. The constructor registers the bundle in a fresh
 * loading world and then takes the shared pool instance, which the tests drive directly or from a
 * script. Prepared and released objects lie idle in Cache, LengthMap holds the capacity set for a
 * name, and timeObjs holds hand-outs that return by themselves. Destruction through a release
 * shows only after a world frame has run.
 */
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Pool;
using Corvane.Shell.Script;
using Corvane.Shell.Tests.Loading;

namespace Corvane.Shell.Tests.Pool;

// The pool over real bundles: a scene template "fx/boom" in the local file table.
public sealed class PoolCacheLoadTests : IDisposable
{
    const string Boom = "fx/boom";
    readonly LoadingWorld world = new();
    readonly PoolCache pool;

    public PoolCacheLoadTests()
    {
        // The manifest entry has no dependencies, and its bundle path is the pool's name plus
        // ".ab".
        LoadingWorld.UseManifest(("fx/boom.ab", []));
        LoadingWorld.AddLocal("fx/boom.ab", new BundleWriter("fx/boom.ab")
            .AddSceneTemplate("boom", """{"template": 1, "root": {"name": "Boom", "position": [1, 2, 3], "children": [{"name": "spark"}]}}""")
            .ToArray());
        pool = PoolCache.Instance;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A name without a pool counts as zero, so a test can ask before anything was prepared or
    /// released.
    /// </summary>
    int Idle(string name = Boom) => pool.Cache.TryGetValue(name, out var l) ? l.Count : 0;

    [Fact]
    public void Preparing_sets_the_capacity_and_releases_beyond_it_destroy()
    {
        pool.PrepareGameObject(Boom);
        // Without a count, ten objects are made and the capacity is set to eleven, which leaves
        // room for one more release.
        Assert.Equal((10, 11), (Idle(), pool.LengthMap[Boom]));
        var first = pool.Cache[Boom][0];
        Assert.Equal(Boom, first.Name);
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);

        var taken = pool.GetCacheByName(Boom);
        Assert.Same(first, taken); // oldest first
        Assert.True(taken.ActiveSelf);
        // Taking one left nine idle and this release makes ten again, so the eleventh still fits
        // under the capacity and the twelfth does not.
        pool.RealseObj(Boom, taken);
        var eleventh = new SceneObject(Boom);
        var twelfth = new SceneObject(Boom);
        pool.RealseObj(Boom, eleventh); // the eleventh idle one: accepted
        pool.RealseObj(Boom, twelfth);  // beyond the capacity: destroyed at the end of the frame
        world.Frame();
        Assert.Equal(11, Idle());
        Assert.False(eleventh.IsDestroyed);
        Assert.True(twelfth.IsDestroyed);

        // Five more with capacity 5: the pool holds more than its capacity and every release destroys.
        pool.PrepareGameObject(Boom, 5);
        // The second call adds to the pool instead of topping it up: 11 + 5 = 16 idle, while the
        // capacity drops to 5. After one is taken 15 remain, still above 5, so its release
        // destroys it.
        Assert.Equal((16, 5), (Idle(), pool.LengthMap[Boom]));
        var again = pool.GetCacheByName(Boom);
        pool.RealseObj(Boom, again);
        world.Frame();
        Assert.True(again.IsDestroyed);
    }

    [Theory]
    [InlineData(1, 3, 3)]
    [InlineData(3, 3, 3)]
    [InlineData(4, 3, 4)]
    [InlineData(0, 0, 0)]
    public void Topping_up_creates_only_what_is_missing_and_keeps_the_capacity(int idle, int count, int after)
    {
        // No capacity was set for this name, so every release is kept and the pool starts with
        // exactly the idle number.
        for (int i = 0; i < idle; i++) pool.RealseObj(Boom, new SceneObject(Boom));
        pool.PrepareGameObjectToPool(Boom, count);
        Assert.Equal(after, Idle());
        Assert.False(pool.LengthMap.ContainsKey(Boom));
    }

    [Fact]
    public void GetObj_needs_a_pool_and_a_released_object_comes_back()
    {
        // A name with no pool at all raises a missing key, unlike the emptied pool further down,
        // which tries to load the asset.
        Assert.Throws<KeyNotFoundException>(() => pool.GetObj(Boom));
        var mine = new SceneObject("mine");
        pool.RealseObj("never seen", mine);
        Assert.Same(mine, pool.GetObj("never seen"));
        Assert.True(mine.ActiveSelf);
        Assert.Throws<InvalidOperationException>(() => pool.GetObj("never seen")); // empty: creates from a missing asset

        pool.PrepareGameObjectToPool(Boom, 1);
        var gone = pool.Cache[Boom][0];
        // The destroyed object stays in the idle list, so the hand-out has to check what it takes.
        EngineObject.DestroyImmediate(gone);
        var fresh = pool.GetCacheByName(Boom); // the destroyed idle one is skipped
        Assert.NotSame(gone, fresh);
        Assert.True(fresh.ActiveInHierarchy);
    }

    [Fact]
    public void A_timed_hand_out_goes_back_to_the_pool_named_after_the_object()
    {
        var obj = pool.GetCacheByName(Boom, 1.5f);
        Assert.True(obj.ActiveSelf);
        // The boot host counts the timed releases down every frame.
        for (int i = 0; i < 14; i++) pool.TickTimedReleases(0.1f);
        Assert.True(obj.ActiveSelf);
        // Fourteen ticks of 0.1 made 1.4 seconds; this fifteenth reaches 1.5 and triggers the
        // release.
        pool.TickTimedReleases(0.1f);
        Assert.False(obj.ActiveSelf);
        Assert.Same(obj, Assert.Single(pool.Cache[Boom]));
        Assert.Empty(pool.timeObjs);
    }

    [Fact]
    public void Clear_destroys_what_is_under_the_pool_but_not_what_was_moved_away()
    {
        pool.PrepareGameObject(Boom, 3);
        var underPool = pool.GetCacheByName(Boom, 5f);
        var movedAway = pool.GetCacheByName(Boom);
        // An object handed out keeps the pool as its parent until someone moves it, and the parent
        // alone decides what Clear destroys.
        movedAway.Transform.SetParent(null);
        pool.Clear();
        Assert.True(underPool.IsDestroyed);
        Assert.False(movedAway.IsDestroyed);
        Assert.Empty(pool.Cache);
        Assert.Empty(pool.LengthMap);
        Assert.Empty(pool.timeObjs);
        Assert.Equal(0, pool.Transform.ChildCount);
        Assert.Contains("------------Clear", world.Log.Infos);
    }

    [Fact]
    public void A_missing_asset_raises_and_changes_no_pool()
    {
        var e = Assert.Throws<InvalidOperationException>(() => pool.PrepareGameObject("fx/none", 3));
        Assert.Contains("fx/none", e.Message);
        // The load fails before an entry is made, so a later lookup finds no half-built pool.
        Assert.False(pool.Cache.ContainsKey("fx/none"));
    }

    [Fact]
    public void Scripts_reach_the_pool_and_its_maps()
    {
        var errors = new List<ScriptError>();
        using var env = new ScriptEnvironment { ErrorHook = errors.Add };
        ShellScripting.Configure(env);
        // Two are prepared with capacity 4 and one is taken, hence one idle and one timed. The
        // script then releases it before its half second is over, which brings the idle count back
        // to two.
        Assert.True(env.Run("""
            local p = PoolCache.Instance
            p:PrepareGameObject('fx/boom', 2, 4)
            local a = p:GetCacheByName('fx/boom', 0.5)
            name, idle, cap, timed = a.Name, #p.Cache['fx/boom'], p.LengthMap['fx/boom'], #p.timeObjs
            p:RealseObj('fx/boom', a)
            """), string.Join("\n", errors));
        Assert.Equal("fx/boom", env.GetGlobal("name").ToString());
        Assert.Equal(1, env.GetGlobal("idle").AsInteger());
        Assert.Equal(4, env.GetGlobal("cap").AsInteger());
        Assert.Equal(1, env.GetGlobal("timed").AsInteger());
        Assert.Equal(2, Idle());
    }
}
