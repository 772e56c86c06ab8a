namespace Game.Core;

/// <summary>
/// One slot's bookkeeping in <see cref="Map{TKey,TValue}"/>: the stored hash (negative while occupied, 0 while
/// free) and the next slot of whichever chain the slot is on (its bucket's, or the free chain).
/// </summary>
public struct Link
{
    public int HashCode;
    public int Next;
}
