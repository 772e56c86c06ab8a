/*
 * Lists two stopping scopes, with explicit numbers that aren't consecutive.
 */
namespace Engine.Animation;

public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
