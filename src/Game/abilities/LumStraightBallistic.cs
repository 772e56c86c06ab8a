namespace Game.Abilities;

/// <summary>
/// Shared step of the two straight homing kinds: fly at the row's speed toward the aim point and hit once the
/// horizontal distance left is below one step. Without <c>Recovery</c> it hits on every step it stays that close.
/// </summary>
public abstract class LumStraightBallistic : LumBallisticEmpty
{
    protected abstract Vector3 AimPoint(LumUnit target);

    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        base.Reset(bullet, bulletTab, unit, target);
        LumEngineTools.SetRotation(bulletTransform, OwnModelRotation());
    }

    public override void OnUpdate()
    {
        if (BeginHomingStep() is not { } transform)
        {
            return;
        }
        mTargetPos = AimPoint(mTarget!);
        var d = mTargetPos - transform.Position;
        var dir = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        var step = (BulletTab?.Speed ?? 0f) * Time.DeltaTime;
        LumEngineTools.SetRotation(transform, LookRotation(dir));
        LumEngineTools.SetAddPosition(transform, dir * step);
        if (new Vector2(d.X, d.Z).Length() < step)
        {
            OnCalculateDamage();
        }
    }
}
