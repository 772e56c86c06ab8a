namespace Game.Abilities;

/// <summary>
/// A unit's extra-parameter store: numbers keyed by an id and a kind; an entry with a limited number of uses
/// loses one per read and goes at its last.
/// </summary>
public class LumBuffTools
{
    public enum ExtraType
    {
        SkillCooling = 5,
        SkillBefore = 6,
        ReplaceHitBuff = 7,
        ExtraBallistic = 9,
        BallisticSurvival = 10,
        ExtraDamageCoefficient = 11,
        BallisticSurvivalCoefficient = 12,
        SkillDuration = 13,
        SkillAnimSpeed = 14,
        ExtraBallisticNum = 15,
        BoostingHeal = 22,
        MasterSkillValue = 28,
    }

    public class ExtraTools
    {
        public int Aging;
        public long Value;
        public ExtraType Type;
    }

    private readonly Dictionary<(long Id, ExtraType Type), ExtraTools> entries = new();

    public long OnGetExtraParam(long id, ExtraType type)
    {
        if (!entries.TryGetValue((id, type), out var e))
        {
            return 0;
        }
        if (e.Aging > 0 && --e.Aging == 0)
        {
            entries.Remove((id, type));
        }
        return e.Value;
    }

    public void OnStorageExtraParam(long id, long value, int aging, ExtraType type)
    {
        if (!entries.TryGetValue((id, type), out var e))
        {
            e = new ExtraTools { Aging = aging, Type = type };
            entries[(id, type)] = e;
        }
        e.Value += value;
    }
}
