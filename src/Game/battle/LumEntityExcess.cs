namespace Game.Battle;

/// <summary>A unit's skill and buff bindings. Not pumped.</summary>
public class LumEntityExcess : LumCustomBase
{
    /// <summary>A copy of the modifiers with the one value a magic extension names replaced by its third value.</summary>
    public static LumSkillBasicParam OnCalculateExtraAttribute(LumSkillBasicParam data, MagicExtend extend)
    {
        var value = unchecked((int)extend.Param3);
        switch (extend.MaxAttribute)
        {
            case -1:
                data.AlterDamage = value;
                break;
            case 11020008:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterMetalAtk = value;
                break;
            case 11020009:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterWoodAtk = value;
                break;
            case 11020010:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterWaterAtk = value;
                break;
            case 11020011:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterFireAtk = value;
                break;
            case 11020012:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterEarthAtk = value;
                break;
        }
        return data;
    }
}
