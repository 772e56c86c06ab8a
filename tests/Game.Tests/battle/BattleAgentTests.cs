/*
 * Drives the battle agent through its public operations and reads the results from its unit table,
 * its hit queues, the scene objects and the script bus. The tests open with OnEnableDuel(true),
 * because spawning into a disabled duel takes a different path. A unit whose template is not
 * pooled arrives some frames after OnGenerateEntity, so Spawn steps the host before it sends
 * attributes, and U then finds the unit by id. Script events are observed by Lua listeners whose
 * counters live in Lua globals and are read back with fx.Run.
 */
using Engine.Rendering;
using Engine.UI;
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Battle;

/// <summary>The agent's duel operations, spawning, hit numbers and health bars, called as battle code calls them.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class BattleAgentTests : IDisposable
{
    private readonly SampleBattleFixture fx = new();
    private readonly LumBattleAgent agent;

    public BattleAgentTests()
    {
        agent = fx.Agent;
        fx.Controller.OnBindingAgent(agent);
        // Hit numbers are created under this root, so the tests can find them as children of
        // fx.Flsnow.
        agent.FlsnowRoot = fx.Flsnow;
    }

    public void Dispose() => fx.Dispose();

    private LumMonsterPool Monsters => LumSingle.GetSingle<LumPoolMgr>()!.LoadPoolMgr<LumMonsterPool>()!;

    /// <summary>Spawns and waits for the template creations; every unit gets 1000 HP and reports.</summary>
    private void Spawn(params (long Id, int Res, int Location, string Slot)[] units)
    {
        // Requests go out together and attributes follow only after the frames, since a unit is
        // not in the table until its template has been created. Two units wait five frames.
        foreach (var u in units)
        {
            agent.OnGenerateEntity(u.Id, u.Res, u.Location, u.Slot, null);
        }
        fx.Frames(units.Length + 3);
        foreach (var u in units)
        {
            agent.OnInitAttribute(u.Id, new LumAttributeTable().Set(11005001, 1000).Set(11010011, 1000));
        }
    }

    private LumUnit U(long id) => agent.m_Entities[id];

    /// <summary>
    /// OnSimpleActive(true) is the shown form: units at Z 0, the View layer drawn, the canvas one
    /// below its initial order. The false form puts units at Z 20000, stops drawing View and gives
    /// the canvas its remembered order back.
    /// </summary>
    [Fact]
    public void Hiding_moves_the_units_back_and_restores_the_canvas_order_and_both_forms_reset_the_speed()
    {
        agent.OnEnableDuel(true, 3001);
        Spawn((11, 1001, 1, "1"), (21, 2001, 2, "1"));
        var canvas = agent.BattleCanvas!;
        var initial = agent.BattleInitOrder;
        Assert.Equal(-1, agent.BattleSortingOrder);
        // Set away from 1 so that the reset by OnSimpleActive is visible.
        agent.Multi = 4;
        agent.OnSimpleActive(true);
        Assert.Equal(1, agent.Multi);
        Assert.Equal(initial - 1, canvas.SortingOrder);
        Assert.Equal(initial, agent.LastSortingOrder);
        Assert.All(agent.m_Entities, p => Assert.Equal(0f, p.Value.Transform.LocalPosition.Z));
        var view = 1 << LayerNames.NameToLayer("View");
        Assert.NotEqual(0, agent.DuelCamera!.CullingMask & view);

        // The order to restore is taken at each showing, not once: with 7 set before the second
        // showing, hiding must return 7 and not the initial order.
        canvas.SortingOrder = 7;
        agent.OnSimpleActive(true);
        agent.Multi = 2;
        agent.OnSimpleActive(false);
        Assert.Equal(1, agent.Multi);
        Assert.Equal(7, canvas.SortingOrder);
        Assert.Equal(0, agent.DuelCamera.CullingMask & view);
        Assert.All(agent.m_Entities, p => Assert.Equal(20000f, p.Value.Transform.LocalPosition.Z));

        // Skipping sets the speed it is given, where both forms of OnSimpleActive put it back to
        // 1.
        agent.OnSkipBattle(4);
        Assert.Equal(4, agent.Multi);
        Assert.False(agent.mSimple);
    }

    [Fact]
    public void Withdrawing_clears_the_lock_targets_on_it_and_the_defending_side_goes_as_a_whole()
    {
        agent.OnEnableDuel(true, 3001);
        Spawn((11, 1001, 1, "1"), (12, 1002, 1, "2"), (21, 2001, 2, "1"), (22, 2001, 2, "2"));
        var targets = fx.Run("""
            targets = {}
            LumLuaUtils.AddListener(1020, function(msg) targets[#targets + 1] = msg.Owner end)
            """);
        U(11).CurrentLockTarget = U(21);
        U(12).CurrentLockTarget = U(22);
        // Emptied after the two assignments, so that the list holds only what the withdrawal
        // sends. The listener looks up the global by name and therefore fills the new table.
        fx.Run("targets = {}");
        var exits = 0;
        // Counts changes into ExitAttack on unit 11. It has to stay 0, as losing a withdrawn
        // target clears the lock without that state change.
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(U(11), ZbUnitEventType.ChangeState, (_, s, _, _) => exits += s == ZbUnitState.State_ExitAttack ? 1 : 0);
        agent.OnWithdrawModel(21);
        Assert.Null(U(11).CurrentLockTarget);
        Assert.Same(U(22), U(12).CurrentLockTarget);
        // Lua integers come back as long, hence 1L and 11L: one message, owned by the unit whose
        // lock was cleared.
        Assert.Equal(new object?[] { 1L, 11L }, fx.Run("return #targets, targets[1]"));
        Assert.Equal(0, exits);

        // Held before the deletion, because the table no longer has id 22 afterwards.
        var pooled = U(22);
        agent.OnDeleteModel();
        Assert.Equal([11L, 12L], agent.m_Entities.Select(p => p.Key));
        // Unlike OnWithdrawModel, removing the whole side leaves the lock in place, so unit 12
        // still points at a unit that is no longer reset.
        Assert.Same(pooled, U(12).CurrentLockTarget);
        Assert.False(pooled.IsReset);
        Assert.False(agent.HitResultQueue.ContainsKey(22));
        Assert.Equal(0, exits);
    }

    /// <summary>
    /// Resource 1002 is not pooled at first, so its creation is still pending when the duel is
    /// disabled. The arriving object is queued under its resource id, not under unit id 12.
    /// </summary>
    [Fact]
    public void A_model_arriving_after_the_duel_was_disabled_goes_to_the_pool_without_a_callback()
    {
        agent.OnEnableDuel(true, 3001);
        var called = false;
        agent.OnGenerateEntity(12, 1002, 1, "2", _ => called = true);
        agent.OnEnableDuel(false, 3001);
        fx.Frames(4);
        Assert.False(called);
        Assert.Empty(agent.m_Entities);
        Assert.True(Monsters.PoolMap.TryGetValue(1002, out var queue) && queue.Count == 1);

        // Pooled now: a disabled duel still takes it at once, and the callback runs inside the call.
        agent.OnGenerateEntity(12, 1002, 1, "2", _ => called = true);
        Assert.True(called);
        Assert.True(U(12).IsReset);

        // Unloaded: a creation still pending is destroyed when it arrives.
        agent.OnEnableDuel(true, 3001);
        agent.OnGenerateEntity(13, 1001, 1, "3", null);
        agent.OnUnAsset();
        fx.Frames(4);
        Assert.False(agent.m_Entities.ContainsKey(13));
    }

    /// <summary>
    /// The three values cover a standing unit, one at exactly zero and one driven below zero. None
    /// of them may keep an object out of the unload list.
    /// </summary>
    [Theory]
    [InlineData(1000L)]
    [InlineData(0L)]
    [InlineData(-200L)]
    public void A_finished_duel_hands_every_units_object_to_the_unload_fallen_or_standing(long hp)
    {
        agent.OnEnableDuel(true, 3001);
        Spawn((21, 2001, 2, "1"));
        // The agent unit's object is made here, not from a loaded template: only the finish's list destroys it.
        agent.OnGenerateLumAgentEntity(99, 2);
        agent.OnInitAttribute(99, new LumAttributeTable().Set(11005001, 1000).Set(11010011, 1000));
        // Taken while the units are still in the table, since finishing the duel empties it.
        var units = new[] { U(21), U(99) };
        foreach (var u in units)
        {
            u.Hp = hp;
        }

        agent.OnEnableDuel(false, 3001);
        // The comparison is ordered: ResObj lists the objects in the order the units were spawned.
        Assert.Equal(units.Select(u => u.GameObject), agent.ResObj);
        agent.OnUnAsset();
        fx.Frames(1);
        Assert.All(units, u => Assert.False(EngineObject.IsLive(u.GameObject)));
    }

    [Fact]
    public void The_agent_unit_has_no_queue_no_bar_and_never_reports()
    {
        agent.OnEnableDuel(true, 3001);
        agent.OnGenerateLumAgentEntity(99, 2);
        // Read without stepping a frame, because the agent unit is made inside the call. Location
        // 2 places it below EnemyRoot.
        var unit = U(99);
        Assert.True(unit.IsLumAgent);
        Assert.Same(agent.EnemyRoot!.Find("owner"), unit.Transform.Parent);
        Assert.False(agent.HitResultQueue.ContainsKey(99));
        Assert.Null(unit.BloodView);
        // Registered before the attributes arrive, so that both the first sheet and the later loss
        // of 10 would be counted if they reported.
        fx.Run("reports = 0 LumLuaUtils.AddListener(1017, function() reports = reports + 1 end)");
        agent.OnInitAttribute(99, new LumAttributeTable().Set(11005001, 100).Set(11010011, 100));
        agent.OnUpAttribute(99, 10);
        Assert.Equal(0L, fx.Run("return reports")[0]);
    }

    [Fact]
    public void Numbers_wait_while_the_battle_stands_are_dropped_while_hidden_and_stop_with_the_queues()
    {
        agent.OnEnableDuel(true, 3001);
        Spawn((11, 1001, 1, "1"), (21, 2001, 2, "1"));
        agent.OnLaunchDuel();
        agent.OnToDisplayHitResult(21, "-5", 3, "", "");
        // Twelve frames without a number, against seven once the battle runs, show that the number
        // was waiting and not merely slow.
        fx.Frames(12);
        Assert.Equal(0, fx.NumbersShown());
        agent.OnEnableBattle(true);
        fx.Frames(7);
        Assert.Equal(1, fx.NumbersShown());

        agent.OnSkipBattle(2);
        agent.OnToDisplayHitResult(21, "-6", 3, "", "");
        // The unit still has its queue but nothing was put in it, so the number was dropped and
        // not delayed.
        Assert.Empty(agent.HitResultQueue[21]);

        agent.OnCleanResultQueue();
        // Cleaning removes the units' entries themselves, not just their contents.
        Assert.Empty(agent.HitResultQueue);
        // Showing the battle again lets the next number be accepted. Unit 22 spawns after the
        // cleaning, which gives it a queue of its own.
        agent.OnSimpleActive(true);
        agent.OnGenerateEntity(22, 2001, 2, "2", null);
        fx.Frames(4);
        agent.OnToDisplayHitResult(22, "-7", 3, "", "");
        Assert.Single(agent.HitResultQueue[22]);
        // Over four times the seven frames that showed a number earlier, yet it stays queued: the
        // cleaning also stopped the queues from being emptied.
        fx.Frames(30);
        Assert.Single(agent.HitResultQueue[22]);
    }

    /// <summary>
    /// Side 1 drifts towards negative X and side 2 towards positive X. Multiplying by the sign lets
    /// one check serve both: a drift of -0.3 on side 1 becomes 0.3.
    /// </summary>
    [Theory]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    public void A_number_drifts_away_from_its_side_and_an_attack_text_takes_its_colours(int location, float sign)
    {
        agent.OnEnableDuel(true, 3001);
        Spawn((11, location == 1 ? 1001 : 2001, location, "1"));
        agent.OnSettingBattle(true);
        agent.OnToDisplayHitResult(11, "闪避", 1, "#FF0000", "#00FF00");
        // Stops at the first frame that shows the number, so that the start position is read near
        // the beginning of its drift. Eight frames are the limit.
        for (var i = 0; i < 8 && fx.NumbersShown() == 0; i++)
        {
            fx.Frames(1);
        }
        var number = fx.Flsnow.GetChild(fx.Flsnow.ChildCount - 1);
        var start = number.Position;
        fx.Frames(20);
        var text = number.Find("DamageText")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("闪避", text.TextValue);
        // A six-digit colour gets full alpha.
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        Assert.Equal(new Color(0, 1, 0, 1), text.GetComponent<Outline>()!.EffectColor);
        Assert.True((number.Position.X - start.X) * sign > 0.1f, $"drift {number.Position.X - start.X}");
        Assert.True(number.Position.Y > start.Y + 0.5f);
    }

    [Fact]
    public void A_number_of_an_unknown_kind_goes_straight_back_to_its_pool()
    {
        agent.OnEnableDuel(true, 3001);
        Spawn((21, 2001, 2, "1"));
        agent.OnSettingBattle(true);
        var pool = LumSingle.GetSingle<LumDamagePool>()!;
        agent.OnToDisplayHitResult(21, "?", 9, "", "");
        // Seven frames are enough to show a number of kind 3 in the other tests. Here nothing is
        // visible and the object is already back in the pool.
        fx.Frames(7);
        Assert.Equal(0, fx.NumbersShown());
        Assert.Single(pool.DamagePool);
    }

    [Fact]
    public void A_health_bar_is_placed_over_the_head_once_and_stays_when_the_unit_moves()
    {
        agent.OnEnableDuel(true, 3001);
        Transform? handed = null;
        agent.OnGenerateEntity(21, 2001, 2, "2", bar => handed = bar);
        fx.Frames(4);
        var unit = U(21);
        var head = LumEngineTools.FindTransformByName("topHead", unit.Transform)!;
        Assert.Same(unit.BloodView!.mTrans, handed);
        Assert.Equal(head.Position.X, handed!.Position.X, 3);
        Assert.Equal(head.Position.Y, handed.Position.Y, 3);
        var placed = handed.Position;
        agent.OnAdjustPosition(21, 300, 100);
        fx.Frames(5);
        // Proves that the head really moved. Without it, an unchanged bar position would say
        // nothing.
        Assert.NotEqual(placed.X, head.Position.X, 1);
        Assert.Equal(placed, handed.Position);
    }

    [Fact]
    public void Attribute_operations_heal_capped_level_the_sheet_and_kill_through_a_shield()
    {
        agent.OnEnableDuel(true, 3001);
        Spawn((11, 1001, 1, "1"));
        var unit = U(11);
        // A positive amount is a loss, 1000 - 300 = 700. A negative one heals, and 700 + 5000 is
        // cut to the maximum of 1000.
        agent.OnUpAttribute(11, 300);
        Assert.Equal(700, unit.Hp);
        agent.OnUpAttribute(11, -5000);
        Assert.Equal(1000, unit.Hp);
        agent.OnUpEntityLv(11, 7);
        Assert.Equal(7, unit.EntityAgent!.RealityLv);
        // Both protections are set before the kill, so it has to get past IgnoreDamage and the
        // shield together.
        unit.EntityAgent.IgnoreDamage = 3;
        unit.ShieldHp = 400;
        agent.OnUpHpDamage(11);
        Assert.True(unit.GetCustomComponent<LumLifeMgr>()!.IsDie);
        agent.OnAdjustSortingOrder(11, 5);
        Assert.Equal(5, unit.InitSortingOrder);
        agent.OnDisplayModel(11, false);
        // Hiding a model moves its renderer to another layer.
        Assert.Equal(LayerNames.NameToLayer("MiniMap"), unit.RendererTransform!.GameObject.Layer);
        // An id the battle does not hold is ignored by every operation.
        agent.OnUpAttribute(404, 1);
        agent.OnEnterAttack(404);
        agent.OnReviveOwner(404);
    }

    [Fact]
    public void Finishing_the_duel_tells_the_scripts_and_takes_the_numbers_in_flight_back_at_once()
    {
        // Registered before the duel is enabled, so the count of 2 covers the enabling and the
        // finishing.
        fx.Run("changes = 0 LumLuaUtils.AddListener(104, function(msg) changes = changes + 1 end)");
        agent.OnEnableDuel(true, 3001);
        Spawn((21, 2001, 2, "1"));
        agent.OnSettingBattle(true);
        agent.OnToDisplayHitResult(21, "-1", 3, "", "");
        fx.Frames(7);
        Assert.Equal(1, fx.NumbersShown());
        agent.OnEnableDuel(false, 3001);
        // No frame is stepped after the finish, so the number has to be taken back inside the
        // call.
        Assert.Equal(0, fx.NumbersShown());
        Assert.Equal(2L, fx.Run("return changes")[0]);
        Assert.Empty(agent.m_Entities);
        Assert.Empty(agent.HitResultQueue);
    }
}
