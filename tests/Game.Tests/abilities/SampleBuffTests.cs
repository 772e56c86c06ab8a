/*
 * Checks the sample buff and skill rows by their numbers, applying them to the fixture's owner and
 * moving battle time on with fx.Run in milliseconds. The tables come straight from the content
 * folder, so changing a row's amount or duration there can break an expectation here. The owner
 * starts at 10000 life, which makes shares of life easy to read. Runs go slightly past a duration,
 * such as 5100 for five seconds, so an expiry does not hang on the exact frame.
 */
using Game.Abilities;
using Game.Battle;

namespace Game.Tests.Abilities;

/// <summary>The sample game's buffs and magic rows, built from content/ and applied in a stepped battle.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class SampleBuffTests : IDisposable
{
    private readonly AbilityFixture fx;

    public SampleBuffTests()
    {
        fx = new AbilityFixture(configFolder: Path.Combine(RepositoryPaths.Content, "Explorer", "Serializer"));
        fx.Owner.InitMaxHp = 10000;
        fx.Owner.Hp = 10000;
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Inspiration_raises_attack_by_a_fifth_for_five_seconds()
    {
        fx.Buffs.AddBuff(1001, null);
        // A fifth is 2000 on the scale where 10000 is the whole.
        Assert.Equal(2000, fx.Owner.EntityAgent!.AlterAttribute.AlterMaxAttack);
        fx.Run(5100);
        Assert.Equal(0, fx.Owner.EntityAgent.AlterAttribute.AlterMaxAttack);
    }

    [Fact]
    public void The_shield_absorbs_its_amount_and_goes_with_the_buff()
    {
        fx.Buffs.AddBuff(1003, null);
        Assert.Equal(500, fx.Owner.ShieldHp);
        // The shield takes all 200 and keeps 300, so the zero after expiry shows that the unused
        // rest is removed without touching life.
        fx.Owner.GetCustomComponent<LumLifeMgr>()!.DoRealHurt(fx.Other, 200, true);
        Assert.Equal(10000, fx.Owner.Hp);
        fx.Run(8100);
        Assert.Equal(0, fx.Owner.ShieldHp);
        Assert.Equal(10000, fx.Owner.Hp);
    }

    [Fact]
    public void Burning_hurts_every_second_and_a_second_burn_extends_it()
    {
        fx.Buffs.AddBuff(1004, fx.Other);
        // The first burn of 30 lands at once; the ticks at one and two seconds then bring 9970
        // down to 9910.
        Assert.Equal(9970, fx.Owner.Hp);
        fx.Run(2100);
        Assert.Equal(9910, fx.Owner.Hp);
        fx.Buffs.AddBuff(1004, fx.Other);
        fx.Run(2000);
        // The interval timer ran its 3 s; the buff lasts on (1 s left plus 3 s) without burning further.
        Assert.Equal(9880, fx.Owner.Hp);
        Assert.True(fx.Buffs.ContainBuff(1004));
        // The extended buff ends about six seconds after the first add: the previous check falls
        // at 4.1 s and this one at 6.2 s.
        fx.Run(2100);
        Assert.False(fx.Buffs.ContainBuff(1004));
    }

    /// <summary>
    /// Stops and resets the skill and refills mana first, so a repeated cast is not held back by
    /// the one before. Later calls reuse the skill already added.
    /// </summary>
    private LumSkillEmpty Cast(int id)
    {
        var skills = fx.Owner.GetCustomComponent<LumSkillMgr>()!;
        var skill = skills.GetSkill(id) ?? skills.AddSkill(id)!;
        skill.StopSkill();
        skill.ResetSkill();
        fx.Owner.Mp = 100;
        skill.CastSkill(fx.Other);
        return skill;
    }

    [Fact]
    public void The_guard_skill_purifies_steels_and_arms_its_caster_with_buffs_of_five_families()
    {
        fx.Owner.InitMaxMp = 100;
        fx.Buffs.AddBuff(1004, fx.Other);
        // A stun made by the test itself, which gives the purify something to remove. The scripted
        // draws are queued before the add that uses them.
        AbilityFixture.Buff(2002, duration: 5000, debuff: ZbDeBuffType.Vertigo);
        fx.Random.EnqueueInt(1, 9999);
        fx.Buffs.AddBuff(2002, null);
        Assert.True(fx.Buffs.ContainBuff(2002));

        Cast(104);
        // Attribute coefficient, shield, stun resistance and the last-stand trigger stay; the purify went at once.
        Assert.Equal(2000, fx.Owner.EntityAgent!.AlterAttribute.AlterMaxAttack);
        Assert.Equal(500, fx.Owner.ShieldHp);
        Assert.Equal(10000, fx.Owner.GetBeDebuffType(1));
        Assert.True(fx.Buffs.ContainBuff(1007));
        Assert.False(fx.Buffs.ContainBuff(1008));
        Assert.False(fx.Buffs.ContainBuff(2002));

        // The fireball's stun cannot take hold while the resistance lasts.
        fx.Buffs.AddBuff(1002, fx.Other);
        Assert.False(fx.Buffs.ContainBuff(1002));
        Assert.False(fx.Owner.GetBeBanType(ZbEBanType.All));

        // Outlasts the attack bonus and the stun resistance but not the last-stand buff, which is
        // still waiting for its trigger.
        fx.Run(6100);
        Assert.Equal(0, fx.Owner.GetBeDebuffType(1));
        Assert.Equal(0, fx.Owner.EntityAgent.AlterAttribute.AlterMaxAttack);
        Assert.True(fx.Buffs.ContainBuff(1007));
    }

    [Fact]
    public void Last_stand_shields_the_unit_once_when_its_life_falls_below_thirty_percent()
    {
        fx.Buffs.AddBuff(1007, null);
        var life = fx.Owner.GetCustomComponent<LumLifeMgr>()!;
        // Life goes from 10000 to 5000, still above the 30 percent line, and then to 2500, below
        // it. The trigger's buff is gone afterwards, so it cannot fire twice.
        life.DoRealHurt(fx.Other, 5000, false);
        Assert.Equal(0, fx.Owner.ShieldHp);
        life.DoRealHurt(fx.Other, 2500, false);
        Assert.Equal(500, fx.Owner.ShieldHp);
        Assert.False(fx.Buffs.ContainBuff(1007));
    }

    [Fact]
    public void Zeal_from_the_fireball_shortens_the_wind_up_of_the_casts_after_it_and_ignites_on_critical_hits()
    {
        // The fireball is the mage's: a skill casts only with the unit-skill row of its caster's model.
        fx.Owner.ResId = 1002;
        fx.Owner.InitMaxMp = 100;
        var first = Cast(102);
        Assert.True(fx.Buffs.ContainBuff(1006));
        // Copied before the next cast, because Cast works on the same skill again and would
        // overwrite its delay.
        var plain = first.FreeDelay;
        Assert.Equal(plain - 100, Cast(102).FreeDelay);

        // The last argument is the critical flag: the same hit ignites only when it is true.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, fx.Owner, fx.Other, 100L, false);
        Assert.False(fx.OtherBuffs.ContainBuff(1004));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, fx.Owner, fx.Other, 100L, true);
        Assert.True(fx.OtherBuffs.ContainBuff(1004));
    }
}
