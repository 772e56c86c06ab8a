using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Core;

/// <summary>
/// The game's hash map. Entries live in parallel slot arrays and are chained per bucket; the built-in cursor
/// (<see cref="Begin"/>, <see cref="Next"/>, <see cref="Key"/>, <see cref="Value"/>) walks the occupied slots
/// in slot order without allocating, and game code relies on that order: it is insertion order, except that a
/// freed slot is taken by the next insertion (most recently freed first).
/// </summary>
public class Map<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    public const int INITIAL_SIZE = 10;
    public const float DEFAULT_LOAD_FACTOR = 0.9f;
    public const int NO_SLOT = -1;
    public const int HASH_FLAG = -2147483648;

    // 1 + first slot of each bucket's chain; 0 marks an empty bucket.
    internal int[] table = null!;
    // One record per slot (link, key and value together), so a probe touches one cache line rather than three.
    internal Slot[] slots = null!;

    // Null means the type's default comparer; keeping it null lets the JIT inline value-type equality.
    private readonly IEqualityComparer<TKey>? hcp;

    // Division-free modulo by the table length (valid in 64-bit processes for lengths below 2^31).
    private ulong fastModMultiplier;

    internal int touchedSlots;
    private int emptySlot;
    private int count;
    private int threshold;
    internal int generation;

    // Past every slot whenever no walk is active, so Key and Value need only test it against touchedSlots and
    // Next needs no test of its own before the walk's loop finds nothing.
    private const int NoWalk = int.MaxValue - 1;
    private int iteratorIndex = NoWalk;
    private bool iteratorState;

    public Map()
        : this(INITIAL_SIZE, null)
    {
    }

    public Map(int capacity)
        : this(capacity, null)
    {
    }

    public Map(IEqualityComparer<TKey>? comparer)
        : this(INITIAL_SIZE, comparer)
    {
    }

    public Map(int capacity, IEqualityComparer<TKey>? comparer)
    {
        if (capacity < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity));
        }
        hcp = comparer is null || ReferenceEquals(comparer, EqualityComparer<TKey>.Default) ? null : comparer;
        InitArrays((int)(capacity / DEFAULT_LOAD_FACTOR) + 1);
    }

    public int Count => count;

    /// <summary>A slot: its link in a bucket chain (or the free chain), and the entry it holds.</summary>
    internal struct Slot
    {
        // The key's hash with the top bit set while occupied (so negative); 0 while free.
        public int HashCode;
        public int Next;
        public TKey Key;
        public TValue Value;
    }

    public TValue this[TKey key]
    {
        get
        {
            var slot = FindSlot(key);
            if (slot < 0)
            {
                throw new KeyNotFoundException();
            }
            return slots[slot].Value;
        }
        set => Insert(key, value, replace: true);
    }

    public void Add(TKey key, TValue value) => Insert(key, value, replace: false);

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (typeof(TKey).IsValueType && hcp is null)
        {
            // Numeric keys (ids) with the default comparer: the probe with the comparer's calls inlined and the
            // value read from the slot it found.
            var hashCode = EqualityComparer<TKey>.Default.GetHashCode(key) | HASH_FLAG;
            var all = slots;
            var cur = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), Bucket(hashCode, table.Length)) - 1;
            while ((uint)cur < (uint)all.Length)
            {
                ref var s = ref all[cur];
                if (s.HashCode == hashCode && EqualityComparer<TKey>.Default.Equals(s.Key, key))
                {
                    value = s.Value;
                    return true;
                }
                cur = s.Next;
            }
            value = default!;
            return false;
        }
        var slot = FindSlot(key);
        if (slot >= 0)
        {
            value = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), slot).Value;
            return true;
        }
        value = default!;
        return false;
    }

    public bool ContainsKey(TKey key) => FindSlot(key) >= 0;

    public bool ContainsValue(TValue value)
    {
        var cmp = EqualityComparer<TValue>.Default;
        for (var i = 0; i < table.Length; i++)
        {
            for (var cur = table[i] - 1; cur != NO_SLOT; cur = slots[cur].Next)
            {
                if (cmp.Equals(slots[cur].Value, value))
                {
                    return true;
                }
            }
        }
        return false;
    }

    public bool Remove(TKey key)
    {
        if (key is null)
        {
            throw new ArgumentNullException(nameof(key));
        }
        var hashCode = Hash(key) | HASH_FLAG;
        var index = Bucket(hashCode, table.Length);
        var cur = table[index] - 1;
        if (cur == NO_SLOT)
        {
            return false;
        }
        var prev = NO_SLOT;
        do
        {
            if (slots[cur].HashCode == hashCode && KeysEqual(slots[cur].Key, key))
            {
                break;
            }
            prev = cur;
            cur = slots[cur].Next;
        }
        while (cur != NO_SLOT);
        if (cur == NO_SLOT)
        {
            return false;
        }
        count--;
        if (prev == NO_SLOT)
        {
            table[index] = slots[cur].Next + 1;
        }
        else
        {
            slots[prev].Next = slots[cur].Next;
        }
        slots[cur].Next = emptySlot;
        emptySlot = cur;
        slots[cur].HashCode = 0;
        slots[cur].Key = default!;
        slots[cur].Value = default!;
        generation++;
        return true;
    }

    public void Clear()
    {
        count = 0;
        Array.Clear(table);
        // Slots from touchedSlots on were never used since the last clear and hold default values already.
        Array.Clear(slots, 0, touchedSlots);
        emptySlot = NO_SLOT;
        touchedSlots = 0;
        generation++;
    }

    /// <summary>Number of slots (buckets) the map has now; grows through <see cref="HashPrimeNumbers"/>.</summary>
    public int Capacity => table.Length;

    public KeyCollection Keys => new(this);

    public ValueCollection Values => new(this);

    // ---- cursor ----

    public void Begin()
    {
        iteratorIndex = -1;
        iteratorState = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Next()
    {
        // touchedSlots never exceeds the slot array's length (growth copies, clearing resets it to 0), so the walk
        // reads the slots without a range check of its own.
        var end = touchedSlots;
        ref var first = ref MemoryMarshal.GetArrayDataReference(slots);
        for (var i = iteratorIndex + 1; i < end; i++)
        {
            if (Unsafe.Add(ref first, i).HashCode < 0)
            {
                iteratorIndex = i;
                return true;
            }
        }
        iteratorIndex = NoWalk;
        iteratorState = false;
        return false;
    }

    public TKey Key
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var i = iteratorIndex;
            if ((uint)i >= (uint)touchedSlots)
            {
                ThrowCursor("Key");
            }
            return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), i).Key;
        }
    }

    public TValue Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var i = iteratorIndex;
            if ((uint)i >= (uint)touchedSlots)
            {
                ThrowCursor("Value");
            }
            return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), i).Value;
        }
    }

    [DoesNotReturn]
    private void ThrowCursor(string what)
    {
        if (!iteratorState)
        {
            throw new InvalidOperationException(what + " must access in iterator");
        }
        throw new IndexOutOfRangeException("iterator invalid");
    }

    // ---- standard enumeration ----

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- slot core, shared with the ordered containers ----

    /// <summary>Slot of the key, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int FindSlot(TKey key)
    {
        if (key is null)
        {
            throw new ArgumentNullException(nameof(key));
        }
        var hashCode = Hash(key) | HASH_FLAG;
        var all = slots;
        // The slot array always has the table's length and a bucket index is always below it, so the bucket
        // read needs no check.
        var cur = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), Bucket(hashCode, table.Length)) - 1;
        while ((uint)cur < (uint)all.Length)
        {
            ref var slot = ref all[cur];
            if (slot.HashCode == hashCode && KeysEqual(slot.Key, key))
            {
                return cur;
            }
            cur = slot.Next;
        }
        return NO_SLOT;
    }

    /// <summary>Inserts a new key or replaces its value; returns false when the key was already there.</summary>
    internal bool Insert(TKey key, TValue value, bool replace) => Put(key, value, replace, out _);

    /// <summary>Adds a key that must not be there yet and returns the slot it took.</summary>
    internal int AddSlot(TKey key, TValue value)
    {
        Put(key, value, replace: false, out var slot);
        return slot;
    }

    private bool Put(TKey key, TValue value, bool replace, out int at)
    {
        if (key is null)
        {
            throw new ArgumentNullException(nameof(key));
        }
        var hashCode = Hash(key) | HASH_FLAG;
        var index = Bucket(hashCode, table.Length);
        var cur = table[index] - 1;
        var prev = NO_SLOT;
        var all = slots;
        while ((uint)cur < (uint)all.Length)
        {
            ref var slot = ref all[cur];
            if (slot.HashCode == hashCode && KeysEqual(slot.Key, key))
            {
                break;
            }
            prev = cur;
            cur = slot.Next;
        }

        if (cur != NO_SLOT)
        {
            if (!replace)
            {
                throw new ArgumentException("An element with the same key already exists in the mapContainer.", nameof(key));
            }
            // Move to the front of its chain; the slot itself, and with it the walk order, stays put.
            if (prev != NO_SLOT)
            {
                slots[prev].Next = slots[cur].Next;
                slots[cur].Next = table[index] - 1;
                table[index] = cur + 1;
            }
            slots[cur].Value = value;
            generation++;
            at = cur;
            return false;
        }

        if (++count > threshold)
        {
            Resize();
            index = Bucket(hashCode, table.Length);
        }

        cur = emptySlot;
        if (cur == NO_SLOT)
        {
            cur = touchedSlots++;
        }
        else
        {
            emptySlot = slots[cur].Next;
        }

        slots[cur].HashCode = hashCode;
        slots[cur].Next = table[index] - 1;
        table[index] = cur + 1;
        slots[cur].Key = key;
        slots[cur].Value = value;
        generation++;
        at = cur;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Hash(TKey key)
    {
        if (hcp is not null)
        {
            return hcp.GetHashCode(key);
        }
        // Text keys (asset paths, bundle names) are the common case; the library's per-process randomised text
        // hash costs several times a lookup. Only bucket placement depends on the hash, never the walk order.
        if (typeof(TKey) == typeof(string))
        {
            return OrdinalTextHash.Of((string)(object)key);
        }
        return EqualityComparer<TKey>.Default.GetHashCode(key);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(int hashCode, int length) =>
        (int)FastMod((uint)(hashCode & int.MaxValue), (uint)length, fastModMultiplier);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint FastMod(uint value, uint divisor, ulong multiplier) =>
        (uint)(((((multiplier * value) >> 32) + 1) * divisor) >> 32);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool KeysEqual(TKey a, TKey b) => hcp is null ? EqualityComparer<TKey>.Default.Equals(a, b) : hcp.Equals(a, b);

    private void InitArrays(int size)
    {
        table = new int[size];
        fastModMultiplier = (ulong.MaxValue / (uint)size) + 1;
        slots = new Slot[size];
        emptySlot = NO_SLOT;
        touchedSlots = 0;
        threshold = (int)(table.Length * DEFAULT_LOAD_FACTOR);
        if (threshold == 0 && table.Length > 0)
        {
            threshold = 1;
        }
        generation = 0;
    }

    private void Resize()
    {
        var newSize = HashPrimeNumbers.ToPrime((table.Length << 1) | 1);
        var newTable = new int[newSize];
        var newSlots = new Slot[newSize];
        Array.Copy(slots, newSlots, touchedSlots);
        var newMultiplier = (ulong.MaxValue / (uint)newSize) + 1;
        for (var i = 0; i < table.Length; i++)
        {
            for (var cur = table[i] - 1; cur != NO_SLOT; cur = slots[cur].Next)
            {
                // The stored hash is the key's hash with the top bit set, which the bucket ignores anyway, so it
                // places the slot exactly as hashing the key again would.
                var hashCode = slots[cur].HashCode;
                var index = (int)FastMod((uint)(hashCode & int.MaxValue), (uint)newSize, newMultiplier);
                newSlots[cur].Next = newTable[index] - 1;
                newTable[index] = cur + 1;
            }
        }
        table = newTable;
        fastModMultiplier = newMultiplier;
        slots = newSlots;
        threshold = (int)(newSize * DEFAULT_LOAD_FACTOR);
    }

    internal static void CheckCopy(Array? array, int index, int needed)
    {
        if (array is null)
        {
            throw new ArgumentNullException(nameof(array));
        }
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        if (index > array.Length)
        {
            throw new ArgumentException("index larger than largest valid index of array");
        }
        if (array.Length - index < needed)
        {
            throw new ArgumentException("Destination array cannot hold the requested elements!");
        }
    }

    /// <summary>Standard enumeration in slot order; fails once the map has changed since it was made.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private Map<TKey, TValue>? mapContainer;
        private int next;
        private readonly int stamp;
        private KeyValuePair<TKey, TValue> current;

        internal Enumerator(Map<TKey, TValue> map)
        {
            mapContainer = map;
            stamp = map.generation;
            next = 0;
            current = default;
        }

        public bool MoveNext()
        {
            var map = Verify();
            if (next < 0)
            {
                return false;
            }
            while (next < map.touchedSlots)
            {
                var cur = next++;
                if (map.slots[cur].HashCode < 0)
                {
                    current = new KeyValuePair<TKey, TValue>(map.slots[cur].Key, map.slots[cur].Value);
                    return true;
                }
            }
            next = -1;
            return false;
        }

        public readonly KeyValuePair<TKey, TValue> Current => current;

        internal readonly KeyValuePair<TKey, TValue> CheckedCurrent
        {
            get
            {
                if (mapContainer is null)
                {
                    throw new ObjectDisposedException(null);
                }
                if (next <= 0)
                {
                    throw new InvalidOperationException("Current is not valid");
                }
                return current;
            }
        }

        object IEnumerator.Current => CheckedCurrent;

        public void Reset()
        {
            Verify();
            next = 0;
        }

        public void Dispose() => mapContainer = null;

        private readonly Map<TKey, TValue> Verify()
        {
            if (mapContainer is null)
            {
                throw new ObjectDisposedException(null);
            }
            if (mapContainer.generation != stamp)
            {
                throw new InvalidOperationException("out of sync");
            }
            return mapContainer;
        }
    }

    /// <summary>Read-only view of the keys in slot order.</summary>
    public readonly struct KeyCollection(Map<TKey, TValue> mapContainer) : IReadOnlyCollection<TKey>
    {
        public int Count => mapContainer.Count;

        public bool Contains(TKey key) => mapContainer.ContainsKey(key);

        public void CopyTo(TKey[] array, int index)
        {
            CheckCopy(array, index, mapContainer.Count);
            for (var i = 0; i < mapContainer.touchedSlots; i++)
            {
                if (mapContainer.slots[i].HashCode < 0)
                {
                    array[index++] = mapContainer.slots[i].Key;
                }
            }
        }

        public IEnumerator<TKey> GetEnumerator()
        {
            foreach (var pair in mapContainer)
            {
                yield return pair.Key;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Read-only view of the values in slot order.</summary>
    public readonly struct ValueCollection(Map<TKey, TValue> mapContainer) : IReadOnlyCollection<TValue>
    {
        public int Count => mapContainer.Count;

        public bool Contains(TValue value) => mapContainer.ContainsValue(value);

        public void CopyTo(TValue[] array, int index)
        {
            CheckCopy(array, index, mapContainer.Count);
            for (var i = 0; i < mapContainer.touchedSlots; i++)
            {
                if (mapContainer.slots[i].HashCode < 0)
                {
                    array[index++] = mapContainer.slots[i].Value;
                }
            }
        }

        public IEnumerator<TValue> GetEnumerator()
        {
            foreach (var pair in mapContainer)
            {
                yield return pair.Value;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
