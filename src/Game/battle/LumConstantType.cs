/*
 * LumEntity passes several of these to LumEngineTools.GetConstantValue when it sets a unit's
 * starting MP, attack timing and base scores, so a changed number would make it ask for another
 * row.
 */
namespace Game.Battle;

/// <summary>Row ids of the battle tuning constants in the constant table.</summary>
public enum LumConstantType
{
    InitAttackSpeed = 1034,
    InitCriticalHurtMultiple = 2034,
    MaxCriticalScore = 3034,
    MaxCriticalHitMultiple = 4034,
    InitAttackInterval = 5034,
    InitResistCriticalScore = 6034,
    InitHitScore = 7034,
    InitDodgeScore = 8034,
    InitCriticalScore = 9034,
    InitResistCriticalHurtMultiple = 10034,
    SkillComCooling = 11034,
    InitBasicAttackSpeed = 12034,
    NoAttackBasicDamage = 13034,
    BattleRootSize = 14034,
    InitQuellScore = 15034,
    InitMpValue = 16034,
}
