namespace Engine;

/// <summary>
/// The scene's root objects in order. Pools park and lend thousands of objects, each change adding or removing
/// a root, so membership is a hash lookup and a removal leaves a hole that is closed in one pass when the
/// order is next read.
/// </summary>
internal sealed class RootList
{
    private readonly List<GameObject?> slots = [];
    private readonly Dictionary<GameObject, int> index = new(ReferenceEqualityComparer.Instance);
    private List<GameObject> view = [];
    private int holes;
    private bool viewDirty;

    public int Count => index.Count;

    public void Add(GameObject go)
    {
        if (index.ContainsKey(go))
        {
            return;
        }
        index[go] = slots.Count;
        slots.Add(go);
        viewDirty = true;
    }

    public void Remove(GameObject go)
    {
        if (!index.Remove(go, out var i))
        {
            return;
        }
        slots[i] = null;
        holes++;
        viewDirty = true;
        if (holes > 32 && holes > slots.Count / 2)
        {
            Compact();
        }
    }

    /// <summary>The roots in order, without holes.</summary>
    public IReadOnlyList<GameObject> Ordered
    {
        get
        {
            if (viewDirty)
            {
                Compact();
                // A fresh list, so a caller still walking the previous order is not disturbed.
                var fresh = new List<GameObject>(slots.Count);
                foreach (var g in slots)
                {
                    fresh.Add(g!);
                }
                view = fresh;
                viewDirty = false;
            }
            return view;
        }
    }

    /// <summary>Copies the roots in order into <paramref name="into"/>, for a walker that keeps its own list.</summary>
    public void CopyTo(List<GameObject> into)
    {
        into.Clear();
        Compact();
        foreach (var g in slots)
        {
            into.Add(g!);
        }
    }

    public int IndexOf(GameObject go)
    {
        if (!index.ContainsKey(go))
        {
            return -1;
        }
        Compact();
        return index[go];
    }

    public void Move(GameObject go, int to)
    {
        if (!index.ContainsKey(go))
        {
            return;
        }
        Compact();
        slots.RemoveAt(index[go]);
        slots.Insert(Math.Clamp(to, 0, slots.Count), go);
        Reindex();
        viewDirty = true;
    }

    public GameObject[] ToArray() => [.. Ordered];

    public void Clear()
    {
        slots.Clear();
        index.Clear();
        view = [];
        holes = 0;
        viewDirty = false;
    }

    private void Compact()
    {
        if (holes == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < slots.Count; r++)
        {
            if (slots[r] is { } g)
            {
                slots[w++] = g;
            }
        }
        slots.RemoveRange(w, slots.Count - w);
        holes = 0;
        Reindex();
    }

    private void Reindex()
    {
        for (var i = 0; i < slots.Count; i++)
        {
            index[slots[i]!] = i;
        }
    }
}
