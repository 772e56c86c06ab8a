using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;
using Game.Shell;
using Game.Tests.Assets.Config;
using Game.Tests.Assets.Pools;

namespace Game.Tests.Battle;

/// <summary>
/// A frame-stepped battle: a host at 60 fps, the registry root ticking the global timers and stepping the battle
/// controller in its frame and after-frame steps, fresh unit stores and bus, and one bound agent in battle.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    private sealed class BattleDriver : Behaviour
    {
        protected override void Update() => LumSingle.GetSingle<LumBattleController>()!.OnUpdate();

        protected override void LateUpdate() => LumSingle.GetSingle<LumBattleController>()!.OnLateUpdate();
    }

    /// <param name="configFolder">A folder of table authoring files served to the battle, or none.</param>
    public BattleFixture(string? configFolder = null)
    {
        Host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f });
        Time.SetFrameForTests(1f / 60f);
        GameStatics.Reset();
        if (configFolder is not null)
        {
            ConfigFixtures.ServeFolder(configFolder);
        }
        Root = new GameObject("GameCore");
        LumSingle.root = Root;
        Root.AddComponent<TimerDriver>();
        Controller = LumSingle.GetSingle<LumBattleController>()!;
        Controller.OnInit();
        Root.AddComponent<BattleDriver>();
        Agent = new GameObject("agent").AddComponent<LumBattleAgent>();
        Controller.OnBindingAgent(Agent);
        Agent.IngBattle = true;
    }

    public EngineHost Host { get; }

    public GameObject Root { get; }

    public LumBattleController Controller { get; }

    public LumBattleAgent Agent { get; }

    public static void SetConstant(LumConstantType type, int value) =>
        Config_Constant.SetData(new Config_Constant { UIDData = (int)type, ValueData = value });

    /// <summary>A unit with the battle's eight components, reset and in the unit table.</summary>
    public LumUnit Spawn(long id, int location, Vector3 position, LumAttributeTable? table = null, bool components = true)
    {
        var unit = new GameObject("unit" + id).AddComponent<LumUnit>();
        unit.Transform.Position = position;
        unit.OnInit(id, false, location, Agent, null);
        if (components)
        {
            AddBattleComponents(unit);
        }
        unit.OnReset();
        Agent.m_Entities[id] = unit;
        if (table is not null)
        {
            unit.EntityAgent!.OnInitAttribute(table);
        }
        else
        {
            unit.InitMaxHp = 1000;
            unit.Hp = 1000;
        }
        return unit;
    }

    public static void AddBattleComponents(LumUnit unit) => LumBattleAgent.AddBattleComponents(unit);

    public void Frames(int n) => Host.StepFrames(n);

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}
