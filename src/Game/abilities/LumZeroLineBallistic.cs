namespace Game.Abilities;

/// <summary>Straight homing at the target's position.</summary>
public class LumZeroLineBallistic : LumStraightBallistic
{
    protected override Vector3 AimPoint(LumUnit target) => target.LumPosition;
}
