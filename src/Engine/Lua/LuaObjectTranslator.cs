namespace Engine.Lua;

/// <summary>
/// Host objects handed to a script live in numbered slots; the script holds a small userdata with the slot
/// number. Reference objects get one slot each (so the same object keeps its identity in Lua), value types a
/// fresh slot per push. A slot is freed when the last userdata pointing at it is collected.
/// </summary>
internal sealed class LuaObjectTranslator
{
    private object?[] slots = new object?[256];
    private int[] userdataCount = new int[256];
    private long[] heldBytes = new long[256];
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> byReference = new(ReferenceEqualityComparer.Instance);
    private int next = 1;

    public int Count => byReference.Count;

    public bool TryGetId(object o, out int id) => byReference.TryGetValue(o, out id);

    public int Add(object o, bool shared)
    {
        int id = free.Count > 0 ? free.Pop() : next++;
        if (id >= slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
            Array.Resize(ref userdataCount, slots.Length);
            Array.Resize(ref heldBytes, slots.Length);
        }
        slots[id] = o;
        userdataCount[id] = 0;
        heldBytes[id] = 0;
        if (shared)
        {
            byReference[o] = id;
        }
        return id;
    }

    public void AddUserdata(int id) => userdataCount[id]++;

    /// <summary>Bytes the object in the slot counts against the scripts' memory while they hold it.</summary>
    public void SetHeldBytes(int id, long bytes) => heldBytes[id] = bytes;

    public object? Get(int id) => (uint)id < (uint)slots.Length ? slots[id] : null;

    public void Replace(int id, object value)
    {
        if ((uint)id < (uint)slots.Length && slots[id] is not null)
        {
            slots[id] = value;
        }
    }

    /// <summary>Called from a userdata's finalizer; the bytes the freed slot counted, if it was freed.</summary>
    public long ReleaseUserdata(int id)
    {
        if ((uint)id >= (uint)slots.Length || slots[id] is null)
        {
            return 0;
        }
        if (--userdataCount[id] > 0)
        {
            return 0;
        }
        object o = slots[id]!;
        if (byReference.TryGetValue(o, out int mapped) && mapped == id)
        {
            byReference.Remove(o);
        }
        slots[id] = null;
        free.Push(id);
        long bytes = heldBytes[id];
        heldBytes[id] = 0;
        return bytes;
    }

    public void Clear()
    {
        Array.Clear(slots);
        byReference.Clear();
        free.Clear();
        next = 1;
    }
}
