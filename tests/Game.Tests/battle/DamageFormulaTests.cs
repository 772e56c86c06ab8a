/*
 * Checks the damage, heal and level calculations against numbers worked out by hand. The
 * constructor sets the limits and spawns one unit on each side, and the tests then replace the
 * attribute sheets they need. Randomness comes through the static EngineRandom.Source, which a
 * test swaps for scripted or counted draws before it calls the formula and which Dispose puts
 * back. Scores, shares and multiples are in ten-thousandths, so 10000 means certain, or one times.
 */
using Game.Battle;

namespace Game.Tests.Battle;

/// <summary>The damage formula with scripted draws: hit r1, critical r2, spread s, then the minimum-damage real m.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class DamageFormulaTests : IDisposable
{
    private readonly BattleFixture fx = new();
    /// <summary>
    /// Taken before a test installs its own source, so that Dispose can restore the one that was in
    /// use.
    /// </summary>
    private readonly IRandomSource saved = EngineRandom.Source;
    private readonly LumUnit attacker;
    private readonly LumUnit target;

    public DamageFormulaTests()
    {
        // The critical chance stops at one half and the multiple at three times. The 100 is the
        // base of the minimum damage, which the draw m moves between 50 and 150.
        BattleFixture.SetConstant(LumConstantType.MaxCriticalScore, 5000);
        BattleFixture.SetConstant(LumConstantType.MaxCriticalHitMultiple, 30000);
        BattleFixture.SetConstant(LumConstantType.NoAttackBasicDamage, 100);
        attacker = fx.Spawn(1, 1, Vector3.Zero);
        target = fx.Spawn(2, 2, Vector3.UnitX);
    }

    public void Dispose()
    {
        EngineRandom.Source = saved;
        fx.Dispose();
    }

    /// <summary>
    /// The defaults describe a plain hit: 1000 - 200 = 800, a hit draw of 0 that lands at equal
    /// scores, a critical draw of 9999 that lies above the cap, and no spread. A case names only
    /// what it changes.
    /// </summary>
    public sealed record Row(
        string Case,
        int HitScore = 0,
        int Dodge = 0,
        int CriticalScore = 0,
        int CriticalMultiple = 0,
        long Attack = 1000,
        long Defense = 200,
        ZbBattleDamgeType Type = ZbBattleDamgeType.PhysicalDamage,
        int R1 = 0,
        int R2 = 9999,
        int S = 0,
        float M = 0f,
        double Real = 0,
        int MetalShare = 0,
        long Damage = 0,
        bool Critical = false)
    {
        /// <summary>
        /// The test runner shows this text as the name of the case.
        /// </summary>
        public override string ToString() => Case;
    }

    /// <summary>
    /// The spread is a share of the damage: 800 - 800 * 200 / 10000 = 784, and 800 + 15.92 is cut
    /// to 815. Real damage comes after it, 784 + 50 = 834. Metal adds 300 - 100 = 200 at full
    /// share. A critical score of 9000 is capped at 5000, so 5001 fails and 4999 doubles 800 to
    /// 1600. When attack does not exceed defence the floor applies: 100 * (1 - 0.5) = 50.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new Row("hit at a score difference of 0 lands only on the draw 0", R1: 0, Damage: 800),
        new Row("dodge at a score difference of 0", R1: 1, Damage: 0),
        new Row("a certain hit lands on the highest draw", HitScore: 10000, R1: 9999, Damage: 800),
        new Row("a negative difference always misses", HitScore: 0, Dodge: 1, R1: 0, Damage: 0),
        new Row("critical with a non-positive multiple keeps the damage", CriticalScore: 10000, R2: 0, Damage: 800, Critical: true),
        new Row("critical with multiple 15000 gives one and a half times", CriticalScore: 10000, CriticalMultiple: 15000, R2: 0, Damage: 1200, Critical: true),
        new Row("the critical chance is capped at MaxCriticalScore", CriticalScore: 9000, CriticalMultiple: 20000, R2: 5001, Damage: 800),
        new Row("just under the cap is critical", CriticalScore: 9000, CriticalMultiple: 20000, R2: 4999, Damage: 1600, Critical: true),
        new Row("the lowest spread", S: -200, Damage: 784),
        new Row("the highest spread", S: 199, Damage: 815),
        new Row("spell damage meets the spell defence", Type: ZbBattleDamgeType.MagicDamage, Damage: 500),
        new Row("real damage is added after the spread", Real: 50, S: -200, Damage: 834),
        new Row("element damage on top of the basic damage", MetalShare: 10000, Damage: 1000),
        new Row("the floor's low end", Attack: 100, Defense: 500, M: -0.5f, Damage: 50),
        new Row("the floor's high end", Attack: 100, Defense: 500, M: 0.5f, Damage: 150),
        new Row("attack equal to defence", Attack: 500, Defense: 500, M: 0f, Damage: 100),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_reference_table(Row row)
    {
        var a = attacker.EntityAgent!;
        a.Attribute = new ZbBattleData { MaxAttackDamage = row.Attack, HitScore = row.HitScore, CriticalScore = row.CriticalScore, CriticalHurtMultiple = row.CriticalMultiple };
        a.ElementsAttribute = new LumElementsData { MetalAtk = 300 };
        var t = target.EntityAgent!;
        t.Attribute = new ZbBattleData { PhysicalDefense = 200, SpellDefense = 500, PhyDodgeScore = row.Dodge, SpellDodgeScore = row.Dodge };
        // The row's defence goes to physical cases only. A spell case keeps the spell defence of
        // 500, which gives 1000 - 500 = 500.
        if (row.Type == ZbBattleDamgeType.PhysicalDamage)
        {
            t.Attribute.PhysicalDefense = row.Defense;
        }
        t.ElementsAttribute = new LumElementsData { MetalDef = 100 };
        var p = new LumBattleDamage.Param { unit = attacker, beUnit = target, skillId = 7, damageType = row.Type, realDamage = row.Real };
        // The full share of the attack. The heal test uses 5000 for half of it.
        p.skillBasicParam.AlterDamage = 10000;
        // With a share of 0 the metal values of both units add nothing, so the other rows are free
        // of element damage.
        p.skillBasicParam.ExtraBasicAttribute.AlterElementsAttribute.AlterMetalAtk = row.MetalShare;
        EngineRandom.Source = new ScriptedRandomSource().EnqueueInt(row.R1, row.R2, row.S).EnqueueFloat(row.M);
        var r = LumBattleDamage.DisposeDamage(p, t.RealityAttribute);
        Assert.Equal((row.Damage, row.Critical), (r.Damage, r.IsCritical));
        Assert.Same(attacker, r.unit);
        Assert.Equal(7, r.SkillId);
    }

    [Fact]
    public void A_miss_takes_no_further_draw()
    {
        // A first draw of 1 misses. The count staying at 1 shows that the critical and spread
        // draws are not taken, which matters to any scripted sequence.
        var counting = new CountingRandom(1);
        EngineRandom.Source = counting;
        var p = new LumBattleDamage.Param { unit = attacker, beUnit = target };
        LumBattleDamage.DisposeDamage(p, target.EntityAgent!.RealityAttribute);
        Assert.Equal(1, counting.Draws);
    }

    /// <summary>
    /// Half of 400 is 200, and a critical heal adds 200 * 1.5 = 300 to it for 500. Critical damage
    /// differs: there the multiple replaces the amount, so 800 becomes 1200.
    /// </summary>
    [Fact]
    public void A_heal_draws_once_and_adds_the_critical_multiple_on_top()
    {
        attacker.EntityAgent!.Attribute = new ZbBattleData { MaxAttackDamage = 400, CriticalScore = 10000, CriticalHurtMultiple = 15000 };
        var p = new LumBattleDamage.Param { unit = attacker, skillId = 3 };
        p.skillBasicParam.AlterDamage = 5000;
        var counting = new CountingRandom(0);
        EngineRandom.Source = counting;
        var r = LumBattleDamage.DisposeCure(p, target);
        Assert.Equal((500L, true), (r.Damage, r.IsCritical));
        Assert.Equal(1, counting.Draws);
        // A target at zero HP gets nothing, and this is decided before the draw, so the count does
        // not rise.
        target.Hp = 0;
        Assert.Equal(0, LumBattleDamage.DisposeCure(p, target).Damage);
        Assert.Equal(1, counting.Draws);
    }

    /// <summary>
    /// With no defence each point of attack is worth 20000. An attack of 200,000 would give
    /// 4,000,000,000, which is above the int range and ends at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1L, 0L, 20000)]
    [InlineData(1000L, 0L, 20_000_000)]
    [InlineData(200_000L, 0L, int.MaxValue)]   // saturates instead of wrapping
    [InlineData(-200_000L, 0L, 1000)]          // not positive: the random fallback
    public void The_attack_versus_spell_defence_value(long attack, long defence, int expected)
    {
        EngineRandom.Source = new ScriptedRandomSource().EnqueueFloat(-0.5f);
        Assert.Equal(expected, LumBattleDamage.DisposeDamage(new ZbBattleData { MaxAttackDamage = attack }, new ZbBattleData { SpellDefense = defence }));
    }

    /// <summary>
    /// Each level of difference changes the damage by 500 ten-thousandths, or 5 percent: two levels
    /// up give 1100, two down 900. A gap of 29 levels would take off 145 percent, so the minimum
    /// applies, 100 * (1 - 0.5) = 50. Zero damage stays zero and is not raised to that minimum.
    /// </summary>
    [Theory]
    [InlineData(1000L, 3, 1, 1100L)]
    [InlineData(1000L, 1, 3, 900L)]
    [InlineData(1000L, 2, 2, 1000L)]
    [InlineData(0L, 9, 1, 0L)]
    [InlineData(1000L, 1, 30, 50L)]  // the factor turns the damage negative: the minimum damage instead
    public void The_level_factor(long damage, int attackLv, int targetLv, long expected)
    {
        BattleFixture.SetConstant(LumConstantType.InitQuellScore, 500);
        EngineRandom.Source = new ScriptedRandomSource().EnqueueFloat(-0.5f);
        Assert.Equal(expected, LumLifeMgr.CalculateLvDamage(damage, attackLv, targetLv));
    }

    /// <summary>
    /// Counts integer and float draws together. The first draw, if it is an integer, returns the
    /// chosen value without regard to the range asked for; other draws return the lower bound.
    /// </summary>
    private sealed class CountingRandom(int first) : IRandomSource
    {
        public int Draws;

        public int Range(int min, int max)
        {
            Draws++;
            return Draws == 1 ? first : min;
        }

        public float Range(float min, float max)
        {
            Draws++;
            return min;
        }
    }
}
