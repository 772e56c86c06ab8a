namespace Engine;

/// <summary>
/// The scene's root objects in order. Pools park and lend thousands of objects, each change adding or removing
/// a root, so each root carries its own place in the list (no lookup finds it) and a removal leaves a hole
/// that is closed in one pass when the order is next read.
/// </summary>
internal sealed class RootList
{
    private readonly List<GameObject?> slots = [];
    private List<GameObject> view = [];
    private int count;
    private int holes;
    private bool viewDirty;

    public int Count => count;

    private bool Holds(GameObject go) => ReferenceEquals(go.RootOwner, this);

    public void Add(GameObject go)
    {
        if (Holds(go))
        {
            return;
        }
        go.RootOwner = this;
        go.RootSlot = slots.Count;
        slots.Add(go);
        count++;
        viewDirty = true;
    }

    public void Remove(GameObject go)
    {
        if (!Holds(go))
        {
            return;
        }
        slots[go.RootSlot] = null;
        go.RootOwner = null;
        go.RootSlot = -1;
        count--;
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
        if (!Holds(go))
        {
            return -1;
        }
        Compact();
        return go.RootSlot;
    }

    public void Move(GameObject go, int to)
    {
        if (!Holds(go))
        {
            return;
        }
        Compact();
        slots.RemoveAt(go.RootSlot);
        slots.Insert(Math.Clamp(to, 0, slots.Count), go);
        Reindex();
        viewDirty = true;
    }

    public GameObject[] ToArray() => [.. Ordered];

    public void Clear()
    {
        foreach (var g in slots)
        {
            if (g is not null && Holds(g))
            {
                g.RootOwner = null;
                g.RootSlot = -1;
            }
        }
        slots.Clear();
        view = [];
        count = 0;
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
            // An object another scene took as its root since is no longer this list's to place.
            if (slots[r] is { } g && Holds(g))
            {
                g.RootSlot = w;
                slots[w++] = g;
            }
        }
        slots.RemoveRange(w, slots.Count - w);
        holes = 0;
    }

    private void Reindex()
    {
        for (var i = 0; i < slots.Count; i++)
        {
            if (Holds(slots[i]!))
            {
                slots[i]!.RootSlot = i;
            }
        }
    }
}
