/*
 * Checks the object pool directly, without a boot host: how objects are released into named pools,
 * how capacity limits them and how timed releases count down. The pool is a singleton living in
 * the engine world, so resetting the world before each test gives every test an empty one.
 */
using Corvane.Engine;
using Corvane.Shell.Loading;
using Corvane.Shell.Pool;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Boot;

public sealed class PoolCacheTests
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so this runs before each of them.
    /// </summary>
    public PoolCacheTests() => EngineWorld.Reset();

    [Fact]
    public void The_singleton_lives_on_a_persistent_object_named_PoolCache()
    {
        var pool = PoolCache.Instance;
        Assert.Same(pool, PoolCache.Instance);
        Assert.Equal("PoolCache", pool.SceneObject.Name);
        // A scene load destroys ordinary objects; the same instance afterwards shows that the
        // pool's object is kept.
        EngineWorld.Current.LoadScene();
        Assert.Same(pool, PoolCache.Instance);
    }

    [Fact]
    public void Release_creates_a_pool_then_respects_its_capacity()
    {
        var pool = PoolCache.Instance;
        var a = new SceneObject("fx/boom");
        pool.RealseObj("fx/boom", a);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, Assert.Single(pool.Cache["fx/boom"]));

        // With a capacity of 2, a and b are kept and c is one too many.
        pool.SetCacheLenth("fx/boom", 2);
        var b = new SceneObject("fx/boom");
        var c = new SceneObject("fx/boom");
        pool.RealseObj("fx/boom", b);
        pool.RealseObj("fx/boom", c); // pool full: destroyed at the end of the frame
        EngineWorld.Current.Step(0.016f);
        Assert.Equal(2, pool.Cache["fx/boom"].Count);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void Timed_releases_visit_every_entry_once_and_drop_destroyed_objects()
    {
        var pool = PoolCache.Instance;
        var objs = Enumerable.Range(0, 4).Select(_ => new SceneObject("coin")).ToArray();
        // Three neighbours run out in the same tick. A loop that removed an entry and still moved
        // its index on would skip the next one.
        pool.timeObjs.Add(new TimeObj(objs[0], 0.01f));
        pool.timeObjs.Add(new TimeObj(objs[1], 0.01f));
        pool.timeObjs.Add(new TimeObj(objs[2], 0.01f));
        pool.timeObjs.Add(new TimeObj(objs[3], 1f));

        pool.TickTimedReleases(0.02f);
        Assert.Equal(3, pool.Cache["coin"].Count);
        Assert.All(objs.Take(3), o => Assert.False(o.ActiveSelf));
        var left = Assert.Single(pool.timeObjs);
        Assert.Same(objs[3], left.obj);
        // 1 s less the 0.02 s tick leaves 0.98 s.
        Assert.Equal(0.98f, left.time, 4);

        // An entry whose object died is dropped without being pooled, so the count stays at 3.
        EngineObject.DestroyImmediate(objs[3]);
        pool.TickTimedReleases(2f);
        Assert.Empty(pool.timeObjs);
        Assert.Equal(3, pool.Cache["coin"].Count);
    }
}
