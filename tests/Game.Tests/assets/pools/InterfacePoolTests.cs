/*
 * Checks the pools that hand out health bars, damage numbers and skill instances, which are
 * reached through LumSingle and not through the pool registry. The two view pools need OnInit and
 * then some frames for their template to load before Load gives an instance, while the skill pool
 * is used directly. The three tests share one rule: returning the same instance twice queues it
 * once, so it cannot be handed to two users.
 */
using Game.Abilities;
using Game.Assets.Pools;
using Game.Core;
using Game.Interface;

namespace Game.Tests.Assets.Pools;

public sealed class InterfacePoolTests : IDisposable
{
    private readonly PoolFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Turns a callback load into a return value. It steps no frames, and null comes back both when
    /// the callback receives null and when it does not run, so the first test uses its own flag to
    /// tell a silent pool apart.
    /// </summary>
    private static T? Sync<T>(Action<Action<T?>> load)
        where T : class
    {
        T? got = null;
        load(x => got = x);
        return got;
    }

    [Fact]
    public void Health_bars_answer_empty_until_their_template_arrives_and_a_bar_returned_twice_is_queued_once()
    {
        var pool = LumSingle.GetSingle<LumBloodPool>()!;
        var called = false;
        pool.Load(_ => called = true);
        Assert.False(called);
        pool.OnInit();
        Assert.Same(fx.Root.Transform, pool.mTran!.Parent);
        Assert.Equal(new Vector3(500, 500, 500), pool.mTran.LocalPosition);
        Assert.Null(Sync<LumBloodView>(pool.Load));
        fx.Host.StepFrames(10);
        var bar = Sync<LumBloodView>(pool.Load)!;
        Assert.Same(pool.mTran, bar.mTrans!.Parent);
        pool.Push(bar);
        pool.Push(bar);
        Assert.Single(pool.BloodViewPool);
        var first = Sync<LumBloodView>(pool.Load);
        // The queue held a single entry, so the second take must get a different bar.
        var second = Sync<LumBloodView>(pool.Load);
        Assert.Same(bar, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Damage_numbers_are_bound_to_their_instance_and_queued_once()
    {
        var pool = LumSingle.GetSingle<LumDamagePool>()!;
        pool.OnInit();
        fx.Host.StepFrames(10);
        var number = Sync<LumUIDamageNumber>(pool.Load)!;
        Assert.Equal("FlsnowTitle(Clone)", number.node!.Name);
        // Moves the node off the origin so that the zero position checked after the next take
        // proves a reset.
        number.node.LocalPosition = new Vector3(5, 5, 0);
        pool.Push(number);
        pool.Push(number);
        Assert.Single(pool.DamagePool);
        var again = Sync<LumUIDamageNumber>(pool.Load)!;
        Assert.Same(number, again);
        Assert.Equal(Vector3.Zero, again.node!.LocalPosition);
    }

    /// <summary>
    /// Counts calls to PushEmpty, the release step the pool runs when a skill is returned.
    /// </summary>
    private sealed class CountingSkill : LumSkillEmpty
    {
        public int Released;

        public override void PushEmpty() => Released++;
    }

    [Fact]
    public void Skill_instances_are_queued_per_id_and_a_double_return_is_queued_once()
    {
        var pool = LumSingle.GetSingle<LumBattlePool>()!;
        var skill = new CountingSkill { id = 5 };
        pool.PushEmptySkill(skill);
        pool.PushEmptySkill(skill);
        // The second return is turned away before the release step, so the skill is released once
        // as well as queued once.
        Assert.Equal(1, skill.Released);
        // Asking for id 6 must neither give out nor use up the skill queued under id 5, which the
        // next line still receives.
        Assert.NotSame(skill, pool.CreateEmptySkill(6));
        Assert.Same(skill, pool.CreateEmptySkill(5));
        Assert.NotSame(skill, pool.CreateEmptySkill(5));
    }
}
