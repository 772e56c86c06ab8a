/*
 * Checks how a unit holds its components and which of them its passes call. Components that ask
 * for a pass take the next slot in UpCustom or LateUpCustom, and a null marks the end. The slot
 * arrays come from the shared queues in LumCircularData and the components from a pool by type,
 * and OnActive returns both. The idle counts therefore show whether a strip gave back all that a
 * spawn took.
 */
using Game.Battle;

namespace Game.Tests.Battle;

[Collection(Core.StaticStateCollection.Name)]
public sealed class ComponentModelTests : IDisposable
{
    private readonly BattleFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The fixture adds eight components, but a slot goes only to those that asked for that pass.
    /// The skill manager is in both passes and comes before the auto attack in the late one.
    /// </summary>
    [Fact]
    public void A_fresh_unit_pumps_the_skill_manager_and_then_the_auto_attack()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        Assert.IsType<LumSkillMgr>(u.UpCustom![0]);
        Assert.Null(u.UpCustom[1]);
        Assert.IsType<LumSkillMgr>(u.LateUpCustom![0]);
        Assert.IsType<LumAutoAttack>(u.LateUpCustom[1]);
        Assert.Null(u.LateUpCustom[2]);
    }

    [Fact]
    public void An_initialised_unit_that_is_not_reset_pumps_nothing()
    {
        var u = new GameObject("u").AddComponent<LumUnit>();
        u.OnInit(1, false, 1, fx.Agent, null);
        var probe = u.AddCustomComponent<PassProbe>()!;
        u.OnUpdate();
        u.OnLateUpdate();
        Assert.Equal(string.Empty, probe.Log.ToString());
        u.OnReset();
        u.OnUpdate();
        u.OnLateUpdate();
        Assert.Equal("UL", probe.Log.ToString());
    }

    /// <summary>
    /// The generic, type and name forms all find the held component. The empty second slot shows
    /// that it was not entered in the pass again.
    /// </summary>
    [Fact]
    public void Adding_a_held_type_returns_the_held_component_without_binding_it_again()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        var skill = u.GetCustomComponent<LumSkillMgr>();
        Assert.Same(skill, u.AddCustomComponent<LumSkillMgr>());
        Assert.Same(skill, u.AddCustomComponent(typeof(LumSkillMgr)));
        Assert.Same(skill, u.AddCustomComponent("LumSkillMgr"));
        Assert.Null(u.UpCustom![1]);
    }

    [Fact]
    public void A_removed_component_leaves_its_pass_slots()
    {
        var u = fx.Spawn(1, 1, Vector3.Zero);
        u.RemoveCustomComponent<LumAutoAttack>();
        Assert.Null(u.LateUpCustom![1]);
        Assert.Null(u.GetCustomComponent<LumAutoAttack>());
        Assert.Equal(1, LumCustomComponentPool.IdleCount(typeof(LumAutoAttack)));
    }

    [Fact]
    public void Stripping_a_battle_gives_the_stores_and_components_back()
    {
        var units = new List<LumUnit>();
        for (var i = 0; i < 12; i++)
        {
            units.Add(fx.Spawn(i + 1, i % 2 + 1, new Vector3(i, 0, 0)));
        }
        // Each queue starts with 256 arrays and a unit takes one from it, so 12 units leave 256 -
        // 12 = 244.
        Assert.Equal(244, LumCircularData.CustomUpQueue.Count);
        foreach (var u in units)
        {
            u.OnActive();
        }
        Assert.Equal(256, LumCircularData.CustomUpQueue.Count);
        Assert.Equal(256, LumCircularData.CustomLateUpQueue.Count);
        Assert.Equal(256, LumCircularData.CustomcCircularQueue.Count);
        Assert.Equal(12, LumCustomComponentPool.IdleCount(typeof(LumEntity)));
        Assert.Equal(12, LumCustomComponentPool.IdleCount(typeof(LumSkillMgr)));

        // The next battle reuses them: a component is handed out again, woken afresh.
        var again = fx.Spawn(100, 1, Vector3.Zero);
        // One of the 12 idle managers is handed out, leaving 11, and waking binds it to the new
        // unit.
        Assert.Equal(11, LumCustomComponentPool.IdleCount(typeof(LumSkillMgr)));
        Assert.Same(again, again.GetCustomComponent<LumSkillMgr>()!.Own);
    }

    /// <summary>
    /// 300 units need more than the 256 stored arrays, so the remaining 44 are made on demand. They
    /// are returned like the others, which leaves the queue at 300.
    /// </summary>
    [Fact]
    public void Three_hundred_units_all_get_their_components_and_fight()
    {
        BattleFixture.SetConstant(LumConstantType.InitAttackInterval, 10000);
        BattleFixture.SetConstant(LumConstantType.InitBasicAttackSpeed, 10000);
        var units = new List<LumUnit>();
        for (var i = 0; i < 300; i++)
        {
            units.Add(fx.Spawn(i + 1, i % 2 + 1, new Vector3(i, 0, 0)));
        }
        Assert.All(units, u =>
        {
            Assert.NotNull(u.GetCustomComponent<LumLifeMgr>());
            Assert.NotNull(u.EntityAgent);
            Assert.True(u.IsReset);
        });
        // Here the host runs the battle through the fixture's driver. The ids alternate between
        // the two sides, so every unit has opponents to lock on to.
        fx.Frames(2);
        Assert.All(units, u => Assert.NotNull(u.CurrentLockTarget));
        foreach (var u in units)
        {
            u.OnActive();
        }
        Assert.Equal(300, LumCircularData.CustomcCircularQueue.Count);
    }
}

/// <summary>A component that records its passes: U for an update, L for a late update.</summary>
public sealed class PassProbe : LumCustomBase
{
    /// <summary>
    /// Shared records the order across units and has to be pointed at a test's own builder. Log
    /// belongs to one probe and is not cleared on waking, so its letters add up over the frames.
    /// </summary>
    public static System.Text.StringBuilder Shared = new();

    public System.Text.StringBuilder Log = new();

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        // Both flags are set while the component wakes, which enters it in the update and the late
        // update passes.
        IsUpdate = true;
        IsLateUpdate = true;
    }

    public override void OnUpdate()
    {
        Log.Append('U');
        Shared.Append('U');
    }

    public override void OnLateUpdate()
    {
        Log.Append('L');
        Shared.Append('L');
    }
}
