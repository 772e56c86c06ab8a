namespace Game.Battle;

/// <summary>A unit's auto-battle component: keeps an enemy locked and fires the normal attack. Late pass only.</summary>
public class LumAutoAttack : LumCustomBase
{
    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        IsLateUpdate = true;
    }

    public float NormalRadius => 0f;

    public override void OnLateUpdate()
    {
        if (Own is { IsAlive: true })
        {
            SearchEnemy(NormalRadius);
        }
    }

    /// <summary>Keeps a living lock target or locks the nearest enemy.</summary>
    public bool SearchEnemy(float rang)
    {
        var unit = Own;
        if (unit?.BattleAgent is null || unit.BattleAgent.m_Entities.Count < 2)
        {
            return false;
        }
        if (unit.CurrentLockTarget is { IsAlive: true })
        {
            return true;
        }
        var found = unit.SearchAttackTarget(rang, unit.NearestFilter(unit.EnemyFilterPredicate, unit.nearestEnemy));
        unit.CurrentLockTarget = found;
        return found is not null;
    }
}
