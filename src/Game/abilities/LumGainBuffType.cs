namespace Game.Abilities;

/// <summary>Kind of benefit a buff gives; a unit resists it under key 100 + this number.</summary>
public enum LumGainBuffType
{
    None = 0,
    StateGain = 1,
    ResultGain = 2,
    AttributeGain = 3,
}
