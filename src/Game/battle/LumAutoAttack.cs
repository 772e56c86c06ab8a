namespace Game.Battle;

/// <summary>
/// A unit's auto-battle component: keeps an enemy locked, fires the normal attack at the cadence of its attack
/// interval and speed, and in auto mode also casts ready skills. Pumped in the late pass only.
/// </summary>
public class LumAutoAttack : LumCustomBase
{
    private static bool zeroSpeedLogged;

    /// <summary>A fresh game warns again.</summary>
    internal static void ResetWarnings() => zeroSpeedLogged = false;

    public LumSkillMgr? skillMgr;

    public bool AutoAttack { get; set; }

    public bool IsKeyControl { private get; set; }

    /// <summary>The normal-attack clock in ten-thousandths of a second since the last normal attack.</summary>
    public float mTimeLastCast;

    public float NormalRadius => 0f;

    public LumSkillMgr? SkillMgr => skillMgr ??= Own?.GetCustomComponent<LumSkillMgr>();

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        mTimeLastCast = 0;
        AutoAttack = false;
        IsKeyControl = false;
        IsLateUpdate = true;
    }

    public override void OnReset(Transform? curTransform)
    {
        base.OnReset(curTransform);
        AutoAttack = false;
    }

    public override void Destroy() => skillMgr = null;

    public void OnSettingAuto(bool autoAttack) => AutoAttack = autoAttack;

    /// <summary>A normal-attack request from the scripts: the search, then one more clock step.</summary>
    public void OnCastNormal()
    {
        SearchEnemy(NormalRadius);
        OnAutoNormal();
    }

    public override void OnLateUpdate()
    {
        if (Own is { IsAlive: true })
        {
            OnAutoAttack();
        }
    }

    private void OnAutoAttack()
    {
        if (!SearchEnemy(NormalRadius))
        {
            return;
        }
        if (AutoAttack)
        {
            SkillMgr?.CastSkill();
        }
        OnAutoNormal();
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

    /// <summary>One step of the normal-attack clock; at the threshold the clock restarts at 0 and the normal skill fires.</summary>
    public void OnAutoNormal()
    {
        var step = (int)MathF.Round((float)(Time.DeltaTime * 10000f), MidpointRounding.ToEven);
        mTimeLastCast += step;
        if (mTimeLastCast >= Threshold())
        {
            mTimeLastCast = 0;
            SkillMgr?.CastNormalSkill(ZbSkillSlotType.Normal);
        }
    }

    /// <summary>I - ceil(S / B x I) in single precision, I the attack interval, S the attack speed, B the divisor.</summary>
    public int Threshold()
    {
        var sheet = Own?.EntityAgent;
        if (sheet is null)
        {
            return 0;
        }
        // One effective record serves both terms: the interval and the speed are read in the same pass.
        var reality = sheet.RealityAttribute;
        float interval = unchecked(sheet.BasicAttackInterval - reality.AttackInterval);
        var speed = (float)unchecked(reality.AttackSpeed - sheet.BasicAttackSpeed);
        var divisor = sheet.InitBasicAttackSpeed;
        if (divisor == 0)
        {
            // Without the divisor constant the speed term would divide by zero; the unit attacks at its bare interval.
            // The battle's own agent unit is given no attributes, so its zero says nothing about the table.
            if (!zeroSpeedLogged && Own is not { IsLumAgent: true })
            {
                zeroSpeedLogged = true;
                Log.Warning("常量 InitBasicAttackSpeed (12034) 为 0: attack speed is ignored until the constant table gives it a value.");
            }
            return (int)interval;
        }
        var quotient = (float)(speed / (float)divisor);
        return (int)interval - (int)MathF.Ceiling((float)(quotient * interval));
    }
}
