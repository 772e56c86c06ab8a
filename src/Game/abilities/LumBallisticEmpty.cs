namespace Game.Abilities;

/// <summary>
/// Base of the flight kinds: the behaviour on a bullet's child "ballistic" that moves the bullet and decides
/// when it hits. It is placed at every launch (<see cref="Reset"/>), activated once the bullet's delay has
/// passed (<see cref="OnActive"/>), stepped once per battle step while active and cleared when the bullet goes
/// back to its pool.
/// </summary>
public class LumBallisticEmpty : Behaviour
{
    public LumUnit? Own;
    public LumBulletEmpty? Bullet;
    public Config_Bullet? BulletTab;
    public Transform? mTransform;
    public Transform? bulletTransform;
    public LumUnit? mTarget;

    /// <summary>Activated: the bullet ticks the kind only while this is set.</summary>
    public bool IsReset;
    public Vector3 mTargetPos;
    public ZbBulletType bulletType;

    public virtual void OnCustomDisable() => IsReset = false;

    public virtual void OnUpdate()
    {
    }

    public virtual void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        Own = unit;
        Bullet = bullet;
        mTarget = target;
        BulletTab = bulletTab;
        bulletType = bulletTab.Type;
        bulletTransform = bullet.Transform;
        mTargetPos = Exists(target) ? target!.LumPosition + new Vector3(0f, target.CharacterHeight * 0.5f, 0f) : Vector3.Zero;
    }

    public virtual void OnReset(bool start) => IsReset = start;

    public virtual void OnActive() => OnReset(true);

    /// <summary>Hits the target when the kind is active and the target is of the kind the request aims at.</summary>
    public void OnCalculateDamage()
    {
        if (IsReset && Bullet is { } bullet && bullet.IsAlive && mTarget is not null && bullet.IsTarget(mTarget))
        {
            bullet.DisposeHit(mTarget, Vector3.Zero, 0f);
        }
    }

    public void OnAwake() => mTransform = Transform;

    public void OnCustomUpdate()
    {
        if (IsReset)
        {
            OnUpdate();
        }
    }

    /// <summary>The start of every homing step: a lost target ends the bullet; the bullet's transform otherwise.</summary>
    protected Transform? BeginHomingStep()
    {
        if (GoneOrDead(mTarget))
        {
            Bullet?.PushBullet();
            return null;
        }
        return EngineObject.IsLive(bulletTransform) ? bulletTransform : null;
    }

    protected static bool Exists(LumUnit? unit) => unit is not null && EngineObject.IsLive(unit);

    protected static bool GoneOrDead(LumUnit? unit) => !Exists(unit) || !unit!.IsAlive;

    protected Quaternion OwnModelRotation()
    {
        if (!Exists(Own))
        {
            return Quaternion.Identity;
        }
        var model = Own!.RendererTransform;
        return EngineObject.IsLive(model) ? model!.Rotation : Own.Transform.Rotation;
    }

    /// <summary>The rotation that turns the forward axis (+z) along <paramref name="forward"/>, up kept on +y.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(f.X, f.Z);
        var pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
