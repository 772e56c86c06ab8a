/*
 * Pins down how a unit finds targets, on a battlefield that BattleFixture sets up anew for each
 * test. Units are spawned with an id, a side and a position, and then one of the single-target,
 * circle or fan searches is run. The circle and fan searches leave their hits in the static
 * LumUnit.searchTarget and the circle tests read the number from LumUnit.SearchCount, so both must
 * be read before the next search overwrites them. That shared state is why the class sits in the
 * static state collection.
 */
using Game.Battle;

namespace Game.Tests.Battle;

[Collection(Core.StaticStateCollection.Name)]
public sealed class TargetSearchTests : IDisposable
{
    private readonly BattleFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_nearest_enemy_wins_and_the_first_in_the_table_breaks_a_tie()
    {
        var me = fx.Spawn(1, 1, Vector3.Zero);
        fx.Spawn(2, 1, new Vector3(1, 0, 0)); // a friend, nearer
        // Ties with unit 4: both are 3 away on the ground, since the height of 50 is not counted.
        // The earlier spawn wins.
        var first = fx.Spawn(3, 2, new Vector3(0, 50, 3));
        fx.Spawn(4, 2, new Vector3(3, 0, 0));
        fx.Spawn(5, 2, new Vector3(9, 0, 9));
        Assert.Same(first, me.SearchAttackTarget(1f));
    }

    [Fact]
    public void Range_does_not_limit_the_search_but_the_dead_the_proxy_and_special_units_are_skipped()
    {
        var me = fx.Spawn(1, 1, Vector3.Zero);
        var dead = fx.Spawn(2, 2, new Vector3(1, 0, 0));
        dead.Hp = 0;
        var proxy = fx.Spawn(3, 2, new Vector3(2, 0, 0));
        proxy.IsLumAgent = true;
        var special = fx.Spawn(4, 2, new Vector3(3, 0, 0));
        special.UnitType = ZbSpeciesType.Special;
        var masked = fx.Spawn(5, 2, new Vector3(4, 0, 0));
        masked.EntityAgent!.selectMask = ZbUnitSelectMask.NoSkill;
        // At 5000 away this unit is still found by a search given a range of 1, because each
        // nearer one is ruled out by its own state.
        var far = fx.Spawn(6, 2, new Vector3(5000, 0, 0));
        Assert.Same(far, me.SearchAttackTarget(1f));

        // The unfiltered circle search is looser: it drops the dead unit and the proxy but keeps
        // the special one. Of the six spawned units that leaves four: me, special, masked and far.
        var all = LumUnit.SearchCircleRangePlayers(me, Vector3.Zero, 1f);
        Assert.Equal(4, LumUnit.SearchCount);
        Assert.DoesNotContain(dead, all);
        Assert.DoesNotContain(proxy, all);
        Assert.Contains(special, all);
    }

    [Fact]
    public void A_typed_best_of_predicate_collects_the_improvements_in_walk_order()
    {
        var me = fx.Spawn(1, 1, Vector3.Zero);
        foreach (var (id, x) in new[] { (2, 9), (3, 5), (4, 7), (5, 3) })
        {
            fx.Spawn(id, 2, new Vector3(x, 0, 0));
        }
        var cell = new global::Game.Core.Wrapper<LumUnit>();
        // The cell holds the best unit so far, and the filter accepts a unit only if it improves
        // on that. Distances 9, 5, 7, 3 therefore accept ids 2, 3 and 5 and refuse 4; the winner
        // is the last hit and also the cell's content.
        var filter = me.NearestFilter<LumUnit>(me.EnemyFilter, cell, ZbTargetType.Enemy, ZbRelationType.AllTarget);
        var buffer = LumUnit.SearchCircleRange(me, Vector3.Zero, 1f, filter);
        Assert.Equal([2L, 3L, 5L], buffer.Take(LumUnit.SearchCount).Select(u => u!.LumId));
        Assert.Null(buffer[3]);
        Assert.Equal(5, cell.content!.LumId);

        var low = new global::Game.Core.Wrapper<LumUnit>();
        fx.Agent.m_Entities[4].Hp = 10;
        // This predicate accepts nothing and only updates its cell, so the count is 0 and the
        // answer has to be read from the cell.
        LumUnit.SearchCircleRange(me, Vector3.Zero, 1f, me.LowestHealthFilter(me.EnemyFilterPredicate, low));
        Assert.Equal(0, LumUnit.SearchCount);
        Assert.Equal(4, low.content!.LumId);
    }

    [Fact]
    public void A_search_that_accepts_more_than_thirty_units_keeps_them_all()
    {
        var me = fx.Spawn(1, 1, Vector3.Zero);
        for (var i = 0; i < 45; i++)
        {
            fx.Spawn(i + 2, 2, new Vector3(i, 0, 0));
        }
        var buffer = LumUnit.SearchCircleRange<LumUnit>(me, Vector3.Zero, 1f, me.EnemyFilter);
        Assert.Equal(45, LumUnit.SearchCount);
        Assert.Equal(45, buffer.Count(u => u is not null));
        // A search with one hit after one with 45 must leave a single entry, so old hits may not
        // linger in the shared buffer.
        LumUnit.SearchCircleRange<LumUnit>(me, Vector3.Zero, 1f, u => u.LumId == 2);
        Assert.Single(LumUnit.searchTarget, u => u is not null);
    }

    /// <summary>
    /// Ninety degrees means 45 to each side of the X axis: z = 0.99 lies at about 44.7 degrees and
    /// z = 1.01 at about 45.3. A unit at the origin has no direction and counts as inside.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, true)]
    [InlineData(1f, 0f, 0.99f, true)]  // just inside 45 degrees
    [InlineData(1f, 0f, 1.01f, false)]
    [InlineData(-1f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]     // at the origin
    public void A_fan_of_ninety_degrees_takes_units_up_to_forty_five_off_its_direction(float x, float y, float z, bool inside)
    {
        var me = fx.Spawn(1, 1, Vector3.Zero);
        var other = fx.Spawn(2, 2, new Vector3(x, y, z));
        // Reading LumPosition refreshes the cached position that the fan test uses.
        _ = other.LumPosition;
        Assert.Equal(inside, me.IsFanRange(Vector3.Zero, Vector3.UnitX, 90f, other));
        LumUnit.SearchFanRange<LumUnit>(me, Vector3.Zero, Vector3.UnitX, 1f, 90f, null);
        Assert.Equal(inside, LumUnit.searchTarget.Contains(other));
    }

    [Fact]
    public void The_fan_judges_a_unit_at_its_cached_position()
    {
        var me = fx.Spawn(1, 1, Vector3.Zero);
        var other = fx.Spawn(2, 2, Vector3.Zero);
        other.SetLumPosition(new Vector3(5, 0, 0));
        // Moving the transform alone leaves the cache at x = 5, so the unit still counts as in
        // front until LumPosition is read and the cache follows to x = -5.
        other.Transform.Position = new Vector3(-5, 0, 0);
        Assert.True(me.IsFanRange(Vector3.Zero, Vector3.UnitX, 10f, other));
        _ = other.LumPosition;
        Assert.False(me.IsFanRange(Vector3.Zero, Vector3.UnitX, 10f, other));
    }

    [Fact]
    public void The_range_test_ignores_height_and_counts_the_edge_in()
    {
        var me = fx.Spawn(1, 1, Vector3.Zero);
        // The ground offset (3, 4) gives exactly 5, so a range of 5 includes the unit and 4.99
        // does not; the height of 100 plays no part. With no locked target, or a dead one, the
        // answer is false.
        var other = fx.Spawn(2, 2, new Vector3(3, 100, 4));
        Assert.False(me.IsRang(5f));
        me.CurrentLockTarget = other;
        Assert.True(me.IsRang(5f));
        Assert.False(me.IsRang(4.99f));
        other.Hp = 0;
        Assert.False(me.IsRang(5f));
    }
}
