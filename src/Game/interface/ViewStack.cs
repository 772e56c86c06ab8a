namespace Game.Interface;

/// <summary>
/// Where every loaded view stands: on the stack of shown views (oldest first; a view shown again while others cover
/// it stands there twice) or among the hidden ones. A loaded view is in one of the two; a view still loading is in
/// neither. The stack holds ids only: the records are the manager's.
/// </summary>
internal sealed class ViewStack
{
    private readonly List<int> lstUIs = [];
    private readonly PooledSet<int> freeUIs = new();

    /// <summary>The shown views, oldest first.</summary>
    public IReadOnlyList<int> Ids => lstUIs;

    public int Count => lstUIs.Count;

    /// <summary>The id at <paramref name="i"/> counted from the bottom.</summary>
    public int this[int i] => lstUIs[i];

    public bool IsTop(int id) => lstUIs.Count > 0 && lstUIs[^1] == id;

    public bool Contains(int id) => lstUIs.Contains(id);

    public bool IsHidden(int id) => freeUIs.Contains(id);

    /// <summary>On the stack or hidden: the view is loaded and its scripts may be called.</summary>
    public bool IsLoaded(int id) => lstUIs.Contains(id) || freeUIs.Contains(id);

    /// <summary>Puts the view on top, also when it already stands lower down.</summary>
    public void Push(int id)
    {
        lstUIs.Add(id);
        freeUIs.Remove(id);
    }

    /// <summary>Takes the lowest occurrence of the view off the stack into the hidden ones; false when it was not on it.</summary>
    public bool Hide(int id)
    {
        if (!lstUIs.Remove(id))
        {
            return false;
        }
        freeUIs.Add(id);
        return true;
    }

    /// <summary>Takes the lowest occurrence of the view off the stack without counting it hidden.</summary>
    public void Remove(int id) => lstUIs.Remove(id);

    public void MarkHidden(int id) => freeUIs.Add(id);

    /// <summary>The view is no longer loaded (or never finished loading into the hidden ones).</summary>
    public void Forget(int id) => freeUIs.Remove(id);

    /// <summary>A copy of the shown views, oldest first, for walks whose steps change the stack.</summary>
    public int[] Snapshot() => lstUIs.ToArray();

    /// <summary>A copy of the hidden views, for walks that unload them.</summary>
    public int[] HiddenSnapshot() => freeUIs.ToArray();

    /// <summary>The first shown view from the bottom that <paramref name="isWindow"/> accepts, else the top; 0 for an empty stack.</summary>
    public int ActiveWindow(Func<int, bool> isWindow)
    {
        if (lstUIs.Count == 0)
        {
            return 0;
        }
        foreach (var id in lstUIs)
        {
            if (isWindow(id))
            {
                return id;
            }
        }
        return lstUIs[^1];
    }

    /// <summary>Forgets both the shown and the hidden views.</summary>
    public void Clear()
    {
        lstUIs.Clear();
        freeUIs.Clear();
    }

    /// <summary>Empties the stack only; the hidden views stay counted.</summary>
    public void ClearShown() => lstUIs.Clear();
}
