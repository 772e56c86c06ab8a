namespace Game.Abilities;

/// <summary>
/// Stands beside its target, 0.85 units out and turned about the z axis by the row's slot times its angle, and
/// hits on activation.
/// </summary>
public class LumStabAngleBallistic : LumBallisticEmpty
{
    public int slot = 4;
    public float angle = 60f;

    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        base.Reset(bullet, bulletTab, unit, target);
        LumEngineTools.SetRotation(bulletTransform, Quaternion.Identity);
        slot = bulletTab.Extra?.Param1 ?? 0;
        angle = bulletTab.Extra?.Param2 ?? 0;
        if (Exists(target))
        {
            var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slot * angle * MathF.PI / 180f);
            LumEngineTools.SetPosition(bulletTransform, target!.LumPosition + Vector3.Transform(new Vector3(0f, 0.85f, 0f), r));
        }
    }

    public override void OnActive()
    {
        // Without a target there is no place to stand: the bullet ends rather than strike at nothing.
        if (!Exists(mTarget))
        {
            Bullet?.PushBullet();
            return;
        }
        base.OnActive();
        OnCalculateDamage();
    }
}
