namespace Game.Abilities;

/// <summary>Hits every living unit of the chosen side once, on activation, wherever it stands.</summary>
public class LumAoeBallistic : LumBallisticEmpty
{
    public ZbCamp mCampType;

    // Enemy and neutral requests test each unit as the request says, so an area aimed at enemies spares its own side.
    private bool byTargetTest;

    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        base.Reset(bullet, bulletTab, unit, target);
        var kind = bullet.DamageParam.SkillTarget;
        mCampType = kind == ZbTargetType.AllTarget ? ZbCamp.Chaos : Exists(unit) ? unit!.camp : ZbCamp.Friend;
        byTargetTest = kind is ZbTargetType.Enemy or ZbTargetType.Neutrality;
    }

    public override void OnActive()
    {
        base.OnActive();
        var bullet = Bullet;
        var table = Own?.BattleAgent?.m_Entities;
        if (bullet is null || table is null)
        {
            return;
        }
        var units = new List<LumUnit>(table.Count);
        foreach (var pair in table)
        {
            units.Add(pair.Value);
        }
        foreach (var unit in units)
        {
            if (!bullet.isInit)
            {
                return;
            }
            if (GoneOrDead(unit))
            {
                continue;
            }
            var hit = byTargetTest ? bullet.IsTarget(unit) : mCampType == ZbCamp.Chaos || unit.camp == mCampType;
            if (hit)
            {
                bullet.DisposeHit(unit, Vector3.Zero, 0f);
            }
        }
    }
}
