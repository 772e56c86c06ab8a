/*
 * Lists an animator's culling choices, each with an explicit number.
 */
namespace Engine.Animation;

public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}
