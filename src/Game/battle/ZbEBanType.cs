namespace Game.Battle;

/// <summary>Ban counters of a unit; All is the full stun.</summary>
public enum ZbEBanType
{
    All = 0,
    Move = 1,
    Skill = 2,
    Jump = 3,
    Turn = 4,
    Operation = 5,
    Riding = 6,
    UseItem = 7,
    Interaction = 8,
}
