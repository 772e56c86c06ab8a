/*
 * Drives a LumAnimatorMgr against a real Animator and reads the result back from either of them.
 * The constructor spawns a unit, hangs a model with a small hand-made controller under it and
 * hands the model to the manager through OnReset, which must come before any play or parameter
 * call. The tests then cover parameter writes, triggers, death, replay after a model change, hit
 * reactions and teardown.
 */
using Engine.Animation;
using Game.Battle;

namespace Game.Tests.Battle;

[Collection(Core.StaticStateCollection.Name)]
public sealed class LumAnimatorMgrTests : IDisposable
{
    private readonly BattleFixture fx = new();
    private readonly LumUnit unit;
    private readonly Animator animator;
    private readonly LumAnimatorMgr mgr;

    public LumAnimatorMgrTests()
    {
        unit = fx.Spawn(1, 1, Vector3.Zero);
        var c = new AnimatorController { Name = "unit" };
        // The manager's parameter calls are checked against what the controller declares, so a
        // test that uses another name has to add it here. AtkSpeed starts at 1, the value the
        // float test measures its changes from.
        c.parameters.Add(new AnimatorControllerParameter { name = "Fight", type = AnimatorControllerParameterType.Bool });
        c.parameters.Add(new AnimatorControllerParameter { name = "BreakSkill", type = AnimatorControllerParameterType.Bool });
        c.parameters.Add(new AnimatorControllerParameter { name = "AtkSpeed", type = AnimatorControllerParameterType.Float, defaultFloat = 1f });
        c.parameters.Add(new AnimatorControllerParameter { name = "AutoIdle", type = AnimatorControllerParameterType.Trigger });
        var layer = new AnimatorLayerData { defaultState = "Idle" };
        // States loop, so an action stays the current state until something else is played, and
        // IsName can be asked any number of frames later.
        foreach (var s in new[] { "Idle", "Death", "BeHit", "Attack" })
        {
            layer.states.Add(new AnimatorStateData { name = s, loop = true });
        }
        c.layers.Add(layer);
        var model = new GameObject("model");
        model.Transform.SetParent(unit.Transform, false);
        animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        mgr = unit.GetCustomComponent<LumAnimatorMgr>()!;
        mgr.OnReset(model.Transform);
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_player_side_model_always_animates_without_root_motion_and_fights()
    {
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);
        Assert.False(animator.ApplyRootMotion);
        Assert.True(animator.GetBool("Fight"));
    }

    [Fact]
    public void A_pending_trigger_is_cancelled_by_a_change_but_not_by_an_unchanged_value()
    {
        mgr.SetTrigger("AutoIdle");
        Assert.True(animator.IsTriggerSet("AutoIdle"));
        // Fight is already true after OnReset, so this writes nothing new and the trigger
        // survives. BreakSkill below goes from false to true, and that change cancels it.
        mgr.SetBool("Fight", true);
        Assert.True(animator.IsTriggerSet("AutoIdle"));
        mgr.SetBool("BreakSkill", true);
        Assert.False(animator.IsTriggerSet("AutoIdle"));
        Assert.Equal(string.Empty, mgr.trigger);
        mgr.SetBool("Undeclared", true);
        Assert.False(animator.GetBool("Undeclared"));
    }

    /// <summary>
    /// The parameter stands at 1: 1.0005 differs by 0.0005 and is dropped, 1.01 differs by 0.01 and
    /// is written.
    /// </summary>
    [Theory]
    [InlineData(1.0005f, 1f)]
    [InlineData(1.01f, 1.01f)]
    public void Float_changes_below_a_thousandth_are_ignored(float value, float expected)
    {
        mgr.SetFloat("AtkSpeed", value);
        Assert.Equal(expected, animator.GetFloat("AtkSpeed"));
    }

    [Fact]
    public void A_dead_unit_only_plays_its_death()
    {
        // Zero HP alone is enough to block actions and parameter changes; PlayDie still gets
        // through.
        unit.Hp = 0;
        mgr.PlayAction("Attack", 0, 0f);
        mgr.SetBool("BreakSkill", true);
        Assert.False(animator.GetBool("BreakSkill"));
        Assert.False(mgr.IsName("Attack", 0));
        mgr.PlayDie();
        Assert.True(mgr.IsName("Death", 0));
    }

    [Fact]
    public void The_first_action_is_replayed_after_the_next_model_reset()
    {
        mgr.PlayAction("Attack", 0, 0f);
        mgr.PlayAction("BeHit", 0, 0f);
        Assert.Equal("Attack", mgr.firstName);
        mgr.OnReset(animator.Transform);
        Assert.True(mgr.IsName("BeHit", 0));
        // The reset itself leaves BeHit running. The stored first action, Attack, takes over
        // within the next four frames, so a check made straight after OnReset would miss it.
        fx.Frames(4);
        Assert.True(mgr.IsName("Attack", 0));
    }

    [Fact]
    public void A_hit_plays_the_hit_reaction_only_from_idle()
    {
        var life = unit.GetCustomComponent<LumLifeMgr>()!;
        life.OnPlayDamage();
        Assert.True(mgr.IsName("BeHit", 0));
        mgr.PlayAction("Idle", 0, 0f);
        // The unit stands in Idle again, as it did for the first hit, so the ban is the one
        // difference that can hold the reaction back.
        unit.AddBanType(ZbEBanType.All);
        life.OnPlayDamage();
        Assert.True(mgr.IsName("Idle", 0));
    }

    [Fact]
    public void Destroying_the_component_plays_idle_and_disables_the_animator()
    {
        mgr.PlayAction("Attack", 0, 0f);
        unit.OnActive();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.Enabled);
    }
}
