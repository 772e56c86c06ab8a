/*
 * Pins down the arithmetic of the battle value records: scaling, sums, products, differences and
 * resets. Coefficients are in ten-thousandths, so 10000 stands for the whole value. Multiplying by
 * an alter coefficient gives the value plus its share, while multiplying by a skill attribute
 * gives the share alone. The tests work on plain values with no host or shared state, so they can
 * run in any order.
 */
using Game.Battle;

namespace Game.Tests.Battle;

public class AttributeRecordTests
{
    /// <summary>
    /// The result is rounded up, so 100 with a coefficient of 1 goes from 100.01 to 101. Exact
    /// arithmetic would give 10700 for 10000 and 700; single-precision error lifts it just above
    /// that, and the ceiling makes it 10701. A change to double would break that row.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 100)]
    [InlineData(100, 1, 101)]
    [InlineData(100, -10000, 0)]
    [InlineData(10000, 700, 10701)]
    [InlineData(10000, 2500, 12500)]
    [InlineData(-100, 5000, -150)]
    public void A_32_bit_field_rises_by_ceiling_in_single_precision(int v, int c, int expected) =>
        Assert.Equal(expected, ZbBattleData.Scale(v, c));

    /// <summary>
    /// Here the increment is cut towards zero before it is added: 100 with 1 gains 0.01 and stays
    /// 100, and -101 with 1000 gains -10.1, cut to -10, giving -111. The five-billion row lies
    /// beyond 32 bits.
    /// </summary>
    [Theory]
    [InlineData(100L, 1, 100L)]
    [InlineData(100L, 100, 101L)]
    [InlineData(100L, -10000, 0L)]
    [InlineData(5_000_000_000L, 2500, 6_250_000_000L)]
    [InlineData(-101L, 1000, -111L)]
    public void A_64_bit_field_keeps_its_value_and_adds_a_truncated_increment(long v, int c, long expected) =>
        Assert.Equal(expected, ZbBattleData.Scale(v, c));

    [Fact]
    public void The_sum_keeps_the_left_operands_type_and_flags()
    {
        var magic = new ZbBattleData { AttackType = ZbBattleDamgeType.MagicDamage, IsMustHit = true, HitScore = 5, MaxAttackDamage = 7 };
        var physical = new ZbBattleData { HitScore = 3, MaxAttackDamage = long.MaxValue };
        var ab = physical + magic;
        Assert.Equal(ZbBattleDamgeType.PhysicalDamage, ab.AttackType);
        Assert.False(ab.IsMustHit);
        Assert.Equal(8, ab.HitScore);
        // The largest long plus 7 goes round to the smallest plus 6, so the sum is unchecked and
        // does not saturate.
        Assert.Equal(long.MinValue + 6, ab.MaxAttackDamage); // wraps
        // Swapping the operands swaps the type and the must-hit flag, so the order of a sum
        // matters although the numbers are the same.
        var ba = magic + physical;
        Assert.Equal(ZbBattleDamgeType.MagicDamage, ba.AttackType);
        Assert.True(ba.IsMustHit);
    }

    [Fact]
    public void The_coefficient_product_attacks_physically_and_scales_each_field_by_its_own_coefficient()
    {
        var d = new ZbBattleData
        {
            AttackType = ZbBattleDamgeType.MagicDamage,
            IsMustCritical = true,
            SlayRate = 2f,
            HitScore = 100,
            PhyResistCriticalScore = 100,
            SpellResistCriticalScore = 100,
            MaxAttackDamage = 1000,
            MinAttackDamage = 1000,
        };
        // One resist coefficient of 5000 serves both the physical and the spell score, taking each
        // from 100 to 150. The minimum attack has no coefficient set and stays at 1000 while the
        // maximum doubles.
        var c = new LumAlterAttributeCoefficient { AlterHitScore = 1, AlterResistCriticalScore = 5000, AlterMaxAttack = 10000, AlterMaxHp = 99999 };
        var r = d * c;
        Assert.Equal(ZbBattleDamgeType.PhysicalDamage, r.AttackType);
        Assert.True(r.IsMustCritical);
        Assert.Equal(2f, r.SlayRate);
        Assert.Equal(101, r.HitScore);
        Assert.Equal(150, r.PhyResistCriticalScore);
        Assert.Equal(150, r.SpellResistCriticalScore);
        Assert.Equal(2000, r.MaxAttackDamage);
        Assert.Equal(1000, r.MinAttackDamage);
    }

    [Fact]
    public void Resets_keep_what_they_should()
    {
        var d = new ZbBattleData { AttackType = ZbBattleDamgeType.WaterDamage, HitScore = 3, IsMustHit = true, MaxAttackDamage = 9 };
        d.OnRestValue();
        // The record comparison covers all fields at once, so anything other than the attack type
        // surviving the reset fails here.
        Assert.Equal(new ZbBattleData { AttackType = ZbBattleDamgeType.WaterDamage }, d);

        var c = new LumAlterAttributeCoefficient { AlterAttackInterval = 300 } + new LumAlterAttributeCoefficient { AlterAttackInterval = 200, AlterMaxHp = 1 };
        Assert.Equal(500, c.AlterAttackInterval);
        c.OnReset();
        Assert.Equal(default, c);

        var req = new LumCombatBasicParam
        {
            damageType = ZbBattleDamgeType.MagicDamage,
            SkillTarget = ZbTargetType.Enemy,
            pivot = new Vector3(1, 2, 3),
            skillId = 5,
            realDamage = 4,
            realDamageCoefficient = 0.5f,
            IsMustHit = true,
            skillBasicParam = new LumSkillBasicParam { AlterDamage = 7 },
        };
        req.OnRestValue();
        Assert.Equal(ZbBattleDamgeType.MagicDamage, req.damageType);
        Assert.Equal(ZbTargetType.Enemy, req.SkillTarget);
        Assert.Equal(new Vector3(1, 2, 3), req.pivot);
        // The four multipliers go back to 1, whereas the real-damage coefficient, despite its
        // similar name, goes to 0 with the remaining values.
        Assert.Equal((1f, 1f, 1f, 1f), (req.damageDecay, req.distanceDecay, req.damageCoefficient, req.HurtMultipleCoefficient));
        Assert.Equal((0f, 0f, 0, false, 0), (req.realDamageCoefficient, req.realDamage, req.skillId, req.IsMustHit, req.skillBasicParam.AlterDamage));
    }

    [Fact]
    public void The_element_sum_counts_only_the_five_attacks()
    {
        var e = new LumElementsData { EarthAtk = 7, WaterDef = 5, ElementsAtk = 100 };
        // The defence of 5 and the general attack of 100 are left out, so the total is the earth
        // attack's 7.
        Assert.Equal(7, e.OnSumValue());
        var scaled = new LumElementsData { FireAtk = 100, ElementsDef = 100 } * new LumAlterElementsCoefficient { AlterFireAtk = 1, AlterElementsDef = 10000 };
        Assert.Equal(101, scaled.FireAtk);
        Assert.Equal(200, scaled.ElementsDef);
    }

    [Fact]
    public void Skill_shares_take_a_part_of_the_value_without_the_added_one()
    {
        var d = new ZbBattleData { MaxAttackDamage = 1000, MinAttackDamage = 400, SpellDefense = 300, PhysicalDefense = 200, HitScore = 50 };
        var s = new LumSkillBasicAttribute();
        s.AlterAttribute.AlterMaxAttack = 2500;
        s.AlterAttribute.AlterMagDefense = 10000;
        s.AlterAttribute.AlterHitScore = 10000;
        var r = d * s;
        // A quarter of 1000 is 250, not 1250, because the base value is not added back.
        Assert.Equal(250, r.MaxAttackDamage);
        Assert.Equal(300, r.SpellDefense);
        Assert.Equal(0, r.MinAttackDamage);
        // The hit score gives 0 even with a coefficient of 10000, so it takes no part in skill
        // shares; the minimum attack gives 0 because its coefficient is unset.
        Assert.Equal(0, r.HitScore);
        Assert.Equal(default, d * new LumSkillBasicAttribute());

        var e = new LumElementsData { MetalAtk = 100, ElementsAtk = 9, ElementsDef = 8, WoodDef = 7 };
        var es = new LumSkillBasicAttribute();
        es.AlterElementsAttribute.AlterMetalAtk = 5000;
        var er = e * es;
        // The general element attack and defence pass through whole as 9 and 8, while the single
        // elements are shared: metal is halved and wood, without a coefficient, falls to 0.
        Assert.Equal((50, 9, 8, 0), (er.MetalAtk, er.ElementsAtk, er.ElementsDef, er.WoodDef));
    }

    [Fact]
    public void A_share_of_a_64_bit_value_is_not_capped_at_32_bits()
    {
        var s = new LumSkillBasicAttribute();
        s.AlterAttribute.AlterMaxAttack = 10000;
        var r = new ZbBattleData { MaxAttackDamage = 10_000_000_000L } * s;
        // The margin of one million, 0.01 percent, allows for floating-point rounding, yet a
        // result capped at the 32-bit maximum of about 2.1 billion would still fail.
        Assert.InRange(r.MaxAttackDamage, 9_999_000_000L, 10_001_000_000L);
    }

    [Fact]
    public void The_special_difference_pairs_each_effect_with_its_resistance()
    {
        var own = new LumSpecialBasicAttribute { VertigoValue = 100, ResistVertigoValue = 50, StrikeBackValue = 10 };
        var target = new LumSpecialBasicAttribute { ResistVertigoValue = 300, VertigoValue = 1000 };
        var d = own - target;
        // The owner's 100 meets the target's resistance of 300 and gives -200, with no floor at
        // zero. The target's own vertigo of 1000 and the owner's resistance of 50 play no part.
        Assert.Equal(-200, d.VertigoValue);
        Assert.Equal(10, d.StrikeBackValue);
        Assert.Equal(0, d.ResistVertigoValue);
        var scaled = own * new LumAlterSpecialBasicAttribute { AlterVertigoValue = 10000 };
        Assert.Equal(200, scaled.VertigoValue);
    }
}
