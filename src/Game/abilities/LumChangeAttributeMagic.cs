/*
 * Applies one buff effect with an absolute amount to its unit and takes back what it recorded.
 * OnInit fixes the effect type, prepares a damage request where the type needs one and clears the
 * record; OnEnter then switches on the type and either acts at once (MP, HP, damage) or changes a
 * value and adds the amount to AlterAttribute. OnExit switches on the same type and works from
 * that record, not from the configured amount. Types without their own case go through
 * ChangeSheet, which serves both directions. AmplifyDamage works through an event listener held
 * between entry and exit.
 */
namespace Game.Abilities;

/// <summary>
/// Effects whose amounts are absolute: flat changes of the unit's basics sheet, flat maximum-HP and maximum-MP
/// changes, shields, MP and HP changes, flat damage, a damage computation from the buff's caster, a final damage
/// reduction and a flat damage amplifier. Lasting changes are recorded and taken back on exit.
/// </summary>
public class LumChangeAttributeMagic : LumMagicEmpty
{
    /// <summary>
    /// Filled in OnInit for AttributeDamage only, then reused by each entry, so every such hit
    /// starts from the request taken at set-up.
    /// </summary>
    public LumCombatBasicParam DamagePamar;

    /// <summary>What this effect has added so far; the exit subtracts it.</summary>
    public LumAlterAttribute AlterAttribute;
    /// <summary>
    /// Copied once in OnInit so that entry and exit choose the same case.
    /// </summary>
    public ZbMagicAttributeType AttributeType;

    private Action<LumUnit, LumUnit, long, bool>? attackHandler;

    /// <summary>
    /// The amount cut to its low 32 bits for the narrower fields: 4294967301 gives 5, with no
    /// exception. Cases that need the full range read ExtendData.AttributeValue directly.
    /// </summary>
    private int V => unchecked((int)ExtendData.AttributeValue);

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AttributeType = MagicAttributeType;
        AlterAttribute = default;
        if (AttributeType == ZbMagicAttributeType.AttributeDamage)
        {
            DamagePamar = GetDamageParam();
        }
        OnAwait();
    }

    /// <summary>
    /// Forgets the record without undoing anything. Called while a change is still applied, it
    /// leaves the exit with zero to subtract, so the change would stay on the unit.
    /// </summary>
    public override void OnAwait() => AlterAttribute = default;

    /// <summary>
    /// Does nothing for a missing or dead unit, and then records nothing either. Repeated entries
    /// add up in the record: two entries of AddHpLimit with 100 raise the maximum by 200, and one
    /// exit takes off 200.
    /// </summary>
    public override void OnEnter()
    {
        var own = Master;
        if (own is null || !own.IsAlive)
        {
            return;
        }
        var av = ExtendData.AttributeValue;
        var v = V;
        var life = own.GetCustomComponent<LumLifeMgr>();
        switch (AttributeType)
        {
            case ZbMagicAttributeType.RealMp:
            {
                var n = own.Mp + av;
                // A cost the unit can't pay in full is skipped, not cut to zero: with 30 MP, -50
                // leaves 30 while -20 leaves 10.
                if (n >= 0)
                {
                    own.Mp = n;
                }
                break;
            }
            case ZbMagicAttributeType.DamageResultReduce:
                if (life is not null)
                {
                    // The amount is in ten-thousandths, so 2500 adds 0.25. The record keeps the
                    // raw 2500 and the exit scales it again.
                    life.EndDecay += av * 0.0001f;
                }
                AlterAttribute.AlterEndDecay += av;
                break;
            case ZbMagicAttributeType.ShieldHp:
                own.ShieldHp = own.ShieldHp + av;
                AlterAttribute.AlterShieldHp = unchecked(AlterAttribute.AlterShieldHp + v);
                // Registers this effect's share under curIndex, the key by which the exit takes it
                // back.
                ShieldEntries.Add(own, curIndex, v);
                break;
            case ZbMagicAttributeType.RealHp:
                life?.DoCure(AdditionMaster, av);
                break;
            case ZbMagicAttributeType.ChangeRealHp:
                // Sets HP to the amount instead of adding it, and keeps no record of the earlier
                // value.
                own.Hp = av;
                break;
            case ZbMagicAttributeType.AddMpLimit:
                AlterAttribute.AlterAddMpLimit = unchecked(AlterAttribute.AlterAddMpLimit + v);
                own.MaxMpValue += v;
                // Assigning the value to itself matters only for what the Mp setter does, so it
                // must come after the maximum has changed.
                own.Mp = own.Mp;
                break;
            case ZbMagicAttributeType.AddHpLimit:
                AlterAttribute.AlterMaxHp += av;
                own.MaxHpValue += av;
                own.Hp = own.Hp;
                break;
            case ZbMagicAttributeType.AttributeDamage:
                life?.DoHurt(this, DamagePamar);
                break;
            case ZbMagicAttributeType.RealDamage:
                life?.DoRealHurt(AdditionMaster, av, false);
                break;
            case ZbMagicAttributeType.AddHpMax:
                AlterAttribute.AlterMaxHp += av;
                own.MaxHpValue += av;
                // Current HP rises by the same amount as the maximum, which is raised first: with
                // 100, a unit at 400 of 1000 is set to 500 of 1100. AddHpLimit above only
                // reassigns the current value.
                own.Hp = own.Hp + av;
                break;
            case ZbMagicAttributeType.AmplifyDamage:
                // The delegate is kept in a field so the exit can hand the dispatcher the same
                // one; null there means no listener was ever added.
                attackHandler ??= OnCheckAttackState;
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckAttackBuff, attackHandler);
                break;
            default:
                if (own.EntityAgent is { } entity)
                {
                    // The sheet is edited in a local and assigned back only when ChangeSheet knows
                    // the type; without the assignment the entity property would not be set.
                    var sheet = entity.AttributeBasicsValue;
                    if (ChangeSheet(ref sheet, ref AlterAttribute, AttributeType, v, av, 1))
                    {
                        entity.AttributeBasicsValue = sheet;
                    }
                }
                break;
        }
    }

    /// <summary>
    /// Adds (sign 1) the amount of a basics-sheet type to its fields and records it, or (sign -1) subtracts what
    /// the record holds; false for the types that are not basics-sheet types.
    /// </summary>
    private static bool ChangeSheet(ref ZbBattleData s, ref LumAlterAttribute r, ZbMagicAttributeType type, int v, long av, int sign)
    {
        // Integer overflow wraps here instead of throwing. In each case the sheet changes before
        // the record, and with sign -1 the record gains 0, so v and av are ignored. Example:
        // AttackSpeed entered twice with 30 gives sheet +60 and record 60; the exit then adds -60.
        unchecked
        {
            switch (type)
            {
                case ZbMagicAttributeType.AttackSpeed:
                    s.AttackSpeed += sign > 0 ? v : -r.AlterAttackSpeed;
                    r.AlterAttackSpeed += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AlterHitScore:
                    s.HitScore += sign > 0 ? v : -r.AlterHitScore;
                    r.AlterHitScore += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AlterDodgeScore:
                    // Both dodge scores move by the same amount, so a single record field is
                    // enough to undo the two.
                    s.PhyDodgeScore += sign > 0 ? v : -r.AlterDodgeScore;
                    s.SpellDodgeScore += sign > 0 ? v : -r.AlterDodgeScore;
                    r.AlterDodgeScore += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AlterCriticalScore:
                    s.CriticalScore += sign > 0 ? v : -r.AlterCriticalScore;
                    r.AlterCriticalScore += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AlterCriticalHurtMultiple:
                    s.CriticalHurtMultiple += sign > 0 ? v : -r.AlterCriticalHurtMultiple;
                    r.AlterCriticalHurtMultiple += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AlterResistCriticalHurtMultipleScore:
                    s.PhyResistCriticalHurtMultiple += sign > 0 ? v : -r.AlterComNum;
                    s.SpellResistCriticalHurtMultiple += sign > 0 ? v : -r.AlterComNum;
                    r.AlterComNum += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AddAttack:
                    // Uses the full 64-bit amount, not v. Minimum and maximum shift together under
                    // one record, which keeps the distance between them.
                    s.MinAttackDamage += sign > 0 ? av : -r.AlterAttack;
                    s.MaxAttackDamage += sign > 0 ? av : -r.AlterAttack;
                    r.AlterAttack += sign > 0 ? av : 0;
                    return true;
                case ZbMagicAttributeType.AlterHpReply:
                    s.HpReply += sign > 0 ? v : -r.AlterHpReply;
                    r.AlterHpReply += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AlterMpReply:
                    s.MpReply += sign > 0 ? v : -r.AlterMpReply;
                    r.AlterMpReply += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AttackInterval:
                    s.AttackInterval += sign > 0 ? v : -r.AlterAttackInterval;
                    r.AlterAttackInterval += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.AddAttackDamage:
                    s.AddAttackDamage += sign > 0 ? v : -r.AlterAddAttackDamage;
                    r.AlterAddAttackDamage += sign > 0 ? v : 0;
                    return true;
                case ZbMagicAttributeType.LowerAttackDamage:
                    s.LowerAttackDamage += sign > 0 ? v : -r.AlterLowerAttackDamage;
                    r.AlterLowerAttackDamage += sign > 0 ? v : 0;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// Unlike OnEnter, this has no check that the unit is alive, so a unit that died under the
    /// effect still gets its values taken back.
    /// </summary>
    public override void OnExit()
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        var life = own.GetCustomComponent<LumLifeMgr>();
        switch (AttributeType)
        {
            case ZbMagicAttributeType.DamageResultReduce:
                if (life is not null)
                {
                    life.EndDecay += AlterAttribute.AlterEndDecay * -0.0001f;
                }
                break;
            case ZbMagicAttributeType.ShieldHp:
                // The shield is taken back through the entry stored under curIndex; AlterShieldHp
                // is not read here.
                ShieldEntries.TakeBack(own, curIndex);
                break;
            case ZbMagicAttributeType.AddMpLimit:
                // Subtracts the recorded sum, then passes current MP through its setter against
                // the lowered maximum.
                own.MaxMpValue -= AlterAttribute.AlterAddMpLimit;
                own.Mp = own.Mp;
                break;
            case ZbMagicAttributeType.AddHpLimit:
                own.MaxHpValue -= AlterAttribute.AlterMaxHp;
                own.Hp = own.Hp;
                break;
            case ZbMagicAttributeType.AmplifyDamage:
                if (attackHandler is not null)
                {
                    LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckAttackBuff, attackHandler);
                }
                break;
            default:
                if (own.EntityAgent is { } entity)
                {
                    var sheet = entity.AttributeBasicsValue;
                    // ChangeSheet gets a copy, so AlterAttribute keeps its sums after the exit.
                    // Only OnInit and OnAwait clear it; a second exit before that would subtract
                    // the same amounts again. Instant types also arrive here, get false and leave
                    // the sheet alone.
                    var record = AlterAttribute;
                    if (ChangeSheet(ref sheet, ref record, AttributeType, 0, 0, -1))
                    {
                        entity.AttributeBasicsValue = sheet;
                    }
                }
                break;
        }
    }

    /// <summary>Type 157: flat extra damage on every hit its unit deals or takes.</summary>
    public void OnCheckAttackState(LumUnit unit, LumUnit other, long damage, bool critical)
    {
        if (AttributeType != ZbMagicAttributeType.AmplifyDamage)
        {
            return;
        }
        if (unit.GetCustomComponent<LumLifeMgr>() is { } life)
        {
            // The same flat amount is added whatever the hit's damage or critical flag: 50 adds 50
            // to a hit of 10 or of 1000. It goes to the unit passed first and isn't recorded in
            // AlterAttribute; the exit only removes the listener.
            life.ExtraDamage += ExtendData.AttributeValue;
        }
        OnStrikeClean();
    }
}
