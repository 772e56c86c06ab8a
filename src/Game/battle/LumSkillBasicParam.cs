namespace Game.Battle;

/// <summary>A skill's damage modifiers: its damage share and the shares added as basic and as real damage.</summary>
public struct LumSkillBasicParam
{
    /// <summary>The skill's damage share in ten-thousandths (its power).</summary>
    public int AlterDamage;
    public LumSkillBasicAttribute ExtraBasicAttribute;
    public LumSkillBasicAttribute ExtraRealAttribute;

    public void OnRestValue()
    {
        AlterDamage = 0;
        ExtraRealAttribute.OnRestValue();
        ExtraBasicAttribute.OnRestValue();
    }

    public static LumSkillBasicParam operator +(LumSkillBasicParam a, LumSkillBasicParam b) => new()
    {
        AlterDamage = unchecked(a.AlterDamage + b.AlterDamage),
        ExtraBasicAttribute = a.ExtraBasicAttribute + b.ExtraBasicAttribute,
        ExtraRealAttribute = a.ExtraRealAttribute + b.ExtraRealAttribute,
    };
}
