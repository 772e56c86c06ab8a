namespace Engine.Tween;

/// <summary>The running tweens, advanced by the host in the frame's tween phase.</summary>
internal static class TweenManager
{
    private static readonly List<Tween> Active = [];
    private static readonly List<Tween> Adding = [];
    private static bool updating;

    public static int Count => Active.Count + Adding.Count;

    public static void Add(Tween t)
    {
        if (updating)
        {
            Adding.Add(t);
        }
        else
        {
            Active.Add(t);
        }
    }

    public static void Update(float dt, float unscaledDt, bool manual = false)
    {
        updating = true;
        try
        {
            for (var i = 0; i < Active.Count; i++)
            {
                var t = Active[i];
                if (t.NestedIn is { } owner)
                {
                    // A sequence's tweens end with it.
                    if (!owner.IsActive)
                    {
                        t.Kill();
                        Active[i] = null!;
                    }
                    continue;
                }
                if ((t.UpdateKind == UpdateType.Manual) != manual)
                {
                    continue;
                }
                if (!t.Advance(t.IgnoreTimeScale ? unscaledDt : dt))
                {
                    Active[i] = null!;
                }
            }
        }
        finally
        {
            updating = false;
        }
        Active.RemoveAll(static t => t is null || !t.IsActive);
        Active.AddRange(Adding);
        Adding.Clear();
    }

    public static IEnumerable<Tween> All()
    {
        foreach (var t in Active)
        {
            if (t is not null && t.IsActive)
            {
                yield return t;
            }
        }
        foreach (var t in Adding)
        {
            if (t.IsActive)
            {
                yield return t;
            }
        }
    }

    public static int ForTarget(object target, Action<Tween> action)
    {
        var matches = All().Where(t => Equals(t.Target, target) || Equals(t.Id, target)).ToList();
        foreach (var t in matches)
        {
            action(t);
        }
        return matches.Count;
    }

    public static void Clear()
    {
        Active.Clear();
        Adding.Clear();
    }
}
