/*
 * Drives duels from Lua through the battle agent and checks in C# what the scripts caused: units
 * spawned, attributes reported, skills bound, hit numbers shown and everything cleaned up.
 * SampleBattleFixture holds the host, script environment, controller and agent, and Frames moves
 * battle time on. A spawn from the pool completes inside its call, while one from a template needs
 * later frames, so tests either warm the pool first or step before looking at a unit. Later tests
 * run the sample battle script itself from start to end or to an early stop.
 */
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;
using Game.Tests.Core;

namespace Game.Tests.Battle;

/// <summary>A duel driven from Lua through the agent's script operations, on the sample game's content.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class BattleAgentScriptTests : IDisposable
{
    private readonly SampleBattleFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Looks the unit up afresh at each use, so a unit needed after its withdrawal has to be kept
    /// in a local.
    /// </summary>
    private LumUnit Unit(long id) => fx.Agent.m_Entities[id];

    // Units 11 (location 1, res 1001) and 21 (location 2, res 2001) made once from their templates and handed
    // back to the pool by a finished duel, so the next spawns of those resources are pooled.
    private void WarmPool()
    {
        // The agent is bound and given its number root before the duel is enabled, and the duel is
        // enabled before units are generated.
        fx.Run("""
            controller:OnBindingAgent(agent)
            agent.FlsnowRoot = flsnow
            agent:OnEnableDuel(true, 3001)
            agent:OnGenerateEntity(11, 1001, 1, '1', nil)
            agent:OnGenerateEntity(21, 2001, 2, '1', nil)
            """);
        fx.Frames(6);
        // Both units must have arrived before the duel is ended, or there would be nothing to hand
        // back and later spawns would not be immediate.
        Assert.Equal(2, fx.Agent.m_Entities.Count);
        fx.Run("agent:OnEnableDuel(false, 3001)");
    }

    [Fact]
    public void A_scripted_duel_spawns_reports_shows_numbers_withdraws_and_leaves_nothing_behind()
    {
        WarmPool();
        // The listener keeps the latest attribute message in a global, and each spawn callback
        // appends its id to log, so later script runs in the same environment can read both.
        var r = fx.Run("""
            log = {}
            attr = nil
            LumLuaUtils.AddListener(1017, function(msg)
              attr = { msg.Owner, msg.Hp, msg.Mp, msg.MaxHp, msg.MaxMp, msg.ShieldHp, msg.TargetOwner }
            end)
            agent:OnEnableDuel(true, 3001)
            agent:OnGenerateEntity(11, 1001, 1, '1', function(bar) log[#log + 1] = 11 end)
            agent:OnGenerateEntity(21, 2001, 2, '1', function(bar) log[#log + 1] = 21 end)
            agent:OnGenerateEntity(12, 1002, 1, '2', function(bar) log[#log + 1] = 12 end)
            return #log
            """);
        // The two pooled units attached inside their calls; the template one needs a frame or more.
        Assert.Equal(2L, r[0]);
        Assert.False(fx.Agent.m_Entities.ContainsKey(12));
        fx.Frames(4);
        Assert.Equal(3L, fx.Run("return #log")[0]);
        // Location 1 is mirrored with a scale of -1 on x, and location 2 keeps 1, so the two sides
        // face each other.
        Assert.Equal(-1f, Unit(11).RendererTransform!.LocalScale.X);
        Assert.Equal(1f, Unit(21).RendererTransform!.LocalScale.X);
        // The location and the position string pick the parent: location 1 with '2' stands under
        // attack/2.
        Assert.Same(fx.Core.Transform.Find("BattleRoot/Canvas/root/attack/2"), Unit(12).Transform.Parent);
        Assert.Same(fx.Flsnow, Unit(12).BloodView!.mTrans!.Parent);

        var attr = fx.Run("""
            local hp = { [11005001] = 1000, [11010011] = 1000, [11000069] = 50 }
            agent:OnInitAttribute(11, hp)
            agent:OnInitAttribute(12, hp)
            agent:OnInitAttribute(21, hp)
            agent:OnUpAttribute(11, 150)
            return table.unpack(attr)
            """);
        // The sample's units start with full MP (its starting-MP constant is above every unit's maximum).
        Assert.Equal(new object?[] { 11L, 850L, 50L, 1000L, 50L, 0L, 0L }, attr);

        // Ten hits on one unit come out one per 100 ms of battle time: at Multi 4, in about a quarter second.
        fx.Run("""
            agent:OnLaunchDuel()
            agent:OnSettingBattle(true)
            agent.Multi = 4
            for i = 1, 10 do agent:OnToDisplayHitResult(21, '-' .. i, 3, '', '') end
            """);
        // Index n holds the count after n + 1 frames. Index 6 is 476 ms of battle time, about four
        // numbers at one per 100 ms, and index 15 is 1088 ms, enough for all ten.
        var shown = new List<int>();
        for (var f = 0; f < 20; f++)
        {
            fx.Frames(1);
            shown.Add(fx.NumbersShown());
        }
        // Each frame is four passes of 17 ms: 68 ms of battle time, so a number every one or two frames.
        Assert.InRange(shown[6], 4, 6);
        Assert.Equal(10, shown[15]);
        // Steps of 0 or 1 rule out a burst of several numbers in one frame, and also any number
        // vanishing within the 20 frames.
        Assert.True(shown.Zip(shown.Skip(1), (a, b) => b - a).All(d => d is 0 or 1), string.Join(",", shown));

        // The last enemy withdrawn: everyone left leaves attack.
        var exits = new List<long>();
        foreach (var id in new long[] { 11, 12 })
        {
            LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(Unit(id), ZbUnitEventType.ChangeState, (u, s, _, _) =>
            {
                if (s == ZbUnitState.State_ExitAttack)
                {
                    exits.Add(u.LumId);
                }
            });
        }
        // The units are copied out before the withdrawal, so the later liveness check includes
        // unit 21 and does not run over an emptied table.
        var units = fx.Agent.m_Entities.Select(p => p.Value).ToList();
        // Unit 21 is the sole unit at location 2, so withdrawing it leaves the other side without
        // an opponent.
        fx.Run("agent:OnWithdrawModel(21)");
        Assert.Equal([11L, 12L], exits);

        // Ending the duel alone leaves units pooled, as WarmPool relies on; the OnUnAsset call
        // after it is what gets them destroyed.
        fx.Run("agent:OnEnableDuel(false, 3001) agent:OnUnAsset()");
        fx.Frames(1);
        Assert.Empty(fx.Agent.m_Entities);
        Assert.All(units, u => Assert.False(EngineObject.IsLive(u)));
        var pool = LumSingle.GetSingle<LumPoolMgr>()!.LoadPoolMgr<LumMonsterPool>()!;
        Assert.DoesNotContain(pool.mObjSet, o => o.IsAlive);
    }

    [Fact]
    public void A_skill_bound_twice_needs_two_deletes_and_a_revived_unit_gets_its_values_back()
    {
        // Set before the spawn so that the unit starts with no MP; the revive check below then
        // expects 0, not the maximum of 50.
        BattleFixture.SetConstant(LumConstantType.InitMpValue, 0);
        fx.Run("""
            controller:OnBindingAgent(agent)
            agent:OnEnableDuel(true, 3001)
            agent:OnGenerateEntity(11, 1001, 1, '1', nil)
            """);
        fx.Frames(4);
        var unit = Unit(11);
        var skills = unit.GetCustomComponent<LumSkillMgr>()!;
        // The same skill is bound with two sets of values and deleted once. What remains shows the
        // first set, 8000, 300 and element 2, so the second binding raised a count without
        // overwriting anything.
        fx.Run("""
            agent:OnInitAttribute(11, { [11005001] = 800, [11010011] = 800, [11000069] = 50 })
            agent:OnBindingSkill(11, 101, 8000, 0, 0, 2, { [-1] = 300 }, {})
            agent:OnBindingSkill(11, 101, 9000, 0, 0, 3, {}, {})
            agent:OnDeleteSkill(11, 101)
            """);
        var skill = skills.GetSkill(101);
        Assert.NotNull(skill);
        Assert.Equal(8000, skill!.BasicParam.AlterDamage);
        Assert.Equal(300, skill.BasicParam.ExtraBasicAttribute.AttributeDamage);
        Assert.Equal(2, skill.ElementsType);
        fx.Run("agent:OnDeleteSkill(11, 101)");
        Assert.Null(skills.GetSkill(101));

        var states = new List<ZbUnitState>();
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(unit, ZbUnitEventType.ChangeState, (_, s, _, _) => states.Add(s));
        // A shield of 500 is put up first to show that OnUpHpDamage without an amount kills the
        // unit regardless.
        unit.ShieldHp = 500;
        fx.Run("agent:OnUpHpDamage(11)");
        Assert.True(unit.GetCustomComponent<LumLifeMgr>()!.IsDie);
        Assert.Equal(0, unit.Hp);
        fx.Run("agent:OnReviveOwner(11)");
        Assert.False(unit.GetCustomComponent<LumLifeMgr>()!.IsDie);
        // Reviving restores the 800 given by OnInitAttribute and puts the unit back into the
        // attack state as its last change.
        Assert.Equal(800, unit.Hp);
        Assert.Equal(0, unit.Mp);
        Assert.Equal(ZbUnitState.State_Attack, states[^1]);
    }

    [Fact]
    public void A_report_before_the_first_duel_finds_its_table_and_a_respawned_id_returns_the_old_unit()
    {
        // Warming matters here because the script spawns the unit and sets its attributes in the
        // same run, with no frame between them.
        WarmPool();
        // Re-bound agents keep their cached table; a fresh agent caches it when bound.
        var other = new GameObject("other").AddComponent<LumBattleAgent>();
        fx.Env.SetGlobal("other", other);
        var r = fx.Run("""
            got = 0
            LumLuaUtils.AddListener(1017, function(msg) if msg.Owner == 11 then got = got + 1 end end)
            controller:OnBindingAgent(other)
            other:OnGenerateEntity(11, 1001, 1, '1', nil)
            other:OnInitAttribute(11, { [11005001] = 100, [11010011] = 100 })
            other:OnUpAttribute(11, 10)
            return got
            """);
        // Exactly one report for unit 11 is expected from the initialisation and the update
        // together.
        Assert.Equal(1L, r[0]);
        var first = other.m_Entities[11];
        // Reusing id 11 with another resource must replace the first unit and send it back to its
        // own queue, 1001, or it would be lost to both the agent and the pool.
        fx.Run("other:OnGenerateEntity(11, 2001, 2, '1', nil)");
        var second = other.m_Entities[11];
        Assert.NotSame(first, second);
        Assert.False(first.IsReset);
        var pool = LumSingle.GetSingle<LumPoolMgr>()!.LoadPoolMgr<LumMonsterPool>()!;
        Assert.True(pool.PoolMap.TryGetValue(1001, out var queue) && queue.Count == 1);
    }

    [Fact]
    public void Enabling_an_enabled_duel_keeps_one_number_per_unit_per_step()
    {
        WarmPool();
        // The duel is enabled a second time with a unit already present. If that added another
        // display timer, two of the four queued numbers would come out in the first 100 ms step.
        fx.Run("""
            agent:OnEnableDuel(true, 3001)
            agent:OnGenerateEntity(21, 2001, 2, '1', nil)
            agent:OnEnableDuel(true, 3001)
            agent:OnLaunchDuel()
            agent:OnSettingBattle(true)
            for i = 1, 4 do agent:OnToDisplayHitResult(21, '-' .. i, 3, '', '') end
            """);
        // 6 frames of 17 ms: 102 ms, one display step after the enable.
        fx.Frames(6);
        Assert.Equal(1, fx.NumbersShown());
    }

    [Fact]
    public void Scripts_see_the_agents_operations_and_fields_and_none_of_its_bookkeeping()
    {
        string[] operations =
        [
            "OnEnableDuel", "OnLaunchDuel", "OnSettingBattle", "OnEnableBattle", "OnSimpleActive", "OnSkipBattle",
            "OnCleanResultQueue", "OnDeleteModel", "OnWithdrawModel", "OnUnAsset", "OnGenerateEntity",
            "OnGenerateLumAgentEntity", "OnAdjustPosition", "OnAdjustSortingOrder", "OnDisplayModel", "OnEnterAttack",
            "OnDeath", "OnReviveOwner", "OnToDisplayHitResult", "OnInitAttribute", "OnRestAttribute", "OnRefreshAttribute",
            "OnUpAttribute", "OnUpEntityLv", "OnUpHpDamage", "OnBindingBuff", "OnDeleteBuff", "OnBindingExtendBuff",
            "OnDeleteExtendBuff", "OnBindingAttendBuff", "OnDeleteAttendBuff", "OnBindingSkill", "OnUpSkillAttribute",
            "OnDeleteSkill", "OnCleanSkill", "OnSwitchSkillSequence", "OnBindingChildSkill", "OnDeleteChildSkill",
            "OnCastSkill", "OnCastNormalSkill", "OnSyncCastSkill", "OnAutoSkill",
        ];
        // The count guards the list itself, so an operation dropped from it by accident does not
        // go unnoticed.
        Assert.Equal(42, operations.Length);
        string[] fields = ["DuelCamera", "FlsnowRoot", "FontSize", "BattleSortingOrder", "BattleAudioValue", "RootSize", "Multi", "Threshold", "IngBattle"];
        string[] hidden = ["AddLoopTimer", "AddOnceIntsTimer", "RemoveOwenTimer", "TimerMgr", "Entities", "m_Entities", "isInit", "OnUpdate", "OnInit", "HitResultQueue"];
        // The access runs inside pcall, so a member that raises an error and one that reads as nil
        // both give 'no'.
        string Probe(string name) => (string)fx.Run($"local ok, v = pcall(function() return agent.{name} end) return ok and v ~= nil and 'yes' or 'no'")[0]!;
        Assert.All(operations, n => Assert.Equal("yes", Probe(n)));
        // DuelCamera and FlsnowRoot are left out because an unset reference reads as nil, which
        // Probe cannot tell from a hidden member.
        Assert.All(fields.Where(n => n != "DuelCamera" && n != "FlsnowRoot"), n => Assert.Equal("yes", Probe(n)));
        Assert.All(hidden, n => Assert.Equal("no", Probe(n)));
        fx.Run("agent.Multi = 3 agent.IngBattle = true agent.FontSize = 0.8");
        // Reading the values back in C# shows that script writes reach the agent's own fields.
        Assert.Equal(3, fx.Agent.Multi);
        Assert.True(fx.Agent.IngBattle);
        Assert.Equal("no", (string)fx.Run("local ok = pcall(function() return controller.OnUpdate end) return ok and controller.OnUpdate ~= nil and 'yes' or 'no'")[0]!);
        Assert.Equal("yes", (string)fx.Run("return controller.OnDeleteAgent ~= nil and 'yes' or 'no'")[0]!);
    }

    [Fact]
    public void The_sample_battle_skipped_runs_to_its_end_and_leaves_no_unit_behind()
    {
        var lines = new List<string>();
        // The log is gathered so that a duel without a winner can report its last 30 lines.
        Log.Written += (level, text) => lines.Add($"{level}: {text}");
        // Twice: the second duel makes its models again from the templates the first released.
        for (var duel = 0; duel < 2; duel++)
        {
            // The winner is cleared at the start of each round; otherwise the second one would see
            // the first result and finish at once.
            fx.Run("""
                winner = nil
                require('Battle/SampleBattle').Start({ skip = 8, onEnd = function(w) winner = w end })
                """);
            var frames = 0;
            // The loop allows up to 3000 frames although the limit is 600, so a slow duel still
            // ends and its real frame count appears in the failure message.
            while (fx.Run("return winner")[0] is null && frames < 3000)
            {
                fx.Frames(10);
                frames += 10;
            }
            Assert.True(fx.Run("return winner")[0] is not null, string.Join("\n", lines.TakeLast(30)));
            Assert.True(frames < 600, $"duel {duel}: {frames} frames");
        }
        Assert.Empty(fx.Controller.mAgents);
        fx.Frames(1);
        var pool = LumSingle.GetSingle<LumPoolMgr>()!.LoadPoolMgr<LumMonsterPool>()!;
        Assert.DoesNotContain(pool.mObjSet, o => o.IsAlive);
        Assert.Null(fx.Core.Transform.Find("BattleRoot/Canvas/BattleView(Clone)"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public void A_stopped_duel_leaves_no_view_agent_or_buff_chip_and_the_next_one_runs_to_its_end(int framesBeforeStop)
    {
        fx.Run("require('Battle/SampleBattle').Start({})");
        fx.Frames(framesBeforeStop);
        // Stopped at once its view has not arrived yet; two seconds in, its units carry buffs and its bullets fly.
        var layer = fx.Core.Transform.Find("BattleRoot/Canvas/root")!;
        // Checks the starting point of both cases: at 0 frames there must be no chips or bullets,
        // and at 120 there must be some, or the clean-up checks below would prove nothing.
        Assert.Equal(framesBeforeStop > 0, Chips() > 0);
        Assert.Equal(framesBeforeStop > 0, layer.GetComponentsInChildren<Game.Abilities.LumBulletEmpty>(true).Length > 0);
        fx.Run("require('Battle/SampleBattle').End(nil)");
        // These frames give a view still loading at the stop time to arrive, so one that attached
        // itself late would be caught by the checks that follow.
        fx.Frames(30);
        Assert.Empty(fx.Controller.mAgents);
        Assert.Null(fx.Core.Transform.Find("BattleRoot/Canvas/BattleView(Clone)"));
        Assert.Null(fx.Run("return require('Battle/SampleBattle').current")[0]);
        Assert.Equal(0, Chips());
        // Bullets and loose effects in flight at the stop went back to their pools, out of the battle canvas.
        Assert.Empty(layer.GetComponentsInChildren<Game.Abilities.LumBulletEmpty>(true));
        Assert.Empty(layer.GetComponentsInChildren<Engine.Effects.ParticleSystem>(true));

        // A second duel is run to its winner because leftover state from the stopped one might
        // show up nowhere else; without a winner within 600 frames the final check fails.
        fx.Run("""
            winner = nil
            require('Battle/SampleBattle').Start({ skip = 8, onEnd = function(w) winner = w end })
            """);
        for (var frames = 0; frames < 600 && fx.Run("return winner")[0] is null; frames += 10)
        {
            fx.Frames(10);
        }
        Assert.NotNull(fx.Run("return winner")[0]);
    }

    /// <summary>
    /// Searches all roots of the current host, not just the battle canvas, so a chip moved
    /// elsewhere still counts, and skips objects already destroyed.
    /// </summary>
    private static int Chips() => EngineHost.Current!.Roots
        .SelectMany(r => r.GetComponentsInChildren<Transform>(true))
        .Count(t => t.IsAlive && t.GameObject.Name == "Chip(Clone)");
}
