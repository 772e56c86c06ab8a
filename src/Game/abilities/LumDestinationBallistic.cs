namespace Game.Abilities;

/// <summary>Stands at the launch point with its look at the target's aim point, and hits on activation.</summary>
public class LumDestinationBallistic : LumBallisticEmpty
{
    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        base.Reset(bullet, bulletTab, unit, target);
        LumEngineTools.SetPosition(bulletTransform, bullet.pivot);
        if (Exists(target))
        {
            LumEngineTools.SetPosition(mTransform, mTargetPos);
        }
    }

    public override void OnActive()
    {
        base.OnActive();
        OnCalculateDamage();
    }
}
