namespace Game.Battle;

/// <summary>
/// A skill's attribute modifiers. Here the coefficients are shares of the caster's own values, not raises:
/// 10000 takes the whole value, 2500 a quarter.
/// </summary>
public struct LumSkillBasicAttribute
{
    public int AttributeDamage;
    public LumAlterAttributeCoefficient AlterAttribute;
    public LumAlterElementsCoefficient AlterElementsAttribute;

    public void OnRestValue()
    {
        AttributeDamage = 0;
        AlterAttribute.OnReset();
        AlterElementsAttribute.OnReset();
    }

    public static LumSkillBasicAttribute operator +(LumSkillBasicAttribute a, LumSkillBasicAttribute b) => new()
    {
        AttributeDamage = unchecked(a.AttributeDamage + b.AttributeDamage),
        AlterAttribute = a.AlterAttribute + b.AlterAttribute,
        AlterElementsAttribute = a.AlterElementsAttribute + b.AlterElementsAttribute,
    };

    /// <summary>The skill's shares of a battle record's defences and damage range; every other field 0.</summary>
    public static ZbBattleData operator *(ZbBattleData d, LumSkillBasicAttribute s) => new()
    {
        PhysicalDefense = Share(d.PhysicalDefense, s.AlterAttribute.AlterPhyDefense),
        SpellDefense = Share(d.SpellDefense, s.AlterAttribute.AlterMagDefense),
        MinAttackDamage = Share(d.MinAttackDamage, s.AlterAttribute.AlterMinAttack),
        MaxAttackDamage = Share(d.MaxAttackDamage, s.AlterAttribute.AlterMaxAttack),
    };

    /// <summary>The skill's shares of the five element attacks; the general values are copied, the defences 0.</summary>
    public static LumElementsData operator *(LumElementsData e, LumSkillBasicAttribute s) => new()
    {
        MetalAtk = Share(e.MetalAtk, s.AlterElementsAttribute.AlterMetalAtk),
        WoodAtk = Share(e.WoodAtk, s.AlterElementsAttribute.AlterWoodAtk),
        WaterAtk = Share(e.WaterAtk, s.AlterElementsAttribute.AlterWaterAtk),
        FireAtk = Share(e.FireAtk, s.AlterElementsAttribute.AlterFireAtk),
        EarthAtk = Share(e.EarthAtk, s.AlterElementsAttribute.AlterEarthAtk),
        ElementsAtk = e.ElementsAtk,
        ElementsDef = e.ElementsDef,
    };

    /// <summary>ceil(share x 0.0001 x v) in single precision.</summary>
    public static int Share(int v, int c) => (int)MathF.Ceiling((float)((float)c * 0.0001f) * (float)v);

    // A 64-bit value keeps its 64 bits here: narrowing the share to 32 bits would cap large damage silently.
    public static long Share(long v, int c) => (long)MathF.Ceiling((float)((float)c * 0.0001f) * (float)v);
}
