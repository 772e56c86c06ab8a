/*
 * Covers the life of pooled effects: loading by id, switching on, delayed parts, return, reuse and
 * destruction. PoolFixture supplies the pools and the frame loop; Take hands out an instance, Push
 * returns it, and Run or Step moves time on for delays and deferred destruction. The pool
 * remembers lookups per instance, so several tests change an instance between two hand-outs and
 * check what the next take and return make of it. Others cover battle-scoped effects, audio volume
 * and the release of templates.
 */
using Game.Assets;
using Game.Assets.Pools;
using Game.Core;
using Game.Shell.Platform;
using Engine.Effects;
using Engine.Audio;

namespace Game.Tests.Assets.Pools;

public sealed class EffectPoolTests : IDisposable
{
    private readonly PoolFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reading this property has a side effect: the first read initialises the pool. Tests
    /// therefore start with a discarded read, before they take anything.
    /// </summary>
    private LumEffectPool Pool
    {
        get
        {
            var p = fx.Pools.LoadPoolMgr<LumEffectPool>()!;
            // A missing PoolTransform marks a pool that is not initialised; the check keeps later
            // reads from running OnInit again on a live pool.
            if (p.PoolTransform is null)
            {
                fx.Pools.OnInit<LumEffectPool>();
            }
            return p;
        }
    }

    [Fact]
    public void A_new_instance_is_named_with_its_id_switched_on_at_the_origin_and_reused_after_return()
    {
        _ = Pool;
        var first = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        Assert.Equal("101", first.Name);
        Assert.Null(first.Parent);
        var ps = first.GetComponent<ParticleSystem>()!;
        var renderer = first.GetComponent<ParticleSystemRenderer>()!;
        Assert.True(ps.IsPlaying);
        Assert.True(renderer.Enabled);
        Assert.True(first.GetComponent<LumEffectController>()!.Active);
        // Moved and scaled away from the defaults so that the reset on the next hand-out can be
        // seen.
        first.Position = new Vector3(3, 4, 5);
        first.LocalScale = new Vector3(2, 2, 2);

        fx.Pools.Push<LumEffectPool>(PoolContent.PlainEffect, first);
        Assert.Same(Pool.PoolTransform, first.Parent);
        // Idle instances hang under the pool's own node and are parked at this far position, with
        // renderer and particles off.
        Assert.Equal(new Vector3(1500, 1500, 1500), first.Position);
        Assert.False(renderer.Enabled);
        Assert.False(ps.IsPlaying);

        // With no frames to wait, the instance has to come straight from the idle queue.
        var again = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect, maxFrames: 0);
        Assert.Same(first, again);
        Assert.Null(again!.Parent);
        Assert.Equal(Vector3.Zero, again.Position);
        Assert.Equal(Vector3.One, again.LocalScale);
        Assert.True(renderer.Enabled);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Nested_delays_reveal_the_inner_node_at_their_sum_on_every_hand_out()
    {
        _ = Pool;
        // The first round gets a new instance and the second a reused one; both must keep the same
        // timing.
        for (var round = 0; round < 2; round++)
        {
            var effect = fx.Take<LumEffectPool, Transform>(PoolContent.DelayedEffect)!;
            var own = effect.GetComponent<LineRenderer>()!;
            var outer = effect.Find("Outer")!.GetComponent<LineRenderer>()!;
            var inner = effect.Find("Outer/Inner")!.GetComponent<LineRenderer>()!;
            Assert.True(own.Enabled);
            Assert.False(outer.Enabled);
            Assert.False(inner.Enabled);
            // The outer node waits 1 s and the inner one 1 + 0.5 = 1.5 s. The checks fall on
            // either side of those moments: 0.95, 1.05, 1.45 and 1.55 s.
            fx.Run(0.95f);
            Assert.False(outer.Enabled);
            fx.Run(0.1f);
            Assert.True(outer.Enabled);
            Assert.False(inner.Enabled);
            fx.Run(0.4f);
            Assert.False(inner.Enabled);
            fx.Run(0.1f);
            Assert.True(inner.Enabled, $"hand-out {round + 1}: inner node shown at 1.5 s");
            fx.Pools.Push<LumEffectPool>(PoolContent.DelayedEffect, effect);
            // While lent, the inner delay holds the sum of 1.5 s. The return must put back its own
            // 0.5 s, or the second round would add up to 1 + 1.5 = 2.5 s.
            Assert.Equal(0.5f, effect.Find("Outer/Inner")!.GetComponent<DelayEx>()!.delayTime);
        }
    }

    [Fact]
    public void Delayed_sub_effects_start_only_after_the_callback_on_a_new_and_on_a_reused_hand_out()
    {
        _ = Pool;
        for (var round = 0; round < 2; round++)
        {
            // Both start at values the assertions below reject, so a callback that did not run
            // cannot pass for a good one.
            var timerInCallback = 0;
            var onInCallback = false;
            Transform? got = null;
            fx.Pools.Load<LumEffectPool, Transform>(PoolContent.DelayedEffect, t =>
            {
                got = t;
                var outer = t!.Find("Outer")!.GetComponent<DelayEx>()!;
                // Captured inside the callback because the timer is started after it; reading it
                // later would show the started state.
                timerInCallback = outer.timer;
                onInCallback = t.GetComponent<LineRenderer>()!.Enabled;
            });
            // A new instance may need some frames to load; the loop stops once the callback has
            // delivered one and gives up after 30.
            for (var i = 0; i < 30 && got is null; i++)
            {
                fx.Host.Step();
            }
            Assert.NotNull(got);
            Assert.True(onInCallback, $"hand-out {round + 1}: switched on before the callback");
            // A timer of -1 means no delay is running. It must be -1 during the callback and
            // something else once the hand-out is complete.
            Assert.Equal(-1, timerInCallback);
            Assert.NotEqual(-1, got!.Find("Outer")!.GetComponent<DelayEx>()!.timer);
            fx.Pools.Push<LumEffectPool>(PoolContent.DelayedEffect, got);
        }
    }

    // Each row changes a pooled instance between two hand-outs (while it is idle, or while it is lent and before
    // its return); the pool must treat it as it would if it looked everything up anew at every take and return.
    [Theory]
    [InlineData("its switch destroyed while idle")]
    [InlineData("a follower added while lent")]
    [InlineData("reparented while lent")]
    [InlineData("a tool added, its entry kept")]
    [InlineData("a tool added, its entry dropped")]
    [InlineData("a delayed node added, its entry kept")]
    [InlineData("a delayed node added, its entry dropped")]
    public void A_pooled_instance_changed_between_hand_outs_is_taken_and_returned_as_a_fresh_lookup_would(string change)
    {
        _ = Pool;
        const int id = PoolContent.PlainEffect;
        var effect = fx.Take<LumEffectPool, Transform>(id)!;
        var go = effect.GameObject;
        var renderer = effect.GetComponent<ParticleSystemRenderer>()!;
        fx.Pools.Push<LumEffectPool>(id, effect);
        // One reuse before the change makes sure the instance has already been through both a new
        // and a reused hand-out, so whatever the pool remembers about it is in place.
        Assert.Same(effect, fx.Take<LumEffectPool, Transform>(id, maxFrames: 0));
        fx.Pools.Push<LumEffectPool>(id, effect);

        LumRecyclePool? tool = null;
        DelayEx? delay = null;
        // Handles the changes made while the instance is idle. Those made while it is lent fall
        // through here and are applied in the second switch, after the take.
        switch (change)
        {
            case "its switch destroyed while idle":
                EngineObject.DestroyImmediate(go.GetComponent<LumEffectController>());
                break;
            case "a tool added, its entry kept":
            case "a tool added, its entry dropped":
                tool = go.AddComponent<LumRecyclePool>();
                tool.Delay = 2f;
                if (change.EndsWith("dropped", StringComparison.Ordinal))
                {
                    // Dropping the entry makes the pool look for the tool again at the next take;
                    // with the entry left in place, the new tool goes unnoticed.
                    Pool.effectToolMap.Remove(go);
                }
                break;
            case "a delayed node added, its entry kept":
            case "a delayed node added, its entry dropped":
                var node = new GameObject("Late");
                node.Transform.SetParent(effect, false);
                delay = node.AddComponent<DelayEx>();
                // Both values are set, so that a return that restores the initial delay leaves 0.5
                // s in place.
                delay.delayTime = delay.initDelayTime = 0.5f;
                node.AddComponent<LineRenderer>();
                if (change.EndsWith("dropped", StringComparison.Ordinal))
                {
                    Pool.delayExMap.Remove(go);
                }
                break;
        }

        Assert.Same(effect, fx.Take<LumEffectPool, Transform>(id, maxFrames: 0));
        // Fetched after the take, since one case destroyed the earlier switch and the pool must
        // have provided another by now.
        var sw = go.GetComponent<LumEffectController>()!;
        Assert.True(sw.Active);
        Assert.True(renderer.Enabled);
        switch (change)
        {
            case "a follower added while lent":
                var follow = go.AddComponent<LumFollowMaster>();
                follow.OnInit(new GameObject("master").Transform, Vector3.One);
                fx.Pools.Push<LumEffectPool>(id, effect);
                // The return must release the follower and its target, or the idle effect would
                // stay tied to the master.
                Assert.False(follow.IsInit);
                Assert.Null(follow.target);
                break;
            case "reparented while lent":
                var holder = new GameObject("holder");
                holder.Transform.Position = new Vector3(7, 8, 9);
                // Keeps the local position, so the effect moves with its holder to (7, 8, 9). The
                // return must still park it at the pool's world position, and the next take must
                // bring it to the origin without a parent.
                effect.SetParent(holder.Transform, false);
                fx.Pools.Push<LumEffectPool>(id, effect);
                Assert.Same(Pool.PoolTransform, effect.Parent);
                Assert.Equal(new Vector3(1500, 1500, 1500), effect.Position);
                Assert.Same(effect, fx.Take<LumEffectPool, Transform>(id, maxFrames: 0));
                Assert.Null(effect.Parent);
                Assert.Equal(Vector3.Zero, effect.Position);
                Assert.Empty(holder.Transform.Children);
                fx.Pools.Push<LumEffectPool>(id, effect);
                break;
            case "a tool added, its entry kept":
                // The pool looks a tool up once per instance: one added later is not reset while the entry stands.
                Assert.Equal(-1, tool!.timer);
                fx.Pools.Push<LumEffectPool>(id, effect);
                break;
            case "a tool added, its entry dropped":
                // The tool was found this time: the take started its timer, and the return sets it
                // back to -1.
                Assert.NotEqual(-1, tool!.timer);
                fx.Pools.Push<LumEffectPool>(id, effect);
                Assert.Equal(-1, tool.timer);
                break;
            case "a delayed node added, its entry kept":
                // The remembered list of delayed nodes does not contain the new one, so its timer
                // is not started.
                Assert.Equal(-1, delay!.timer);
                fx.Pools.Push<LumEffectPool>(id, effect);
                break;
            case "a delayed node added, its entry dropped":
                var late = delay!.GetComponent<LineRenderer>()!;
                Assert.NotEqual(-1, delay.timer);
                Assert.False(late.Enabled);
                // Goes just past the node's 0.5 s delay.
                fx.Run(0.55f);
                Assert.True(late.Enabled);
                fx.Pools.Push<LumEffectPool>(id, effect);
                Assert.Equal(-1, delay.timer);
                break;
            default:
                fx.Pools.Push<LumEffectPool>(id, effect);
                break;
        }
        // Every case above ends with the instance returned, so this final state holds for all of
        // them.
        Assert.False(renderer.Enabled);
        Assert.False(sw.Active);
    }

    // Between two hand-outs the delayed part of the effect changes; what the delayed node reveals, and when,
    // must follow the change.
    [Theory]
    [InlineData("nothing")]
    [InlineData("a renderer added under the outer node")]
    [InlineData("the inner delay cleared")]
    [InlineData("the inner node switched off")]
    public void A_delayed_node_reveals_what_its_subtree_holds_at_each_hand_out(string change)
    {
        _ = Pool;
        const int id = PoolContent.DelayedEffect;
        var effect = fx.Take<LumEffectPool, Transform>(id)!;
        // Returned before the change, so the subtree is altered while idle and the next take has
        // to notice.
        fx.Pools.Push<LumEffectPool>(id, effect);
        var outer = effect.Find("Outer")!;
        var innerNode = effect.Find("Outer/Inner")!;
        var inner = innerNode.GetComponent<DelayEx>()!;
        LineRenderer? added = null;
        switch (change)
        {
            case "a renderer added under the outer node":
                var extra = new GameObject("Extra");
                extra.Transform.SetParent(outer, false);
                added = extra.AddComponent<LineRenderer>();
                break;
            case "the inner delay cleared":
                // Clearing delayTime alone would not last, as the return check below expects the
                // node's own delay to be 0 afterwards.
                inner.delayTime = inner.initDelayTime = 0f;
                break;
            case "the inner node switched off":
                innerNode.GameObject.SetActive(false);
                break;
        }

        Assert.Same(effect, fx.Take<LumEffectPool, Transform>(id, maxFrames: 0));
        var outerLine = outer.GetComponent<LineRenderer>()!;
        var innerLine = innerNode.GetComponent<LineRenderer>()!;
        Assert.False(outerLine.Enabled);
        // The fallback lets the cases that add no renderer pass; the check after the wait uses
        // true for the same reason.
        Assert.False(added?.Enabled ?? false);
        // Past the outer delay of 1 s but short of the inner sum of 1.5 s.
        fx.Run(1.05f);
        Assert.True(outerLine.Enabled);
        Assert.True(added?.Enabled ?? true);
        switch (change)
        {
            case "the inner delay cleared":
                // No longer delayed: the outer node collects it and reveals it with itself.
                Assert.True(innerLine.Enabled);
                Assert.Equal(0f, inner.delayTime);
                break;
            case "the inner node switched off":
                // A node that is switched off is not scheduled, so its delay stays at its own 0.5
                // s and is not raised to the sum.
                Assert.Equal(0.5f, inner.delayTime);
                break;
            default:
                Assert.False(innerLine.Enabled);
                Assert.Equal(1.5f, inner.delayTime);
                // Brings the total to 1.55 s, just past the inner node's 1.5 s.
                fx.Run(0.5f);
                Assert.True(innerLine.Enabled);
                break;
        }
        fx.Pools.Push<LumEffectPool>(id, effect);
        Assert.Equal(-1, outer.GetComponent<DelayEx>()!.timer);
        // The summed value must not survive the return: the node goes back to its own delay, which
        // is 0 only where the test cleared it.
        Assert.Equal(change == "the inner delay cleared" ? 0f : 0.5f, inner.delayTime);
    }

    [Fact]
    public void Returning_before_the_delay_cancels_the_reveal()
    {
        _ = Pool;
        var effect = fx.Take<LumEffectPool, Transform>(PoolContent.DelayedEffect)!;
        var outer = effect.Find("Outer")!.GetComponent<DelayEx>()!;
        Assert.NotEqual(-1, outer.timer);
        fx.Pools.Push<LumEffectPool>(PoolContent.DelayedEffect, effect);
        Assert.Equal(-1, outer.timer);
        // The return stops the timer and also drops the collector the delayed node held, so
        // nothing is left that could reveal the node on an idle instance.
        Assert.Null(outer.controller);
    }

    [Fact]
    public void Battle_scoped_instances_are_on_the_view_layer_and_destroyed_at_battle_end_while_others_stay()
    {
        _ = Pool;
        var battle = fx.Take<LumEffectPool, Transform>(PoolContent.BattleEffect)!;
        var twin = fx.Take<LumEffectPool, Transform>(PoolContent.BattleEffectTwin)!;
        var plain = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        var view = LayerNames.NameToLayer("View");
        Assert.Equal(view, battle.GameObject.Layer);
        // The layer has to reach nested nodes too, not just the root.
        Assert.Equal(view, battle.Find("Deep")!.GameObject.Layer);
        Assert.Equal(0, plain.GameObject.Layer);
        // Two battle effects with different ids are lent, yet they leave a single entry.
        Assert.Single(Pool.UnDuelAsset);
        fx.Pools.Push<LumEffectPool>(PoolContent.BattleEffect, battle);
        fx.Pools.Push<LumEffectPool>(PoolContent.BattleEffectTwin, twin);
        fx.Pools.Push<LumEffectPool>(PoolContent.PlainEffect, plain);

        Pool.OnUnDuelAsset();
        // Destruction may wait for the end of the frame, so one frame passes before the instances
        // are checked.
        fx.Host.Step();
        Assert.False(battle.IsAlive);
        Assert.False(twin.IsAlive);
        Assert.True(plain.IsAlive);
        Assert.Empty(Pool.UnDuelAsset);
        Assert.False(Pool.PoolMap.ContainsKey(PoolContent.BattleEffect));

        // The twin's queue survives with a dead object in it: the take drops it and makes a new instance.
        var fresh = fx.Take<LumEffectPool, Transform>(PoolContent.BattleEffectTwin)!;
        Assert.True(fresh.IsAlive);
        Assert.NotSame(twin, fresh);
        // The plain effect is not battle-scoped, so its idle instance is still queued and comes
        // back without waiting.
        Assert.Same(plain, fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect, maxFrames: 0));
    }

    [Fact]
    public void Effect_audio_follows_the_music_or_sound_setting_by_scope()
    {
        LumCoreSetting.BgmValue = 0.5f;
        LumCoreSetting.AudioValue = 0.25f;
        _ = Pool;
        var plain = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        var battle = fx.Take<LumEffectPool, Transform>(PoolContent.BattleEffect)!;
        // The plain effect's own volume is scaled by the music setting, 0.8 × 0.5 = 0.4, while the
        // battle effect follows the sound setting of 0.25.
        Assert.Equal(0.8f * 0.5f, plain.GetComponent<AudioSource>()!.Volume, 4);
        Assert.Equal(0.25f, battle.GetComponent<AudioSource>()!.Volume, 4);

        LumCoreSetting.EnableBgm = false;
        // Changing a setting does not itself touch instances already lent; this call applies it.
        // With music off the plain effect goes to 0 and the battle effect keeps 0.25.
        Pool.OnUpAudioVolume();
        Assert.Equal(0f, plain.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(0.25f, battle.GetComponent<AudioSource>()!.Volume, 4);

        Pool.OnUpAudioVolume(battle.GameObject, 2f);
        // The second argument multiplies the setting for this one effect: 0.25 × 2 = 0.5.
        Assert.Equal(0.5f, battle.GetComponent<AudioSource>()!.Volume, 4);
    }

    [Fact]
    public void Switching_on_never_plays_a_source_disabled_at_collection_nor_switches_a_NotController_node()
    {
        _ = Pool;
        var effect = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        var keep = effect.Find("Keep")!.GetComponent<LineRenderer>()!;
        var mute = effect.Find("Mute")!.GetComponent<AudioSource>()!;
        Assert.True(effect.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(mute.IsPlaying);
        fx.Pools.Push<LumEffectPool>(PoolContent.PlainEffect, effect);
        // Checked after the return, when the effect's other renderers are off: the excluded node
        // keeps both its enabled state and its sorting order.
        Assert.True(keep.Enabled);
        Assert.Equal(7, keep.SortingOrder);
    }

    [Fact]
    public void A_missing_row_or_template_answers_empty_and_keeps_nothing()
    {
        _ = Pool;
        Assert.Null(fx.Take<LumEffectPool, Transform>(999));
        Assert.Null(fx.Take<LumEffectPool, Transform>(PoolContent.MissingEffect));
        // Neither failed request may leave a trace in the pool's set of instances.
        Assert.Empty(Pool.mObjSet);
    }

    [Fact]
    public void OnUnAsset_destroys_one_instance_and_releases_the_template_with_the_last()
    {
        _ = Pool;
        var a = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        var b = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        Pool.OnUnAsset(PoolContent.PlainEffect, a);
        fx.Host.Step();
        Assert.False(a.IsAlive);
        // One instance is still alive, so the template must stay; it is let go only when the
        // second one is destroyed.
        Assert.True(Pool.EffectObjs.ContainsKey(PoolContent.PlainEffect));
        Pool.OnUnAsset(PoolContent.PlainEffect, b);
        Assert.False(Pool.EffectObjs.ContainsKey(PoolContent.PlainEffect));
        // Nothing is left for this id and no instance is given; the call must simply return
        // without throwing.
        Pool.OnUnAsset(PoolContent.PlainEffect, null);
    }

    [Fact]
    public void UnInit_destroys_lent_and_idle_instances_and_the_pool_works_again_at_once()
    {
        _ = Pool;
        var lent = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        var idle = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        fx.Pools.Push<LumEffectPool>(PoolContent.PlainEffect, idle);
        fx.Pools.UnInit<LumEffectPool>();
        fx.Host.Step();
        Assert.False(lent.IsAlive);
        Assert.False(idle.IsAlive);
        // A late return of an instance that UnInit destroyed. It must not open a queue, or the
        // next take could meet a dead object.
        fx.Pools.Push<LumEffectPool>(PoolContent.PlainEffect, lent);
        Assert.Equal(0, Pool.PoolMap.Count);
        // Works without an explicit new set-up in the test, and yields a living instance.
        var next = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        Assert.True(next.IsAlive);
    }
}
