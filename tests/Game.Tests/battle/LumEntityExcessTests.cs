/*
 * Exercises LumEntityExcess, which counts how often a skill or buff is bound to a unit and passes
 * on the first binding and the last removal. The constructor assembles one unit by hand, because
 * its buff manager is replaced by a recorder that must be in place before the other battle
 * components are added. Skills are checked through the real LumSkillMgr, buffs through the
 * recorded call list. The revive test joins both worlds: it kills the unit through LumLifeMgr and
 * follows the order in which its values and buffs return.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;
using Game.Tests.Core;

namespace Game.Tests.Battle;

/// <summary>Counted skill and buff bindings, the scripts' skill tables, the auto-cast order and the revive.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumEntityExcessTests : IDisposable
{
    /// <summary>A buff component that writes down what is asked of it, with the unit's HP at that moment.</summary>
    private sealed class RecordingBuffMgr : LumBuffMgr
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// Returns null and creates no buff, so the unit's attributes stay untouched and the
        /// recorded HP depends only on the steps under test.
        /// </summary>
        public override LumBuffEmpty? AddBuff(long id, LumUnit? additionMaster)
        {
            Calls.Add($"add {id} hp {Own!.Hp}");
            return null;
        }

        public override void RemoveBuff(long id, LumUnit? additionMaster) => Calls.Add($"remove {id}");

        public override void OnReviveData() => Calls.Add($"revive hp {Own!.Hp}");
    }

    private readonly BattleFixture fx = new();
    private readonly LumUnit unit;
    private readonly RecordingBuffMgr buffs;

    public LumEntityExcessTests()
    {
        // Binding adds a skill only if its rows exist. These three ids have them; 4040, used
        // further down, has none on purpose.
        foreach (var id in new[] { 3001, 3002, 3003 })
        {
            Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = id, SkillIdData = id });
            Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = id, AttackTypeData = ZbSkillAttackType.Single, SlotTypeData = ZbSkillSlotType.SkillOne, IsReleaseData = true });
        }
        BattleFixture.SetConstant(LumConstantType.InitMpValue, 40);
        unit = new GameObject("unit").AddComponent<LumUnit>();
        unit.OnInit(1, false, 1, fx.Agent, null);
        // Registered under the type LumBuffMgr, so components that ask for the buff manager reach
        // the recorder.
        buffs = unit.AddCustomComponent<RecordingBuffMgr, LumBuffMgr>()!;
        BattleFixture.AddBattleComponents(unit);
        unit.OnReset();
        fx.Agent.m_Entities[1] = unit;
        // The maxima are set before HP, and the revive test relies on 1000 as the value HP returns
        // to.
        unit.InitMaxHp = 1000;
        unit.MaxMp = 100;
        unit.Hp = 1000;
    }

    public void Dispose() => fx.Dispose();

    private LumEntityExcess Excess => unit.GetCustomComponent<LumEntityExcess>()!;

    private LumSkillMgr Skills => unit.GetCustomComponent<LumSkillMgr>()!;

    [Fact]
    public void A_skill_keeps_its_first_binding_until_its_attributes_are_updated_and_clean_removes_all_at_once()
    {
        var empty = new LumAttributeTable();
        Excess.OnBindingSkill(3001, 8000, 5, 900, 2, empty, empty);
        // The second binding only raises the count to 2. Its 9000 is ignored and the skill keeps
        // 8000 until OnUpSkillAttribute replaces it, which in turn leaves the count alone.
        Excess.OnBindingSkill(3001, 9000, 7, 100, 4, empty, empty);
        Assert.Equal(2, Excess.SkillCount(3001));
        Assert.Equal(8000, Skills.GetSkill(3001)!.BasicParam.AlterDamage);
        Excess.OnUpSkillAttribute(3001, 9000, empty, empty);
        Assert.Equal(9000, Skills.GetSkill(3001)!.BasicParam.AlterDamage);
        Assert.Equal(2, Excess.SkillCount(3001));
        // No skill-basics row: counted anyway, nothing added.
        Excess.OnBindingSkill(4040, 1, 0, 0, 0, empty, empty);
        Assert.Equal(1, Excess.SkillCount(4040));
        Assert.Null(Skills.GetSkill(4040));
        Excess.OnBindingSkill(3002, 1, 0, 0, 0, empty, empty);
        // Skill 3001 was bound twice, yet a single clean removes it and sets its count to 0: the
        // clean does not step down one binding at a time.
        Excess.OnCleanSkill();
        Assert.Null(Skills.GetSkill(3001));
        Assert.Null(Skills.GetSkill(3002));
        Assert.Equal(0, Excess.SkillCount(3001));
    }

    [Fact]
    public void A_skill_table_fills_the_shares_its_ids_name_and_nothing_else()
    {
        // Id -1 holds the skill's own damage share. 11000002 and 11000003 each fill two fields,
        // and 11010009 is a flat attribute that this conversion ignores. The element ids left out
        // stay 0.
        var table = new LumAttributeTable().Set(-1, 300).Set(11000001, 11).Set(11000002, 22).Set(11000003, 33)
            .Set(11020008, 8).Set(11020010, 10).Set(11020012, 12).Set(11010009, 999);
        var a = LumEntityExcess.OnCalculateExtraAttribute(table);
        Assert.Equal(300, a.AttributeDamage);
        Assert.Equal(11, a.AlterAttribute.AlterMaxHp);
        Assert.Equal((22, 22), (a.AlterAttribute.AlterMaxAttack, a.AlterAttribute.AlterMinAttack));
        Assert.Equal((33, 33), (a.AlterAttribute.AlterMagDefense, a.AlterAttribute.AlterPhyDefense));
        Assert.Equal((8, 0, 10, 0, 12), (a.AlterElementsAttribute.AlterMetalAtk, a.AlterElementsAttribute.AlterWoodAtk,
            a.AlterElementsAttribute.AlterWaterAtk, a.AlterElementsAttribute.AlterFireAtk, a.AlterElementsAttribute.AlterEarthAtk));
        Assert.Equal(0, a.AlterAttribute.AlterHitScore);
    }

    [Fact]
    public void A_sequence_puts_the_named_skills_last_in_its_order()
    {
        var empty = new LumAttributeTable();
        foreach (var id in new[] { 3001, 3002, 3003 })
        {
            Excess.OnBindingSkill(id, 0, 0, 0, 0, empty, empty);
        }
        // The skills were bound as 3001, 3002, 3003. The one not named, 3003, moves to the front,
        // and the named ones follow in the given order. The map's own enumeration order is what
        // counts here.
        Excess.OnSwitchSkillSequence([3002, 3001]);
        var order = new List<int>();
        foreach (var pair in Skills.mapSkills)
        {
            order.Add(pair.Key);
        }
        Assert.Equal([3003, 3002, 3001], order);
    }

    [Fact]
    public void Buffs_are_counted_and_a_revive_restores_values_before_it_adds_the_bound_buffs_again_in_order()
    {
        Excess.OnBindingBuff(7);
        Excess.OnBindingBuff(5);
        Excess.OnBindingBuff(7);
        Excess.OnBindingBuff(9);
        // Buff 7 was bound twice, so this only lowers its count to 1 and no removal reaches the
        // buff manager. Buff 9 was bound once, so deleting it does.
        Excess.OnDeleteBuff(7);
        Excess.OnDeleteBuff(9);
        Assert.Equal(["add 7 hp 1000", "add 5 hp 1000", "add 9 hp 1000", "remove 9"], buffs.Calls);
        buffs.Calls.Clear();

        var states = new List<ZbUnitState>();
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(unit, ZbUnitEventType.ChangeState, (_, s, _, _) => states.Add(s));
        unit.GetCustomComponent<LumLifeMgr>()!.DoRealHurt(unit, 5000, true);
        Assert.True(unit.GetCustomComponent<LumLifeMgr>()!.IsDie);
        // Drops whatever state changes the kill raised, so that the list holds those of the revive
        // alone.
        states.Clear();
        Excess.OnReviveData();
        // The recorded HP shows the order: the buff manager is told of the revive while HP is
        // still 0, then HP returns to 1000, and only then are 7 and 5 added. Buff 9 is gone
        // because its last binding was deleted.
        Assert.Equal(["revive hp 0", "add 7 hp 1000", "add 5 hp 1000"], buffs.Calls);
        Assert.Equal(1000, unit.Hp);
        // Mp returns to InitMpValue, not to the maximum of 100.
        Assert.Equal(40, unit.Mp);
        Assert.False(unit.GetCustomComponent<LumLifeMgr>()!.IsDie);
        Assert.Equal([ZbUnitState.State_Attack], states);
    }
}
