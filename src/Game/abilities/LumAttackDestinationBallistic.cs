namespace Game.Abilities;

/// <summary>Stands at the launch point with its look at the target's attack point, and hits on activation.</summary>
public class LumAttackDestinationBallistic : LumDestinationBallistic
{
    protected override Vector3 LookPoint(LumUnit target) => target.AttackPosition;
}
