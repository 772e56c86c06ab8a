using Engine.Skeleton;

namespace Game.Interface;

/// <summary>Loops one animation of an interface skeleton on track 0 each time the object is enabled.</summary>
public class LumSkeletonPlayer : Behaviour
{
    public string SkeletonAni = string.Empty;
    public SkeletonGraphic? com;

    protected override void Awake() => com = GetComponent<SkeletonGraphic>();

    protected override void OnEnable()
    {
        if (com is not null && com.IsAlive && !string.IsNullOrEmpty(SkeletonAni))
        {
            com.AnimationState?.SetAnimation(0, SkeletonAni, true);
        }
    }
}
