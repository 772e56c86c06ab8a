namespace Game.Battle;

/// <summary>
/// The damage and healing formulas: pure arithmetic over the units' effective records plus draws from the
/// engine's shared random source, always in the same order within a hit (hit, critical, spread, then the
/// minimum-damage draw only when the total is not positive).
/// </summary>
public static class LumBattleDamage
{
    /// <summary>The damage parameter record the life component fills from a request and the formulas read.</summary>
    public sealed class Param
    {
        public LumUnit? unit;
        public LumUnit? beUnit;
        public int skillId;
        public Vector3 pivot;
        public float DamageRang;
        public Config_UnitsSkillBasis.ClassAoeRange? DamageAoeRange;
        public ZbTargetType SkillTarget;
        public ZbRelationType TargetRelation;
        public double damageDecay = 1;
        public float distanceDecay = 1f;
        public long skillDamage;
        public float damageCoefficient;
        public float HurtMultipleCoefficient = 1f;
        public double realDamageCoefficient;
        public double realDamage;
        public ZbBattleDamgeType damageType;
        public bool IsMustHit;
        public bool IsMustCritical;
        public bool IsMustSlay;
        public LumSkillBasicParam skillBasicParam;

        public void OnRestValue()
        {
            unit = null;
            skillId = 0;
            DamageRang = 0f;
            damageDecay = 1;
            distanceDecay = 1f;
            skillDamage = 0;
            damageCoefficient = 1f;
            HurtMultipleCoefficient = 1f;
            realDamageCoefficient = 0;
            realDamage = 0;
            IsMustHit = false;
            IsMustCritical = false;
            IsMustSlay = false;
            skillBasicParam.OnRestValue();
        }
    }

    private static int C(LumConstantType t) => LumEngineTools.GetConstantValue(t);

    private static ZbBattleData GetBattleData(ZbBattleData record, Param param)
    {
        record.AttackType = param.damageType;
        record.IsMustHit = param.IsMustHit;
        record.IsMustCritical = param.IsMustCritical;
        record.IsMustSlay = param.IsMustSlay;
        return record;
    }

    private static ZbBattleData RecordOf(LumUnit? unit) => unit?.EntityAgent?.RealityAttribute ?? default;

    private static LumElementsData ElementsOf(LumUnit? unit) => unit?.EntityAgent?.RealityElementsAttribute ?? default;

    /// <summary>Damage of one hit; <paramref name="beData"/> is the target's effective record.</summary>
    public static ZbDamageCalculateData DisposeDamage(Param param, ZbBattleData beData)
    {
        // The effective records are built once per hit: nothing can change them while the formula runs.
        var own = new Sheets(param);
        var a = GetBattleData(own.Battle, param);
        beData.AttackType = ZbBattleDamgeType.PhysicalDamage;
        beData.IsMustHit = false;
        beData.IsMustCritical = false;
        beData.IsMustSlay = false;
        var k = a + GetSkillExtendData(param);
        var r = CalculateDamage(k, beData, param, in own);
        r.unit = param.unit;
        r.SkillId = param.skillId;
        return r;
    }

    /// <summary>The dealer's effective battle and element records and the target's element record of one hit.</summary>
    private readonly struct Sheets
    {
        public readonly ZbBattleData Battle;
        public readonly LumElementsData Elements;
        public readonly LumElementsData TargetElements;

        public Sheets(Param param)
        {
            Battle = RecordOf(param.unit);
            Elements = ElementsOf(param.unit);
            TargetElements = ElementsOf(param.beUnit);
        }
    }

    private static ZbBattleData GetSkillExtendData(Param param) =>
        param.unit?.GetCustomComponent<LumSkillMgr>()?.GetSkill(param.skillId)?.m_AttributeBasicsValue ?? default;

    public static ZbBattleBasisData GetBattleBasisData(ZbBattleData k, ZbBattleData t)
    {
        var b = new ZbBattleBasisData { Damage = k.MaxAttackDamage };
        switch (k.AttackType)
        {
            case ZbBattleDamgeType.PhysicalDamage:
                b.Defense = t.PhysicalDefense;
                b.DodgeScore = t.PhyDodgeScore;
                b.ResistCriticalScore = t.PhyResistCriticalScore;
                b.ResistCriticalHurtMultiple = t.PhyResistCriticalHurtMultiple;
                break;
            case ZbBattleDamgeType.MagicDamage:
            case ZbBattleDamgeType.WaterDamage:
            case ZbBattleDamgeType.WindDamage:
            case ZbBattleDamgeType.SoilDamage:
                b.Defense = t.SpellDefense;
                b.DodgeScore = t.SpellDodgeScore;
                b.ResistCriticalScore = t.SpellResistCriticalScore;
                b.ResistCriticalHurtMultiple = t.SpellResistCriticalHurtMultiple;
                break;
        }
        return b;
    }

    public static ZbDamageCalculateData CalculateDamage(ZbBattleData k, ZbBattleData t, Param param) =>
        CalculateDamage(k, t, param, new Sheets(param));

    private static ZbDamageCalculateData CalculateDamage(ZbBattleData k, ZbBattleData t, Param param, in Sheets own)
    {
        var b = GetBattleBasisData(k, t);
        float p = k.IsMustHit ? 1f : MathF.Min((float)((float)((float)k.HitScore - b.DodgeScore) * 0.0001f), 1f);
        var r = EngineRandom.Range(0, 10000);
        if (p < (float)(r * 0.0001f))
        {
            return default;
        }
        var d = CalculateBasicDamage(b, param, in own);
        float c = k.IsMustCritical
            ? 1f
            : (float)(MathF.Min((float)k.CriticalScore - b.ResistCriticalScore, (float)C(LumConstantType.MaxCriticalScore)) * 0.0001f);
        var r2 = EngineRandom.Range(0, 10000);
        var critical = (float)(r2 * 0.0001f) <= c;
        if (critical)
        {
            var m = unchecked((k.CriticalHurtMultiple + C(LumConstantType.InitCriticalHurtMultiple))
                - (C(LumConstantType.InitResistCriticalHurtMultiple) + b.ResistCriticalHurtMultiple));
            if (m > 0)
            {
                d = (long)(Math.Min(m, C(LumConstantType.MaxCriticalHitMultiple)) * 0.0001 * d * param.HurtMultipleCoefficient);
            }
        }
        var s = EngineRandom.Range(-200, 200);
        d = (long)((s * 0.0001 + 1) * d);
        var e = (long)((param.realDamage + (param.realDamageCoefficient * d)) + CalculateRealDamage(param, in own));
        var total = d + e;
        if (total <= 0)
        {
            total = MinimumDamage();
        }
        return new ZbDamageCalculateData { Damage = total, IsCritical = critical };
    }

    /// <summary>ceil((1 + r) x NoAttackBasicDamage) in single precision, r uniform in [-0.5, 0.5].</summary>
    public static int MinimumDamage()
    {
        var r = EngineRandom.Range(-0.5f, 0.5f);
        return (int)MathF.Ceiling((float)(1f + r) * (float)C(LumConstantType.NoAttackBasicDamage));
    }

    public static long CalculateBasicDamage(ZbBattleBasisData b, Param param) => CalculateBasicDamage(b, param, new Sheets(param));

    private static long CalculateBasicDamage(ZbBattleBasisData b, Param param, in Sheets own)
    {
        var xb = param.skillBasicParam.ExtraBasicAttribute;
        var s = own.Battle;
        var basic = (long)(param.skillBasicParam.AlterDamage * 0.0001 * (double)(b.Damage - b.Defense));
        var m = s * xb;
        var sum = unchecked(basic + m.MaxAttackDamage + m.SpellDefense + xb.AttributeDamage);
        var d = (long)(param.damageDecay * sum);
        d = Math.Max(d, 0);
        return d + CalculateElementsDamage(own.Elements, own.TargetElements, xb);
    }

    public static long CalculateElementsDamage(LumElementsData ee, LumSkillBasicAttribute xb, Param param) =>
        CalculateElementsDamage(ee, ElementsOf(param.beUnit), xb);

    private static long CalculateElementsDamage(LumElementsData ee, LumElementsData te, LumSkillBasicAttribute xb)
    {
        var f = MathF.Max((float)((float)unchecked(ee.ElementsAtk - te.ElementsDef) * 0.0001f) + 1f, 0f);
        var co = xb.AlterElementsAttribute;
        long total = 0;
        total = Element(total, f, ee.MetalAtk, te.MetalDef, co.AlterMetalAtk);
        total = Element(total, f, ee.WoodAtk, te.WoodDef, co.AlterWoodAtk);
        total = Element(total, f, ee.WaterAtk, te.WaterDef, co.AlterWaterAtk);
        total = Element(total, f, ee.FireAtk, te.FireDef, co.AlterFireAtk);
        total = Element(total, f, ee.EarthAtk, te.EarthDef, co.AlterEarthAtk);
        return total;
    }

    private static long Element(long total, float f, int atk, int def, int share)
    {
        if (atk < 1)
        {
            return total;
        }
        var part = (float)((float)(share * 0.0001f) * (float)unchecked(atk - def));
        return Math.Max(0, total + (long)(float)(f * part));
    }

    public static long CalculateRealDamage(Param param) => CalculateRealDamage(param, new Sheets(param));

    private static long CalculateRealDamage(Param param, in Sheets own)
    {
        var xr = param.skillBasicParam.ExtraRealAttribute;
        var m = own.Battle * xr;
        var em = own.Elements * xr;
        return unchecked(m.MaxAttackDamage + m.SpellDefense + (em.MetalAtk + em.WoodAtk + em.WaterAtk + em.FireAtk + em.EarthAtk) + xr.AttributeDamage);
    }

    /// <summary>
    /// The attack-versus-spell-defence value of the attribute-coefficient effect. The product saturates at the
    /// int32 range instead of wrapping, so a large attack advantage cannot turn into a negative value.
    /// </summary>
    public static int DisposeDamage(ZbBattleData data, ZbBattleData beData)
    {
        var v = MathF.Ceiling((float)(data.MaxAttackDamage - beData.SpellDefense) * 20000f);
        var value = v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
        if (value > 0)
        {
            return value;
        }
        return (int)MathF.Ceiling((float)(1f + EngineRandom.Range(-0.5f, 0.5f)) * 2000f);
    }

    /// <summary>Heal of one request on <paramref name="beCureUnit"/>.</summary>
    public static ZbDamageCalculateData DisposeCure(Param param, LumUnit? beCureUnit)
    {
        if (beCureUnit is null || !beCureUnit.IsAlive)
        {
            return default;
        }
        var h = GetBattleData(RecordOf(param.unit), param);
        var r = CalculateCure(h, param);
        r.unit = param.unit;
        r.SkillId = param.skillId;
        return r;
    }

    public static ZbDamageCalculateData CalculateCure(ZbBattleData h, Param param)
    {
        var a = CalculateBasicCure(h.MaxAttackDamage, param);
        var c = (float)(Math.Min(h.CriticalScore, C(LumConstantType.MaxCriticalScore)) * 0.0001f);
        var r = EngineRandom.Range(0, 10000);
        var critical = (float)(r * 0.0001f) <= c;
        if (critical)
        {
            a += (long)(Math.Min(h.CriticalHurtMultiple, C(LumConstantType.MaxCriticalHitMultiple)) * 0.0001 * a);
        }
        return new ZbDamageCalculateData { Damage = a, IsCritical = critical };
    }

    public static long CalculateBasicCure(long amount, Param param)
    {
        var xb = param.skillBasicParam.ExtraBasicAttribute;
        var basic = (long)(param.skillBasicParam.AlterDamage * 0.0001 * amount);
        var m = RecordOf(param.unit) * xb;
        var em = ElementsOf(param.unit) * xb;
        return unchecked(basic + m.MaxAttackDamage + m.SpellDefense + xb.AttributeDamage + CalculateElementsCure(em));
    }

    public static long CalculateElementsCure(LumElementsData em)
    {
        var x = em.ElementsAtk * 0.0001 + 1;
        long sum = 0;
        foreach (var attack in (ReadOnlySpan<int>)[em.MetalAtk, em.WoodAtk, em.WaterAtk, em.FireAtk, em.EarthAtk])
        {
            if (attack >= 1)
            {
                sum += (long)(x * attack);
            }
        }
        return sum;
    }

    /// <summary>Reports one damage or heal to the scripts as <c>BattleInjuryNotice</c>; nothing for a skill id of 0 or less.</summary>
    public static void UpBattleData(LumUnit? unit, int skillId, ZbStatisticalType statisticalType, long number)
    {
        if (skillId <= 0 || unit is null || EngineObject.IsNull(unit))
        {
            return;
        }
        // The record is made new for each report, for whoever listens; with nobody listening there is no report.
        if (LumEventDispatcher.ListenerCount((uint)LumEventType.BattleInjuryNotice) == 0)
        {
            return;
        }
        var record = new ZbBattleStatistical { Guid = unit.LumId, SkillId = skillId };
        switch (statisticalType)
        {
            case ZbStatisticalType.Cure:
                record.Cure = number;
                break;
            case ZbStatisticalType.Damage:
                record.Damage = number;
                break;
            case ZbStatisticalType.BearingCure:
                record.BearingCure = number;
                break;
            case ZbStatisticalType.BearingDamage:
                record.BearingDamage = number;
                break;
        }
        LumEngineTools.Msg = record;
        LumEventDispatcher.Dispatch(LumEventType.BattleInjuryNotice, record);
    }
}
