/*
 * OnReset finds the slot once by name; the base then calls OnUpdate every frame to move startPoint
 * there and copy its local position into the line.
 */
using Engine.Effects;

namespace Game.Assets.Pools;

/// <summary>Keeps the first point of a line on a named slot found at reset.</summary>
public class LumFollowPoint : LumEffectTools
{
    public string slotName = string.Empty;
    public LineRenderer? line;
    public Transform? startPoint;

    [NonSerialized]
    public Transform? slotPoint;

    public override void OnReset(int effect, Transform? slot)
    {
        if (EngineObject.IsNull(line) || EngineObject.IsNull(startPoint))
        {
            return;
        }
        IsReset = true;
        slotPoint = LumEngineTools.FindTransformByName(slotName, slot);
        // Places the point at once instead of waiting for the next Update.
        OnUpdate();
    }

    public override void OnUpdate()
    {
        if (EngineObject.IsNull(slotPoint) || EngineObject.IsNull(startPoint) || EngineObject.IsNull(line))
        {
            return;
        }
        startPoint!.Position = slotPoint!.Position;
        // Read after the move above, or the line would trail by one update.
        line!.SetPosition(0, startPoint.LocalPosition);
    }
}
