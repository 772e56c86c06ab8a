using Game.Shell;

namespace Game.Interface;

/// <summary>Scales a skeletal-animation display to the real canvas once, when it starts.</summary>
public class SkeletonViewAdaptive : Behaviour
{
    public float SizeRatio = 19.2f;
    public float UseRatio = 1.778f;

    protected override void Start()
    {
        var core = LumGameCore.Instance;
        if (core is null)
        {
            return;
        }
        var s = UseRatio < core.ScreenRatio ? core.CanvasRealWidth / SizeRatio : UseRatio * core.CanvasRealHeight / SizeRatio;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
