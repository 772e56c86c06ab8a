/*
 * Reset fixes the launch point, both inner control points and the flight time, so it must run
 * before OnUpdate. Each update then refreshes only the end point from the target and evaluates the
 * curve at processTime / sumTime. The flight ends with damage once that ratio passes 1, or with
 * PushBullet alone on a NaN point.
 */
namespace Game.Abilities;

/// <summary>
/// Flies a cubic Bezier curve from the launch point to its target, bulging sideways by a random amount (to the
/// attacking side's left, everyone else's right) and following the target as it moves.
/// </summary>
public class LumBezierBallistic : LumBallisticEmpty
{
    public Vector3 p0;
    public Vector3 p1;
    public Vector3 p2;
    public Vector3 p3;
    public float sumTime;
    public float processTime;
    public Vector3 lastPoint;
    public float lineRenderTime;
    public float randomX;
    public float X_THRESHOLD = 3f;

    public override void Reset(LumBulletEmpty bullet, Config_Bullet bulletTab, LumUnit? unit, LumUnit? target)
    {
        base.Reset(bullet, bulletTab, unit, target);
        var t = Exists(unit) && unit!.Location == 1 ? 1f : -1f;
        var transform = bulletTransform!;
        LumEngineTools.SetRotation(transform, OwnModelRotation());
        p0 = transform.Position;
        p3 = Exists(target) ? mTargetPos : bullet.pivot;

        var c = InsideUnitCircle();
        var r = EngineRandom.Range(0.5f, 5.5f);
        var x = c.X * r;
        // Gives x the sign opposite to t: with t = 1 a drawn 2 becomes -2.
        if (t > 0f ? x > 0f : x < 0f)
        {
            x = -x;
        }
        var z = MathF.Abs(c.Y * r);

        var d = Vector3.Distance(p3, p0);
        var speed = bulletTab.Speed;
        var length = speed * bullet.survive / 1000f;
        if (length <= 0f)
        {
            length = 1f;
        }
        // Scales the bulge by distance over full-life range: 5 units at speed 10 with survive 2000
        // gives 5 / 20 = 0.25.
        var k = d / length;
        var q = transform.Rotation;
        p1 = p0 + Vector3.Transform(new Vector3(x * k, 0.33f * d * t, z * k), q);
        p2 = p0 + Vector3.Transform(new Vector3(x * k, 0.66f * d * t, z * k), q);
        processTime = 0f;
        lastPoint = Vector3.Zero;
        // Survive is in ms and caps the flight: 12 units at speed 10 with survive 1000 takes 1 s,
        // not 1.2.
        sumTime = MathF.Min(d / speed, bullet.survive / 1000f);
    }

    public override void OnUpdate()
    {
        if (BeginHomingStep() is not { } transform)
        {
            return;
        }
        p3 = mTarget!.AttackPosition;
        var a = processTime / sumTime;
        if (a > 1f)
        {
            LumEngineTools.SetPosition(transform, p3);
            OnCalculateDamage();
            return;
        }
        var point = LumEngineTools.BezierCurve(p0, p1, p2, p3, a);
        if (float.IsNaN(point.X) || float.IsNaN(point.Y) || float.IsNaN(point.Z))
        {
            Bullet?.PushBullet();
            return;
        }
        LumEngineTools.SetPosition(transform, point);
        // A zero lastPoint means no previous point, so the first update keeps the rotation set in
        // Reset.
        if (lastPoint.LengthSquared() >= 0.0000000001f)
        {
            var move = point - lastPoint;
            LumEngineTools.SetRotation(transform, LookRotation(move.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(move)));
        }
        lastPoint = point;
        processTime += Time.DeltaTime;
    }

    private static Vector2 InsideUnitCircle()
    {
        var angle = EngineRandom.Range(0f, MathF.PI * 2f);
        // The square root spreads points evenly over the disc's area instead of crowding the
        // centre.
        var radius = MathF.Sqrt(EngineRandom.Value);
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}
