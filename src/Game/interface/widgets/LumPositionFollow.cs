namespace Game.Interface;

/// <summary>Keeps an interface element over a fixed world point set in <see cref="target"/>.</summary>
public class LumPositionFollow : LumFollowBase
{
    public Vector3 target;

    protected override Vector3? TargetPoint => target;

    /// <summary>The two numbers take no part: the point is <see cref="target"/>, set before.</summary>
    public void OnInit(int x, int y, float offest)
    {
        if (EngineObject.IsNull(mTrans))
        {
            return;
        }
        Begin(offest);
    }
}
