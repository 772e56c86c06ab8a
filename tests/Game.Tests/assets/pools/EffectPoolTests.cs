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

    private LumEffectPool Pool
    {
        get
        {
            var p = fx.Pools.LoadPoolMgr<LumEffectPool>()!;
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
        first.Position = new Vector3(3, 4, 5);
        first.LocalScale = new Vector3(2, 2, 2);

        fx.Pools.Push<LumEffectPool>(PoolContent.PlainEffect, first);
        Assert.Same(Pool.PoolTransform, first.Parent);
        Assert.Equal(new Vector3(1500, 1500, 1500), first.Position);
        Assert.False(renderer.Enabled);
        Assert.False(ps.IsPlaying);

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
        for (var round = 0; round < 2; round++)
        {
            var effect = fx.Take<LumEffectPool, Transform>(PoolContent.DelayedEffect)!;
            var own = effect.GetComponent<LineRenderer>()!;
            var outer = effect.Find("Outer")!.GetComponent<LineRenderer>()!;
            var inner = effect.Find("Outer/Inner")!.GetComponent<LineRenderer>()!;
            Assert.True(own.Enabled);
            Assert.False(outer.Enabled);
            Assert.False(inner.Enabled);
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
            Assert.Equal(0.5f, effect.Find("Outer/Inner")!.GetComponent<DelayEx>()!.delayTime);
        }
    }

    [Fact]
    public void Delayed_sub_effects_start_only_after_the_callback_on_a_new_and_on_a_reused_hand_out()
    {
        _ = Pool;
        for (var round = 0; round < 2; round++)
        {
            var timerInCallback = 0;
            var onInCallback = false;
            Transform? got = null;
            fx.Pools.Load<LumEffectPool, Transform>(PoolContent.DelayedEffect, t =>
            {
                got = t;
                var outer = t!.Find("Outer")!.GetComponent<DelayEx>()!;
                timerInCallback = outer.timer;
                onInCallback = t.GetComponent<LineRenderer>()!.Enabled;
            });
            for (var i = 0; i < 30 && got is null; i++)
            {
                fx.Host.Step();
            }
            Assert.NotNull(got);
            Assert.True(onInCallback, $"hand-out {round + 1}: switched on before the callback");
            Assert.Equal(-1, timerInCallback);
            Assert.NotEqual(-1, got!.Find("Outer")!.GetComponent<DelayEx>()!.timer);
            fx.Pools.Push<LumEffectPool>(PoolContent.DelayedEffect, got);
        }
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
        Assert.Equal(view, battle.Find("Deep")!.GameObject.Layer);
        Assert.Equal(0, plain.GameObject.Layer);
        Assert.Single(Pool.UnDuelAsset);
        fx.Pools.Push<LumEffectPool>(PoolContent.BattleEffect, battle);
        fx.Pools.Push<LumEffectPool>(PoolContent.BattleEffectTwin, twin);
        fx.Pools.Push<LumEffectPool>(PoolContent.PlainEffect, plain);

        Pool.OnUnDuelAsset();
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
        Assert.Equal(0.8f * 0.5f, plain.GetComponent<AudioSource>()!.Volume, 4);
        Assert.Equal(0.25f, battle.GetComponent<AudioSource>()!.Volume, 4);

        LumCoreSetting.EnableBgm = false;
        Pool.OnUpAudioVolume();
        Assert.Equal(0f, plain.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(0.25f, battle.GetComponent<AudioSource>()!.Volume, 4);

        Pool.OnUpAudioVolume(battle.GameObject, 2f);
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
        Assert.True(keep.Enabled);
        Assert.Equal(7, keep.SortingOrder);
    }

    [Fact]
    public void A_missing_row_or_template_answers_empty_and_keeps_nothing()
    {
        _ = Pool;
        Assert.Null(fx.Take<LumEffectPool, Transform>(999));
        Assert.Null(fx.Take<LumEffectPool, Transform>(PoolContent.MissingEffect));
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
        Assert.True(Pool.EffectObjs.ContainsKey(PoolContent.PlainEffect));
        Pool.OnUnAsset(PoolContent.PlainEffect, b);
        Assert.False(Pool.EffectObjs.ContainsKey(PoolContent.PlainEffect));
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
        fx.Pools.Push<LumEffectPool>(PoolContent.PlainEffect, lent);
        Assert.Equal(0, Pool.PoolMap.Count);
        var next = fx.Take<LumEffectPool, Transform>(PoolContent.PlainEffect)!;
        Assert.True(next.IsAlive);
    }
}
