namespace Game.Abilities;

/// <summary>
/// Constellations: hand out buffs on harmful skill hits and on hurts a given magic effect caused, and, while
/// they last, lengthen or deepen another buff through permanent entries of the unit's store.
/// </summary>
public class LumConstellationMagic : LumMagicEmpty
{
    public ZbMagicAttributeType attributeType;

    private Action<LumUnit, ZbUnitState, LumUnit, long>? stateHandler;
    private Action<LumUnit, LumUnit, LumMagicEmpty?>? hurtHandler;

    // The values the permanent entry was stored with, so the exit takes back exactly that.
    private long storedId;
    private long storedValue;

    private long AV => ExtendData.AttributeValue;

    private long MA => ExtendData.MaxAttribute;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        attributeType = MagicAttributeType;
        OnAwait();
    }

    private LumBuffTools.ExtraType? StoredKind => attributeType switch
    {
        ZbMagicAttributeType.ExtendDuration => LumBuffTools.ExtraType.Duration,
        ZbMagicAttributeType.ExtendSuperposition => LumBuffTools.ExtraType.Superposition,
        _ => null,
    };

    public override void OnAwait()
    {
        var own = Master;
        switch (attributeType)
        {
            case ZbMagicAttributeType.SkillBulletExtraBuff:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.ChangeState, stateHandler ??= OnCheckSkillState);
                break;
            case ZbMagicAttributeType.CheckMultiBuff:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckBuffDoHurt, hurtHandler ??= OnCheckDoHurtState);
                break;
        }
        if (StoredKind is { } kind && BuffMgr is { } mgr)
        {
            storedId = AV;
            storedValue = MA;
            mgr.Tools.OnStorageExtraParam(storedId, storedValue, -1, kind);
        }
    }

    public override void OnExit()
    {
        var own = Master;
        switch (attributeType)
        {
            case ZbMagicAttributeType.SkillBulletExtraBuff:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.ChangeState, stateHandler);
                break;
            case ZbMagicAttributeType.CheckMultiBuff:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckBuffDoHurt, hurtHandler);
                break;
        }
        if (StoredKind is { } kind && BuffMgr is { } mgr && storedValue != 0)
        {
            mgr.Tools.OnDeleteParam(storedId, storedValue, kind);
        }
        storedValue = 0;
    }

    /// <summary>Type 19: a hit that did harm, raised on both of its units with the skill id.</summary>
    public void OnCheckSkillState(LumUnit unit, ZbUnitState state, LumUnit target, long value)
    {
        if (state != ZbUnitState.State_SkillHarm || !(AV <= 0 || value == AV))
        {
            return;
        }
        GiveBuff(target, MA, Master);
        OnStrikeClean();
    }

    /// <summary>Type 161: a magic effect is about to hurt <paramref name="target"/> on the unit's behalf.</summary>
    public void OnCheckDoHurtState(LumUnit unit, LumUnit target, LumMagicEmpty? magic)
    {
        if (magic?.MagicDeploy is not { } row || row.UID != AV)
        {
            return;
        }
        var p3 = ExtendData.Param3;
        if (p3 > 1 && (target?.GetCustomComponent<LumBuffMgr>()?.GetMagicNumById(AV) ?? 0) < p3)
        {
            return;
        }
        GiveBuff(Master, MA);
        OnStrikeClean();
    }
}
