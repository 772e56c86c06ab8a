namespace Game.Core;

/// <summary>
/// One dispatch in flight, on the global bus or on the battle's unit bus: the snapshot of the listeners it calls
/// and the position it has reached, so a removal during the dispatch can blank the listeners still to come.
/// </summary>
public sealed class EventDispatcherMsg
{
    // Records start with 32 slots; a snapshot of more listeners grows the array, so every listener is called.
    internal const int Slots = 32;

    public int Index;
    public int MaxIndex;
    public Delegate?[] BackCall = new Delegate?[Slots];

    // The dispatch of the same key this one interrupted, so removals reach every running dispatch of a key.
    internal EventDispatcherMsg? Outer;
}
