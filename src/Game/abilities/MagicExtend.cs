namespace Game.Abilities;

/// <summary>The five values of a magic effect.</summary>
public struct MagicExtend
{
    public long Param3;
    public long Param4;
    public long Param5;
    public long MaxAttribute;
    public long AttributeValue;
}
