namespace Game.Battle;

/// <summary>
/// The per-unit component maps and pass-slot arrays, pre-made at start-up and lent to units while they fight.
/// </summary>
public static class LumCircularData
{
    public const int StoreSize = 256;
    public const int SlotCount = 5;

    public static readonly LumCircularQueue<LumCustomBase?[]> CustomUpQueue = new(StoreSize);
    public static readonly LumCircularQueue<LumCustomBase?[]> CustomLateUpQueue = new(StoreSize);
    public static readonly LumCircularQueue<Map<Type, LumCustomBase>> CustomcCircularQueue = new(StoreSize);

    /// <summary>Fills the three stores: update arrays, late-update arrays, then maps.</summary>
    public static void OnInit()
    {
        for (var i = 0; i < StoreSize; i++)
        {
            CustomUpQueue.Enquene(new LumCustomBase?[SlotCount]);
        }
        for (var i = 0; i < StoreSize; i++)
        {
            CustomLateUpQueue.Enquene(new LumCustomBase?[SlotCount]);
        }
        for (var i = 0; i < StoreSize; i++)
        {
            CustomcCircularQueue.Enquene(new Map<Type, LumCustomBase>(20));
        }
    }

    // An empty store grows rather than leaving a unit without components: a battle of more than 256 units
    // would otherwise register units that later fail wherever their components are expected.
    public static LumCustomBase?[] NextUpdateSlots() => CustomUpQueue.Dequeue() ?? new LumCustomBase?[SlotCount];

    public static LumCustomBase?[] NextLateUpdateSlots() => CustomLateUpQueue.Dequeue() ?? new LumCustomBase?[SlotCount];

    public static Map<Type, LumCustomBase> NextMap() => CustomcCircularQueue.Dequeue() ?? new Map<Type, LumCustomBase>(20);

    /// <summary>Empties the three stores and fills them afresh, as a fresh program has them.</summary>
    internal static void Reset()
    {
        while (CustomUpQueue.Dequeue() is not null)
        {
        }
        while (CustomLateUpQueue.Dequeue() is not null)
        {
        }
        while (CustomcCircularQueue.Dequeue() is not null)
        {
        }
        OnInit();
    }
}
