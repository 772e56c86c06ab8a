namespace Game.Battle;

/// <summary>The word numbers shown over a unit: a dodge and an immunity.</summary>
public enum ZbTextType
{
    Miss = 0,
    Immune = 1,
}
