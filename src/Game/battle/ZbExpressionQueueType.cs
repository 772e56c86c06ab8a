namespace Game.Battle;

/// <summary>The queue an expression is played in; only <see cref="Buff"/> and <see cref="Hit"/> change how it plays.</summary>
public enum ZbExpressionQueueType
{
    None = 0,

    /// <summary>At most two live handles; a third play unloads the oldest first.</summary>
    Buff = 1,
    Skill = 2,
    Wing = 3,
    Weapon = 4,

    /// <summary>One player plays the same id at most once per 500 ms.</summary>
    Hit = 5,
}
