/*
 * Pins down the rules shared by the object pools: one pool per type in the registry, a start step
 * that creates the root, queues kept per id, and what a take does with dead or unsuitable entries.
 * PlainPool stands in for a real pool so these rules can be seen without loading assets. The last
 * tests repeat the cycle on the monster and bullet pools, where frames must be stepped for
 * templates to load. LoadPoolMgr alone gives a pool that has not been started; OnInit gives it its
 * root.
 */
using Game.Assets;
using Game.Assets.Pools;
using Game.Battle;
using Game.Abilities;
using Game.Core;

namespace Game.Tests.Assets.Pools;

public sealed class PoolFrameworkTests : IDisposable
{
    private readonly PoolFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>A pool that makes a bare object per take, to test the framework's own steps.</summary>
    public sealed class PlainPool : LumEnginePool
    {
        /// <summary>
        /// Counts calls to Create, which tells a test whether a take was served from the queue (0)
        /// or needed a new object.
        /// </summary>
        public int Made;

        /// <summary>
        /// Answers before returning, so the tests need no frame steps. The constraint is repeated
        /// because in an override T? would otherwise be read as a nullable value type.
        /// </summary>
        public override void Create<T>(int id, Action<T?> callback)
            where T : class
        {
            Made++;
            var go = new GameObject("made");
            mObjSet.Add(go);
            // A bare object has only its Transform, so asking for another component type, such as
            // LumUnit, answers null.
            callback(go.GetComponent<T>());
        }
    }

    private PlainPool Started()
    {
        fx.Pools.OnInit<PlainPool>();
        return fx.Pools.LoadPoolMgr<PlainPool>()!;
    }

    [Fact]
    public void The_registry_makes_one_pool_per_type_and_ignores_types_that_are_not_pools()
    {
        Assert.Same(fx.Pools.InitPool(typeof(PlainPool)), fx.Pools.InitPool(typeof(PlainPool)));
        Assert.Null(fx.Pools.InitPool(typeof(string)));
        // The base class itself is refused too; only a concrete pool type gets an instance.
        Assert.Null(fx.Pools.InitPool(typeof(LumEnginePool)));
        var called = false;
        fx.Pools.Load<Transform>(typeof(string), 1, _ => called = true);
        Assert.False(called);
        // The pool exists once it is asked for, but has no root until OnInit has run.
        Assert.Null(fx.Pools.LoadPoolMgr<PlainPool>()!.PoolTransform);
    }

    [Fact]
    public void A_returned_object_waits_at_the_root_and_is_handed_out_at_the_origin_unscaled()
    {
        var pool = Started();
        var root = pool.PoolTransform!;
        Assert.Equal("PoolRoot", root.Name);
        Assert.Equal(new Vector3(1500, 1500, 1500), root.Position);
        var t = new GameObject("x").Transform;
        // A scale other than one makes the reset on take visible in the check further down.
        t.LocalScale = new Vector3(3, 3, 3);
        pool.Push(1, t);
        Assert.Same(root, t.Parent);
        Assert.Equal(new Vector3(1500, 1500, 1500), t.Position);
        Transform? got = null;
        pool.Load<Transform>(1, x => got = x);
        Assert.Same(t, got);
        Assert.Null(t.Parent);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(0, pool.Made);
    }

    /// <summary>
    /// The duplicate check looks only at the queue of the given id, so a caller that returns one
    /// object under two ids gets it queued in both.
    /// </summary>
    [Fact]
    public void The_same_object_is_queued_once_per_id_but_under_two_ids_twice()
    {
        var pool = Started();
        var t = new GameObject("x").Transform;
        pool.Push(1, t);
        pool.Push(1, t);
        pool.Push(2, t);
        Assert.Single(pool.PoolMap[1]);
        Assert.Single(pool.PoolMap[2]);
    }

    [Fact]
    public void Pushes_before_start_of_nothing_or_of_a_non_component_change_nothing()
    {
        var pool = fx.Pools.LoadPoolMgr<PlainPool>()!;
        // Without a start the push is dropped and not kept for later: the map is still empty after
        // OnInit.
        pool.Push(1, new GameObject("early").Transform);
        Assert.Equal(0, pool.PoolMap.Count);
        fx.Pools.OnInit<PlainPool>();
        pool.Push(1, null);
        // A GameObject is an engine object but not a component, so it is refused just as the
        // material is.
        pool.Push(1, new GameObject("plain object"));
        pool.Push(1, new Engine.Assets.Material("Default"));
        Assert.Equal(0, pool.PoolMap.Count);
    }

    [Fact]
    public void A_dead_oldest_object_is_dropped_and_replaced_without_looking_at_the_next()
    {
        var pool = Started();
        var dead = new GameObject("dead").Transform;
        var live = new GameObject("live").Transform;
        pool.Push(1, dead);
        pool.Push(1, live);
        // Immediate destruction makes the queued entry dead before the take, with no frame needed
        // in between.
        EngineObject.DestroyImmediate(dead.GameObject);
        Transform? got = null;
        pool.Load<Transform>(1, x => got = x);
        Assert.Equal(1, pool.Made);
        Assert.NotSame(live, got);
        // One take examines one entry. The dead one is removed and a new object is made, while the
        // live one stays queued for a later take.
        Assert.Single(pool.PoolMap[1]);
    }

    [Fact]
    public void An_object_of_another_kind_is_dropped_on_take()
    {
        var pool = Started();
        var t = new GameObject("x").Transform;
        pool.Push(1, t);
        LumUnit? got = null;
        pool.Load<LumUnit>(1, x => got = x);
        Assert.Null(got);
        Assert.Equal(1, pool.Made);
        // The rejected object leaves the queue but is not moved, so it still hangs under the pool
        // root.
        Assert.Same(pool.PoolTransform, t.Parent);
    }

    [Fact]
    public void A_returned_unit_model_is_stripped_and_sits_under_the_monster_pool_root()
    {
        fx.Pools.OnInit<LumMonsterPool>();
        var pool = fx.Pools.LoadPoolMgr<LumMonsterPool>()!;
        var root = pool.PoolTransform!;
        Assert.Equal("MonsterPool", root.Name);
        Assert.Same(fx.Root.Transform, root.Parent);
        var unit = new GameObject("unit").AddComponent<LumUnit>();
        unit.CheckActive = true;
        unit.Transform.Position = new Vector3(7, 8, 9);
        fx.Pools.Push<LumMonsterPool>(3, unit);
        Assert.False(unit.CheckActive);
        Assert.Same(root, unit.Transform.Parent);
        Assert.Equal(new Vector3(2500, 2500, 2500), unit.Transform.Position);
        Assert.Contains(unit.GameObject, pool.mObjSet);
        // Nothing is queued under id 4, and the take is answered with null; Take itself would fail
        // if no answer came.
        Assert.Null(fx.Take<LumMonsterPool, LumUnit>(4));
        Assert.Same(unit, fx.Take<LumMonsterPool, LumUnit>(3, maxFrames: 0));

        fx.Pools.Push<LumMonsterPool>(3, unit);
        // Cleaning an id that has no queue must pass quietly; the next call clears id 3, where the
        // unit was just returned.
        pool.CleanHavRes(9);
        pool.CleanHavRes(3);
        // The check for destruction comes after a frame step, so it does not depend on the unit
        // dying inside CleanHavRes.
        fx.Host.Step();
        Assert.False(unit.IsAlive);
        Assert.False(pool.PoolMap.ContainsKey(3));
    }

    [Fact]
    public void A_new_bullet_carries_its_behaviour_and_is_released_on_return()
    {
        fx.Pools.OnInit<LumBulletPool>();
        var bullet = fx.Take<LumBulletPool, LumBulletEmpty>(PoolContent.Arrow)!;
        Assert.NotNull(bullet);
        // Set by hand so that the false value after the push shows the return released the bullet.
        bullet.isInit = true;
        fx.Pools.Push<LumBulletPool>(PoolContent.Arrow, bullet);
        Assert.False(bullet.isInit);
        Assert.Same(bullet, fx.Take<LumBulletPool, LumBulletEmpty>(PoolContent.Arrow, maxFrames: 0));
        // Id 999 has no row in the bullet table, and the take is still answered, with null.
        Assert.Null(fx.Take<LumBulletPool, LumBulletEmpty>(999));
    }

    /// <summary>
    /// The pool is fetched but not started. The template exists, yet the take answers null and
    /// mObjSet stays empty, so no instance is left behind without a root.
    /// </summary>
    [Fact]
    public void A_pool_without_root_answers_a_loaded_template_with_nothing()
    {
        var bullets = fx.Pools.LoadPoolMgr<LumBulletPool>()!;
        Assert.Null(bullets.PoolTransform);
        Assert.Null(fx.Take<LumBulletPool, LumBulletEmpty>(PoolContent.Arrow));
        Assert.Empty(bullets.mObjSet);
    }
}
