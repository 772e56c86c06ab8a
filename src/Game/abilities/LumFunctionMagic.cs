/*
 * Runs one branch per attribute type, which OnInit copies into attributeType and the other methods
 * switch on. The two replacements and fission act once in OnInit, the other types in OnEnter.
 * Branches whose effect is undone later change the unit's skills, entity counters or
 * extra-parameter store and add the same amount to AlterAttribute. OnExit reverses that sum in one
 * go and clears it, so a new lasting branch needs three matching parts: the change, the record and
 * the exit case.
 */
namespace Game.Abilities;

/// <summary>
/// Functional effects that change no attribute sheet: heals from attack, skill cooldown and cost changes,
/// invincibility and avoidance counters, buff probability transfers, values handed to other effects through the
/// extra-parameter store, cooldown reset, buff replacement and buff fission. Every entry acts again and lasting
/// amounts accumulate in the record, which the exit takes back.
/// </summary>
public class LumFunctionMagic : LumMagicEmpty
{
    /// <summary>
    /// <c>AlterComNum</c> records types 13, 15, 20 and 38, <c>AlterIgnoreDamage</c> type 78 and
    /// <c>AlterInvincible</c> type 79.
    /// </summary>
    public LumAlterAttribute AlterAttribute;
    public ZbMagicAttributeType attributeType;

    private long AV => ExtendData.AttributeValue;

    private long MA => ExtendData.MaxAttribute;

    private LumBuffTools? Store => BuffMgr?.Tools;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AlterAttribute = default;
        attributeType = MagicAttributeType;
        switch (attributeType)
        {
            // Both replacements are stored with 1 as third argument, where the lasting entries in
            // OnEnter pass -1. OnExit has no case for them.
            case ZbMagicAttributeType.ReplaceBuff:
                Store?.OnStorageExtraParam(AV, MA, 1, LumBuffTools.ExtraType.ReplaceBuff);
                break;
            case ZbMagicAttributeType.ReplaceHitBuff:
                Store?.OnStorageExtraParam(AV, MA, 1, LumBuffTools.ExtraType.ReplaceHitBuff);
                break;
            case ZbMagicAttributeType.BuffFission:
                OnBuffFission(ExtendData.Param3, ExtendData.Param4, ExtendData.Param5, MA, AV);
                break;
        }
    }

    /// <summary>Each id above 0 becomes a buff of the unit, without a caster.</summary>
    public void OnBuffFission(params long[] ids)
    {
        foreach (var id in ids)
        {
            // Unused parameters of the row are 0 or less and are skipped, so a row may name fewer
            // than five buffs.
            if (id > 0)
            {
                GiveBuff(Master, id);
            }
        }
    }

    /// <summary>
    /// Forgets the recorded amounts without reversing them on the unit; after an entry, only OnExit
    /// gives them back.
    /// </summary>
    public override void OnAwait()
    {
        AlterAttribute.AlterComNum = 0;
        AlterAttribute.AlterIgnoreDamage = 0;
        AlterAttribute.AlterInvincible = 0;
    }

    // Kinds 17 to 21 scale the five values of an effect; 2 to 5 pick the second to fifth, anything lower the first.
    private LumBuffTools.ExtraType ExtendKind =>
        (int)MA < 2 ? LumBuffTools.ExtraType.MagicExtendOneValue : (LumBuffTools.ExtraType)(16 + (int)MA);

    public override void OnEnter()
    {
        var own = Master;
        // A dead unit is still served while its entity is marked Reborn; without an entity, being
        // dead is enough to stop here.
        if (own is null || (!own.IsAlive && own.EntityAgent is not { Reborn: true }))
        {
            return;
        }
        var v = unchecked((int)AV);
        var m = unchecked((int)MA);
        var skills = own.GetCustomComponent<LumSkillMgr>();
        switch (attributeType)
        {
            case ZbMagicAttributeType.AttackSwitchHp:
                var attack = own.EntityAgent?.RealityAttribute.MaxAttackDamage ?? 0;
                // AV is a share of the maximum attack in ten-thousandths: 2500 with an attack of
                // 800 heals 200. Fractions are cut off, and the unit counts as its own healer.
                own.GetCustomComponent<LumLifeMgr>()?.DoCure(own, (long)(AV * 0.0001 * attack));
                break;
            case ZbMagicAttributeType.ReducedCooling:
                skills?.AlterSkillCooling(v, m);
                break;
            case ZbMagicAttributeType.ReducedSkillConsume:
                // The record sums over entries: two entries with MA 10 leave 20, and the exit
                // passes -20 once.
                AlterAttribute.AlterComNum = unchecked(AlterAttribute.AlterComNum + m);
                skills?.AlterSkillConsume(v, m);
                break;
            case ZbMagicAttributeType.AddBuffProbability:
                AlterAttribute.AlterComNum = unchecked(AlterAttribute.AlterComNum + m);
                Store?.OnStorageExtraParam(AV, MA, -1, LumBuffTools.ExtraType.BuffProbability);
                break;
            case ZbMagicAttributeType.ExtendValue:
                AlterAttribute.AlterComNum = unchecked(AlterAttribute.AlterComNum + (int)ExtendData.Param3);
                Store?.OnStorageExtraParam(AV, ExtendData.Param3, -1, ExtendKind);
                // Sent after the store is updated, so a listener that reads the store finds the
                // new amount.
                LumUnitDispatcher.Dispatch(ZbUnitEventType.UpdateMagicExtraValue, own, AV);
                break;
            case ZbMagicAttributeType.SwitchBuffProbability:
                SwitchBuffProbability(own);
                break;
            case ZbMagicAttributeType.ReplaceParamByOwner:
                // Copies the value stored under this buff's own id to the id AV. MA picks the
                // target kind, so 3 gives kind 25; outside 1 to 5 nothing is stored, and a missing
                // source value counts as 0.
                if (Buff is { } buff && m is >= 1 and <= 5)
                {
                    var b = Store?.OnGetExtraParam(buff.Id, LumBuffTools.ExtraType.MasterSkillValue) ?? 0;
                    Store?.OnStorageExtraParam(AV, b, 1, (LumBuffTools.ExtraType)(22 + m));
                }
                break;
            case ZbMagicAttributeType.ReducedElementsCooling:
                skills?.AlterElementsSkillCooling(v, m);
                break;
            case ZbMagicAttributeType.Invincible:
                // A counter, not a flag, so overlapping effects can each take back their own share
                // without ending the others.
                AlterAttribute.AlterIgnoreDamage++;
                if (own.EntityAgent is { } entity)
                {
                    entity.IgnoreDamage++;
                }
                break;
            case ZbMagicAttributeType.AvoidInjury:
                AlterAttribute.AlterInvincible++;
                if (own.EntityAgent is { } avoid)
                {
                    avoid.AvoidInjury++;
                }
                break;
            case ZbMagicAttributeType.ResetSkillCD:
                skills?.ResetAllSkill();
                break;
        }
    }

    /// <summary>
    /// Adds a share of buff AV's total chance to buff MA. The total is the row's probability plus
    /// the stored and entity bonuses, and Param3 is the share in ten-thousandths. With Param3 5000
    /// and a total of 2501, the product 12,505,000 becomes 1250.5 and is rounded up to 1251. The
    /// chance of buff AV itself is not lowered. An unknown row leaves both store and record
    /// untouched.
    /// </summary>
    private void SwitchBuffProbability(LumUnit own)
    {
        if (Config_Buff.GetData(AV) is not { } row)
        {
            return;
        }
        var c = Store?.OnGetExtraParam(AV, LumBuffTools.ExtraType.BuffProbability) ?? 0;
        var e = own.EntityAgent?.OnCalculateSpecialProbability(unchecked((int)AV)) ?? 0;
        var total = unchecked(ExtendData.Param3 * (row.Probability + c + e));
        var h = unchecked((int)MathF.Ceiling(total * 0.0001f));
        AlterAttribute.AlterComNum = unchecked(AlterAttribute.AlterComNum + h);
        Store?.OnStorageExtraParam(MA, h, -1, LumBuffTools.ExtraType.BuffProbability);
    }

    /// <summary>
    /// Unlike OnEnter, this does not ask whether the unit is alive, so a dead unit also has its
    /// amounts taken back.
    /// </summary>
    public override void OnExit()
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        var record = AlterAttribute.AlterComNum;
        switch (attributeType)
        {
            case ZbMagicAttributeType.ReducedSkillConsume:
                own.GetCustomComponent<LumSkillMgr>()?.AlterSkillConsume(unchecked((int)AV), -record);
                break;
            case ZbMagicAttributeType.AddBuffProbability:
                // Reversal is an entry with the negated sum under the same id and kind: two
                // entries of 300 are answered with -600.
                Store?.OnStorageExtraParam(AV, -record, -1, LumBuffTools.ExtraType.BuffProbability);
                break;
            case ZbMagicAttributeType.ExtendValue:
                Store?.OnStorageExtraParam(AV, -record, -1, ExtendKind);
                break;
            case ZbMagicAttributeType.SwitchBuffProbability:
                Store?.OnStorageExtraParam(MA, -record, -1, LumBuffTools.ExtraType.BuffProbability);
                break;
            case ZbMagicAttributeType.Invincible:
                if (own.EntityAgent is { } entity)
                {
                    entity.IgnoreDamage -= AlterAttribute.AlterIgnoreDamage;
                }
                break;
            case ZbMagicAttributeType.AvoidInjury:
                if (own.EntityAgent is { } avoid)
                {
                    avoid.AvoidInjury -= AlterAttribute.AlterInvincible;
                }
                break;
        }
        // Cleared so that a repeated exit takes back zero and a later entry starts a new sum.
        AlterAttribute.AlterComNum = 0;
        AlterAttribute.AlterIgnoreDamage = 0;
        AlterAttribute.AlterInvincible = 0;
    }
}
