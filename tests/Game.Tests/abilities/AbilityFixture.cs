/*
 * Builds the stage the ability tests run on. The constructor opens a battle, swaps in a scripted
 * random source, spawns two units and, on request, opens a Lua environment whose listeners record
 * buff notices. A test writes its rows through Buff and Magic, adds a buff through one of the
 * managers, then moves battle time with Run. Random source, config rows and skill table are static
 * state, so Dispose has to run after each test, and two fixtures must not be alive at once.
 */
using Engine.Lua;
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;
using Game.Scripting;
using Game.Tests.Battle;

namespace Game.Tests.Abilities;

/// <summary>
/// A stepped battle with two units, buff and magic rows written by the test, a scripted random source that
/// strikes every buff unless told otherwise, and the notices of the global bus recorded as the scripts see them.
/// </summary>
public sealed class AbilityFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source that was in
    /// place before the scripted one is installed.
    /// </summary>
    private readonly IRandomSource savedRandom = EngineRandom.Source;
    private readonly LuaEnv? env;

    public AbilityFixture(bool scripts = false, string? configFolder = null)
    {
        Battle = new BattleFixture(configFolder);
        Random = new ScriptedRandomSource();
        EngineRandom.Source = Random;
        Owner = Battle.Spawn(1, 1, Vector3.Zero);
        Other = Battle.Spawn(2, 2, Vector3.UnitX);
        if (scripts)
        {
            env = new LuaEnv(LumGenConfig.BuildBindingConfig());
            Table = env.NewTable();
            LumDataMgr.Instance.SkillData = Table;
            foreach (var id in new[] { LumEventType.UpBuffMsgNotice, LumEventType.DeleteBuffNotice, LumEventType.UpBuffFloorsNotice })
            {
                var kind = id;
                // The payload is copied while the notice is being raised, so a sender that later
                // changes its table does not alter the recorded entry.
                LumEventDispatcher.AddListener((uint)id, (object? payload) => Notices.Add((kind, Snapshot(payload))));
            }
        }
    }

    public BattleFixture Battle { get; }

    public ScriptedRandomSource Random { get; }

    public LumUnit Owner { get; }

    public LumUnit Other { get; }

    public LuaTable? Table { get; }

    /// <summary>Notices in order, each with the keys of table 101 it carried.</summary>
    public List<(LumEventType Id, Dictionary<string, object?> Keys)> Notices { get; } = [];

    public LumBuffMgr Buffs => Owner.GetCustomComponent<LumBuffMgr>()!;

    public LumBuffMgr OtherBuffs => Other.GetCustomComponent<LumBuffMgr>()!;

    public static LumMagicPool Pool => LumSingle.GetSingle<LumMagicPool>()!;

    /// <summary>
    /// A payload that is not a Lua table yields an empty dictionary, so the notice still counts in
    /// Notices. The copy is shallow and expects string keys.
    /// </summary>
    private static Dictionary<string, object?> Snapshot(object? payload)
    {
        var d = new Dictionary<string, object?>();
        if (payload is LuaTable t)
        {
            foreach (var pair in t.ToDictionary())
            {
                d[(string)pair.Key] = pair.Value;
            }
        }
        return d;
    }

    /// <summary>
    /// Stores the row in the static config, where AddBuff finds it by id, so call this before
    /// adding the buff. The default probability of 10000 is the full ten-thousand scale.
    /// </summary>
    public static Config_Buff Buff(long id, ZbBuffType type = ZbBuffType.None, int duration = 0, int delay = 0, int probability = 10000,
        long[]? magic = null, int cap = 0, long trigger = 0, int group = 0, int mutex = 0, bool share = false, int icon = 0,
        LumGainBuffType gain = LumGainBuffType.None, ZbDeBuffType debuff = ZbDeBuffType.None, Config_Buff.ClassRemoveRules? rules = null)
    {
        var row = new Config_Buff
        {
            UIDData = id,
            BuffTypeData = type,
            DurationData = duration,
            DelayData = delay,
            ProbabilityData = probability,
            MagicData = magic,
            SuperpositionCountData = cap,
            SuperpositionTriggerData = trigger,
            GroupData = group,
            MutexBuffData = mutex,
            ShareSuperpositionData = share,
            IconData = icon,
            GainTypeData = gain,
            DeBuffData = debuff,
            RemoveRulesData = rules,
        };
        Config_Buff.SetData(row);
        return row;
    }

    /// <summary>
    /// The default interval of -1 gives a single entry; a test that wants re-entries passes a
    /// positive number of milliseconds.
    /// </summary>
    public static Config_Magic Magic(long id, ZbMagicAttributeType type, long value = 0, long max = 0, long p3 = 0, long p4 = 0, long p5 = 0,
        int interval = -1, int duration = 0, int delay = 0, bool activeClean = false, bool strikeClean = false)
    {
        var row = new Config_Magic
        {
            UIDData = id,
            IntervalData = interval,
            DurationData = duration,
            DelayData = delay,
            ActiveCleanData = activeClean,
            StrikeCleanData = strikeClean,
            AttributeData = new Config_Magic.ClassAttribute
            {
                AttributeTypeData = type,
                AttributeValueData = value,
                MaxAttributeData = max,
                Param3Data = p3,
                Param4Data = p4,
                Param5Data = p5,
            },
        };
        Config_Magic.SetData(row);
        return row;
    }

    /// <summary>Steps the battle by whole frames of 1/60 s until at least <paramref name="ms"/> of battle time passed.</summary>
    public void Run(int ms)
    {
        // The goal is fixed before stepping. Whole frames can overshoot it slightly, so callers
        // leave a margin: 1100 ms for one tick of a 1000 ms interval. Zero steps no frame.
        var until = Battle.Agent.BattleTime + ms;
        while (Battle.Agent.BattleTime < until)
        {
            Battle.Frames(1);
        }
    }

    /// <summary>
    /// Looks at the owner only and may return several instances of one id.
    /// </summary>
    public List<LumBuffEmpty> Registered(long id) => Buffs.BuffList!.FindAll(b => b.Id == id && b.Awaiting);

    public void Dispose()
    {
        EngineRandom.Source = savedRandom;
        if (env is not null)
        {
            // The static manager lets go of the table before the Lua environment that owns it is
            // disposed.
            LumDataMgr.Instance.SkillData = null;
            env.Dispose();
        }
        Battle.Dispose();
    }
}
