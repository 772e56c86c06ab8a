using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Game.Core;

/// <summary>
/// Dictionary that walks its entries in the order they were added, the most recently freed position being
/// taken first by the next addition (the same slot order as <see cref="Map{TKey,TValue}"/>, on whose slot
/// core it sits). Unlike <see cref="Map{TKey,TValue}"/> it has no shared cursor, so nested walks are safe.
/// </summary>
public sealed class PooledDictionary<TKey, TValue> : IReadOnlyCollection<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    private readonly Map<TKey, TValue> slots;

    public PooledDictionary()
        : this(Map<TKey, TValue>.INITIAL_SIZE)
    {
    }

    public PooledDictionary(int capacity, IEqualityComparer<TKey>? comparer = null) =>
        slots = new Map<TKey, TValue>(capacity, comparer);

    public int Count => slots.Count;

    public TValue this[TKey key]
    {
        get => slots[key];
        set => slots.Insert(key, value, replace: true);
    }

    /// <summary>Adds a new entry; an existing key is an error.</summary>
    public void Add(TKey key, TValue value) => slots.Add(key, value);

    /// <summary>Adds a new entry; false (and nothing changed) when the key is already there.</summary>
    public bool TryAdd(TKey key, TValue value)
    {
        if (slots.FindSlot(key) >= 0)
        {
            return false;
        }
        slots.Insert(key, value, replace: false);
        return true;
    }

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => slots.TryGetValue(key, out value!);

    public bool ContainsKey(TKey key) => slots.FindSlot(key) >= 0;

    public bool Remove(TKey key) => slots.Remove(key);

    public bool Remove(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (slots.TryGetValue(key, out value!))
        {
            slots.Remove(key);
            return true;
        }
        return false;
    }

    public void Clear() => slots.Clear();

    public Map<TKey, TValue>.KeyCollection Keys => slots.Keys;

    public Map<TKey, TValue>.ValueCollection Values => slots.Values;

    public Map<TKey, TValue>.Enumerator GetEnumerator() => slots.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
