using System.Collections;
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
    internal Link[] linkSlots = null!;
    internal TKey[] keySlots = null!;
    internal TValue[] valueSlots = null!;

    // Null means the type's default comparer; keeping it null lets the JIT inline value-type equality.
    private readonly IEqualityComparer<TKey>? hcp;

    // Division-free modulo by the table length (valid in 64-bit processes for lengths below 2^31).
    private ulong fastModMultiplier;

    internal int touchedSlots;
    private int emptySlot;
    private int count;
    private int threshold;
    internal int generation;
    private int iteratorIndex = -1;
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

    public TValue this[TKey key]
    {
        get
        {
            var slot = FindSlot(key);
            if (slot < 0)
            {
                throw new KeyNotFoundException();
            }
            return valueSlots[slot];
        }
        set => Insert(key, value, replace: true);
    }

    public void Add(TKey key, TValue value) => Insert(key, value, replace: false);

    public bool TryGetValue(TKey key, out TValue value)
    {
        var slot = FindSlot(key);
        if (slot >= 0)
        {
            value = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(valueSlots), slot);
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
            for (var cur = table[i] - 1; cur != NO_SLOT; cur = linkSlots[cur].Next)
            {
                if (cmp.Equals(valueSlots[cur], value))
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
            if (linkSlots[cur].HashCode == hashCode && KeysEqual(keySlots[cur], key))
            {
                break;
            }
            prev = cur;
            cur = linkSlots[cur].Next;
        }
        while (cur != NO_SLOT);
        if (cur == NO_SLOT)
        {
            return false;
        }
        count--;
        if (prev == NO_SLOT)
        {
            table[index] = linkSlots[cur].Next + 1;
        }
        else
        {
            linkSlots[prev].Next = linkSlots[cur].Next;
        }
        linkSlots[cur].Next = emptySlot;
        emptySlot = cur;
        linkSlots[cur].HashCode = 0;
        keySlots[cur] = default!;
        valueSlots[cur] = default!;
        generation++;
        return true;
    }

    public void Clear()
    {
        count = 0;
        Array.Clear(table);
        // Slots from touchedSlots on were never used since the last clear and hold default values already.
        Array.Clear(keySlots, 0, touchedSlots);
        Array.Clear(valueSlots, 0, touchedSlots);
        Array.Clear(linkSlots, 0, touchedSlots);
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

    public bool Next()
    {
        if (!iteratorState)
        {
            return false;
        }
        for (var i = iteratorIndex + 1; i < touchedSlots; i++)
        {
            if (linkSlots[i].HashCode < 0)
            {
                iteratorIndex = i;
                return true;
            }
        }
        iteratorIndex = -1;
        iteratorState = false;
        return false;
    }

    public TKey Key
    {
        get
        {
            if (!iteratorState)
            {
                throw new InvalidOperationException("Key must access in iterator");
            }
            if (iteratorIndex < 0 || iteratorIndex >= touchedSlots)
            {
                throw new IndexOutOfRangeException("iterator invalid");
            }
            return keySlots[iteratorIndex];
        }
    }

    public TValue Value
    {
        get
        {
            if (!iteratorState)
            {
                throw new InvalidOperationException("Value must access in iterator");
            }
            if (iteratorIndex < 0 || iteratorIndex >= touchedSlots)
            {
                throw new IndexOutOfRangeException("iterator invalid");
            }
            return valueSlots[iteratorIndex];
        }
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
        var links = linkSlots;
        // The slot arrays always have the table's length and a bucket index is always below it, so the
        // bounds are known without the checks.
        ref var keys = ref MemoryMarshal.GetArrayDataReference(keySlots);
        var cur = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), Bucket(hashCode, table.Length)) - 1;
        while ((uint)cur < (uint)links.Length)
        {
            ref var link = ref links[cur];
            if (link.HashCode == hashCode && KeysEqual(Unsafe.Add(ref keys, cur), key))
            {
                return cur;
            }
            cur = link.Next;
        }
        return NO_SLOT;
    }

    /// <summary>Inserts a new key or replaces its value; returns false when the key was already there.</summary>
    internal bool Insert(TKey key, TValue value, bool replace)
    {
        if (key is null)
        {
            throw new ArgumentNullException(nameof(key));
        }
        var hashCode = Hash(key) | HASH_FLAG;
        var index = Bucket(hashCode, table.Length);
        var cur = table[index] - 1;
        var prev = NO_SLOT;
        var links = linkSlots;
        ref var keys = ref MemoryMarshal.GetArrayDataReference(keySlots);
        while ((uint)cur < (uint)links.Length)
        {
            ref var link = ref links[cur];
            if (link.HashCode == hashCode && KeysEqual(Unsafe.Add(ref keys, cur), key))
            {
                break;
            }
            prev = cur;
            cur = link.Next;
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
                linkSlots[prev].Next = linkSlots[cur].Next;
                linkSlots[cur].Next = table[index] - 1;
                table[index] = cur + 1;
            }
            valueSlots[cur] = value;
            generation++;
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
            emptySlot = linkSlots[cur].Next;
        }

        linkSlots[cur].HashCode = hashCode;
        linkSlots[cur].Next = table[index] - 1;
        table[index] = cur + 1;
        keySlots[cur] = key;
        valueSlots[cur] = value;
        generation++;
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
        linkSlots = new Link[size];
        keySlots = new TKey[size];
        valueSlots = new TValue[size];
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
        var newLinks = new Link[newSize];
        var newMultiplier = (ulong.MaxValue / (uint)newSize) + 1;
        for (var i = 0; i < table.Length; i++)
        {
            for (var cur = table[i] - 1; cur != NO_SLOT; cur = linkSlots[cur].Next)
            {
                // The stored hash is the key's hash with the top bit set, which the bucket ignores anyway, so it
                // places the slot exactly as hashing the key again would.
                var hashCode = newLinks[cur].HashCode = linkSlots[cur].HashCode;
                var index = (int)FastMod((uint)(hashCode & int.MaxValue), (uint)newSize, newMultiplier);
                newLinks[cur].Next = newTable[index] - 1;
                newTable[index] = cur + 1;
            }
        }
        table = newTable;
        fastModMultiplier = newMultiplier;
        linkSlots = newLinks;

        var newKeys = new TKey[newSize];
        var newValues = new TValue[newSize];
        Array.Copy(keySlots, newKeys, touchedSlots);
        Array.Copy(valueSlots, newValues, touchedSlots);
        keySlots = newKeys;
        valueSlots = newValues;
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
                if (map.linkSlots[cur].HashCode < 0)
                {
                    current = new KeyValuePair<TKey, TValue>(map.keySlots[cur], map.valueSlots[cur]);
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
                if (mapContainer.linkSlots[i].HashCode < 0)
                {
                    array[index++] = mapContainer.keySlots[i];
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
                if (mapContainer.linkSlots[i].HashCode < 0)
                {
                    array[index++] = mapContainer.valueSlots[i];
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
