/*
 * Steps the battle controller by hand and compares the order of its passes as a string: T for a
 * timer, U for a unit update, L for a late update. Frame calls the controller's two steps
 * directly, without stepping the host, so nothing else adds letters. PassProbe writes to a static
 * builder that the constructor points at this test's log. SpawnerProbe changes the units in the
 * middle of a pass, and the last test covers the controller's choice of skill row.
 */
using Game.Assets.Config;
using Game.Battle;

namespace Game.Tests.Battle;

/// <summary>
/// The probe's shared log and the game singletons are static, so these tests belong to a collection
/// whose tests do not run in parallel with one another.
/// </summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class BattleSteppingTests : IDisposable
{
    private readonly BattleFixture fx = new();
    private readonly System.Text.StringBuilder log = new();

    public BattleSteppingTests() => PassProbe.Shared = log;

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A unit with the probe as its sole added component, so that each letter comes from the probe.
    /// OnReset is needed because a unit that is only initialised runs no passes.
    /// </summary>
    private LumUnit ProbeUnit(long id)
    {
        var u = new GameObject("u" + id).AddComponent<LumUnit>();
        u.OnInit(id, false, 1, fx.Agent, null);
        u.AddCustomComponent<PassProbe>();
        u.OnReset();
        fx.Agent.m_Entities[id] = u;
        return u;
    }

    /// <summary>One frame as the root behaviour runs it, with "|" between the frame step and the after-frame step.</summary>
    private string Frame()
    {
        log.Clear();
        fx.Controller.OnUpdate();
        log.Append('|');
        fx.Controller.OnLateUpdate();
        return log.ToString();
    }

    /// <summary>
    /// The speed gives the number of passes. Up to the threshold, the late updates wait for the
    /// after-frame step (3, 3 gives "TUTUTU|LLL"); above it, they run at the end of the frame step
    /// (2, 1 gives "TUTULL|"). A speed of zero or less runs nothing, timers included.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "TU|L")]
    [InlineData(2, 1, "TUTULL|")]
    [InlineData(4, 1, "TUTUTUTULLLL|")]
    [InlineData(3, 3, "TUTUTU|LLL")]
    [InlineData(0, 0, "|")]
    [InlineData(0, 5, "|")]
    [InlineData(-1, 1, "|")]
    public void Each_frame_runs_the_passes_its_speed_and_threshold_give(int multi, int threshold, string expected)
    {
        ProbeUnit(1);
        fx.Agent.AddLoopTimer(() => { log.Append('T'); return true; }, 0f, 0f, 0f, 77);
        fx.Agent.Multi = multi;
        fx.Agent.Threshold = threshold;
        Assert.Equal(expected, Frame());
        // A second frame must read the same, so no pass is carried over.
        Assert.Equal(expected, Frame());
    }

    [Fact]
    public void A_battle_not_in_battle_stands_still_and_resumes_where_it_stood()
    {
        ProbeUnit(1);
        var fires = 0;
        fx.Agent.AddOnceIntsTimer(() => fires++, 100, 5);
        fx.Agent.IngBattle = false;
        // Twenty frames standing still are more than the six that let the timer fire below, so any
        // time counted here would show.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal("|", Frame());
        }
        Assert.Equal(0, fires);
        fx.Agent.IngBattle = true;
        for (var i = 0; i < 6; i++)
        {
            Frame();
        }
        Assert.Equal(1, fires);
    }

    [Fact]
    public void A_speed_changed_inside_a_pass_counts_for_the_rest_of_the_frame()
    {
        ProbeUnit(1);
        fx.Agent.Multi = 1;
        // The callback runs in the first pass and returns false to end the timer. The speed of 3
        // applies at once to the number of passes and to the threshold choice, which puts the late
        // updates before the bar.
        fx.Agent.AddLoopTimer(() => { fx.Agent.Multi = 3; return false; }, 0.001f, 0f, 0f, 9);
        Assert.Equal("UUULLL|", Frame().Replace("T", string.Empty));
    }

    [Fact]
    public void A_unit_added_during_the_units_part_is_first_updated_in_the_next_pass()
    {
        var first = ProbeUnit(1);
        var added = new GameObject("late").AddComponent<LumUnit>();
        added.OnInit(2, false, 1, fx.Agent, null);
        var probe = added.AddCustomComponent<PassProbe>()!;
        added.OnReset();
        var spawner = first.AddCustomComponent<SpawnerProbe>()!;
        spawner.ToAdd = added;
        fx.Agent.Multi = 2;
        fx.Agent.Threshold = 2;
        Frame();
        // The unit joins during the first pass, misses that update, gets the second one and then
        // both late updates. Its own log is read, since the shared one mixes units.
        Assert.Equal("ULL", probe.Log.ToString());
    }

    [Fact]
    public void A_unit_removed_during_a_pass_is_visited_without_effect()
    {
        var a = ProbeUnit(1);
        var b = ProbeUnit(2);
        var killer = a.AddCustomComponent<SpawnerProbe>()!;
        killer.ToStrip = b;
        // Fetched first, because stripping takes the component off the unit. Unit 1 is visited
        // before unit 2, so the strip comes before unit 2's turn.
        var bLog = b.GetCustomComponent<PassProbe>()!.Log;
        Frame();
        Assert.Equal(string.Empty, bLog.ToString());
    }

    [Fact]
    public void Binding_an_agent_twice_keeps_one_entry_and_its_timers()
    {
        var timers = fx.Agent.TimerMgr;
        // The fixture has already bound this agent, so this is the second binding.
        fx.Controller.OnBindingAgent(fx.Agent);
        Assert.Equal(1, fx.Controller.mAgents.Count);
        Assert.Same(timers, fx.Agent.TimerMgr);
        fx.Controller.OnDeleteAgent(fx.Agent);
        Assert.Equal(0, fx.Controller.mAgents.Count);
        Assert.False(fx.Agent.isInit);
    }

    [Fact]
    public void Frame_steps_do_nothing_before_the_controller_starts()
    {
        var idle = new GameObject("c").AddComponent<LumBattleController>();
        // The agent is put in the list directly, so that an empty list cannot be the reason why
        // nothing runs.
        idle.mAgents.Add(fx.Agent);
        ProbeUnit(1);
        log.Clear();
        idle.OnUpdate();
        idle.OnLateUpdate();
        Assert.Equal(string.Empty, log.ToString());
    }

    /// <summary>
    /// Row 10 has model 0 and serves any model. Row 20 belongs to model 5, so model 6 gets the row
    /// with its own model id and basic id 20, which is 22 and not 21. Model 7 has no such row and
    /// id 30 does not exist, so both give null.
    /// </summary>
    [Fact]
    public void The_skill_row_for_a_model_is_shared_or_the_models_own()
    {
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 10, ResIdData = 0 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 20, ResIdData = 5 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 21, ResIdData = 6, BasicIdData = 99 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 22, ResIdData = 6, BasicIdData = 20 });
        Assert.Equal(10, fx.Controller.OnBindingSkillDeploy(10, 123)!.UID);
        Assert.Equal(20, fx.Controller.OnBindingSkillDeploy(20, 5)!.UID);
        Assert.Equal(22, fx.Controller.OnBindingSkillDeploy(20, 6)!.UID);
        Assert.Null(fx.Controller.OnBindingSkillDeploy(20, 7));
        Assert.Null(fx.Controller.OnBindingSkillDeploy(30, 5));
    }
}

/// <summary>A late-pass probe that adds or strips a unit while the units' part of a pass runs.</summary>
public sealed class SpawnerProbe : LumCustomBase
{
    public LumUnit? ToAdd;
    public LumUnit? ToStrip;

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        IsUpdate = true;
    }

    /// <summary>
    /// Each field is cleared once used, so the change happens one time even when a frame runs
    /// several passes.
    /// </summary>
    public override void OnUpdate()
    {
        if (ToAdd is not null)
        {
            Own!.BattleAgent!.m_Entities[ToAdd.LumId] = ToAdd;
            ToAdd = null;
        }
        if (ToStrip is not null)
        {
            // OnActive takes the unit's components off and returns its stores.
            ToStrip.OnActive();
            ToStrip = null;
        }
    }
}
