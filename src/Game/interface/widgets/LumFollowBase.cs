using Engine.Rendering;

namespace Game.Interface;

/// <summary>
/// Keeps an interface element over a point of the game world after every frame's updates: the point goes
/// through the game camera to the viewport and back out through the interface camera.
/// </summary>
public abstract class LumFollowBase : Behaviour
{
    public Camera? gameCamera;
    public Camera? viewCamera;
    public float height;

    protected Transform? mTrans;
    protected Vector3 pivot;
    protected Vector3 mPosition;
    protected Vector3 curPosition;

    protected override void Awake()
    {
        mTrans = Transform;
        gameCamera = Camera.Main;
        viewCamera = Camera.Main;
    }

    /// <summary>The world point followed, or none while there is nothing to follow.</summary>
    protected abstract Vector3? TargetPoint { get; }

    protected void Begin(float offest)
    {
        height = offest;
        mPosition = mTrans!.Position;
        Follow();
    }

    protected override void LateUpdate() => Follow();

    protected void Follow()
    {
        if (EngineObject.IsNull(mTrans) || TargetPoint is not { } target || gameCamera is null || viewCamera is null)
        {
            return;
        }
        pivot = target + new Vector3(0f, height, 0f);
        curPosition = viewCamera.ViewportToWorldPoint(gameCamera.WorldToViewportPoint(pivot));
        if (Vector3.DistanceSquared(curPosition, mPosition) < 1e-10f)
        {
            return;
        }
        mTrans!.Position = curPosition;
        var local = mTrans.LocalPosition with { Z = 0f };
        mTrans.LocalPosition = local;
        // The cache holds the local position after the move (not the world one), as content expects.
        mPosition = local;
    }
}
