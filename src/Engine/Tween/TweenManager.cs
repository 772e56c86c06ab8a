using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Tween;

/// <summary>The running tweens, advanced by the host in the frame's tween phase.</summary>
internal static class TweenManager
{
    private static readonly List<Tween> Active = [];
    private static readonly List<Tween> Adding = [];

    // Listed tweens that ended since the last pass's clean-up: a pass drops these without visiting every tween
    // a second time.
    private static readonly List<Tween> EndedSince = [];

    // Lists lent to ForTarget; more than one is out when an action reaches ForTarget again.
    private static readonly Stack<List<Tween>> SpareMatches = new();
    private static bool updating;
    private static int pass;

    public static int Count => Active.Count + Adding.Count;

    /// <summary>Registers a tween; one that is still listed (played again before its old play was dropped) stays where it is.</summary>
    public static void Add(Tween t)
    {
        if (t.Registered)
        {
            // Played again from a callback of this pass: like a new tween it waits for the next one.
            t.RearmedInPass = updating ? pass : 0;
            return;
        }
        t.Registered = true;
        t.RearmedInPass = 0;
        if (updating)
        {
            Adding.Add(t);
        }
        else
        {
            t.ListIndex = Active.Count;
            Active.Add(t);
        }
    }

    internal static void Ended(Tween t) => EndedSince.Add(t);

    public static void Update(float dt, float unscaledDt, bool manual = false)
    {
        updating = true;
        pass = pass == int.MaxValue ? 1 : pass + 1;
        // The listed tweens close up as the pass goes: each kept one moves down to the next free place, so the
        // list never holds one tween twice and those after the current one are still where they were.
        var kept = 0;
        try
        {
            for (var i = 0; i < Active.Count; i++)
            {
                LoadAhead(i);
                var t = Active[i];
                if (t is null)
                {
                    continue;
                }
                if (t.NestedIn is { } owner)
                {
                    // A sequence's tweens end with it.
                    if (!owner.IsActive)
                    {
                        t.Kill();
                        Drop(i, t);
                    }
                }
                else if ((t.UpdateKind == UpdateType.Manual) == manual && t.RearmedInPass != pass
                    && !t.Advance(t.IgnoreTimeScale ? unscaledDt : dt) && !t.IsActive)
                {
                    // A tween played again by its own completion stays listed.
                    Drop(i, t);
                }
                if (i < Active.Count && ReferenceEquals(Active[i], t))
                {
                    if (kept != i)
                    {
                        Active[kept] = t;
                        Active[i] = null!;
                    }
                    t.ListIndex = kept++;
                }
            }
        }
        finally
        {
            updating = false;
        }
        // Everything from the last kept place on is empty now.
        Active.RemoveRange(Math.Min(kept, Active.Count), Active.Count - Math.Min(kept, Active.Count));
        // Tweens that ended after their turn in this pass (or between passes) are unlisted now, as if the whole
        // list had been filtered for ended tweens; their places stay empty until the next pass closes them up.
        foreach (var t in EndedSince)
        {
            if (!t.IsActive && t.Registered && t.ListIndex < Active.Count && ReferenceEquals(Active[t.ListIndex], t))
            {
                Drop(t.ListIndex, t);
            }
        }
        EndedSince.Clear();
        foreach (var t in Adding)
        {
            t.ListIndex = Active.Count;
            Active.Add(t);
        }
        Adding.Clear();
    }

    // How far ahead of the current tween the pass asks for the memory it will need: the tween itself, and
    // nearer, its target.
    private const int TweenLead = 8;
    private const int TargetLead = 4;

    /// <summary>
    /// The pass is bound by memory, not by work: thousands of tweens each reach their own objects, and the
    /// frame's draw walk has pushed them all out of the cache by the time the pass comes back to them. Asking for
    /// a tween some places ahead, and for the first lines of a nearer tween's target (where a transform keeps its
    /// placement), lets those loads run while the current tween is worked on. These are only hints: an object
    /// the collector moves meanwhile costs a wasted load and nothing else.
    /// </summary>
    private static void LoadAhead(int i)
    {
        if (!Sse.IsSupported)
        {
            return;
        }
        if (i + TweenLead < Active.Count && Active[i + TweenLead] is { } tween)
        {
            LoadLines(tween, 4);
        }
        if (i + TargetLead < Active.Count && Active[i + TargetLead]?.TargetObject is { } target)
        {
            LoadLines(target, 6);
        }
    }

    /// <summary>Asks for the first <paramref name="lines"/> cache lines of <paramref name="o"/>.</summary>
    private static unsafe void LoadLines(object o, int lines)
    {
        var p = *(byte**)Unsafe.AsPointer(ref o);
        for (var line = 0; line < lines; line++)
        {
            Sse.Prefetch0(p + (line * 64));
        }
    }

    private static void Drop(int i, Tween t)
    {
        Active[i] = null!;
        t.Registered = false;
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

    /// <summary>Runs <paramref name="action"/> on every live tween with that target or id, taken before the first runs.</summary>
    public static int ForTarget(object target, Action<Tween> action)
    {
        var matches = SpareMatches.Count > 0 ? SpareMatches.Pop() : [];
        try
        {
            Collect(Active, target, matches);
            Collect(Adding, target, matches);
            for (var i = 0; i < matches.Count; i++)
            {
                action(matches[i]);
            }
            return matches.Count;
        }
        finally
        {
            matches.Clear();
            SpareMatches.Push(matches);
        }
    }

    private static void Collect(List<Tween> from, object target, List<Tween> into)
    {
        for (var i = 0; i < from.Count; i++)
        {
            var t = from[i];
            if (t is not null && t.IsActive && (Equals(t.Target, target) || Equals(t.Id, target)))
            {
                into.Add(t);
            }
        }
    }

    /// <summary>No tween and no pass, as a fresh program has.</summary>
    internal static void Reset()
    {
        Clear();
        updating = false;
    }

    public static void Clear()
    {
        foreach (var t in Active)
        {
            if (t is not null)
            {
                t.Registered = false;
            }
        }
        foreach (var t in Adding)
        {
            t.Registered = false;
        }
        Active.Clear();
        Adding.Clear();
        EndedSince.Clear();
    }
}
