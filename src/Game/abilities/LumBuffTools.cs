namespace Game.Abilities;

/// <summary>
/// A unit's extra-parameter store: numbers that magic effects leave for later skills, bullets, buffs and effects,
/// keyed by the id of the thing to change and a kind. Permanent amounts and amounts with uses left are kept
/// apart under the same key, so a one-use write never turns a permanent entry into a one-use one (nor the
/// reverse); a read answers their sum and spends one use of the counted part.
/// </summary>
public class LumBuffTools
{
    public enum ExtraType
    {
        None = 0,
        Delay = 1,
        Duration = 2,
        Superposition = 3,
        ReplaceBuff = 4,
        SkillCooling = 5,
        SkillBefore = 6,
        ReplaceHitBuff = 7,
        DmgRecalcNomal = 8,
        ExtraBallistic = 9,
        BallisticSurvival = 10,
        ExtraDamageCoefficient = 11,
        BallisticSurvivalCoefficient = 12,
        SkillDuration = 13,
        SkillAnimSpeed = 14,
        ExtraBallisticNum = 15,
        BuffProbability = 16,
        MagicExtendOneValue = 17,
        MagicExtendTwoValue = 18,
        MagicExtendThreeValue = 19,
        MagicExtendFourValue = 20,
        MagicExtendFiveValue = 21,
        BoostingHeal = 22,
        ReplaceExtendOneValue = 23,
        ReplaceExtendTwoValue = 24,
        ReplaceExtendThreeValue = 25,
        ReplaceExtendFourValue = 26,
        ReplaceExtendFiveValue = 27,
        MasterSkillValue = 28,
        DurationRatio = 29,
    }

    /// <summary>One stored amount: uses left (0 or less: permanent), the value and the kind it is stored under.</summary>
    public struct ExtraTools
    {
        public int Aging;
        public long Value;
        public ExtraType Type;
    }

    /// <summary>Permanent amounts by id and kind.</summary>
    public Dictionary<long, Dictionary<ExtraType, ExtraTools>>? ExtraParam;

    /// <summary>Amounts with uses left, by id and kind.</summary>
    public Dictionary<long, Dictionary<ExtraType, ExtraTools>>? CountedParam;

    public void OnInit()
    {
        ExtraParam = new Dictionary<long, Dictionary<ExtraType, ExtraTools>>();
        CountedParam = new Dictionary<long, Dictionary<ExtraType, ExtraTools>>();
    }

    public void UnInit()
    {
        Release(ExtraParam);
        Release(CountedParam);
        ExtraParam = null;
        CountedParam = null;
    }

    private static void Release(Dictionary<long, Dictionary<ExtraType, ExtraTools>>? store)
    {
        if (store is null)
        {
            return;
        }
        foreach (var inner in store.Values)
        {
            inner.Clear();
        }
        store.Clear();
    }

    /// <summary>Adds <paramref name="value"/> to the entry; <paramref name="aging"/> only counts when a counted entry is made.</summary>
    public void OnStorageExtraParam(long id, long value, int aging, ExtraType type)
    {
        if (ExtraParam is null || CountedParam is null)
        {
            OnInit();
        }
        var store = aging > 0 ? CountedParam! : ExtraParam!;
        if (!store.TryGetValue(id, out var inner))
        {
            inner = new Dictionary<ExtraType, ExtraTools>();
            store[id] = inner;
        }
        if (!inner.TryGetValue(type, out var entry))
        {
            entry = new ExtraTools { Aging = aging, Value = 0, Type = type };
        }
        entry.Value = unchecked(entry.Value + value);
        inner[type] = entry;
    }

    /// <summary>The stored amount (0 when none); a counted entry loses one use and goes at its last.</summary>
    public long OnGetExtraParam(long id, ExtraType type)
    {
        long result = 0;
        if (ExtraParam is not null && ExtraParam.TryGetValue(id, out var permanent) && permanent.TryGetValue(type, out var p))
        {
            result = p.Value;
        }
        if (CountedParam is not null && CountedParam.TryGetValue(id, out var counted) && counted.TryGetValue(type, out var c))
        {
            result = unchecked(result + c.Value);
            c.Aging--;
            if (c.Aging <= 0)
            {
                counted.Remove(type);
            }
            else
            {
                counted[type] = c;
            }
        }
        return result;
    }

    /// <summary>
    /// Takes back an amount a permanent writer stored (its exit); the entry stays even at 0. Without a permanent
    /// entry the counted one is lowered instead.
    /// </summary>
    public void OnDeleteParam(long id, long value, ExtraType type)
    {
        if (Lower(ExtraParam, id, value, type))
        {
            return;
        }
        Lower(CountedParam, id, value, type);
    }

    private static bool Lower(Dictionary<long, Dictionary<ExtraType, ExtraTools>>? store, long id, long value, ExtraType type)
    {
        if (store is null || !store.TryGetValue(id, out var inner) || !inner.TryGetValue(type, out var entry))
        {
            return false;
        }
        entry.Value = unchecked(entry.Value - value);
        inner[type] = entry;
        return true;
    }
}
