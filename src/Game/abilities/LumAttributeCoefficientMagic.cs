/*
 * Applies one ratio effect to its unit on entry and undoes the lasting part on exit, with
 * AttributeType choosing the branch in both. OnInit copies the type and prepares the damage
 * request, OnEnter acts, and OnExit reverses from the AlterAttribute record, from the shield entry
 * or by removing the listener. Types without a case of their own fall through to the coefficient
 * sheet, where Apply is the single list of what counts as a sheet type. The damage amplifier does
 * nothing on entry but listen; its work is done in OnCheckAttackState when an attack is checked.
 */
namespace Game.Abilities;

/// <summary>
/// Effects whose amounts are ratios: coefficient changes of the unit's sheets in ten-thousandths, maximum-HP and
/// maximum-MP coefficients, heals, HP and MP changes and damage proportional to a current or maximum value, and
/// a damage amplifier proportional to the damage dealt. Lasting changes are recorded and taken back on exit;
/// instant ones (heals, damage, set values) stay.
/// </summary>
public class LumAttributeCoefficientMagic : LumMagicEmpty
{
    /// <summary>
    /// Filled only for AttributeDamageRatio; OnInit builds it and OnAwait sets its damageDecay from
    /// the ratio.
    /// </summary>
    public LumCombatBasicParam DamagePamar;
    public ZbMagicAttributeType AttributeType;

    /// <summary>What this effect has added so far; the exit subtracts it.</summary>
    public LumAlterAttributeCoefficient AlterAttribute;

    /// <summary>
    /// Kept in a field so that OnExit removes the same delegate that OnEnter registered.
    /// </summary>
    private Action<LumUnit, LumUnit, long, bool>? attackHandler;

    /// <summary>
    /// The ratio narrowed to 32 bits without an overflow check, for coefficients that are added as
    /// they stand. Branches that compute an amount use the full AttributeValue instead.
    /// </summary>
    private int V => unchecked((int)ExtendData.AttributeValue);

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AlterAttribute = default;
        // The type and the damage request must both be set before OnAwait, which branches on the
        // one and writes into the other.
        AttributeType = MagicAttributeType;
        if (AttributeType == ZbMagicAttributeType.AttributeDamageRatio)
        {
            DamagePamar = GetDamageParam();
        }
        OnAwait();
    }

    /// <summary>
    /// Clears the record without touching the unit, so it belongs before an entry or after the
    /// exit; amounts still applied would otherwise be lost to OnExit. The decay is worked out anew
    /// from the current ratio, for example 15000 gives 1.5.
    /// </summary>
    public override void OnAwait()
    {
        AlterAttribute = default;
        if (AttributeType == ZbMagicAttributeType.AttributeDamageRatio)
        {
            DamagePamar.damageDecay = ExtendData.AttributeValue * 0.0001f;
        }
    }

    /// <summary>ceil of a single-precision product, as a 32-bit integer.</summary>
    private static int Ceil32(float x) => unchecked((int)MathF.Ceiling(x));

    /// <summary>
    /// A missing or dead unit gets nothing and the record stays as it was, so the exit has nothing
    /// extra to take back. The life component may be absent; the heal and damage branches then do
    /// nothing.
    /// </summary>
    public override void OnEnter()
    {
        var own = Master;
        if (own is null || !own.IsAlive)
        {
            return;
        }
        var v = V;
        var av = ExtendData.AttributeValue;
        var life = own.GetCustomComponent<LumLifeMgr>();
        switch (AttributeType)
        {
            case ZbMagicAttributeType.ShieldHpRatio:
            {
                // The product is rounded up, so a ratio of 1500 on a maximum of 1001 HP gives
                // 150.15 and a shield of 151. The amount is also entered under curIndex, and that
                // entry, not the record, is what OnExit takes back.
                var a = Ceil32(av * 0.0001f * own.RealityMaxHp);
                own.ShieldHp = own.ShieldHp + a;
                AlterAttribute.AlterShieldHp = unchecked(AlterAttribute.AlterShieldHp + a);
                ShieldEntries.Add(own, curIndex, a);
                break;
            }
            case ZbMagicAttributeType.RealHpMaxRatio:
            {
                var a = Ceil32(av * 0.0001f * own.RealityMaxHp);
                // Rounding comes before this test: a product of -0.4 has already become 0 and
                // takes the damage branch with 0.
                if (a > 0)
                {
                    life?.DoCure(AdditionMaster, a);
                }
                else
                {
                    life?.DoRealHurt(AdditionMaster, a, false);
                }
                break;
            }
            case ZbMagicAttributeType.AddHpMaxRatio:
            {
                // The old maximum is read before the coefficient moves, so that current HP can
                // rise by the same amount. If the maximum goes from 1000 to 1100, a unit at 400 HP
                // ends at 500.
                var m = own.RealityMaxHp;
                own.AlterMaxHp += v;
                AlterAttribute.AlterMaxHp = unchecked(AlterAttribute.AlterMaxHp + v);
                own.Hp = own.Hp + own.RealityMaxHp - m;
                break;
            }
            case ZbMagicAttributeType.RealHpRatio:
                life?.DoCure(AdditionMaster, Ceil32(av * 0.0001f * own.Hp));
                break;
            case ZbMagicAttributeType.RealMpRatio:
                // Adds a share of the current MP, so a unit at 0 MP gains nothing. The change is
                // not recorded and stays after the exit.
                own.Mp = own.Mp + Ceil32(av * 0.0001f * own.Mp);
                break;
            case ZbMagicAttributeType.ChangeRealHpRatio:
                // Sets HP to the share instead of adding it: a ratio of 5000 at 301 HP gives
                // 150.5, rounded up to 151.
                own.Hp = Ceil32(av * 0.0001f * own.Hp);
                break;
            case ZbMagicAttributeType.AddMpLimitRatio:
                own.AlterMaxMp += v;
                AlterAttribute.AlterAddMpLimit = unchecked(AlterAttribute.AlterAddMpLimit + v);
                // Assigning Mp to itself matters only through its setter, which runs here once the
                // limit has changed.
                own.Mp = own.Mp;
                break;
            case ZbMagicAttributeType.AddHpLimitRatio:
                // Unlike AddHpMaxRatio, current HP is not raised along with the maximum; its
                // setter is only run again. Both types share the AlterMaxHp field of the record.
                own.AlterMaxHp += v;
                AlterAttribute.AlterMaxHp = unchecked(AlterAttribute.AlterMaxHp + v);
                own.Hp = own.Hp;
                break;
            case ZbMagicAttributeType.AttributeDamageRatio:
                life?.DoHurt(this, DamagePamar);
                break;
            case ZbMagicAttributeType.RealDamageRatio:
                // The base damage is computed from the attributes of both sides, so both entities
                // are needed as well as the life component. The ratio then scales that result:
                // 5000 deals half of it, rounded up.
                if (life is not null && AdditionMaster?.EntityAgent is { } from && own.EntityAgent is { } to)
                {
                    var b = LumBattleDamage.DisposeDamage(from.RealityAttribute, to.RealityAttribute);
                    life.DoRealHurt(AdditionMaster, Ceil32(av * 0.0001f * b), false);
                }
                break;
            case ZbMagicAttributeType.AmplifyDamageRatio:
                attackHandler ??= OnCheckAttackState;
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckAttackBuff, attackHandler);
                break;
            default:
                ChangeSheet(own, v);
                break;
        }
    }

    private void ChangeSheet(LumUnit own, int v)
    {
        if (own.EntityAgent is not { } entity)
        {
            return;
        }
        // The sheet is a struct, so this is a copy and has to be assigned back for the change to
        // reach the entity. A type that Apply does not know leaves the entity untouched.
        var sheet = entity.AlterAttribute;
        if (!Apply(ref sheet, ref AlterAttribute, v, AttributeType))
        {
            return;
        }
        entity.AlterAttribute = sheet;
    }

    /// <summary>Adds v to the sheet fields of a coefficient type and to the same fields of the record.</summary>
    private static bool Apply(ref LumAlterAttributeCoefficient sheet, ref LumAlterAttributeCoefficient record, int v, ZbMagicAttributeType type)
    {
        // Sheet and record must receive the same v in the same fields, or the exit would leave a
        // remainder. Wrapping is harmless to this, because Subtract wraps too and so undoes an
        // overflowed sum exactly.
        unchecked
        {
            switch (type)
            {
                case ZbMagicAttributeType.AddAttackRatio:
                    sheet.AlterMaxAttack += v;
                    sheet.AlterMinAttack += v;
                    record.AlterMaxAttack += v;
                    record.AlterMinAttack += v;
                    return true;
                case ZbMagicAttributeType.AddDefenseRatio:
                    sheet.AlterMagDefense += v;
                    sheet.AlterPhyDefense += v;
                    record.AlterMagDefense += v;
                    record.AlterPhyDefense += v;
                    return true;
                case ZbMagicAttributeType.AlterCriticalScoreRatio:
                    sheet.AlterCriticalScore += v;
                    record.AlterCriticalScore += v;
                    return true;
                case ZbMagicAttributeType.AlterCriticalHurtMultipleRatio:
                    sheet.AlterCriticalHurtMultiple += v;
                    record.AlterCriticalHurtMultiple += v;
                    return true;
                case ZbMagicAttributeType.AddAttackDamageRatio:
                    sheet.AlterAddAttackDamage += v;
                    record.AlterAddAttackDamage += v;
                    return true;
                case ZbMagicAttributeType.LowerAttackDamageRatio:
                    sheet.AlterLowerAttackDamage += v;
                    record.AlterLowerAttackDamage += v;
                    return true;
                case ZbMagicAttributeType.AlterAttackSpeed:
                    sheet.AlterAttackSpeed += v;
                    record.AlterAttackSpeed += v;
                    return true;
                case ZbMagicAttributeType.AlterHitScoreRatio:
                    sheet.AlterHitScore += v;
                    record.AlterHitScore += v;
                    return true;
                case ZbMagicAttributeType.AlterDodgeScoreRatio:
                    sheet.AlterPhyDodgeScore += v;
                    sheet.AlterMagDodgeScore += v;
                    record.AlterPhyDodgeScore += v;
                    record.AlterMagDodgeScore += v;
                    return true;
                case ZbMagicAttributeType.AlterHpReplyRatio:
                    sheet.AlterHpReply += v;
                    record.AlterHpReply += v;
                    return true;
                case ZbMagicAttributeType.AlterMpReplyRatio:
                    sheet.AlterMpReply += v;
                    record.AlterMpReply += v;
                    return true;
                case ZbMagicAttributeType.AlterAttackInterval:
                    sheet.AlterAttackInterval += v;
                    record.AlterAttackInterval += v;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// Asks Apply itself, with 0 on throwaway sheets, so a type added there is recognised on exit
    /// without a second list. Any new field it records must also appear in Subtract.
    /// </summary>
    private static bool IsSheetType(ZbMagicAttributeType type)
    {
        LumAlterAttributeCoefficient a = default, b = default;
        return Apply(ref a, ref b, 0, type);
    }

    /// <summary>
    /// There is no test for being alive, so a unit that died meanwhile still has its changes taken
    /// back. The record is not cleared here; that is left to OnAwait, so a second exit without it
    /// would subtract again.
    /// </summary>
    public override void OnExit()
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        switch (AttributeType)
        {
            case ZbMagicAttributeType.ShieldHpRatio:
                ShieldEntries.TakeBack(own, curIndex);
                break;
            case ZbMagicAttributeType.AddHpMaxRatio:
                own.AlterMaxHp -= AlterAttribute.AlterMaxHp;
                // The maximum has to come down first, since HP is capped to the new value. HP
                // gained on entry is otherwise kept: 500 stays 500 when the maximum falls from
                // 1100 to 1000.
                own.Hp = Math.Min(own.Hp, own.RealityMaxHp);
                break;
            case ZbMagicAttributeType.AddMpLimitRatio:
                own.AlterMaxMp -= AlterAttribute.AlterAddMpLimit;
                own.Mp = own.Mp;
                break;
            case ZbMagicAttributeType.AddHpLimitRatio:
                own.AlterMaxHp -= AlterAttribute.AlterMaxHp;
                own.Hp = own.Hp;
                break;
            case ZbMagicAttributeType.AmplifyDamageRatio:
                if (attackHandler is not null)
                {
                    LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckAttackBuff, attackHandler);
                }
                break;
            default:
                // Instant types such as heals and damage also arrive here, fail the test and are
                // left as they are.
                if (IsSheetType(AttributeType) && own.EntityAgent is { } entity)
                {
                    var sheet = entity.AlterAttribute;
                    // Subtracting from the sheet as it is now, rather than restoring a saved one,
                    // keeps what other effects changed in the meantime.
                    entity.AlterAttribute = Subtract(sheet, AlterAttribute);
                }
                break;
        }
    }

    /// <summary>
    /// Works on a by-value copy and returns it, so the caller must assign the result. Fields this
    /// effect never touched are 0 in the record and come out unchanged.
    /// </summary>
    private static LumAlterAttributeCoefficient Subtract(LumAlterAttributeCoefficient sheet, LumAlterAttributeCoefficient r)
    {
        unchecked
        {
            sheet.AlterMaxHp -= r.AlterMaxHp;
            sheet.AlterShieldHp -= r.AlterShieldHp;
            sheet.AlterMaxAttack -= r.AlterMaxAttack;
            sheet.AlterMinAttack -= r.AlterMinAttack;
            sheet.AlterMagDefense -= r.AlterMagDefense;
            sheet.AlterPhyDefense -= r.AlterPhyDefense;
            sheet.AlterHitScore -= r.AlterHitScore;
            sheet.AlterPhyDodgeScore -= r.AlterPhyDodgeScore;
            sheet.AlterMagDodgeScore -= r.AlterMagDodgeScore;
            sheet.AlterCriticalScore -= r.AlterCriticalScore;
            sheet.AlterResistCriticalScore -= r.AlterResistCriticalScore;
            sheet.AlterCriticalHurtMultiple -= r.AlterCriticalHurtMultiple;
            sheet.AlterAddMpLimit -= r.AlterAddMpLimit;
            sheet.AlterHpReply -= r.AlterHpReply;
            sheet.AlterMpReply -= r.AlterMpReply;
            sheet.AlterAttackSpeed -= r.AlterAttackSpeed;
            sheet.AlterAttackInterval -= r.AlterAttackInterval;
            sheet.AlterResistCriticalHurtMultiple -= r.AlterResistCriticalHurtMultiple;
            sheet.AlterAddAttackDamage -= r.AlterAddAttackDamage;
            sheet.AlterLowerAttackDamage -= r.AlterLowerAttackDamage;
        }
        return sheet;
    }

    /// <summary>Type 134: extra damage in proportion to the hit, and the buff ends every time.</summary>
    public void OnCheckAttackState(LumUnit unit, LumUnit other, long damage, bool critical)
    {
        if (AttributeType != ZbMagicAttributeType.AmplifyDamageRatio)
        {
            return;
        }
        if (unit.GetCustomComponent<LumLifeMgr>() is { } life)
        {
            // Multiplies in integers before scaling, and the cast drops the fraction, unlike
            // Ceil32: 333 damage at a ratio of 1500 gives 49.95 and adds 49. It adds to
            // ExtraDamage, so amounts already there are kept.
            life.ExtraDamage += (long)(unchecked(damage * ExtendData.AttributeValue) * 0.0001);
        }
        // Stands outside the life test, so the buff is used up even when the unit has no life
        // component to take the extra damage.
        BuffMgr?.RemoveBuff(Buff);
    }
}
