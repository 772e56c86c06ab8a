/*
 * Exercises the small behaviours that sit on pooled effects, plus two renderer helpers, against a
 * frame-stepped game. The constructor starts LumEffectPool on a new PoolFixture before a test body
 * runs, because returning an effect needs the pool's root to park it under. The recycle and
 * follower tests take an effect by id, drive its component by hand or by stepping frames, then
 * look at where the effect ended up. The last two tests build their objects directly and take
 * nothing from the pool.
 */
using Engine.Assets;
using Engine.Effects;
using Game.Assets.Pools;
using Game.Battle;

namespace Game.Tests.Assets.Pools;

public sealed class EffectToolsTests : IDisposable
{
    private readonly PoolFixture fx = new();

    public EffectToolsTests() => fx.Pools.OnInit<LumEffectPool>();

    public void Dispose() => fx.Dispose();

    private LumEffectPool Pool => fx.Pools.LoadPoolMgr<LumEffectPool>()!;

    /// <summary>
    /// An effect counts as returned when its parent is the pool's root; while it is in use its
    /// parent is something else.
    /// </summary>
    private bool Idle(Transform t) => t.Parent == Pool.PoolTransform;

    /// <summary>
    /// The Recycle template has a delay of 2 seconds. Run(1.9f) steps 114 frames and Run(0.15f) 9
    /// more, so the two checks fall at 1.9 and 2.05 seconds, on either side of the delay.
    /// </summary>
    [Fact]
    public void A_recycle_tool_returns_its_effect_after_its_delay_and_restarts_on_the_next_take()
    {
        var effect = fx.Take<LumEffectPool, Transform>(PoolContent.RecycleEffect)!;
        fx.Run(1.9f);
        Assert.False(Idle(effect));
        fx.Run(0.15f);
        Assert.True(Idle(effect));

        // With maxFrames 0 no frame is stepped, so the queued effect must be answered inside the
        // call. The second round then shows that the delay counts again from zero.
        Assert.Same(effect, fx.Take<LumEffectPool, Transform>(PoolContent.RecycleEffect, maxFrames: 0));
        fx.Run(1.9f);
        Assert.False(Idle(effect));
        fx.Run(0.15f);
        Assert.True(Idle(effect));
    }

    [Fact]
    public void Returning_by_hand_cancels_the_pending_recycle()
    {
        var effect = fx.Take<LumEffectPool, Transform>(PoolContent.RecycleEffect)!;
        var tool = effect.GetComponent<LumRecyclePool>()!;
        fx.Pools.Push<LumEffectPool>(PoolContent.RecycleEffect, effect);
        Assert.Equal(-1, tool.timer);
        // The count is read after the push, so an entry still pending at that point would change
        // it when it ran out during the 150 frames below, which pass the 2 second delay.
        var timers = fx.Timers.Count;
        fx.Run(2.5f);
        Assert.Equal(timers, fx.Timers.Count);
        Assert.Single(Pool.PoolMap[PoolContent.RecycleEffect]);
    }

    [Fact]
    public void The_owner_push_returns_the_effect_only_for_its_own_unit()
    {
        var effect = fx.Take<LumEffectPool, Transform>(PoolContent.RecycleEffect)!;
        var tool = effect.GetComponent<LumRecyclePool>()!;
        var owner = new GameObject("u").AddComponent<LumUnit>();
        tool.OnBindOwn(owner);
        tool.OnAutoPush([new GameObject("other").AddComponent<LumUnit>()]);
        Assert.False(Idle(effect));
        // The effect has an owner here, so a null argument does not match it; in the ownerless
        // test below the same argument does.
        tool.OnAutoPush([null]);
        Assert.False(Idle(effect));
        tool.OnAutoPush([owner]);
        Assert.True(Idle(effect));
        Assert.Null(tool.Own);
    }

    [Fact]
    public void An_ownerless_effect_answers_an_empty_owner_push_and_a_push_without_arguments_does_nothing()
    {
        var effect = fx.Take<LumEffectPool, Transform>(PoolContent.RecycleEffect)!;
        var tool = effect.GetComponent<LumRecyclePool>()!;
        Assert.Null(tool.Own);
        tool.OnAutoPush([]);
        tool.OnAutoPush(null);
        tool.OnAutoPush([new GameObject("other").AddComponent<LumUnit>()]);
        Assert.False(Idle(effect));
        // Own is null, so a null first argument equals it and returns the effect. An empty or null
        // argument array holds nothing to compare and leaves the effect out.
        tool.OnAutoPush([null]);
        Assert.True(Idle(effect));
        Assert.Equal(-1, tool.timer);
    }

    [Fact]
    public void A_follower_tracks_its_master_and_hiding_stops_it()
    {
        var effect = fx.Take<LumEffectPool, Transform>(PoolContent.ToolEffect)!;
        var follow = effect.GetComponent<LumFollowMaster>()!;
        var master = new GameObject("m").Transform;
        master.Position = new Vector3(1, 2, 3);
        follow.OnInit(master, new Vector3(0, 1, 0));
        fx.Host.Step();
        // Master position (1, 2, 3) plus the offset (0, 1, 0) gives (1, 3, 3), reached after one
        // frame.
        Assert.Equal(new Vector3(1, 3, 3), effect.Position);
        fx.Pools.Push<LumEffectPool>(PoolContent.ToolEffect, effect);
        Assert.False(follow.IsInit);
        Assert.Null(follow.target);
        fx.Host.Step();
        // The extra frame would pull the effect back to the master if following were still on; it
        // stays at the pool root's far position instead.
        Assert.Equal(new Vector3(1500, 1500, 1500), effect.Position);
    }

    [Fact]
    public void A_follow_point_puts_the_first_line_point_on_its_slot()
    {
        var go = new GameObject("beam");
        var line = go.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.useWorldSpace = false;
        var start = new GameObject("start").Transform;
        start.SetParent(go.Transform, false);
        var tool = go.AddComponent<LumFollowPoint>();
        tool.line = line;
        tool.startPoint = start;
        tool.slotName = "hand";
        var body = new GameObject("body").Transform;
        var hand = new GameObject("hand").Transform;
        hand.SetParent(body, false);
        hand.Position = new Vector3(4, 5, 0);
        go.Transform.Position = new Vector3(1, 1, 0);
        tool.OnReset(0, body);
        // The line uses local space, so the slot at (4, 5, 0) is stored relative to the object at
        // (1, 1, 0), giving (3, 4, 0). OnReset does this at once, before a frame is stepped.
        Assert.Equal(new Vector3(3, 4, 0), line.GetPosition(0));
        hand.Position = new Vector3(6, 5, 0);
        fx.Host.Step();
        // Later slot moves are picked up by the frame step: (6, 5, 0) minus (1, 1, 0) is (5, 4,
        // 0).
        Assert.Equal(new Vector3(5, 4, 0), line.GetPosition(0));
    }

    [Fact]
    public void Replacing_materials_swaps_and_restores()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<LineRenderer>();
        var swap = go.AddComponent<LumReplaceMaterial>();
        swap._Main = new Material("Main");
        swap._Back = new Material("Back");
        swap.OnReplace(r, true);
        Assert.Same(swap._Back, r.SharedMaterial);
        swap.OnReplace(r, false);
        Assert.Same(swap._Main, r.SharedMaterial);
    }
}
