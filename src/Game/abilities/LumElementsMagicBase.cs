namespace Game.Abilities;

/// <summary>
/// What the two element families share: one of the twelve element fields per attribute type, changed by the
/// effect value at each entry (written directly, without an attribute event), recorded, and taken back on exit.
/// </summary>
public abstract class LumElementsMagicBase : LumMagicEmpty
{
    public ZbMagicAttributeType AttributeType;

    /// <summary>What this effect added to each field.</summary>
    public LumAlterElementsCoefficient AlterAttribute;

    /// <summary>The field of a type, as its index in the twelve fields (attacks, then defences); -1 for others.</summary>
    protected abstract int FieldOf(ZbMagicAttributeType type);

    /// <summary>Adds <paramref name="v"/> to one field of the unit's sheet this family works on.</summary>
    protected abstract void Change(LumEntity entity, int field, int v);

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AttributeType = MagicAttributeType;
        AlterAttribute = default;
        OnAwait();
    }

    public override void OnAwait() => AlterAttribute = default;

    public override void OnEnter()
    {
        var own = Master;
        var field = FieldOf(AttributeType);
        if (own is null || !own.IsAlive || field < 0 || own.EntityAgent is not { } entity)
        {
            return;
        }
        var v = unchecked((int)ExtendData.AttributeValue);
        Change(entity, field, v);
        ElementFields.Add(ref AlterAttribute, field, v);
    }

    public override void OnExit()
    {
        var own = Master;
        var field = FieldOf(AttributeType);
        if (own is null || field < 0 || own.EntityAgent is not { } entity)
        {
            return;
        }
        Change(entity, field, -ElementFields.Get(AlterAttribute, field));
    }
}
