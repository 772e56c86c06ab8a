namespace Game.Abilities;

/// <summary>Stands at the launch point with its look at the target's aim point, and hits on activation.</summary>
public class LumDestinationBallistic : LumBallisticEmpty
{
    /// <summary>Where the look (the child "ballistic") is put when there is a target.</summary>
    protected virtual Vector3 LookPoint(LumUnit target) => mTargetPos;

    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        base.Reset(bullet, bulletTab, unit, target);
        LumEngineTools.SetPosition(bulletTransform, bullet.pivot);
        if (Exists(target))
        {
            LumEngineTools.SetPosition(mTransform, LookPoint(target!));
        }
    }

    public override void OnActive()
    {
        base.OnActive();
        OnCalculateDamage();
    }
}
