/*
 * Checks what attribute-changing magics do to a unit's numbers by adding a buff that carries them,
 * stepping battle time and removing the buff. One large table drives the main theory: each row
 * names a type, a value and a probe, and Probe turns that name into text read from the unit. A
 * separate test compares the table with the pool's family routing, so a newly routed type without
 * a row fails. The other tests cover what a row cannot express: damage requests, floors, shields,
 * dead units and amplifiers. xUnit creates the class anew for each case, so each one starts from
 * the constructor's HP and MP.
 */
using System.Globalization;
using Game.Abilities;
using Game.Battle;
using Game.Core;
using Game.Tests.Battle;
using T = Game.Abilities.ZbMagicAttributeType;

namespace Game.Tests.Abilities;

/// <summary>
/// The attribute-changing families: what each routed type leaves on the unit after its entry, after one interval
/// re-entry and after its exit, on a unit at 5000 of 10000 HP and 500 of 1000 MP.
/// </summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class AttributeMagicTests : IDisposable
{
    private readonly AbilityFixture fx = new();

    public AttributeMagicTests()
    {
        // Half-filled pools make similar types tell apart: 1000 per ten thousand of maximum HP
        // gives 5000 + 1000 = 6000, while the same ratio of current HP gives 5500. They also leave
        // room for both gains and losses before a limit is met.
        var u = fx.Owner;
        u.InitMaxHp = 10000;
        u.Hp = 5000;
        u.InitMaxMp = 1000;
        u.Mp = 500;
    }

    public void Dispose() => fx.Dispose();

    private LumUnit Own => fx.Owner;

    /// <summary>
    /// Reads one named figure as text, so numbers, pairs and decimals fit the same table column.
    /// Where a magic must change two fields alike, such as minimum and maximum attack, the probe
    /// gives -1 when they differ, which matches no expected value of those rows. A misspelt name
    /// comes back as "unknown probe ..." and shows up in the failed assertion.
    /// </summary>
    private static string Probe(string what, LumUnit u)
    {
        var e = u.EntityAgent!;
        var b = e.AttributeBasicsValue;
        var c = e.AlterAttribute;
        var el = e.ElementsAttributeBasicsValue;
        var ec = e.AlterElementsAttribute;
        long n = what switch
        {
            "shield" => u.ShieldHp,
            "hp" => u.Hp,
            "mp" => u.Mp,
            "maxmp" => u.RealityMaxMp,
            "c.attack" => c.AlterMaxAttack == c.AlterMinAttack ? c.AlterMaxAttack : -1,
            "c.defense" => c.AlterMagDefense == c.AlterPhyDefense ? c.AlterPhyDefense : -1,
            "c.crit" => c.AlterCriticalScore,
            "c.critmul" => c.AlterCriticalHurtMultiple,
            "c.add" => c.AlterAddAttackDamage,
            "c.lower" => c.AlterLowerAttackDamage,
            "c.speed" => c.AlterAttackSpeed,
            "c.hit" => c.AlterHitScore,
            "c.dodge" => c.AlterPhyDodgeScore == c.AlterMagDodgeScore ? c.AlterMagDodgeScore : -1,
            "c.hpreply" => c.AlterHpReply,
            "c.mpreply" => c.AlterMpReply,
            "c.interval" => c.AlterAttackInterval,
            "b.speed" => b.AttackSpeed,
            "b.hit" => b.HitScore,
            "b.dodge" => b.PhyDodgeScore == b.SpellDodgeScore ? b.SpellDodgeScore : -1,
            "b.crit" => b.CriticalScore,
            "b.critmul" => b.CriticalHurtMultiple,
            "b.resist" => b.PhyResistCriticalHurtMultiple == b.SpellResistCriticalHurtMultiple ? b.SpellResistCriticalHurtMultiple : -1,
            "b.attack" => b.MinAttackDamage == b.MaxAttackDamage ? b.MaxAttackDamage : -1,
            "b.hpreply" => b.HpReply,
            "b.mpreply" => b.MpReply,
            "b.interval" => b.AttackInterval,
            "b.add" => b.AddAttackDamage,
            "b.lower" => b.LowerAttackDamage,
            "attack listeners" => LumUnitDispatcher.ListenerCount(u, ZbUnitEventType.CheckAttackBuff),
            "e.MetalAtk" => el.MetalAtk, "e.WoodAtk" => el.WoodAtk, "e.WaterAtk" => el.WaterAtk, "e.FireAtk" => el.FireAtk,
            "e.EarthAtk" => el.EarthAtk, "e.ElementsAtk" => el.ElementsAtk, "e.MetalDef" => el.MetalDef, "e.WoodDef" => el.WoodDef,
            "e.WaterDef" => el.WaterDef, "e.FireDef" => el.FireDef, "e.EarthDef" => el.EarthDef, "e.ElementsDef" => el.ElementsDef,
            "ec.MetalAtk" => ec.AlterMetalAtk, "ec.WoodAtk" => ec.AlterWoodAtk, "ec.WaterAtk" => ec.AlterWaterAtk, "ec.FireAtk" => ec.AlterFireAtk,
            "ec.EarthAtk" => ec.AlterEarthAtk, "ec.ElementsAtk" => ec.AlterElementsAtk, "ec.MetalDef" => ec.AlterMetalDef, "ec.WoodDef" => ec.AlterWoodDef,
            "ec.WaterDef" => ec.AlterWaterDef, "ec.FireDef" => ec.AlterFireDef, "ec.EarthDef" => ec.AlterEarthDef, "ec.ElementsDef" => ec.AlterElementsDef,
            _ => long.MinValue,
        };
        // "max/hp" and "enddecay" are not plain integers, so they fall through the first switch as
        // long.MinValue and are answered here. The invariant culture keeps the decimal point of
        // "0.1" the same on every machine, and four decimals hide floating-point noise.
        return what switch
        {
            "max/hp" => $"{u.RealityMaxHp}/{u.Hp}",
            "enddecay" => u.GetCustomComponent<LumLifeMgr>()!.EndDecay.ToString("0.####", CultureInfo.InvariantCulture),
            _ => n == long.MinValue ? "unknown probe " + what : n.ToString(CultureInfo.InvariantCulture),
        };
    }

    // Type, value, what is read, after the entry, after one interval re-entry, after the exit.
    public static TheoryData<T, long, string, string, string, string> Table => new()
    {
        // Ratios (per ten thousand).
        { T.ShieldHpRatio, 1000, "shield", "1000", "2000", "0" },
        { T.AddAttackRatio, 1000, "c.attack", "1000", "2000", "0" },
        { T.AddDefenseRatio, 1000, "c.defense", "1000", "2000", "0" },
        { T.AlterCriticalScoreRatio, 1000, "c.crit", "1000", "2000", "0" },
        { T.AlterCriticalHurtMultipleRatio, 1000, "c.critmul", "1000", "2000", "0" },
        { T.RealHpMaxRatio, 1000, "hp", "6000", "7000", "7000" },
        // In single precision -2000 x 0.0001 x 10000 is -1999.9999, whose ceiling takes 1999 per entry.
        { T.RealHpMaxRatio, -2000, "hp", "3001", "1002", "1002" },
        { T.AddHpMaxRatio, 1000, "max/hp", "11000/6000", "12000/7000", "10000/7000" },
        { T.AddAttackDamageRatio, 1000, "c.add", "1000", "2000", "0" },
        { T.LowerAttackDamageRatio, 1000, "c.lower", "1000", "2000", "0" },
        { T.AlterAttackSpeed, 1000, "c.speed", "1000", "2000", "0" },
        { T.RealHpRatio, 1000, "hp", "5500", "6050", "6050" },
        { T.RealMpRatio, 1000, "mp", "550", "605", "605" },
        { T.AlterHitScoreRatio, 1000, "c.hit", "1000", "2000", "0" },
        { T.AlterDodgeScoreRatio, 1000, "c.dodge", "1000", "2000", "0" },
        { T.ChangeRealHpRatio, 1000, "hp", "500", "50", "50" },
        { T.AddMpLimitRatio, 1000, "maxmp", "1100", "1200", "1000" },
        { T.AddHpLimitRatio, 1000, "max/hp", "11000/5000", "12000/5000", "10000/5000" },
        { T.RealDamageRatio, 1000, "hp", "4900", "4800", "4800" },
        { T.AlterHpReplyRatio, 1000, "c.hpreply", "1000", "2000", "0" },
        { T.AlterMpReplyRatio, 1000, "c.mpreply", "1000", "2000", "0" },
        { T.AmplifyDamageRatio, 1000, "attack listeners", "1", "1", "0" },
        { T.AlterAttackInterval, 1000, "c.interval", "1000", "2000", "0" },

        // Flat amounts.
        { T.RealMp, 100, "mp", "600", "700", "700" },
        { T.RealMp, -300, "mp", "200", "200", "200" },
        { T.AttackSpeed, 1000, "b.speed", "1000", "2000", "0" },
        { T.DamageResultReduce, 1000, "enddecay", "0.1", "0.2", "0" },
        { T.AlterHitScore, 1000, "b.hit", "1000", "2000", "0" },
        { T.AlterDodgeScore, 1000, "b.dodge", "1000", "2000", "0" },
        { T.AlterCriticalScore, 1000, "b.crit", "1000", "2000", "0" },
        { T.AlterCriticalHurtMultiple, 1000, "b.critmul", "1000", "2000", "0" },
        { T.AlterResistCriticalHurtMultipleScore, 1000, "b.resist", "1000", "2000", "0" },
        { T.ShieldHp, 1000, "shield", "1000", "2000", "0" },
        { T.RealHp, 1000, "hp", "6000", "7000", "7000" },
        { T.AddAttack, 1000, "b.attack", "1000", "2000", "0" },
        { T.ChangeRealHp, 1000, "hp", "1000", "1000", "1000" },
        { T.ChangeRealHp, 20000, "hp", "10000", "10000", "10000" },
        { T.AddMpLimit, 1000, "maxmp", "2000", "3000", "1000" },
        { T.AddHpLimit, 1000, "max/hp", "11000/5000", "12000/5000", "10000/5000" },
        { T.RealDamage, 1000, "hp", "4000", "3000", "3000" },
        { T.AddHpMax, 1000, "max/hp", "11000/6000", "12000/7000", "12000/7000" },
        { T.AlterHpReply, 1000, "b.hpreply", "1000", "2000", "0" },
        { T.AlterMpReply, 1000, "b.mpreply", "1000", "2000", "0" },
        { T.AttackInterval, -300, "b.interval", "-300", "-600", "0" },
        { T.AddAttackDamage, 1000, "b.add", "1000", "2000", "0" },
        { T.LowerAttackDamage, 1000, "b.lower", "1000", "2000", "0" },
        { T.AmplifyDamage, 1000, "attack listeners", "1", "1", "0" },

        // Elements: flat basics, then coefficients.
        { T.ElementsDef, 120, "e.ElementsDef", "120", "240", "0" },
        { T.MetalAtk, 120, "e.MetalAtk", "120", "240", "0" },
        { T.WoodAtk, 120, "e.WoodAtk", "120", "240", "0" },
        { T.WaterAtk, 120, "e.WaterAtk", "120", "240", "0" },
        { T.FireAtk, 120, "e.FireAtk", "120", "240", "0" },
        { T.EarthAtk, 120, "e.EarthAtk", "120", "240", "0" },
        { T.MetalDef, 120, "e.MetalDef", "120", "240", "0" },
        { T.WoodDef, 120, "e.WoodDef", "120", "240", "0" },
        { T.WaterDef, 120, "e.WaterDef", "120", "240", "0" },
        { T.FireDef, 120, "e.FireDef", "120", "240", "0" },
        { T.EarthDef, 120, "e.EarthDef", "120", "240", "0" },
        { T.ElementsAtk, 120, "e.ElementsAtk", "120", "240", "0" },
        { T.MetalDefRatio, -2000, "ec.MetalDef", "-2000", "-4000", "0" },
        { T.WoodDefRatio, -2000, "ec.WoodDef", "-2000", "-4000", "0" },
        { T.WaterDefRatio, -2000, "ec.WaterDef", "-2000", "-4000", "0" },
        { T.FireDefRatio, -2000, "ec.FireDef", "-2000", "-4000", "0" },
        { T.EarthDefRatio, -2000, "ec.EarthDef", "-2000", "-4000", "0" },
        { T.ElementsAtkRatio, -2000, "ec.ElementsAtk", "-2000", "-4000", "0" },
        { T.MetalAtkRatio, -2000, "ec.MetalAtk", "-2000", "-4000", "0" },
        { T.WoodAtkRatio, -2000, "ec.WoodAtk", "-2000", "-4000", "0" },
        { T.WaterAtkRatio, -2000, "ec.WaterAtk", "-2000", "-4000", "0" },
        { T.FireAtkRatio, -2000, "ec.FireAtk", "-2000", "-4000", "0" },
        { T.EarthAtkRatio, -2000, "ec.EarthAtk", "-2000", "-4000", "0" },
        { T.ElementsDefRatio, -2000, "ec.ElementsDef", "-2000", "-4000", "0" },
    };

    /// <summary>
    /// Rows differ in what the exit undoes. Sheet values go back to their start, while changes to
    /// current HP or MP stay: RealHpRatio 1000 goes 5000, 5500, 6050 and remains there.
    /// AddHpMaxRatio gives back the maximum but keeps the healed HP (10000/7000), whereas the flat
    /// AddHpMax keeps both (12000/7000). RealMp -300 takes 500 to 200 and then leaves it at 200,
    /// because a second cost would not fit; it is not clamped to zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Entry_reentry_and_exit_leave_the_expected_sheet(T type, long value, string what, string entered, string reentered, string exited)
    {
        AbilityFixture.Magic(500, type, value: value, interval: 1000);
        AbilityFixture.Buff(10, magic: [500]);
        fx.Buffs.AddBuff(10, fx.Other);
        var seen = new List<string> { Probe(what, Own) };
        // With an interval of 1000 ms, 1100 ms holds exactly one re-entry; the next would come at
        // 2000 ms.
        fx.Run(1100);
        seen.Add(Probe(what, Own));
        fx.Buffs.RemoveBuff(10, fx.Other);
        seen.Add(Probe(what, Own));
        // The three readings are compared together, so a failure shows the whole course and not
        // just the first wrong step.
        Assert.Equal([entered, reentered, exited], seen);
    }

    /// <summary>
    /// Guards the table against new types: whatever the four families serve and no row covers is
    /// left in the set and breaks the comparison. The two damage types are expected to remain, as
    /// they have their own theory below. A row whose type belongs to another family is not noticed
    /// here.
    /// </summary>
    [Fact]
    public void The_table_covers_every_type_these_families_serve_except_the_damage_computations()
    {
        var families = new[] { LumMagicPool.AttributeCoefficient, LumMagicPool.ChangeAttribute, LumMagicPool.ChangeElements, LumMagicPool.ElementsCoefficient };
        var served = Enum.GetValues<T>().Where(t => families.Contains(LumMagicPool.FamilyOf(t))).ToHashSet();
        var tabled = Table.Select(row => (T)row[0]).ToHashSet();
        served.ExceptWith(tabled);
        // A set has no promised order, so the rest is sorted by enum value before it is compared
        // with the list.
        Assert.Equal([T.AttributeDamage, T.AttributeDamageRatio], served.Order());
    }

    /// <summary>
    /// The ratio type passes its value on as the damage decay, 5000 per ten thousand being 0.5,
    /// while the flat type leaves the decay at 1 whatever its value.
    /// </summary>
    [Theory]
    [InlineData(T.AttributeDamage, 7000, 1.0)]
    [InlineData(T.AttributeDamageRatio, 5000, 0.5)]
    public void Damage_computations_hurt_at_each_entry_from_the_adder(T type, long value, double decay)
    {
        BattleFixture.SetConstant(LumConstantType.NoAttackBasicDamage, 100);
        var requests = new List<(LumMagicEmpty? Magic, double Decay)>();
        // The request is raised on the unit that added the buff, so the listener sits on Other and
        // not on the owner who loses the HP. The decay is a static parameter, so it is read inside
        // the callback, at the moment of each request.
        LumUnitDispatcher.AddListener<LumUnit, LumMagicEmpty?>(fx.Other, ZbUnitEventType.CheckBuffDoHurt,
            (u, t, m) => requests.Add((m, LumLifeMgr.CombatBasicParam.damageDecay)));
        AbilityFixture.Magic(500, type, value: value, interval: 1000);
        AbilityFixture.Buff(10, magic: [500]);
        fx.Buffs.AddBuff(10, fx.Other);
        var first = 5000 - Own.Hp;
        fx.Run(1100);
        // Only the loss since the first reading counts as the second hit. Equal hits show that
        // nothing builds up from one entry to the next.
        var second = 5000 - Own.Hp - first;
        fx.Buffs.RemoveBuff(10, fx.Other);
        Assert.True(first > 0);
        Assert.Equal(first, second);
        // Read after the removal: the exit neither hurts again nor gives HP back.
        Assert.Equal(5000 - first - second, Own.Hp);
        Assert.Equal(2, requests.Count);
        Assert.All(requests, r => Assert.Equal(type, r.Magic!.MagicAttributeType));
        Assert.All(requests, r => Assert.Equal(decay, r.Decay, 6));
    }

    /// <summary>
    /// Adding a stacking buff again first undoes the old floor and then enters with the new count:
    /// 300, then 0, then 2 x 300 = 600. The order matters: an exit that already used the new count
    /// would take 600 from 300 and leave -300.
    /// </summary>
    [Fact]
    public void A_floor_change_takes_back_one_floor_and_enters_with_two()
    {
        var sheets = new List<int>();
        // Subscribed before the first add, so the list holds the critical score after each change,
        // including the passing 0 that a reading after the second add would miss.
        Own.EntityAgent!.BasicAttributeChanged += () => sheets.Add(Own.EntityAgent.AlterAttribute.AlterCriticalScore);
        AbilityFixture.Magic(500, T.AlterCriticalScoreRatio, value: 300);
        AbilityFixture.Buff(10, ZbBuffType.MagicSuperposition, duration: 5000, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        fx.Buffs.AddBuff(10, null);
        Assert.Equal([300, 0, 600], sheets);
        // One removal ends the whole buff, so both floors, 600 in all, are taken back at once.
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, sheets[^1]);
    }

    /// <summary>
    /// The ratio shield is 2500 per ten thousand of 10000 HP, so 2500, and the flat one adds 700
    /// for 3200. A hit of 1000 is drawn from the first entry and leaves it 1500. Its exit takes
    /// back those 1500, leaving the other shield's 700; taking back the granted 2500 would give
    /// 2200 - 2500 = -300.
    /// </summary>
    [Fact]
    public void Shield_entries_are_keyed_by_instance_and_an_exit_takes_back_only_what_is_left()
    {
        AbilityFixture.Magic(500, T.ShieldHpRatio, value: 2500);
        AbilityFixture.Magic(501, T.ShieldHp, value: 700);
        AbilityFixture.Buff(10, magic: [500]);
        AbilityFixture.Buff(11, magic: [501]);
        fx.Buffs.AddBuff(10, null);
        fx.Buffs.AddBuff(11, null);
        // The shield map is keyed by the magic instance's index, which can only be looked up while
        // the buff is still registered.
        var keys = fx.Registered(10)[0].Magics![0].curIndex;
        Assert.Equal(2500, Own.ShieldMap[keys]);
        Assert.Equal(3200, Own.ShieldHp);

        Own.GetCustomComponent<LumLifeMgr>()!.OnHurt(1000);
        Assert.Equal(1500, Own.ShieldMap[keys]);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(700, Own.ShieldHp);
        Assert.False(Own.ShieldMap.ContainsKey(keys));
        fx.Buffs.RemoveBuff(11, null);
        Assert.Equal(0, Own.ShieldHp);
        // The shields absorbed the whole hit, so HP never moved.
        Assert.Equal(5000, Own.Hp);
    }

    /// <summary>
    /// The entry at 1000 ms tops up the same map entry: 1000 - 600 = 400, then 400 + 1000 = 1400.
    /// The exit takes the 1400 that are left. Subtracting the two grants of 1000 would end at -600.
    /// </summary>
    [Fact]
    public void A_shield_reentered_after_damage_adds_to_what_is_left_and_its_exit_leaves_no_negative_shield()
    {
        AbilityFixture.Magic(500, T.ShieldHp, value: 1000, interval: 1000);
        AbilityFixture.Buff(10, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        Own.GetCustomComponent<LumLifeMgr>()!.OnHurt(600);
        Assert.Equal(400, Own.ShieldHp);
        fx.Run(1100);
        var key = fx.Registered(10)[0].Magics![0].curIndex;
        Assert.Equal(1400, Own.ShieldMap[key]);
        Assert.Equal(1400, Own.ShieldHp);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, Own.ShieldHp);
    }

    /// <summary>
    /// Damage of 1200 uses up the first shield's 1000 and takes 200 from the second. Ending the
    /// first buff must then change nothing: with 1000 taken back the total would fall from 800 to
    /// -200.
    /// </summary>
    [Fact]
    public void A_spent_shield_entry_takes_nothing_back()
    {
        AbilityFixture.Magic(500, T.ShieldHp, value: 1000);
        AbilityFixture.Magic(501, T.ShieldHp, value: 1000);
        AbilityFixture.Buff(10, magic: [500]);
        AbilityFixture.Buff(11, magic: [501]);
        fx.Buffs.AddBuff(10, null);
        fx.Buffs.AddBuff(11, null);
        Own.GetCustomComponent<LumLifeMgr>()!.OnHurt(1200);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(800, Own.ShieldHp);
        fx.Buffs.RemoveBuff(11, null);
        Assert.Equal(0, Own.ShieldHp);
    }

    /// <summary>
    /// HP is zero when the interval comes due, so both values stay at 50 instead of reaching 100.
    /// The exit has no such condition: if it also skipped dead units, the 50 would stay on the
    /// sheet after the buff is gone. One flat element value and one coefficient are used, so two
    /// kinds of magic are checked.
    /// </summary>
    [Fact]
    public void A_dead_unit_is_not_changed_on_entry_but_is_restored_on_exit()
    {
        AbilityFixture.Magic(500, T.ElementsDef, value: 50, interval: 1000);
        AbilityFixture.Magic(501, T.AddAttackRatio, value: 50, interval: 1000);
        AbilityFixture.Buff(10, magic: [500, 501]);
        fx.Buffs.AddBuff(10, null);
        Own.Hp = 0;
        fx.Run(1100);
        Assert.Equal(50, Own.EntityAgent!.ElementsAttributeBasicsValue.ElementsDef);
        Assert.Equal(50, Own.EntityAgent.AlterAttribute.AlterMaxAttack);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, Own.EntityAgent.ElementsAttributeBasicsValue.ElementsDef);
        Assert.Equal(0, Own.EntityAgent.AlterAttribute.AlterMaxAttack);
    }

    /// <summary>
    /// The extra damage is 5000 per ten thousand of the 1200 hit, so 600, or the flat 250 whatever
    /// the hit. The ratio type ends its buff after one hit even without strikeClean; the flat type
    /// ends it only when the row sets that flag.
    /// </summary>
    [Theory]
    [InlineData(T.AmplifyDamageRatio, 5000, false, 600, true)]
    [InlineData(T.AmplifyDamage, 250, false, 250, false)]
    [InlineData(T.AmplifyDamage, 250, true, 250, true)]
    public void Amplifiers_add_extra_damage_to_the_hit_and_end_their_buff_as_their_type_says(T type, long value, bool strikeClean, long extra, bool ends)
    {
        AbilityFixture.Magic(500, type, value: value, strikeClean: strikeClean);
        AbilityFixture.Buff(10, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        // Stands in for a real attack: the notice carries the target, the damage and whether the
        // hit was critical.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, Own, fx.Other, 1200L, false);
        Assert.Equal(extra, Own.GetCustomComponent<LumLifeMgr>()!.ExtraDamage);
        Assert.Equal(!ends, fx.Buffs.ContainBuff(10));
    }

    /// <summary>
    /// Routing sends RealHp to the general attribute family, so this magic is created by hand, and
    /// OnInit has to supply units and row before OnEnter. With 40 as the row's maximum, the heal of
    /// 300 works at 5000 of 10000 HP, giving 5300, and does nothing at 3000.
    /// </summary>
    [Fact]
    public void The_condition_heal_is_built_but_no_type_creates_it()
    {
        Assert.Equal(LumMagicPool.ChangeAttribute, LumMagicPool.FamilyOf(T.RealHp));
        var magic = new LumChangeConditionMagic();
        var row = AbilityFixture.Magic(500, T.RealHp, value: 300, max: 40);
        magic.OnInit(Own, Own, row, null);
        magic.OnEnter();
        Assert.Equal(5300, Own.Hp);
        Own.Hp = 3000;
        magic.OnEnter();
        Assert.Equal(3000, Own.Hp);
    }
}
