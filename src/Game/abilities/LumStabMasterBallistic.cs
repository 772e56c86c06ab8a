namespace Game.Abilities;

/// <summary>Strikes the caster itself on activation (heals and self-buffs).</summary>
public class LumStabMasterBallistic : LumBallisticEmpty
{
    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target) =>
        base.Reset(bullet, bulletTab, unit, unit);

    public override void OnActive()
    {
        base.OnActive();
        OnCalculateDamage();
    }
}
