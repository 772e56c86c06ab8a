namespace Game.Interface;

/// <summary>What was last asked of a view.</summary>
public enum LumHandleState
{
    None = 0,
    Preload = 1,
    Show = 2,
    Hide = 3,
}
