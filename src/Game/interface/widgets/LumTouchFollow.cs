namespace Game.Interface;

/// <summary>Keeps an interface element over a world transform while that transform lives.</summary>
public class LumTouchFollow : LumFollowBase
{
    public Transform? target;

    protected override Vector3? TargetPoint => EngineObject.IsLive(target) ? target!.Position : null;

    public void OnInit(Transform? target, float offest)
    {
        if (EngineObject.IsNull(mTrans))
        {
            return;
        }
        this.target = target;
        Begin(offest);
    }
}
