using System.Reflection;

namespace Game.Abilities;

/// <summary>
/// The run's pool of buff instances and magic effects, with the factory from attribute type to effect family.
/// A family is a subclass of <see cref="LumMagicEmpty"/> named as in <see cref="FamilyOf"/> with a public
/// default constructor; it is found by that name, so a new family joins by existing. A type whose family is
/// not built yet is logged once and creates no effect.
/// </summary>
public class LumMagicPool
{
    public const string BanOperation = "LumBanOperationMagic";
    public const string Talent = "LumTalentMagic";
    public const string ChangeAttribute = "LumChangeAttributeMagic";
    public const string AttributeCoefficient = "LumAttributeCoefficientMagic";
    public const string ChangeElements = "LumChangeElementsMagic";
    public const string Function = "LumFunctionMagic";
    public const string RefreshAttribute = "LumRefreshAttributeMagic";
    public const string ClearDeBuff = "LumClearDeBuffMagic";
    public const string ReleaseSkill = "LumReleaseSkillMagic";
    public const string HandleCondition = "LumHandleConditionMagic";
    public const string Constellation = "LumConstellationMagic";
    public const string ResistDeBuff = "LumResistDeBuffMagic";
    public const string RelatedBuff = "LumRelatedBuffMagic";
    public const string ElementsCoefficient = "LumElementsCoefficientMagic";
    public const string CleanGain = "LumCleanGainMagic";

    /// <summary>Number of attribute types the factory knows (0 to 186).</summary>
    public const int TypeCount = 187;

    // Family of every attribute type by number; null: the type has no effect.
    private static readonly string?[] Families = BuildFamilies();

    private static readonly Dictionary<string, Func<LumMagicEmpty>?> Creators = new();
    private static readonly HashSet<string> Reported = new();

    public Queue<LumBuffEmpty> BuffMap = new(20);
    public Dictionary<int, Queue<LumMagicEmpty>>? EmptyMap = new(20);

    private static string?[] BuildFamilies()
    {
        var f = new string?[TypeCount];
        void Set(string family, params int[] types)
        {
            foreach (var t in types)
            {
                f[t] = family;
            }
        }

        void Range(string family, int from, int to)
        {
            for (var t = from; t <= to; t++)
            {
                f[t] = family;
            }
        }

        Set(BanOperation, 0, 51);
        Set(Talent, 1, 25, 42, 43, 44, 56, 57, 58, 63, 66, 67, 69, 105, 156, 159, 160, 165);
        Set(ChangeAttribute, 2, 6, 39, 45, 46, 47, 48, 49, 80, 81, 83, 84, 85, 86, 87, 88, 90, 92, 93, 95, 96, 97, 157);
        Set(AttributeCoefficient, 3, 4, 5, 8, 9, 50, 52, 76, 77, 94);
        Range(AttributeCoefficient, 123, 135);
        Set(ChangeElements, 7);
        Range(ChangeElements, 169, 179);
        Set(Function, 10, 12, 13, 15, 20, 38, 41, 68, 78, 79, 122, 153, 154, 155);
        Set(RefreshAttribute, 11, 17, 28, 30, 34, 64, 91);
        Range(RefreshAttribute, 106, 112);
        Set(RefreshAttribute, 116, 120, 121, 167, 168);
        Set(ClearDeBuff, 14, 137, 138);
        Set(ReleaseSkill, 16, 59, 60);
        Set(HandleCondition, 18, 26, 27, 31, 32, 33, 37, 53, 54, 61, 62, 65, 117, 146, 147, 148, 149, 151, 158, 163, 164, 186);
        Set(Constellation, 19, 36, 161, 162);
        Set(ResistDeBuff, 21, 55, 98, 99);
        Set(RelatedBuff, 22, 23, 24, 29, 35, 40, 118);
        Range(ElementsCoefficient, 70, 75);
        Range(ElementsCoefficient, 180, 185);
        Set(CleanGain, 142, 143, 144, 145);
        return f;
    }

    /// <summary>The family class name of an attribute type, or null for the types that create no effect.</summary>
    public static string? FamilyOf(ZbMagicAttributeType type) =>
        (int)type is >= 0 and < TypeCount ? Families[(int)type] : null;

    /// <summary>Makes <paramref name="create"/> the maker of a family, in place of the class found by its name.</summary>
    public static void Register(string family, Func<LumMagicEmpty>? create)
    {
        Creators[family] = create;
        Reported.Remove(family);
    }

    /// <summary>No registered maker and no warning given, as a fresh program has; families are looked up by class name again.</summary>
    internal static void ResetMakers()
    {
        Creators.Clear();
        Reported.Clear();
    }

    /// <summary>Forgets a registered maker; the family is looked up by its class name again.</summary>
    public static void Unregister(string family)
    {
        Creators.Remove(family);
        Reported.Remove(family);
    }

    private static Func<LumMagicEmpty>? CreatorOf(string family)
    {
        if (Creators.TryGetValue(family, out var known))
        {
            return known;
        }
        var type = typeof(LumMagicEmpty).Assembly.GetType("Game.Abilities." + family);
        Func<LumMagicEmpty>? create = null;
        if (type is not null && typeof(LumMagicEmpty).IsAssignableFrom(type) && !type.IsAbstract
            && type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is { } ctor)
        {
            create = () => (LumMagicEmpty)ctor.Invoke(null);
        }
        Creators[family] = create;
        return create;
    }

    public LumBuffEmpty CreateBuffEmpty() => BuffMap.TryDequeue(out var empty) ? empty : new LumBuffEmpty();

    public void PushBuffEmpty(LumBuffEmpty? empty)
    {
        if (empty is not null && !BuffMap.Contains(empty))
        {
            BuffMap.Enqueue(empty);
        }
    }

    /// <summary>The oldest idle effect of the type, else a new one; null for a type without a family.</summary>
    public LumMagicEmpty? CreateEmpty(ZbMagicAttributeType type)
    {
        if (EmptyMap is not null && EmptyMap.TryGetValue((int)type, out var queue) && queue.TryDequeue(out var idle))
        {
            return idle;
        }
        return CreateMagicEmpty(type);
    }

    /// <summary>A new effect of the family the factory gives for the type; null for the types without one.</summary>
    public LumMagicEmpty? CreateMagicEmpty(ZbMagicAttributeType type)
    {
        var family = FamilyOf(type);
        if (family is null)
        {
            return null;
        }
        var create = CreatorOf(family);
        if (create is null)
        {
            if (Reported.Add(family))
            {
                Log.Warning($"magic family {family} is not built yet: effects of type {type} ({(int)type}) are skipped");
            }
            return null;
        }
        var magic = create();
        magic.MagicAttributeType = type;
        return magic;
    }

    /// <summary>Queues an idle effect under its attribute type.</summary>
    public void PushEmpty(LumMagicEmpty? magic)
    {
        if (magic is null || EmptyMap is null)
        {
            return;
        }
        if (!EmptyMap.TryGetValue((int)magic.MagicAttributeType, out var queue))
        {
            queue = new Queue<LumMagicEmpty>();
            EmptyMap[(int)magic.MagicAttributeType] = queue;
        }
        queue.Enqueue(magic);
    }
}
