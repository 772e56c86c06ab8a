namespace Game.Battle;

/// <summary>
/// The damage and healing formulas: pure arithmetic over the units' effective records plus draws from the
/// engine's shared random source, always in the same order within a hit (hit, critical, spread, then the
/// minimum-damage draw only when the total is not positive).
/// </summary>
public static class LumBattleDamage
{
    /// <summary>
    /// The damage parameter record of one hit: the request it was filled from, the target, and the three values a
    /// hit keeps in double precision. The life component reuses these records; the listeners of a hit's events read
    /// and change the record of the hit they hear (its coefficient of a critical hit, its real damage).
    /// </summary>
    /// <remarks>
    /// The request's own fields are reached by reference under their names, so the request's fields are declared
    /// and reset in one place. The request's float <c>damageDecay</c>, <c>realDamageCoefficient</c> and
    /// <c>realDamage</c> are not read: a hit takes its target's decay off in double and listeners add real damage in
    /// double, so the record's double fields stand for them.
    /// </remarks>
    public sealed class Param
    {
        private LumCombatBasicParam request;

        public LumUnit? beUnit;
        public double damageDecay = 1;
        public double realDamageCoefficient;
        public double realDamage;

        public Param()
        {
            // As a reset request has them, except the damage coefficient, which a fresh record leaves at 0.
            request.distanceDecay = 1f;
            request.HurtMultipleCoefficient = 1f;
        }

        public ref LumUnit? unit => ref request.unit;

        public ref int skillId => ref request.skillId;

        public ref Vector3 pivot => ref request.pivot;

        public ref float DamageRang => ref request.DamageRang;

        public ref Config_UnitsSkillBasis.ClassAoeRange? DamageAoeRange => ref request.DamageAoeRange;

        public ref ZbTargetType SkillTarget => ref request.SkillTarget;

        public ref ZbRelationType TargetRelation => ref request.TargetRelation;

        public ref float distanceDecay => ref request.distanceDecay;

        public ref long skillDamage => ref request.skillDamage;

        public ref float damageCoefficient => ref request.damageCoefficient;

        public ref float HurtMultipleCoefficient => ref request.HurtMultipleCoefficient;

        public ref ZbBattleDamgeType damageType => ref request.damageType;

        public ref bool IsMustHit => ref request.IsMustHit;

        public ref bool IsMustCritical => ref request.IsMustCritical;

        public ref bool IsMustSlay => ref request.IsMustSlay;

        public ref LumSkillBasicParam skillBasicParam => ref request.skillBasicParam;

        /// <summary>
        /// Resets the record for the next request. The target stays, and so does what a request's own reset keeps
        /// (the hit position, area, target kind and relation, damage type).
        /// </summary>
        public void OnRestValue()
        {
            request.OnRestValue();
            damageDecay = 1;
            realDamageCoefficient = 0;
            realDamage = 0;
        }

        /// <summary>
        /// Fills the record from a request, as a reset record takes it: the target stays; a forced critical, the slay
        /// flag and a request's real damage are not carried into a hit, so they are false, false and 0.
        /// </summary>
        public void CopyRequest(in LumCombatBasicParam source)
        {
            request = source;
            request.IsMustCritical = false;
            request.IsMustSlay = false;
            request.realDamage = 0f;
            damageDecay = source.damageDecay;
            realDamageCoefficient = source.realDamageCoefficient;
            realDamage = 0;
        }
    }

    // Rates, chances, shares and coefficients are whole ten-thousandths (2500 is 25 %); a chance is met when a draw
    // of 0 to 9999 ten-thousandths does not pass it.
    private const float TenThousandthF = 0.0001f;
    private const double TenThousandth = 0.0001;
    private const int ChanceDraws = 10000;

    // The spread of a hit: -2 % to +1.99 % in ten-thousandths.
    private const int SpreadLow = -200;
    private const int SpreadHigh = 200;

    // Single precision is pinned. The chances and element damage are computed in float, as the battle numbers were
    // tuned, and a hit at the edge of a chance must land or miss the same way everywhere. The runtime may carry a
    // float intermediate wider than float; an explicit (float) conversion is what rounds it back to single. So
    // every (float) below stands on a step that must round to single before the next one, even where it reads as
    // a no-op; the steps in double are those with a double operand (a ten-thousandth in double, a 64-bit damage).
    private static float FromTenThousandths(float tenThousandths) => (float)(tenThousandths * TenThousandthF);

    private static int Constant(LumConstantType type) => LumEngineTools.GetConstantValue(type);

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
        var dealer = GetBattleData(own.Battle, param);
        beData.AttackType = ZbBattleDamgeType.PhysicalDamage;
        beData.IsMustHit = false;
        beData.IsMustCritical = false;
        beData.IsMustSlay = false;
        var withSkill = dealer + GetSkillExtendData(param);
        var result = CalculateDamage(withSkill, beData, param, in own);
        result.unit = param.unit;
        result.SkillId = param.skillId;
        return result;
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

    /// <summary>The dealer's damage and the target's defence, dodge and resistances against the dealer's damage type.</summary>
    public static ZbBattleBasisData GetBattleBasisData(ZbBattleData dealer, ZbBattleData target)
    {
        var basis = new ZbBattleBasisData { Damage = dealer.MaxAttackDamage };
        switch (dealer.AttackType)
        {
            case ZbBattleDamgeType.PhysicalDamage:
                basis.Defense = target.PhysicalDefense;
                basis.DodgeScore = target.PhyDodgeScore;
                basis.ResistCriticalScore = target.PhyResistCriticalScore;
                basis.ResistCriticalHurtMultiple = target.PhyResistCriticalHurtMultiple;
                break;
            case ZbBattleDamgeType.MagicDamage:
            case ZbBattleDamgeType.WaterDamage:
            case ZbBattleDamgeType.WindDamage:
            case ZbBattleDamgeType.SoilDamage:
                basis.Defense = target.SpellDefense;
                basis.DodgeScore = target.SpellDodgeScore;
                basis.ResistCriticalScore = target.SpellResistCriticalScore;
                basis.ResistCriticalHurtMultiple = target.SpellResistCriticalHurtMultiple;
                break;
        }
        return basis;
    }

    public static ZbDamageCalculateData CalculateDamage(ZbBattleData dealer, ZbBattleData target, Param param) =>
        CalculateDamage(dealer, target, param, new Sheets(param));

    /// <summary>
    /// The hit roll, the basic damage, the critical roll, the spread and the real damage, with the minimum damage
    /// when the total is not positive. <paramref name="dealer"/> is the dealer's record with the skill's added.
    /// </summary>
    private static ZbDamageCalculateData CalculateDamage(ZbBattleData dealer, ZbBattleData target, Param param, in Sheets own)
    {
        var basis = GetBattleBasisData(dealer, target);

        float hitChance = dealer.IsMustHit
            ? 1f
            : MathF.Min(FromTenThousandths((float)((float)dealer.HitScore - basis.DodgeScore)), 1f);
        // The draw is taken even for a certain hit; a miss takes no further draw.
        var hitDraw = EngineRandom.Range(0, ChanceDraws);
        if (hitChance < FromTenThousandths(hitDraw))
        {
            return default;
        }

        var damage = CalculateBasicDamage(basis, param, in own);

        float criticalChance = dealer.IsMustCritical
            ? 1f
            : FromTenThousandths(MathF.Min((float)dealer.CriticalScore - basis.ResistCriticalScore, (float)Constant(LumConstantType.MaxCriticalScore)));
        var criticalDraw = EngineRandom.Range(0, ChanceDraws);
        var critical = FromTenThousandths(criticalDraw) <= criticalChance;
        if (critical)
        {
            var multiple = unchecked((dealer.CriticalHurtMultiple + Constant(LumConstantType.InitCriticalHurtMultiple))
                - (Constant(LumConstantType.InitResistCriticalHurtMultiple) + basis.ResistCriticalHurtMultiple));
            // The multiple replaces the damage (15000 is one and a half times); one not above 0 leaves it, and the
            // hit is critical all the same.
            if (multiple > 0)
            {
                var capped = Math.Min(multiple, Constant(LumConstantType.MaxCriticalHitMultiple));
                damage = (long)(capped * TenThousandth * damage * param.HurtMultipleCoefficient);
            }
        }

        var spread = EngineRandom.Range(SpreadLow, SpreadHigh);
        damage = (long)((spread * TenThousandth + 1) * damage);

        // Real damage is neither decayed, floored nor multiplied by a critical.
        var realDamage = (long)((param.realDamage + (param.realDamageCoefficient * damage)) + CalculateRealDamage(param, in own));
        var total = damage + realDamage;
        if (total <= 0)
        {
            total = MinimumDamage();
        }
        return new ZbDamageCalculateData { Damage = total, IsCritical = critical };
    }

    /// <summary>ceil((1 + r) x NoAttackBasicDamage) in single precision, r uniform in [-0.5, 0.5].</summary>
    public static int MinimumDamage()
    {
        var swing = EngineRandom.Range(-0.5f, 0.5f);
        return (int)MathF.Ceiling((float)(1f + swing) * (float)Constant(LumConstantType.NoAttackBasicDamage));
    }

    public static long CalculateBasicDamage(ZbBattleBasisData basis, Param param) => CalculateBasicDamage(basis, param, new Sheets(param));

    /// <summary>
    /// The skill's share of the damage past the defence, plus its shares of the dealer's attack and spell defence and
    /// its flat damage, decayed and floored at 0; then the element damage on top.
    /// </summary>
    private static long CalculateBasicDamage(ZbBattleBasisData basis, Param param, in Sheets own)
    {
        var shares = param.skillBasicParam.ExtraBasicAttribute;
        var pastDefence = (long)(param.skillBasicParam.AlterDamage * TenThousandth * (double)(basis.Damage - basis.Defense));
        var shared = own.Battle * shares;
        var sum = unchecked(pastDefence + shared.MaxAttackDamage + shared.SpellDefense + shares.AttributeDamage);
        var decayed = Math.Max((long)(param.damageDecay * sum), 0);
        return decayed + CalculateElementsDamage(own.Elements, own.TargetElements, shares);
    }

    public static long CalculateElementsDamage(LumElementsData elements, LumSkillBasicAttribute shares, Param param) =>
        CalculateElementsDamage(elements, ElementsOf(param.beUnit), shares);

    private static long CalculateElementsDamage(LumElementsData elements, LumElementsData target, LumSkillBasicAttribute shares)
    {
        var advantage = MathF.Max(FromTenThousandths((float)unchecked(elements.ElementsAtk - target.ElementsDef)) + 1f, 0f);
        var share = shares.AlterElementsAttribute;
        long total = 0;
        total = Element(total, advantage, elements.MetalAtk, target.MetalDef, share.AlterMetalAtk);
        total = Element(total, advantage, elements.WoodAtk, target.WoodDef, share.AlterWoodAtk);
        total = Element(total, advantage, elements.WaterAtk, target.WaterDef, share.AlterWaterAtk);
        total = Element(total, advantage, elements.FireAtk, target.FireDef, share.AlterFireAtk);
        total = Element(total, advantage, elements.EarthAtk, target.EarthDef, share.AlterEarthAtk);
        return total;
    }

    /// <summary>One element's part, in single: the share of attack past defence, scaled by the advantage factor.</summary>
    private static long Element(long total, float advantage, int attack, int defence, int share)
    {
        if (attack < 1)
        {
            return total;
        }
        var part = (float)(FromTenThousandths(share) * (float)unchecked(attack - defence));
        return Math.Max(0, total + (long)(float)(advantage * part));
    }

    public static long CalculateRealDamage(Param param) => CalculateRealDamage(param, new Sheets(param));

    private static long CalculateRealDamage(Param param, in Sheets own)
    {
        var shares = param.skillBasicParam.ExtraRealAttribute;
        var shared = own.Battle * shares;
        var sharedElements = own.Elements * shares;
        return unchecked(shared.MaxAttackDamage + shared.SpellDefense
            + (sharedElements.MetalAtk + sharedElements.WoodAtk + sharedElements.WaterAtk + sharedElements.FireAtk + sharedElements.EarthAtk)
            + shares.AttributeDamage);
    }

    /// <summary>
    /// The attack-versus-spell-defence value of the attribute-coefficient effect. The product saturates at the
    /// int32 range instead of wrapping, so a large attack advantage cannot turn into a negative value.
    /// </summary>
    public static int DisposeDamage(ZbBattleData data, ZbBattleData beData)
    {
        // Twenty thousand times the difference, not a fraction of it.
        var scaled = MathF.Ceiling((float)(data.MaxAttackDamage - beData.SpellDefense) * 20000f);
        var value = scaled >= int.MaxValue ? int.MaxValue : scaled <= int.MinValue ? int.MinValue : (int)scaled;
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
        var healer = GetBattleData(RecordOf(param.unit), param);
        var result = CalculateCure(healer, param);
        result.unit = param.unit;
        result.SkillId = param.skillId;
        return result;
    }

    /// <summary>A heal's critical ignores the forced critical and the target's resistances, and adds its multiple on top.</summary>
    public static ZbDamageCalculateData CalculateCure(ZbBattleData healer, Param param)
    {
        var heal = CalculateBasicCure(healer.MaxAttackDamage, param);
        var criticalChance = FromTenThousandths(Math.Min(healer.CriticalScore, Constant(LumConstantType.MaxCriticalScore)));
        var criticalDraw = EngineRandom.Range(0, ChanceDraws);
        var critical = FromTenThousandths(criticalDraw) <= criticalChance;
        if (critical)
        {
            var capped = Math.Min(healer.CriticalHurtMultiple, Constant(LumConstantType.MaxCriticalHitMultiple));
            heal += (long)(capped * TenThousandth * heal);
        }
        return new ZbDamageCalculateData { Damage = heal, IsCritical = critical };
    }

    /// <summary>The skill's share of the amount, plus its shares of the healer's values and element attacks; no decay, no floor.</summary>
    public static long CalculateBasicCure(long amount, Param param)
    {
        var shares = param.skillBasicParam.ExtraBasicAttribute;
        var ofAmount = (long)(param.skillBasicParam.AlterDamage * TenThousandth * amount);
        var shared = RecordOf(param.unit) * shares;
        var sharedElements = ElementsOf(param.unit) * shares;
        return unchecked(ofAmount + shared.MaxAttackDamage + shared.SpellDefense + shares.AttributeDamage + CalculateElementsCure(sharedElements));
    }

    /// <summary>Each element attack of at least 1, raised by the healer's element attack.</summary>
    public static long CalculateElementsCure(LumElementsData em)
    {
        var raise = em.ElementsAtk * TenThousandth + 1;
        long sum = 0;
        foreach (var attack in (ReadOnlySpan<int>)[em.MetalAtk, em.WoodAtk, em.WaterAtk, em.FireAtk, em.EarthAtk])
        {
            if (attack >= 1)
            {
                sum += (long)(raise * attack);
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
