using System.Collections;

namespace Game.Core;

/// <summary>
/// Set that walks its items in the order they were added, the most recently freed position being taken first
/// by the next addition. The global bus walks listener sets this way, so the order is behaviour, which is why
/// the set sits on <see cref="Map{TKey,TValue}"/>'s slot core instead of a hash set with no stated order.
/// </summary>
public sealed class PooledSet<T> : IReadOnlyCollection<T>
    where T : notnull
{
    private readonly Map<T, bool> slots;

    public PooledSet()
        : this(Map<T, bool>.INITIAL_SIZE)
    {
    }

    public PooledSet(int capacity, IEqualityComparer<T>? comparer = null) => slots = new Map<T, bool>(capacity, comparer);

    public int Count => slots.Count;

    /// <summary>Adds the item; false when an equal item is already there.</summary>
    public bool Add(T item) => slots.FindSlot(item) < 0 && slots.Insert(item, true, replace: false);

    public bool Remove(T item) => slots.Remove(item);

    public bool Contains(T item) => slots.FindSlot(item) >= 0;

    public void Clear() => slots.Clear();

    /// <summary>Copies the items in walk order into <paramref name="array"/>, growing it when it is too small.</summary>
    public int CopyTo(ref T?[] array)
    {
        if (array.Length < slots.Count)
        {
            Array.Resize(ref array, slots.Count);
        }
        var n = 0;
        var all = slots.slots;
        for (var i = 0; i < slots.touchedSlots; i++)
        {
            if (all[i].HashCode < 0)
            {
                array[n++] = all[i].Key;
            }
        }
        return n;
    }

    public Enumerator GetEnumerator() => new(slots);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items in slot order; fails with "out of sync" once the set has changed.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private Map<T, bool>.Enumerator inner;

        internal Enumerator(Map<T, bool> map) => inner = map.GetEnumerator();

        public bool MoveNext() => inner.MoveNext();

        public readonly T Current => inner.Current.Key;

        object IEnumerator.Current => inner.CheckedCurrent.Key;

        public void Reset() => inner.Reset();

        public void Dispose() => inner.Dispose();
    }
}
