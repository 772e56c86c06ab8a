namespace Game.Battle;

/// <summary>Side of a unit for the hostility rules.</summary>
public enum ZbCamp
{
    Friend = 0,
    Enemy = 1,
    Neutral = 2,
    Peace = 3,
    Chaos = 4,
}
