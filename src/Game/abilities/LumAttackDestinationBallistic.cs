namespace Game.Abilities;

/// <summary>Stands at the launch point with its look at the target's attack point, and hits on activation.</summary>
public class LumAttackDestinationBallistic : LumBallisticEmpty
{
    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        base.Reset(bullet, bulletTab, unit, target);
        LumEngineTools.SetPosition(bulletTransform, bullet.pivot);
        if (Exists(target))
        {
            LumEngineTools.SetPosition(mTransform, target!.AttackPosition);
        }
    }

    public override void OnActive()
    {
        base.OnActive();
        OnCalculateDamage();
    }
}
