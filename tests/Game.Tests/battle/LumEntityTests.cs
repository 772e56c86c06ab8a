/*
 * Covers a unit's attribute sheet, held by its EntityAgent: how it is built from script ids and
 * constants, how HP and Mp follow it, and how both regenerate. Most tests spawn a unit with a
 * LumAttributeTable and compare the finished values, and the regeneration tests run frames
 * instead. Spawned units draw on pooled components, so the reuse test matters for all the others.
 * Constants are written to a static table before the spawn that reads them.
 */
using Game.Battle;

namespace Game.Tests.Battle;

[Collection(Core.StaticStateCollection.Name)]
public sealed class LumEntityTests : IDisposable
{
    private readonly BattleFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_base_sheet_comes_from_the_script_ids_with_the_added_constants()
    {
        // The constants have to be set before the spawn, because the sheet is computed while the
        // unit is initialised.
        BattleFixture.SetConstant(LumConstantType.InitDodgeScore, 500);
        BattleFixture.SetConstant(LumConstantType.InitHitScore, 100);
        BattleFixture.SetConstant(LumConstantType.InitCriticalScore, 7);
        BattleFixture.SetConstant(LumConstantType.InitResistCriticalScore, 3);
        var table = new LumAttributeTable()
            .Set(11010009, 5_000_000_000)
            .Set(11010010, 40)
            .Set(11010012, 300)
            .Set(11010013, 900)
            .Set(11010017, 11)
            .Set(11010022, 12)
            .Set(11000002, 2500)
            .Set(11000069, 20)
            .Set(11020010, 33)
            .Set(11000013, 1)
            .Set(11010026, 40);
        var u = fx.Spawn(1, 1, Vector3.Zero, table);
        var a = u.EntityAgent!.Attribute;
        // One id fills both the minimum and the maximum. The value lies beyond the int range, so
        // it also guards the 64-bit path through the calculation.
        Assert.Equal((5_000_000_000, 5_000_000_000), (a.MinAttackDamage, a.MaxAttackDamage));
        Assert.Equal((40L, 40L), (a.PhysicalDefense, a.SpellDefense));
        // The constant is added to the id's value: 300 + 500 for dodge, 900 + 100 for hit, 11 + 3
        // for critical resistance. No id gives a critical score, so the constant 7 stands alone.
        Assert.Equal((800, 800), (a.PhyDodgeScore, a.SpellDodgeScore));
        Assert.Equal(1000, a.HitScore);
        Assert.Equal(7, a.CriticalScore);
        Assert.Equal((14, 14), (a.PhyResistCriticalScore, a.SpellResistCriticalScore));
        Assert.Equal((12, 12), (a.PhyResistCriticalHurtMultiple, a.SpellResistCriticalHurtMultiple));
        Assert.Equal(0, a.HpReply);
        var co = u.EntityAgent.InitAlterAttribute;
        Assert.Equal((2500, 2500, 20), (co.AlterMaxAttack, co.AlterMinAttack, co.AlterAddMpLimit));
        Assert.Equal(20, u.InitMaxMp);
        // The coefficient 2500 counts in ten-thousandths: 5,000,000,000 * 1.25 = 6,250,000,000.
        Assert.Equal(6_250_000_000, u.EntityAgent.RealityAttribute.MaxAttackDamage);
        Assert.Equal(34, u.EntityAgent.RealityElementsAttribute.WaterAtk);
        Assert.Equal(40, u.EntityAgent.RealitySpecialBasicAttribute.VertigoValue);
    }

    [Fact]
    public void Initialisation_sets_hp_mp_and_the_basic_attack_values()
    {
        BattleFixture.SetConstant(LumConstantType.InitMpValue, 20);
        BattleFixture.SetConstant(LumConstantType.InitAttackInterval, 10000);
        BattleFixture.SetConstant(LumConstantType.InitAttackSpeed, 10000);
        BattleFixture.SetConstant(LumConstantType.InitBasicAttackSpeed, 12000);
        var u = fx.Spawn(1, 1, Vector3.Zero, new LumAttributeTable().Set(11005001, 1000).Set(11010011, 5000).Set(11000069, 50));
        // Id 11010011 asks for 5000 HP, but the maximum from 11005001 is 1000, so HP is capped. Mp
        // takes the constant 20, which fits under the maximum of 50.
        Assert.Equal(1000, u.Hp);
        Assert.Equal(20, u.Mp);
        var e = u.EntityAgent!;
        Assert.Equal(10000, e.AttackInterval);
        // InitAttackSpeed is 10000, yet without a speed id the unit's speed is 0. The second
        // initialisation supplies 11000068 and the speed becomes 5000.
        Assert.Equal(0f, e.AttackSpeed);
        Assert.Equal(12000, e.InitBasicAttackSpeed);

        e.OnInitAttribute(new LumAttributeTable().Set(11005001, 1000).Set(11010011, 1000).Set(11000068, 5000));
        Assert.Equal(5000f, e.AttackSpeed);
    }

    /// <summary>
    /// HP shifts by newMax - 1000: 800 + 500 = 1300 and 800 - 400 = 400. The second case tells this
    /// rule from a mere cap, which would give 600.
    /// </summary>
    [Theory]
    [InlineData(800, 1500, 1300)]
    [InlineData(800, 600, 400)]
    [InlineData(1000, 1000, 1000)]
    public void A_refresh_moves_hp_by_the_change_of_the_maximum(long hp, long newMax, long expected)
    {
        var u = fx.Spawn(1, 1, Vector3.Zero, new LumAttributeTable().Set(11005001, 1000).Set(11010011, hp));
        u.EntityAgent!.OnRefreshAttribute(new LumAttributeTable().Set(11005001, newMax));
        Assert.Equal(expected, u.Hp);
    }

    [Fact]
    public void A_reused_component_starts_empty_whatever_the_last_unit_left()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        var e = u.EntityAgent!;
        e.AttributeBasicsValue = new ZbBattleData { HitScore = 50 };
        e.ElementsAttributeBasicsValue.MetalAtk = 4;
        e.RealityLv = 9;
        e.Reborn = true;
        u.OnActive();
        var again = fx.Spawn(2, 1, Vector3.Zero);
        // The strip gave the component back and the next spawn received the same instance. Without
        // this check the clean values below could simply come from a new object.
        Assert.Same(e, again.EntityAgent);
        Assert.Equal(default, e.RealityAttribute);
        Assert.Equal(default, e.RealityElementsAttribute);
        Assert.Equal(1, e.RealityLv);
        Assert.False(e.Reborn);
    }

    [Fact]
    public void Sheet_setters_raise_the_change_event_only_where_they_should()
    {
        var e = fx.Spawn(1, 1, Vector3.Zero).EntityAgent!;
        var events = 0;
        e.BasicAttributeChanged += () => events++;
        e.AlterAttribute = new LumAlterAttributeCoefficient { AlterHitScore = 1 };
        e.AttributeBasicsValue = new ZbBattleData();
        e.ExtendAttribute = new ZbBattleData { HitScore = 3 };
        e.OnInitAttribute();
        // The two setters, the extension and the initialisation raise two events between them. The
        // assertion fixes the total, not which call raised which.
        Assert.Equal(2, events);
        e.OnCalculateAttribute(new LumAttributeTable());
        Assert.Equal(3, events);
    }

    [Fact]
    public void The_special_probability_subtracts_a_living_targets_resistance()
    {
        var me = fx.Spawn(1, 1, Vector3.Zero, new LumAttributeTable().Set(11005001, 100).Set(11010011, 100).Set(11010025, 900));
        var target = fx.Spawn(2, 2, Vector3.Zero, new LumAttributeTable().Set(11005001, 100).Set(11010011, 100).Set(11010029, 300));
        // With no target the full 900 counts. The living target's resistance of 300 brings it to
        // 600, an unknown id gives 0, and a target with no HP is treated as if there were none.
        Assert.Equal(900, me.EntityAgent!.OnCalculateSpecialProbability(10103026));
        me.CurrentLockTarget = target;
        Assert.Equal(600, me.EntityAgent.OnCalculateSpecialProbability(10103026));
        Assert.Equal(0, me.EntityAgent.OnCalculateSpecialProbability(1));
        target.Hp = 0;
        Assert.Equal(900, me.EntityAgent.OnCalculateSpecialProbability(10103026));
    }

    /// <summary>
    /// Spawns a unit with a maximum of 1000 HP and writes the regeneration rate straight into the
    /// backing field, in ten-thousandths of a point per second.
    /// </summary>
    private LumUnit Regenerating(int hpReply, long hp = 100)
    {
        var u = fx.Spawn(1, 1, Vector3.Zero, new LumAttributeTable().Set(11005001, 1000).Set(11010011, hp));
        u.EntityAgent!.m_AttributeBasicsValue.HpReply = hpReply;
        return u;
    }

    /// <summary>
    /// An amount that rounds to 0 stays gathered: 0.5 pays nothing, and a second later 1.0 pays 1.
    /// Once something is paid, the rounding difference is dropped, which is why 1.5 a second gives
    /// 4 after two seconds and not 3.
    /// </summary>
    [Theory]
    [InlineData(15000, 2, 4)]   // 1.5 rounds to 2 every second
    [InlineData(25000, 2, 4)]   // 2.5 rounds to even
    [InlineData(5000, 0, 1)]    // every second second
    [InlineData(0, 0, 0)]
    public void Hp_comes_back_once_a_second_of_battle_time(int hpReply, long afterOneSecond, long afterTwoSeconds)
    {
        // At 60 fps each battle tick counts 17 ms, so the first second is full after 59 frames.
        var u = Regenerating(hpReply);
        // 58 * 17 = 986 ms is still short of a second; frame 59 reaches 1003.
        fx.Frames(58);
        Assert.Equal(100, u.Hp);
        fx.Frames(1);
        Assert.Equal(100 + afterOneSecond, u.Hp);
        fx.Frames(59);
        Assert.Equal(100 + afterTwoSeconds, u.Hp);
    }

    [Fact]
    public void Regeneration_follows_the_battle_speed_and_stops_with_it()
    {
        var u = Regenerating(10000);
        fx.Agent.Multi = 4;
        // At speed four, 59 frames hold four seconds of battle time, and one point a second gives
        // 104.
        fx.Frames(59);
        Assert.Equal(104, u.Hp);
        fx.Agent.Multi = 0;
        fx.Frames(120);
        Assert.Equal(104, u.Hp);
        fx.Agent.Multi = 1;
        fx.Agent.IngBattle = false;
        fx.Frames(120);
        Assert.Equal(104, u.Hp);
    }

    [Fact]
    public void A_full_unit_drops_what_it_gathered_and_mp_comes_back_too()
    {
        BattleFixture.SetConstant(LumConstantType.InitMpValue, 1);
        var u = Regenerating(10000, 1000);
        u.EntityAgent!.m_AttributeBasicsValue.MpReply = 20000;
        // The spawn table names no Mp maximum, so one is set here to give the regeneration room.
        u.InitMaxMp = 10;
        fx.Frames(60);
        Assert.Equal(1000, u.Hp);
        Assert.Equal(2, u.Mp);
        u.Hp = 999;
        fx.Frames(60);
        Assert.Equal(1000, u.Hp);
    }

    [Fact]
    public void Stripping_ends_the_regeneration_loop()
    {
        var u = Regenerating(10000);
        var before = fx.Agent.TimerMgr!.Count;
        u.OnActive();
        // Counts the timers rather than watching HP: the loop itself has to be gone, or it would
        // go on running for a unit that was handed back.
        Assert.Equal(before - 1, fx.Agent.TimerMgr.Count);
    }
}
