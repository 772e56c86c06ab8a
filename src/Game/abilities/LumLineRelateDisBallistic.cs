namespace Game.Abilities;

/// <summary>Straight homing at the target's attack point.</summary>
public class LumLineRelateDisBallistic : LumStraightBallistic
{
    protected override Vector3 AimPoint(LumUnit target) => target.AttackPosition;
}
