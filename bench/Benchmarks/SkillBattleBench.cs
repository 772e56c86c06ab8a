using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Battle;
using Game.Core;

namespace Benchmarks;

/// <summary>
/// A duel of the sample game, any number of units per side, headless: the units are spawned on the sample's
/// three slots a side (side 1 a swordsman, a mage and a swordsman again, side 2 slimes) and their skills bound as
/// the sample script binds them (the normal attack for all, fireball and guard for the heroes, auto-cast on), so
/// the sample's flight kinds, area bursts, buffs, heals, hit numbers and health bars all run. HP is high enough
/// that nobody dies. With <c>scripts</c> the script listens for the battle's reports as the sample's does (the
/// health bars kept in step, the other reports counted).
/// </summary>
internal sealed class SkillBattleBench : IDisposable
{
    /// <summary>High enough that no unit of a benchmark run ever falls.</summary>
    public const long Hp = 1_000_000_000;

    private readonly DrawList list = new();
    private long frames;

    public SkillBattleBench(int perSide, bool skills, bool scripts)
    {
        Game = new SampleGameBench();
        var root = Game.Core.Transform.Find("BattleRoot/Canvas")!;
        var view = new GameObject("BattleView");
        view.Transform.SetParent(root, false);
        Agent = view.AddComponent<LumBattleAgent>();
        var flsnow = new GameObject("Flsnow").Transform;
        flsnow.SetParent(view.Transform, false);
        LumSingle.GetSingle<LumBattleController>()!.OnBindingAgent(Agent);
        Agent.FlsnowRoot = flsnow;
        Game.Env.SetGlobal("agent", Agent);
        Game.Env.DoString($"benchSide = {perSide} benchHp = {Hp} benchSkills = {(skills ? "true" : "false")}", "bench");
        Game.Env.DoString(SpawnChunk, "bench");
        // A model not yet in its pool is created on a later frame, one a frame.
        for (var i = 0; i < 20 * perSide + 200 && !(bool)Game.Env.GetGlobal("benchReady")!; i++)
        {
            Game.Host.Step();
        }
        if (!(bool)Game.Env.GetGlobal("benchReady")!)
        {
            throw new InvalidOperationException("the units did not arrive");
        }
        if (scripts)
        {
            Game.Env.DoString(ListenChunk, "bench");
        }
    }

    public SampleGameBench Game { get; }

    public LumBattleAgent Agent { get; }

    /// <summary>One frame and the draw list the window would draw from it.</summary>
    public int Frame()
    {
        frames++;
        Game.Host.Step();
        UISystem.BuildDrawList(list);
        return list.VertexCount;
    }

    /// <summary>What the run did per frame: frames stepped, reports heard, numbers in flight, bullets out.</summary>
    public string Describe()
    {
        var numbers = 0;
        var flsnow = Agent.FlsnowRoot!;
        for (var i = 0; i < flsnow.ChildCount; i++)
        {
            if (flsnow.GetChild(i).Find("txtDamage") is not null && flsnow.GetChild(i).GameObject.ActiveSelf)
            {
                numbers++;
            }
        }
        var reports = Game.Env.GetGlobal("benchReports") is null
            ? "no script listening"
            : $"reports per frame: HP {Per("attr")}, injury {Per("injury")}, target {Per("target")}, buff {Per("buff")}";
        return $"{frames} frames, {reports}, {numbers} numbers in flight, {Agent.m_Entities.Count} units, vertices {list.VertexCount}";
    }

    private string Per(string key) =>
        (Convert.ToDouble(Game.Env.GetGlobal("benchReports." + key)) / Math.Max(frames, 1)).ToString("0.0");

    public void Dispose() => Game.Dispose();

    // The sample's spawn and binding, for benchSide units a side.
    private const string SpawnChunk = """
        local heroes = { 1001, 1002, 1001 }
        local function Attributes(hp, damage, defense)
          return { [11005001] = hp, [11010011] = hp, [11010009] = damage, [11010010] = defense, [11000069] = 100 }
        end
        local stats = {
          [1001] = Attributes(benchHp, 90, 20),
          [1002] = Attributes(benchHp, 120, 10),
          [2001] = Attributes(benchHp, 80, 15),
        }
        benchReady = false
        benchUnits = {}
        local order = {}
        local pending = 0
        local function Launch()
          for _, u in ipairs(order) do
            agent:OnInitAttribute(u.id, stats[u.res])
            if benchSkills then
              agent:OnBindingSkill(u.id, 101, 10000, 0, 0, 0, { [-1] = 0 }, {})
              if u.res ~= 2001 then
                for _, skill in ipairs({ 102, 104 }) do
                  agent:OnBindingSkill(u.id, skill, 10000, 0, 0, 0, { [-1] = 0 }, {})
                end
              end
              agent:OnAutoSkill(u.id, true)
            end
          end
          agent:OnGenerateLumAgentEntity(99, 1)
          agent:OnLaunchDuel()
          agent:OnSettingBattle(true)
          benchReady = true
        end
        agent:OnEnableDuel(true, 3001)
        for location = 1, 2 do
          for i = 1, benchSide do
            local id = location * 1000 + i
            local res = location == 1 and heroes[(i - 1) % 3 + 1] or 2001
            local u = { id = id, res = res }
            benchUnits[id] = u
            order[#order + 1] = u
            pending = pending + 1
            agent:OnGenerateEntity(id, res, location, tostring((i - 1) % 3 + 1), function(bar)
              u.bar = bar
              pending = pending - 1
              if pending == 0 then
                Launch()
              end
            end)
          end
        end
        """;

    // The sample's listeners: the health bar follows its unit's reports; the other reports are counted.
    private const string ListenChunk = """
        benchReports = { attr = 0, target = 0, injury = 0, duel = 0, buff = 0, buffGone = 0 }
        LumLuaUtils.AddListener(1017, function(msg)
          local u = benchUnits[msg.Owner]
          if u == nil then
            return
          end
          benchReports.attr = benchReports.attr + 1
          local bar = u.bar
          if bar ~= nil and not ZbLuaExtensions.IsNull(bar) then
            local fill = bar:Find('Hp')
            if fill ~= nil then
              fill:SetScale(msg.MaxHp > 0 and math.max(msg.Hp, 0) / msg.MaxHp or 0, 1, 1)
            end
          end
        end)
        LumLuaUtils.AddListener(1020, function(msg) benchReports.target = benchReports.target + 1 end)
        LumLuaUtils.AddListener(1021, function(msg) benchReports.injury = benchReports.injury + 1 end)
        LumLuaUtils.AddListener(104, function() benchReports.duel = benchReports.duel + 1 end)
        LumLuaUtils.AddListener(1015, function(msg) benchReports.buff = benchReports.buff + 1 end)
        LumLuaUtils.AddListener(1016, function(msg) benchReports.buffGone = benchReports.buffGone + 1 end)
        """;
}
