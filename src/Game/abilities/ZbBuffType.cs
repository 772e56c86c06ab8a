namespace Game.Abilities;

/// <summary>What adding a buff again does; stored by number in the buff table.</summary>
public enum ZbBuffType
{
    Replace = 0,
    Superposition = 1,
    None = 2,
    NoBuff = 3,
    RefreshSuperposition = 4,
    MagicSuperposition = 5,
}
