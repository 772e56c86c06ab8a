/*
 * Exercises effects that answer a hit by sending whole attacks through the target's
 * LumLifeMgr.OnAttack and reading both units' life afterwards. The constructor gives both units
 * 5000 of 10000 life, so healing and damage both have room to show, and swaps in a fixed random
 * source. A test arms one unit with a buff through Arm and then calls Hit, which builds a fresh
 * request from the attacker. EngineRandom.Source is static, so Dispose must put the earlier one
 * back.
 */
using Game.Abilities;
using Game.Battle;
using Game.Core;
using Game.Tests.Battle;
using T = Game.Abilities.ZbMagicAttributeType;

namespace Game.Tests.Abilities;

/// <summary>Reacting effects on whole hits through the life manager, not on hand-raised events.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class ReactingMagicOnHitsTests : IDisposable
{
    private readonly AbilityFixture fx = new();
    /// <summary>
    /// Field initialisers run in order, so this reads the source in place once the fixture is
    /// built; Dispose restores it before the fixture tears down.
    /// </summary>
    private readonly IRandomSource saved = EngineRandom.Source;

    public ReactingMagicOnHitsTests()
    {
        BattleFixture.SetConstant(LumConstantType.NoAttackBasicDamage, 100);
        Attacker.EntityAgent!.Attribute = new ZbBattleData { MaxAttackDamage = 300, HitScore = 10000 };
        Target.EntityAgent!.Attribute = new ZbBattleData { PhysicalDefense = 100 };
        foreach (var u in new[] { Attacker, Target })
        {
            u.InitMaxHp = 10000;
            u.Hp = 5000;
        }
        fx.Battle.Agent.mSimple = true;
        fx.Battle.Agent.HitResultQueue[1] = new PooledQueue<LumBattleAgent.HitResultMsg>();
        fx.Battle.Agent.HitResultQueue[2] = new PooledQueue<LumBattleAgent.HitResultMsg>();
        // The buff that the reborn test names by value 90; its row must exist before the death
        // looks for it.
        AbilityFixture.Buff(90, duration: 5000);
        EngineRandom.Source = new Landing();
    }

    public void Dispose()
    {
        EngineRandom.Source = saved;
        fx.Dispose();
    }

    private LumUnit Attacker => fx.Owner;

    private LumUnit Target => fx.Other;

    // Every hit lands, is not critical and takes no spread; every buff strikes.
    private sealed class Landing : IRandomSource
    {
        private int n;

        /// <summary>
        /// Draws over 1 to 10000 return 1 without moving the counter. The others cycle 0, 9999, 0,
        /// so an extra or missing draw within one hit would shift the results of later hits.
        /// </summary>
        public int Range(int min, int max) => min == 1 && max == 10000 ? 1 : (n++ % 3) switch
        {
            1 => 9999,
            _ => 0,
        };

        public float Range(float min, float max) => 0f;
    }

    private static LumCombatBasicParam Request(LumUnit from)
    {
        var r = new LumCombatBasicParam();
        r.OnRestValue();
        r.unit = from;
        r.skillId = 5;
        r.skillBasicParam.AlterDamage = 10000;
        return r;
    }

    private static void Arm(LumUnit on, T type, long value = 0, long max = 0)
    {
        // Ids are offset by the type's number, so effects of different types armed in one test
        // keep separate rows.
        AbilityFixture.Magic(500 + (int)type, type, value: value, max: max);
        AbilityFixture.Buff(10 + (int)type, duration: 5000, magic: [500 + (int)type]);
        on.GetCustomComponent<LumBuffMgr>()!.AddBuff(10 + (int)type, null);
    }

    private bool Hit() => Target.GetCustomComponent<LumLifeMgr>()!.OnAttack(Request(Attacker), 1f);

    [Fact]
    public void Life_steal_heals_the_attacker_by_a_share_of_the_hit()
    {
        Hit();
        var plain = 5000 - Target.Hp;
        Assert.True(plain > 0);
        Arm(Attacker, T.Blood, value: 5000);
        Hit();
        // A value of 5000 is half on a scale of 10000, and the first, unarmed hit supplies the
        // damage to halve.
        Assert.Equal(5000 + (plain / 2), Attacker.Hp);
    }

    [Fact]
    public void Rebound_sends_the_hit_back_to_its_attacker()
    {
        Arm(Target, T.ReboundDamage);
        Assert.True(Hit());
        Assert.True(Target.Hp < 5000);
        Assert.True(Attacker.Hp < 5000);
    }

    [Fact]
    public void Free_death_leaves_one_hp_after_a_lethal_hit()
    {
        // With one life left, any damage is lethal.
        Target.Hp = 1;
        Arm(Target, T.FreeDeath);
        Hit();
        Assert.Equal(1, Target.Hp);
        Assert.False(Target.GetCustomComponent<LumLifeMgr>()!.IsDie);
    }

    [Fact]
    public void Reborn_turns_a_death_into_the_reborn_buff()
    {
        Target.Hp = 1;
        Arm(Target, T.RebornBuff, value: 90);
        Assert.True(Target.EntityAgent!.Reborn);
        Hit();
        Assert.False(Target.GetCustomComponent<LumLifeMgr>()!.IsDie);
        Assert.True(Target.GetCustomComponent<LumBuffMgr>()!.ContainBuff(90));
    }

    [Fact]
    public void An_invincible_unit_takes_nothing_from_a_hit()
    {
        Arm(Target, T.Invincible);
        Assert.False(Hit());
        Assert.Equal(5000, Target.Hp);
    }
}
