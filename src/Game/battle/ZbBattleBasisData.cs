namespace Game.Battle;

/// <summary>The per-hit basis: the attacker's damage and the target's defence, dodge and resistances for the damage type.</summary>
public struct ZbBattleBasisData
{
    public long Damage;
    public long Defense;
    public float DodgeScore;
    public float ResistCriticalScore;
    public int ResistCriticalHurtMultiple;
}
