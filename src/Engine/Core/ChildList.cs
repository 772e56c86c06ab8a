using System.Collections;

namespace Engine;

/// <summary>
/// A transform's children in order. A pool's root parks thousands of objects and lends them out oldest first,
/// so removals happen mostly at either end: the list keeps a movable start and closes a gap from whichever side
/// is shorter, which makes those removals cost nothing however many children there are.
/// </summary>
internal sealed class ChildList : IReadOnlyList<Transform>
{
    private readonly Transform owner;
    private Transform[] items = [];
    private int start;
    private int count;

    public ChildList(Transform owner) => this.owner = owner;

    public int Count => count;

    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return items[start + index];
        }
        set
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            items[start + index] = value;
        }
    }

    public void Add(Transform t)
    {
        if (start + count == items.Length)
        {
            MakeRoom();
        }
        items[start + count++] = t;
        owner.HasChildren = true;
    }

    public void Insert(int index, Transform t)
    {
        if ((uint)index > (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        Add(t);
        // Rotate the new last element into place.
        Array.Copy(items, start + index, items, start + index + 1, count - 1 - index);
        items[start + index] = t;
    }

    public void AddRange(ChildList other)
    {
        for (var i = 0; i < other.count; i++)
        {
            Add(other.items[other.start + i]);
        }
    }

    public int IndexOf(Transform t)
    {
        var i = Array.IndexOf(items, t, start, count);
        return i < 0 ? -1 : i - start;
    }

    public bool Remove(Transform t)
    {
        var i = IndexOf(t);
        if (i < 0)
        {
            return false;
        }
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        if (index < count / 2)
        {
            Array.Copy(items, start, items, start + 1, index);
            items[start] = null!;
            start++;
        }
        else
        {
            Array.Copy(items, start + index + 1, items, start + index, count - index - 1);
            items[start + count - 1] = null!;
        }
        count--;
        if (count == 0)
        {
            start = 0;
            owner.HasChildren = false;
        }
    }

    public void Clear()
    {
        Array.Clear(items, start, count);
        start = 0;
        count = 0;
        owner.HasChildren = false;
    }

    public Transform[] ToArray() => items.AsSpan(start, count).ToArray();

    /// <summary>The children in place, for walks that change nothing while they read.</summary>
    public ReadOnlySpan<Transform> AsSpan() => items.AsSpan(start, count);

    private void MakeRoom()
    {
        if (start > 0 && count < items.Length / 2)
        {
            Array.Copy(items, start, items, 0, count);
            Array.Clear(items, count, start);
            start = 0;
            return;
        }
        var bigger = new Transform[Math.Max(4, items.Length * 2)];
        Array.Copy(items, start, bigger, 0, count);
        items = bigger;
        start = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the children as they are at each step.</summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly ChildList list;
        private int i;

        internal Enumerator(ChildList list)
        {
            this.list = list;
            i = -1;
        }

        public readonly Transform Current => list[i];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++i < list.count;

        public void Reset() => i = -1;

        public readonly void Dispose()
        {
        }
    }
}
