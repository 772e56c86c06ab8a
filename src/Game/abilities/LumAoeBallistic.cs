namespace Game.Abilities;

/// <summary>Hits every living unit of the chosen side once, on activation, wherever it stands.</summary>
public class LumAoeBallistic : LumBallisticEmpty
{
    public ZbCamp mCampType;

    // Enemy and neutral requests test each unit as the request says, so an area aimed at enemies spares its own side.
    private bool byTargetTest;
    private ZbTargetType targetKind;

    // Lists for the units of bursts going off; a burst set off by a hit of another takes a list of its own.
    private static readonly Stack<List<LumUnit>> Bursts = new();

    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        base.Reset(bullet, bulletTab, unit, target);
        var kind = bullet.DamageParam.SkillTarget;
        mCampType = kind == ZbTargetType.AllTarget ? ZbCamp.Chaos : Exists(unit) ? unit!.camp : ZbCamp.Friend;
        byTargetTest = kind is ZbTargetType.Enemy or ZbTargetType.Neutrality;
        targetKind = kind;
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
        // The units of the burst as the table holds them when it goes off, in table order; hits may change the
        // table. Only units of a side the burst can hit are taken: a unit's side is fixed for its battle.
        var units = Bursts.Count > 0 ? Bursts.Pop() : new List<LumUnit>();
        var caster = bullet.master;
        foreach (var pair in table)
        {
            if (CanQualify(pair.Value, caster))
            {
                units.Add(pair.Value);
            }
        }
        try
        {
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
        finally
        {
            units.Clear();
            Bursts.Push(units);
        }
    }

    // The side test of the hit test, ahead of it: a unit that fails it here would fail it at its hit too.
    private bool CanQualify(LumUnit? unit, LumUnit? caster)
    {
        if (unit is null)
        {
            return false;
        }
        if (!byTargetTest)
        {
            return mCampType == ZbCamp.Chaos || unit.camp == mCampType;
        }
        return targetKind switch
        {
            ZbTargetType.Enemy => caster is null || !ReferenceEquals(unit, caster) && SideCanBeEnemy(unit.Camp, caster.Camp),
            ZbTargetType.Neutrality => unit.Camp == ZbCamp.Neutral,
            _ => true,
        };
    }

    // The side part of the enemy rule; the rest (select masks, relation) is tested at the hit.
    private static bool SideCanBeEnemy(ZbCamp unitCamp, ZbCamp camp) =>
        camp == ZbCamp.Chaos && unitCamp == ZbCamp.Chaos
        || camp != ZbCamp.Peace && unitCamp != camp && unitCamp != ZbCamp.Peace;
}
