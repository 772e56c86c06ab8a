/*
 * Checks how LumLifeMgr.OnSettingCombatBasic copies a request into a LumBattleDamage.Param and how
 * OnRestValue clears the record again. The fill and reset tests share the request built by
 * FullRequest, while each creates its own Param, so nothing carries over between them. xUnit
 * constructs the class anew for each test, so the fixture and its two units, on sides 1 and 2, are
 * fresh, and Dispose ends the fixture.
 */
using Game.Assets.Config;
using Game.Battle;

namespace Game.Tests.Battle;

/// <summary>The damage parameter record of a hit: what it starts with, what it takes from a request, what a reset keeps.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class DamageParamTests : IDisposable
{
    private readonly BattleFixture fx = new();
    private readonly LumUnit dealer;
    private readonly LumUnit target;

    public DamageParamTests()
    {
        dealer = fx.Spawn(1, 1, Vector3.Zero);
        target = fx.Spawn(2, 2, Vector3.UnitX);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Gives the copied fields values that differ from what a new Param holds, for example 0.7
    /// against 1 for damageDecay, so a field the fill forgets shows up as a failed comparison. A
    /// field added to the request belongs here too.
    /// </summary>
    private static LumCombatBasicParam FullRequest(LumUnit from, Config_UnitsSkillBasis.ClassAoeRange area) => new()
    {
        unit = from,
        skillId = 9,
        pivot = new Vector3(1, 2, 3),
        DamageRang = 4.5f,
        DamageAoeRange = area,
        SkillTarget = ZbTargetType.Enemy,
        TargetRelation = ZbRelationType.Npc,
        damageDecay = 0.7f,
        distanceDecay = 0.6f,
        skillDamage = 33,
        damageCoefficient = 0.5f,
        HurtMultipleCoefficient = 1.25f,
        realDamageCoefficient = 0.3f,
        realDamage = 40f,
        damageType = ZbBattleDamgeType.MagicDamage,
        IsMustHit = true,
        IsMustCritical = true,
        IsMustSlay = true,
        skillBasicParam = new LumSkillBasicParam { AlterDamage = 12000 },
    };

    [Fact]
    public void A_fresh_record_holds_the_construction_values()
    {
        var p = new LumBattleDamage.Param();
        Assert.Equal((1.0, 1f, 0f, 1f), (p.damageDecay, p.distanceDecay, p.damageCoefficient, p.HurtMultipleCoefficient));
        Assert.Equal((0.0, 0.0, 0, 0L), (p.realDamageCoefficient, p.realDamage, p.skillId, p.skillDamage));
        Assert.Null(p.unit);
        Assert.Null(p.beUnit);
    }

    [Fact]
    public void A_request_fills_the_record_but_for_the_forced_critical_the_slay_flag_and_its_real_damage()
    {
        var area = new Config_UnitsSkillBasis.ClassAoeRange();
        // realDamage and IsMustCritical start as 99 and true. The request carries 40 and true, yet
        // the record ends with 0 and false, which proves that the fill clears both instead of
        // leaving them alone.
        var p = new LumBattleDamage.Param { beUnit = target, realDamage = 99, IsMustCritical = true };
        LumLifeMgr.OnSettingCombatBasic(p, FullRequest(dealer, area));
        Assert.Same(dealer, p.unit);
        Assert.Same(target, p.beUnit);
        Assert.Same(area, p.DamageAoeRange);
        Assert.Equal((9, new Vector3(1, 2, 3), 4.5f, ZbTargetType.Enemy, ZbRelationType.Npc), (p.skillId, p.pivot, p.DamageRang, p.SkillTarget, p.TargetRelation));
        Assert.Equal((0.6f, 33L, 0.5f, 1.25f, ZbBattleDamgeType.MagicDamage), (p.distanceDecay, p.skillDamage, p.damageCoefficient, p.HurtMultipleCoefficient, p.damageType));
        Assert.Equal(12000, p.skillBasicParam.AlterDamage);
        // The two decays are the request's float values, widened.
        Assert.Equal(((double)0.7f, (double)0.3f), (p.damageDecay, p.realDamageCoefficient));
        Assert.Equal((true, false, false, 0.0), (p.IsMustHit, p.IsMustCritical, p.IsMustSlay, p.realDamage));
    }

    [Fact]
    public void A_reset_keeps_the_target_position_area_kinds_and_damage_type()
    {
        var area = new Config_UnitsSkillBasis.ClassAoeRange();
        var p = new LumBattleDamage.Param { beUnit = target };
        LumLifeMgr.OnSettingCombatBasic(p, FullRequest(dealer, area));
        // The fill leaves realDamage at 0, so it needs a value here for the reset to have
        // something to clear.
        p.realDamage = 5;
        p.OnRestValue();
        Assert.Null(p.unit);
        Assert.Same(target, p.beUnit);
        Assert.Same(area, p.DamageAoeRange);
        Assert.Equal((new Vector3(1, 2, 3), ZbTargetType.Enemy, ZbRelationType.Npc, ZbBattleDamgeType.MagicDamage), (p.pivot, p.SkillTarget, p.TargetRelation, p.damageType));
        // A reset is not the same as construction: damageCoefficient comes back as 1, while a new
        // record starts with 0.
        Assert.Equal((1.0, 1f, 1f, 1f), (p.damageDecay, p.distanceDecay, p.damageCoefficient, p.HurtMultipleCoefficient));
        Assert.Equal((0.0, 0.0, 0, 0L, 0f, false, 0), (p.realDamageCoefficient, p.realDamage, p.skillId, p.skillDamage, p.DamageRang, p.IsMustHit, p.skillBasicParam.AlterDamage));
    }
}
