/*
 * Builds a small battle world in its constructor, adds units through Spawn and takes the world
 * down in Dispose. The singletons, the constant table and the frame time it sets are static, so
 * two live instances would overwrite each other's; dispose of one before making the next.
 */
using Engine;
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;

namespace Benchmarks;

/// <summary>A headless battle for the battle benchmarks: a host, the controller and one agent, units with their components.</summary>
internal sealed class BattleBench : IDisposable
{
    private readonly EngineHost host;

    public BattleBench(params (LumConstantType Type, int Value)[] constants)
    {
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f });
        Time.SetFrameForTests(1f / 60f);
        LumSingle.ClearMap();
        LumSingle.root = new GameObject("GameCore");
        // The constants go in before LumCircularData and the controller initialise, so both start
        // with the caller's values in place.
        foreach (var (type, value) in constants)
        {
            Config_Constant.SetData(new Config_Constant { UIDData = (int)type, ValueData = value });
        }
        LumCircularData.OnInit();
        Controller = LumSingle.GetSingle<LumBattleController>()!;
        Controller.OnInit();
        Agent = new GameObject("agent").AddComponent<LumBattleAgent>();
        Controller.OnBindingAgent(Agent);
    }

    public LumBattleController Controller { get; }

    public LumBattleAgent Agent { get; }

    /// <summary>A unit with the battle's eight components, reset and in the unit table.</summary>
    public LumUnit Spawn(long id, int location, System.Numerics.Vector3 position)
    {
        var unit = new GameObject("unit").AddComponent<LumUnit>();
        unit.Transform.Position = position;
        unit.OnInit(id, false, location, Agent, null);
        LumBattleAgent.AddBattleComponents(unit);
        unit.OnReset();
        // The entry is keyed by id, so give each unit its own; a second unit with the same id
        // takes over the first one's entry.
        Agent.m_Entities[id] = unit;
        return unit;
    }

    public void Dispose()
    {
        host.Dispose();
        LumSingle.ClearMap();
        Config_Constant.CleanData();
    }
}
