/*
 * Exercises the sound pool through its whole cycle: taking, automatic return, battle clean-up,
 * handing a source over, failed loads and music switching. Each test gets a fresh PoolFixture, on
 * which the constructor initialises the pool before any take. Take waits for a source through the
 * fixture, while the automatic and music paths give the caller nothing back, so those tests step
 * the host and read the pool's lists. Volumes come from the static LumCoreSetting values, which
 * reach existing sources when OnSettingAudio runs.
 */
using Game.Assets;
using Engine.Audio;
using Game.Assets.Config;
using Game.Assets.Pools;
using Game.Core;
using Game.Shell.Platform;

namespace Game.Tests.Assets.Pools;

public sealed class SoundPoolTests : IDisposable
{
    private readonly PoolFixture fx = new();

    public SoundPoolTests() => fx.Pools.OnInit<LumSoundPool>();

    public void Dispose() => fx.Dispose();

    private LumSoundPool Pool => fx.Pools.LoadPoolMgr<LumSoundPool>()!;

    private AudioSource Take(int id) => fx.Take<LumSoundPool, AudioSource>(id)!;

    [Fact]
    public void With_music_off_a_music_source_is_silent_and_the_setting_restores_idle_sources_too()
    {
        LumCoreSetting.EnableBgm = false;
        LumCoreSetting.AudioValue = 0.5f;
        var music = Take(PoolContent.Music);
        var click = Take(PoolContent.Click);
        // Music and click follow separate settings: the music switch gives 0 here, while the
        // click's 0.25 at a setting of 0.5 fits a factor of 0.5 of its own.
        Assert.Equal(0f, music.Volume);
        Assert.Equal(0.25f, click.Volume, 4);
        Assert.True(music.Loop);
        // The music goes back before the setting changes, so the later 0.4 shows that idle sources
        // in the pool are updated as well as those in use.
        fx.Pools.Push<LumSoundPool>(PoolContent.Music, music);

        LumCoreSetting.EnableBgm = true;
        LumCoreSetting.BgmValue = 0.5f;
        Pool.OnSettingAudio();
        Assert.Equal(0.4f, music.Volume, 4);
        Assert.Equal(0.25f, click.Volume, 4);
    }

    [Fact]
    public void A_one_shot_returns_after_its_clip_length_and_serves_the_next_take()
    {
        Pool.OnAutoPlayAudio(PoolContent.Click);
        // The automatic play returns no source, so the test steps until the pool lists one, giving
        // up after 30 minus 10, that is 20, frames.
        for (var i = 0; i < 20 && Pool.audioSources.Count == 0; i++)
        {
            fx.Host.Step();
        }
        var source = Assert.Single(Pool.audioSources).Source;
        Assert.True(source.IsPlaying);
        Assert.Null(source.Transform.Parent);
        // The two runs straddle the end of the clip: the first stops 0.1 s short of its length,
        // the second goes 0.05 s past it.
        fx.Run(PoolContent.ClickLength - 0.1f);
        Assert.Null(source.Transform.Parent);
        // The map may have no entry for the id yet or an empty queue; either counts as not
        // returned.
        Assert.False(Pool.PoolMap.TryGetValue(PoolContent.Click, out var early) && early.Count > 0, "not back before its clip ends");
        fx.Run(0.15f);
        Assert.False(source.IsPlaying);
        Assert.Same(Pool.PoolTransform, source.Transform.Parent);
        // With maxFrames at 0 there is no time for a load, so the answer has to be the idle source
        // itself.
        Assert.Same(source, fx.Take<LumSoundPool, AudioSource>(PoolContent.Click, maxFrames: 0));
    }

    [Fact]
    public void A_looping_sound_played_once_is_never_returned()
    {
        Pool.OnAutoPlayAudio(PoolContent.Music);
        fx.Run(0.5f);
        // The looping sound is listed in bgmSources, not audioSources, and after 2.5 s in total it
        // is still playing outside the pool.
        var source = Assert.Single(Pool.bgmSources).Source;
        fx.Run(2f);
        Assert.True(source.IsPlaying);
        Assert.Null(source.Transform.Parent);
    }

    [Fact]
    public void A_battle_scoped_single_stop_destroys_every_source_of_the_clip_and_releases_it_once()
    {
        var a = Take(PoolContent.BattleHit);
        var b = Take(PoolContent.BattleHitTwin);
        var other = Take(PoolContent.Click);
        a.Play();
        // Two ids were taken, yet one entry is held, because both resolve to the same clip.
        Assert.Single(Pool.UnDuelAsset);
        var clipBundle = fx.Explorer.ResBundlesPath(LumExplorerMgr.PathParsing("Explorer/Sound/Battle/hit"));
        var held = fx.Explorer.GetLoadCount(clipBundle);
        Assert.True(held > 0);
        // Stopping by one id must also reach the twin's source, since both share the clip that is
        // being released; the click has another clip and stays.
        Pool.OnPushSingleAudio(PoolContent.BattleHit);
        Assert.True(fx.Explorer.GetLoadCount(clipBundle) < held, "the clip is released");
        fx.Host.Step();
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.True(other.IsAlive);
        Assert.Empty(Pool.UnDuelAsset);
        Assert.DoesNotContain(Pool.audioSources, r => r.AudioId == PoolContent.BattleHit || r.AudioId == PoolContent.BattleHitTwin);
        // A repeated stop and an id of 0 find nothing to do and must not throw or spoil the next
        // take, which loads the clip again.
        Pool.OnPushSingleAudio(PoolContent.BattleHit);
        Pool.OnPushSingleAudio(0);
        var again = Take(PoolContent.BattleHit);
        Assert.True(again.IsAlive);
    }

    [Fact]
    public void Battle_end_destroys_battle_sources_and_keeps_the_others()
    {
        var hit = Take(PoolContent.BattleHit);
        var click = Take(PoolContent.Click);
        fx.Pools.Push<LumSoundPool>(PoolContent.BattleHit, hit);
        fx.Pools.Push<LumSoundPool>(PoolContent.Click, click);
        // Both sources are idle in the pool at this point, so the call has to clear the battle
        // id's queue as well as destroy its source; otherwise a later take could be handed a dead
        // one.
        Pool.OnUnDuelAsset();
        fx.Host.Step();
        Assert.False(hit.IsAlive);
        Assert.True(click.IsAlive);
        Assert.False(Pool.PoolMap.ContainsKey(PoolContent.BattleHit));
        Assert.Same(click, fx.Take<LumSoundPool, AudioSource>(PoolContent.Click, maxFrames: 0));
    }

    [Fact]
    public void A_handed_over_source_survives_tear_down_and_keeps_following_the_setting()
    {
        var kept = Take(PoolContent.Click);
        var owned = Take(PoolContent.Click);
        // Handing over takes the source out of the pool's ownership, so UnInit destroys the second
        // click but not this one. The pool still adjusts its volume afterwards.
        Pool.OnStrippingAudio(PoolContent.Click, kept);
        fx.Pools.UnInit<LumSoundPool>();
        fx.Host.Step();
        Assert.True(kept.IsAlive);
        Assert.False(owned.IsAlive);
        LumCoreSetting.AudioValue = 0.5f;
        Pool.OnSettingAudio();
        Assert.Equal(0.25f, kept.Volume, 4);
        LumCoreSetting.EnableAudio = false;
        Pool.OnSettingAudio();
        Assert.Equal(0f, kept.Volume);
    }

    [Fact]
    public void Handing_over_a_source_of_an_id_without_a_row_changes_nothing_and_logs()
    {
        var source = Take(PoolContent.Click);
        var lines = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (text.Contains("OnStrippingAudio", StringComparison.Ordinal))
            {
                lines.Add(text);
            }
        }
        // Log.Written is a static event, so the listener is removed in the finally block; left in
        // place, it would go on collecting lines during other tests.
        Log.Written += Listen;
        try
        {
            Pool.OnStrippingAudio(999, source);
        }
        finally
        {
            Log.Written -= Listen;
        }
        Assert.Single(lines);
        Assert.Empty(Pool.StrippingAudio);
        // The refused source stays in the pool's object set, so the pool still owns it and would
        // destroy it at tear-down.
        Assert.Contains(source.GameObject, Pool.mObjSet);
    }

    [Fact]
    public void A_take_whose_source_dies_while_its_clip_loads_answers_empty_and_releases_the_clip()
    {
        // A separate flag is needed because a null source alone cannot tell an empty answer from
        // no answer yet.
        var answered = false;
        AudioSource? got = null;
        fx.Pools.Load<LumSoundPool, AudioSource>(PoolContent.BattleHit, s =>
        {
            answered = true;
            got = s;
        });
        // Tear the pool down as soon as the template is in and the clip is on its way.
        for (var i = 0; i < 30 && Pool.mObjSet.Count == 0; i++)
        {
            fx.Host.Step();
        }
        Assert.False(answered);
        foreach (var go in Pool.mObjSet)
        {
            EngineObject.DestroyImmediate(go);
        }
        for (var i = 0; i < 30 && !answered; i++)
        {
            fx.Host.Step();
        }
        Assert.True(answered);
        Assert.Null(got);
        Assert.Empty(Pool.UnDuelAsset);
        Assert.True(fx.Explorer.GetLoadCount(fx.Explorer.ResBundlesPath(LumExplorerMgr.PathParsing("Explorer/Sound/Battle/hit"))) <= 0, "the clip is released");
    }

    [Fact]
    public void A_missing_row_or_clip_answers_empty()
    {
        Assert.Null(fx.Take<LumSoundPool, AudioSource>(999));
        // This id differs from 999 in having a row whose clip cannot be found, so the failure
        // comes later in the load but gives the same null.
        Assert.Null(fx.Take<LumSoundPool, AudioSource>(PoolContent.MissingClip));
    }

    [Fact]
    public void The_launch_music_plays_once_through_the_settings()
    {
        LumCoreSetting.OnPlayBgm();
        Assert.Equal(1017, LumCoreSetting.BgmId);
        for (var i = 0; i < 30 && LumCoreSetting.BgmSource is null; i++)
        {
            fx.Host.Step();
        }
        var music = LumCoreSetting.BgmSource!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Same(Pool.PoolTransform, music.Transform.Parent);
        Assert.Single(Pool.bgmSources);
        // A second call while the music plays must not take another source, so the list still
        // holds one entry.
        LumCoreSetting.OnPlayBgm();
        fx.Run(0.2f);
        Assert.Single(Pool.bgmSources);

        // Switching music off by its setting name silences the playing source with no
        // OnSettingAudio call from the test.
        LumCoreSetting.SetCoreString("GameBgmOn", "off");
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void A_music_that_arrives_after_a_second_switch_goes_back_to_the_pool_unplayed()
    {
        LumCoreSetting.BgmId = 7;
        LumCoreSetting.OnSwitchBgm(PoolContent.Music);
        // The second switch is made before the first source has arrived, so the music comes back
        // stale: it is pooled unplayed, and the click becomes the current source.
        LumCoreSetting.OnSwitchBgm(PoolContent.Click);
        for (var i = 0; i < 30 && Pool.PoolMap.Count < 2; i++)
        {
            fx.Host.Step();
        }
        fx.Run(0.1f);
        var music = Assert.Single(Pool.bgmSources).Source;
        Assert.False(music.IsPlaying);
        Assert.Same(Pool.PoolTransform, music.Transform.Parent);
        Assert.Same(LumCoreSetting.BgmSource, Pool.audioSources.Single().Source);
    }
}
