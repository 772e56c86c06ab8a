namespace Game.Abilities;

/// <summary>The run-wide store of extra magic ids that every struck buff of an id also starts.</summary>
public static class LumMagicExtra
{
    public static readonly Dictionary<long, List<long>> ExtraParam = new();

    /// <summary>Appends magic id <paramref name="value"/> to the list of buff <paramref name="id"/>; an id may appear more than once.</summary>
    public static void OnStorageExtraParam(long id, long value)
    {
        if (!ExtraParam.TryGetValue(id, out var list))
        {
            list = new List<long>();
            ExtraParam[id] = list;
        }
        list.Add(value);
    }

    /// <summary>Removes the first occurrence of <paramref name="value"/> from the list of <paramref name="id"/>.</summary>
    public static void OnDeleteParam(long id, long value)
    {
        if (ExtraParam.TryGetValue(id, out var list))
        {
            list.Remove(value);
        }
    }

    public static List<long>? OnGetExtraParam(long id) => ExtraParam.TryGetValue(id, out var list) ? list : null;
}
