/*
 * Each clip event method hands Raise a type number from 0 to 3 and its argument, if it has one.
 * Raise writes them into the one shared animation table and dispatches it, so receivers must read
 * it before the next event overwrites it.
 */
using Game.Core;
using Game.Scripting;

namespace Game.Interface;

/// <summary>Receives the events placed in animation clips and passes them to the scripts as notice 1005.</summary>
public class LumAnimationEvent : Behaviour
{
    public bool Notice;
    public Transform? mTransform;

    protected override void Awake() => mTransform = Transform;

    public void OnNoneEvent() => Raise(0, false, null);

    public void OnIntEvent(int param) => Raise(1, true, (long)param);

    public void OnFloatEvent(float param) => Raise(2, true, (double)param);

    public void OnStringEvent(string param) => Raise(3, true, param);

    private void Raise(int type, bool hasValue, object? value)
    {
        if (!Notice)
        {
            return;
        }
        var table = LumDataMgr.Instance.AnimationData;
        if (table is null)
        {
            return;
        }
        table["Type"] = (long)type;
        // Type 0 doesn't touch Value, which therefore has meaning only for types 1 to 3.
        if (hasValue)
        {
            table["Value"] = value;
        }
        table["Root"] = mTransform;
        LumEngineTools.Msg = table;
        LumEventDispatcher.Dispatch(LumEventType.AnimationEventNotice, table);
    }
}
