/*
 * Lists the culling modes that an Animation component holds in cullingType.
 */
namespace Engine.Animation;

public enum AnimationCullingType
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
}
