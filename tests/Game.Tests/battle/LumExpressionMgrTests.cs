/*
 * Tests LumExpressionMgr, the player of a unit's or bullet's effects, sounds and camera shake.
 * Load takes an expression row and a queue type and gives a handle, or -1 if nothing may play;
 * UnLoad gives back what the handle holds and ends its timers. Two pools that count lends and
 * returns replace the real ones, so a test can prove that each instance comes back exactly once,
 * even if it arrives late. The constructor installs them before units are spawned and writes a
 * default row with one effect, which tests overwrite as needed. Time moves only through Frames.
 */
using Engine.Assets;
using Game.Abilities;
using Engine.Audio;
using Game.Assets.Config;
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;

namespace Game.Tests.Battle;

/// <summary>
/// Lends counted per instance: every lend of a counting pool must come back exactly once. Deliveries can be held
/// back to arrive later, as they do when an asset is still loading.
/// </summary>
internal sealed class LendLedger
{
    /// <summary>
    /// Counts are kept per transform, so an instance returned twice cannot hide another one that
    /// was never returned.
    /// </summary>
    public readonly Dictionary<Transform, int> Lent = [];
    public readonly Dictionary<Transform, int> Returned = [];
    /// <summary>
    /// Deliveries kept back while Defer is on. The lend is already counted when the request is
    /// made, not when the callback runs.
    /// </summary>
    public readonly List<Action> Held = [];
    public bool Defer;
    public List<string>? Log;

    public void Lend(Transform t)
    {
        Lent[t] = Lent.GetValueOrDefault(t) + 1;
        Log?.Add(t.GameObject.Name);
    }

    /// <summary>
    /// Objects other than a Transform are not counted, so a return made with another component
    /// would show up as a missing one.
    /// </summary>
    public void Return(EngineObject? obj)
    {
        if (obj is Transform t)
        {
            Returned[t] = Returned.GetValueOrDefault(t) + 1;
        }
    }

    /// <summary>
    /// Lends minus returns over all instances. A double return of one can cancel a missing return
    /// of another, so AssertEachReturnedOnce is the stricter check.
    /// </summary>
    public int Outstanding => Lent.Sum(p => p.Value) - Returned.Sum(p => p.Value);

    public void DeliverHeld()
    {
        // Works on a copy and empties the list first, because a callback may start a new load that
        // adds to it.
        var held = Held.ToArray();
        Held.Clear();
        foreach (var a in held)
        {
            a();
        }
    }

    public void AssertEachReturnedOnce()
    {
        // Without a single lend the loop below would pass and prove nothing.
        Assert.NotEmpty(Lent);
        foreach (var (t, n) in Lent)
        {
            Assert.Equal(n, Returned.GetValueOrDefault(t));
        }
        // The reverse check: nothing may be returned that this ledger never lent.
        Assert.All(Returned.Keys, t => Assert.True(Lent.ContainsKey(t)));
    }

    public void Hand<T>(GameObject go, Action<T?> callback)
        where T : Component
    {
        Lend(go.Transform);
        // T may be Transform itself or another component on the object, so the cast is tried first
        // and the lookup second.
        var give = () => callback(go.Transform as T ?? go.GetComponent<T>());
        if (Defer)
        {
            Held.Add(give);
        }
        else
        {
            give();
        }
    }
}

/// <summary>
/// Builds a new object for each request and never reuses one, so each lend can be followed by its
/// own transform.
/// </summary>
internal sealed class CountingEffectPool : LumEffectPool
{
    public readonly LendLedger Ledger = new();
    /// <summary>
    /// Ids whose effect carries a LumRecyclePool, which takes care of its own return; the player
    /// must not hold such an instance.
    /// </summary>
    public readonly HashSet<int> Recycling = [];

    public override void Load<T>(int id, Action<T?> callback)
        where T : class
    {
        var go = new GameObject("fx" + id);
        go.AddComponent<LumEffectController>();
        if (Recycling.Contains(id))
        {
            go.AddComponent<LumRecyclePool>();
        }
        Ledger.Hand(go, callback);
    }

    public override void Push(int id, EngineObject? obj) => Ledger.Return(obj);
}

internal sealed class CountingSoundPool : LumSoundPool
{
    public readonly LendLedger Ledger = new();
    /// <summary>
    /// Clip length and looping by sound id. An id without an entry gets a one-shot of one second.
    /// </summary>
    public readonly Dictionary<int, (float Length, bool Loop)> Clips = [];
    public readonly List<AudioSource> Sources = [];

    public override void Load<T>(int id, Action<T?> callback)
        where T : class
    {
        var go = new GameObject("snd" + id);
        var source = go.AddComponent<AudioSource>();
        var (length, loop) = Clips.GetValueOrDefault(id, (1f, false));
        source.Clip = new AudioClip("clip" + id, [], length);
        source.Loop = loop;
        Sources.Add(source);
        Ledger.Hand(go, callback);
    }

    public override void Push(int id, EngineObject? obj)
    {
        Ledger.Return(obj);
        if (obj is Transform t && t.GameObject.GetComponent<AudioSource>() is { } s)
        {
            // Stops the source on return, so a replay timer that outlives its handle is visible as
            // a source that plays again.
            s.Stop();
        }
    }
}

[Collection(Core.StaticStateCollection.Name)]
public sealed class LumExpressionMgrTests : IDisposable
{
    private const long Row = 10;
    private const int EffectRow = 20;
    private const int AudioRow = 30;

    private readonly BattleFixture fx = new();
    private readonly CountingEffectPool effects = new();
    private readonly CountingSoundPool sounds = new();
    private readonly LumUnit friend;
    private readonly LumUnit enemy;

    public LumExpressionMgrTests()
    {
        // The map is keyed by the base types the player asks for. The counting pools have to be
        // entered before the first load.
        var pools = LumSingle.GetSingle<LumPoolMgr>()!;
        pools.PoolMap[typeof(LumEffectPool)] = effects;
        pools.PoolMap[typeof(LumSoundPool)] = sounds;
        // Players are pooled statically; the reset keeps one from an earlier test from being
        // handed to these units.
        LumExpressionPool.Reset();
        // While this is false, Load refuses with -1, so the tests need it switched on.
        fx.Agent.mSimple = true;
        friend = fx.Spawn(1, 1, Vector3.Zero);
        enemy = fx.Spawn(2, 2, new Vector3(5, 0, 0));
        foreach (var u in new[] { friend, enemy })
        {
            // Both units get the slots that effects are attached to by name. The head sits two
            // units up, which sets it apart from the hit slot at the unit's origin.
            new GameObject("hit").Transform.SetParent(u.Transform, false);
            var head = new GameObject("head").Transform;
            head.SetParent(u.Transform, false);
            head.LocalPosition = new Vector3(0, 2, 0);
        }
        Effects(EffectRow, (101, 0f, "hit", true));
        Expression(Row, EffectRow);
    }

    public void Dispose()
    {
        fx.Dispose();
    }

    private static LumTimerMgr Timers => LumSingle.GetSingle<LumTimerMgr>()!;

    /// <summary>
    /// Writes or replaces an expression row. An effect row of 0 means no effects, and leaving out
    /// the audio ids means no sounds.
    /// </summary>
    private static void Expression(long id, int effectRow, params int[] audio) =>
        Config_Expression.SetData(new Config_Expression
        {
            UIDData = id,
            EffectExpressionData = effectRow,
            AudioExpressionData = new Config_Expression.ClassAudioExpression { AudioIdData = audio },
        });

    /// <summary>
    /// The config keeps parallel arrays, one per property, so each tuple is spread over the same
    /// index of all of them. Push decides whether the effect becomes a child of its slot.
    /// </summary>
    private static void Effects(int id, params (int Path, float Delay, string Slot, bool Push)[] entries) =>
        Config_EffectExpression.SetData(new Config_EffectExpression
        {
            UIDData = id,
            ExpressionData = new Config_EffectExpression.ClassExpression
            {
                EffectData = new Config_EffectExpression.ClassExpression.ClassEffect
                {
                    PathIdData = [.. entries.Select(e => e.Path)],
                    DelayData = [.. entries.Select(e => e.Delay)],
                    SlotData = [.. entries.Select(e => e.Slot)],
                    PushSlotData = [.. entries.Select(e => e.Push)],
                    IsfollowData = [.. entries.Select(_ => false)],
                },
            },
        });

    private static void Sounds(int id, params (int Path, float Delay, float Interval)[] entries) =>
        Config_AudioExpression.SetData(new Config_AudioExpression
        {
            UIDData = id,
            ExpressionData = new Config_AudioExpression.ClassExpression
            {
                SoundData = new Config_AudioExpression.ClassExpression.ClassSound
                {
                    SoundSetingData = [.. entries.Select(e => new Config_AudioExpression.ClassExpression.ClassSound.ClassSoundSeting
                    {
                        PathIdData = e.Path,
                        DelayData = e.Delay,
                        IntervalData = e.Interval,
                    })],
                },
            },
        });

    /// <summary>
    /// Collects the timer ids of all handles, leaving out entries without a positive id. It has to
    /// be called before an unload, which removes the records it reads.
    /// </summary>
    private static int[] TimersOf(LumExpressionMgr player) =>
        [.. player.TimerInts.SelectMany(p => p.Value).Select(t => t.Index).Where(i => i > 0)];

    private static void AssertEnded(int[] timers) => Assert.All(timers, id => Assert.False(Timers.IsLive(id), $"timer {id} still runs"));

    /// <summary>
    /// Rounds up to whole frames at 60 fps. The small subtraction keeps a float product that lands
    /// just above a whole number from costing one frame more: 0.35 s is 21 frames, not 22.
    /// </summary>
    private void Frames(float seconds) => fx.Frames((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    [Fact]
    public void Plays_that_must_not_happen_give_minus_one_and_leave_the_count_alone()
    {
        var player = friend.Expression;
        Assert.Equal(-1, player.Load(0, Vector3.Zero, ZbExpressionQueueType.None, ""));
        Assert.Equal(-1, player.Load(999, Vector3.Zero, ZbExpressionQueueType.None, ""));
        fx.Agent.mSimple = false;
        Assert.Equal(-1, player.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, ""));
        fx.Agent.mSimple = true;
        friend.IsLumAgent = true;
        Assert.Equal(-1, player.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, ""));
        friend.IsLumAgent = false;
        // The four refusals used up no handle number, so the first accepted play below gets 1.
        Assert.Equal(0, player.Index);
        Assert.Empty(effects.Ledger.Lent);
        Assert.Equal(1, player.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, ""));
        // Handles of -1 and 0 come from refused or missing plays; unloading them must not touch
        // the play that is running.
        player.UnLoad(-1);
        player.UnLoad(0);
        Assert.Empty(effects.Ledger.Returned);
    }

    [Fact]
    public void The_hit_window_refuses_the_same_id_for_500_ms_from_the_first_accepted_play()
    {
        var player = friend.Expression;
        Assert.True(player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Hit, "") > 0);
        Frames(0.1f);
        Assert.Equal(-1, player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Hit, ""));
        // The window belongs to the Hit queue: the same id still plays under None and Skill.
        Assert.True(player.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "") > 0);
        Assert.True(player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Skill, "") > 0);
        // This brings the time since the first accepted play to 0.6 s, past the window of 500 ms.
        Frames(0.5f);
        Assert.True(player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Hit, "") > 0);
    }

    [Fact]
    public void A_hit_of_an_id_without_a_row_still_opens_the_window()
    {
        var player = friend.Expression;
        Assert.Equal(-1, player.Load(77, Vector3.Zero, ZbExpressionQueueType.Hit, ""));
        Expression(77, EffectRow);
        Frames(0.2f);
        Assert.Equal(-1, player.Load(77, Vector3.Zero, ZbExpressionQueueType.Hit, ""));
        // 0.55 s have passed since the first attempt but only 0.35 s since the second. That the
        // play is accepted shows that a refused hit does not extend the window.
        Frames(0.35f);
        Assert.True(player.Load(77, Vector3.Zero, ZbExpressionQueueType.Hit, "") > 0);
    }

    [Fact]
    public void A_third_buff_unloads_the_oldest_before_its_own_parts_start()
    {
        var player = friend.Expression;
        var first = player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Buff, "");
        var firstEffect = effects.Ledger.Lent.Keys.Single();
        var second = player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Buff, "");
        effects.Ledger.Held.Clear();
        // From here on the effect request is held back, so the returns seen below were made before
        // the third effect could arrive.
        effects.Ledger.Defer = true;
        var third = player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Buff, "");
        // The third play's effect is requested (held here) only after the first handle gave its effect back.
        Assert.Equal(1, effects.Ledger.Returned.GetValueOrDefault(firstEffect));
        Assert.Single(effects.Ledger.Held);
        // The Buff queue keeps two handles, oldest first.
        Assert.Equal([second, third], player.queueMap[ZbExpressionQueueType.Buff]);
        Assert.DoesNotContain(first, player.TemplateRecord);
        Assert.Equal(3, effects.Ledger.Lent.Count);
    }

    [Fact]
    public void Parts_with_no_delay_are_requested_inside_the_play_sounds_first()
    {
        Sounds(AudioRow, (201, 0f, 0f));
        Expression(Row, EffectRow, AudioRow);
        var order = new List<string>();
        effects.Ledger.Log = sounds.Ledger.Log = order;
        effects.Ledger.Defer = sounds.Ledger.Defer = true;
        friend.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        // The lend is logged at the request, so this is the order of the requests and holds
        // although neither delivery has arrived yet.
        Assert.Equal(["snd201", "fx101"], order);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Effects_of_the_other_side_turn_half_a_circle(int location, bool turned)
    {
        var unit = location == 1 ? friend : enemy;
        unit.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        var fxTransform = effects.Ledger.Lent.Keys.Single();
        Assert.Same(unit.Transform.Find("hit"), fxTransform.Parent);
        var expected = turned ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        // The dot product of two unit quaternions is close to 1 when they describe the same turn,
        // which leaves room for rounding error.
        Assert.True(Quaternion.Dot(expected, fxTransform.LocalRotation) > 0.9999f, $"{fxTransform.LocalRotation}");
    }

    [Fact]
    public void A_bullet_player_never_turns_and_a_detached_effect_stays_where_the_slot_was()
    {
        Effects(EffectRow, (101, 0f, "", false));
        var bullet = new GameObject("bullet").Transform;
        bullet.Position = new Vector3(3, 1, 0);
        var player = LumExpressionPool.CreateEmpty(bullet);
        // The enemy unit is passed in, whose own effects would turn; on a player made for a bare
        // transform the rotation stays identity. The empty slot name stands for the bullet itself.
        Assert.True(player.ChoseRoleLoad(enemy, bullet, Row, "") > 0);
        var fxTransform = effects.Ledger.Lent.Keys.Single();
        Assert.Null(fxTransform.Parent);
        Assert.Equal(new Vector3(3, 1, 0), fxTransform.Position);
        Assert.Equal(Quaternion.Identity, fxTransform.LocalRotation);
    }

    [Fact]
    public void A_detached_effect_of_a_battle_on_a_canvas_goes_to_the_canvas_root_where_the_slot_was()
    {
        var root = new GameObject("root");
        // The scale of 0.01 makes a wrongly kept local position obvious: the effect has to match
        // the slot in world space although its new parent is scaled.
        root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        fx.Agent.CanvasRoot = root.AddComponent<Engine.UI.CanvasGroup>();
        Effects(EffectRow, (101, 0f, "hit", false));
        var slot = enemy.Transform.Find("hit")!;
        enemy.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        var fxTransform = effects.Ledger.Lent.Keys.Single();
        Assert.Same(root.Transform, fxTransform.Parent);
        Assert.True(Vector3.Distance(slot.Position, fxTransform.Position) < 1e-4f, $"{fxTransform.Position} vs {slot.Position}");
    }

    [Fact]
    public void A_non_empty_extra_sends_every_effect_to_that_slot()
    {
        // The second entry names a slot the unit does not have. The extra slot replaces both
        // names, so each effect still ends up under the head.
        Effects(EffectRow, (101, 0f, "hit", true), (102, 0f, "nothing", true));
        friend.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.Skill, "head");
        var head = friend.Transform.Find("head");
        Assert.Equal(2, effects.Ledger.Lent.Count);
        Assert.All(effects.Ledger.Lent.Keys, t => Assert.Same(head, t.Parent));
    }

    [Fact]
    public void An_effect_with_its_own_recycler_is_not_held_by_the_handle()
    {
        effects.Recycling.Add(101);
        var handle = friend.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        var instance = effects.Ledger.Lent.Keys.Single();
        // The recycler has to learn its owner from the player, since from here on it alone decides
        // when the effect goes back.
        Assert.Same(friend, instance.GameObject.GetComponent<LumRecyclePool>()!.Own);
        friend.Expression.UnLoad(handle);
        Assert.Empty(effects.Ledger.Returned);
    }

    // A clip length below zero stands for a looping sound, which its handle holds.
    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(true, 0.5f, true)]
    [InlineData(false, 0.5f, false)]
    [InlineData(true, -1f, false)]
    public void A_handle_with_nothing_left_to_give_back_is_forgotten_and_one_that_holds_something_is_kept(bool recycles, float clip, bool forgotten)
    {
        if (recycles)
        {
            effects.Recycling.Add(101);
        }
        Sounds(AudioRow, (201, 0f, 0f));
        // The sign carries the loop flag and the absolute value the length, so -1 is a looping
        // clip of one second.
        sounds.Clips[201] = (Math.Abs(clip), clip < 0);
        Expression(Row, EffectRow, AudioRow);
        var player = friend.Expression;
        var handle = player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Hit, "");
        Assert.True(handle > 0);
        if (clip > 0)
        {
            // The one-shot still plays: the handle waits for it.
            Assert.Contains(handle, player.TemplateRecord);
        }
        // Longer than the 0.5 s clip, so a one-shot has been returned by now, while a loop or a
        // plain effect is still held.
        Frames(1f);
        Assert.Equal(!forgotten, player.TemplateRecord.Contains(handle));
        Assert.Equal(!forgotten, player.TimerInts.ContainsKey(handle));
        Assert.Equal(!forgotten, player.effectList.ContainsKey(handle) || player.soundList.ContainsKey(handle));
        player.UnLoad(handle);
        Assert.Empty(player.TemplateRecord);
        sounds.Ledger.AssertEachReturnedOnce();
        // An effect with its own recycler never reaches the pool through the handle; a plain one
        // comes back once, at the unload.
        Assert.Equal(recycles ? 0 : 1, effects.Ledger.Returned.Count);
    }

    [Fact]
    public void A_handle_is_kept_until_a_late_delivery_arrives_and_a_long_run_of_hits_keeps_no_records()
    {
        effects.Recycling.Add(101);
        var player = friend.Expression;
        effects.Ledger.Defer = true;
        var late = player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Hit, "");
        Assert.Contains(late, player.TemplateRecord);
        effects.Ledger.DeliverHeld();
        // With the late effect recycling itself, the handle has nothing left to hold, and the
        // delivery itself removes its record.
        Assert.DoesNotContain(late, player.TemplateRecord);
        effects.Ledger.Defer = false;
        for (var i = 0; i < 50; i++)
        {
            // Longer than the 500 ms window, so each of the 50 hits is accepted and could have
            // left a record behind.
            Frames(0.6f);
            Assert.True(player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Hit, "") > 0);
        }
        Assert.Empty(player.TemplateRecord);
        Assert.Equal(0, player.effectList.Count + player.soundList.Count + player.TimerInts.Count);
    }

    [Fact]
    public void Buffs_that_hold_nothing_still_count_in_their_queue()
    {
        // A row without effects or sounds. Its handles would be forgotten at once in another
        // queue, but the Buff queue keeps them in order to count to its limit of two.
        Expression(60, 0);
        var player = friend.Expression;
        var handles = Enumerable.Range(0, 3).Select(_ => player.Load(60, Vector3.Zero, ZbExpressionQueueType.Buff, "")).ToArray();
        Assert.Equal(handles[1..], player.queueMap[ZbExpressionQueueType.Buff]);
        Assert.Equal(handles[1..], player.TemplateRecord.Order());
    }

    [Fact]
    public void Unloading_while_a_one_shot_plays_returns_it_at_once_and_stops_its_replays()
    {
        // Sound 201 repeats every 0.2 s and its clip lasts 5 s, so it is still lent at the unload.
        // Sound 202 would start at 0.5 s and must never be requested.
        Sounds(AudioRow, (201, 0f, 0.2f), (202, 0.5f, 0f));
        sounds.Clips[201] = (5f, false);
        Expression(Row, 0, AudioRow);
        var handle = friend.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        var source = sounds.Sources.Single();
        Frames(0.1f);
        Assert.True(source.IsPlaying);
        var timers = TimersOf(friend.Expression);
        // One timer replays 201, one returns it at its clip end and one waits to start 202.
        Assert.Equal(3, timers.Length);
        friend.Expression.UnLoad(handle);
        Assert.Equal(1, sounds.Ledger.Returned[source.Transform]);
        Assert.False(source.IsPlaying);
        AssertEnded(timers);
        Frames(1f);
        Assert.False(source.IsPlaying);
        Assert.Single(sounds.Sources);
        sounds.Ledger.AssertEachReturnedOnce();
    }

    [Fact]
    public void A_one_shot_returned_at_its_clip_end_is_not_replayed_afterwards()
    {
        Sounds(AudioRow, (201, 0f, 0.3f));
        sounds.Clips[201] = (0.5f, false);
        Expression(Row, 0, AudioRow);
        var handle = friend.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        var source = sounds.Sources.Single();
        var timers = TimersOf(friend.Expression);
        Assert.Equal(2, timers.Length);
        // The clip ends at 0.5 s and the second replay would fall at 0.6 s, so the return has to
        // end the replay timer as well.
        Frames(0.6f);
        Assert.Equal(1, sounds.Ledger.Returned[source.Transform]);
        AssertEnded(timers);
        // Another user now holds the pooled source: nothing of this handle may touch it.
        Frames(1f);
        Assert.False(source.IsPlaying);
        friend.Expression.UnLoad(handle);
        sounds.Ledger.AssertEachReturnedOnce();
    }

    [Fact]
    public void Instances_that_arrive_after_the_unload_go_straight_back()
    {
        Sounds(AudioRow, (201, 0f, 0f));
        Expression(Row, EffectRow, AudioRow);
        effects.Ledger.Defer = sounds.Ledger.Defer = true;
        var handle = friend.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        friend.Expression.UnLoad(handle);
        // Nothing has arrived yet, so the unload had nothing to give back. Each return has to come
        // from the late callback.
        Assert.Equal(0, effects.Ledger.Returned.Count + sounds.Ledger.Returned.Count);
        effects.Ledger.DeliverHeld();
        sounds.Ledger.DeliverHeld();
        effects.Ledger.AssertEachReturnedOnce();
        sounds.Ledger.AssertEachReturnedOnce();
        // The effect went back without ever being attached to the unit's slot.
        Assert.Null(effects.Ledger.Lent.Keys.Single().Parent);
    }

    [Fact]
    public void Every_lend_comes_back_exactly_once_after_unloading_everything()
    {
        // The delays cover each stage at once: played at once, started before the unload, and
        // still waiting at 2 s and 3 s when it comes. The sounds add a replayed one-shot and a
        // loop.
        Effects(EffectRow, (101, 0f, "hit", true), (102, 0.2f, "head", false), (103, 2f, "hit", true));
        Sounds(AudioRow, (201, 0f, 0.1f), (202, 0.1f, 0f), (203, 3f, 0f));
        sounds.Clips[201] = (0.4f, false);
        sounds.Clips[202] = (9f, true);
        Expression(Row, EffectRow, AudioRow);
        var player = friend.Expression;
        player.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Buff, "");
        Frames(0.3f);
        player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Hit, "");
        Frames(0.5f);
        // Guards the test itself: the unload must find both effects and sounds still lent.
        Assert.True(effects.Ledger.Outstanding > 0 && sounds.Ledger.Outstanding > 0);
        var timers = TimersOf(player);
        player.UnLoad();
        effects.Ledger.AssertEachReturnedOnce();
        sounds.Ledger.AssertEachReturnedOnce();
        AssertEnded(timers);
        // Runs past the longest delay of 3 s, so a start timer left alive would lend something new
        // and break the balance.
        Frames(4f);
        effects.Ledger.AssertEachReturnedOnce();
        sounds.Ledger.AssertEachReturnedOnce();
        Assert.Empty(player.TemplateRecord);
    }

    [Fact]
    public void Recycling_a_unit_unloads_its_expressions()
    {
        Sounds(AudioRow, (201, 0f, 0f));
        sounds.Clips[201] = (9f, true);
        Expression(Row, EffectRow, AudioRow);
        friend.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.None, "");
        // Takes the unit's components off, as recycling does, with no direct call to UnLoad.
        friend.OnActive();
        effects.Ledger.AssertEachReturnedOnce();
        sounds.Ledger.AssertEachReturnedOnce();
    }

    [Fact]
    public void A_player_whose_owner_was_destroyed_is_handed_out_again_bound_and_empty()
    {
        var player = friend.Expression;
        player.Load(Row, Vector3.Zero, ZbExpressionQueueType.Hit, "");
        EngineObject.Destroy(friend.GameObject);
        fx.Frames(1);
        var other = new GameObject("unit9").AddComponent<LumUnit>();
        other.OnInit(9, false, 2, fx.Agent, null);
        var again = other.Expression;
        Assert.Same(player, again);
        Assert.Same(other.Transform, again.master);
        Assert.Equal(9, again.LumId);
        Assert.Equal(0, again.Index);
        // The old owner's hit is still inside its window. If it were kept, the new owner's first
        // hit with that id would be refused.
        Assert.Empty(again.HitPooldSet);
        Assert.Empty(again.TemplateRecord);
        Assert.NotSame(player, enemy.Expression);
    }

    [Theory]
    [InlineData(true, 1f, 1)]
    [InlineData(false, 1f, 0)]
    [InlineData(true, 0f, 0)]
    public void Shake_is_scheduled_only_when_switched_on_and_not_zero(bool setting, float x, int timers)
    {
        Config_Expression.SetData(new Config_Expression
        {
            UIDData = 50,
            ShakeData = new Config_Expression.ClassShake { XData = x, DelayData = 1f },
        });
        Game.Shell.Platform.LumCoreSetting.EnableCameraShake = setting;
        var before = Timers.Count;
        friend.Expression.Load(50, Vector3.Zero, ZbExpressionQueueType.None, "");
        Assert.Equal(before + timers, Timers.Count);
    }

    [Theory]
    [InlineData(false, "hit")]
    [InlineData(true, "magic_1")]
    public void A_skill_cast_plays_its_row_in_the_skill_queue_at_a_free_extra_slot(bool extraSlot, string parentOfEffect)
    {
        BattleFixture.SetConstant(LumConstantType.SkillComCooling, 500);
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = 5, SkillIdData = 5, SkillCdData = 1000 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill
        {
            UIDData = 5, AttackTypeData = ZbSkillAttackType.Single, SlotTypeData = ZbSkillSlotType.SkillOne, DurationData = 100,
            FreeDelayData = 50, IsReleaseData = true, IsExtraSlotData = extraSlot, ExpressionData = Row,
        });
        // Two extra slots under magic_1: the first already has a child and counts as taken, so the
        // cast has to pick the second.
        var slots = new GameObject("magic_1").Transform;
        slots.SetParent(friend.Transform, false);
        var taken = new GameObject("taken").Transform;
        taken.SetParent(slots, false);
        new GameObject("busy").Transform.SetParent(taken, false);
        var free = new GameObject("free").Transform;
        free.SetParent(slots, false);
        friend.ExtraSlot = [taken, free];
        var skills = friend.GetCustomComponent<LumSkillMgr>()!;
        skills.AddSkill(5);
        var skill = skills.GetSkill(5)!;
        skill.CastSkill(enemy);
        Assert.Equal(extraSlot ? "magic_1/free" : "", skill.ExtraSlot);
        // The skill stores the handle of the expression it just played, which is what ties the
        // effect to this cast.
        Assert.Equal(friend.Expression.Index, skill.Index);
        var effect = effects.Ledger.Lent.Keys.Single();
        Assert.Equal(parentOfEffect, extraSlot ? effect.Parent!.Parent!.GameObject.Name : effect.Parent!.GameObject.Name);
    }

    [Fact]
    public void A_kill_unloads_what_the_unit_played_then_plays_the_kill_expression()
    {
        friend.Expression.Load(Row, Vector3.Zero, ZbExpressionQueueType.Buff, "");
        var before = effects.Ledger.Lent.Keys.Single();
        friend.GetCustomComponent<LumLifeMgr>()!.OnBeKill((int)Row, 0, enemy);
        Assert.Equal(1, effects.Ledger.Returned[before]);
        // Two effects were lent and one came back, so the one still out belongs to the kill
        // expression. Had the order been reversed, the unload would have taken that one too.
        Assert.Equal(1, effects.Ledger.Outstanding);
        Assert.Single(friend.Expression.TemplateRecord);
    }
}
