using Engine.Audio;

namespace Game.Battle;

/// <summary>
/// Plays <c>Config_Expression</c> rows for one owner (a unit, or a plain transform such as a bullet): effects
/// placed at named slots, one sound picked from a set, a camera shake and a phone vibration, each after its
/// own delay. Every play gives a handle; the effects and sounds lent for it go back to their pools exactly once,
/// when the handle is unloaded, when a sound's clip ends, or at delivery when the handle is already gone.
/// All timing is on the global timer manager, so expressions neither follow the battle's speed nor stop with it.
/// </summary>
public class LumExpressionMgr
{
    /// <summary>One lent effect or sound instance.</summary>
    public struct PamerData
    {
        public int id;
        public Transform? effect;
        public long expressionId;
    }

    /// <summary>One timer started for a handle; <see cref="AutoPush"/> timers return a held sound when run early.</summary>
    public struct TimingMsg
    {
        public int Index;
        public bool AutoPush;
    }

    private const long HitWindowMs = 500;

    public Transform? master;
    public Transform? NodeSlot;
    public PooledSet<int> TemplateRecord = new();
    public Map<int, PooledList<PamerData>> effectList = new(20);
    public Map<int, PooledList<PamerData>> soundList = new(20);
    public Map<int, PooledList<TimingMsg>> TimerInts = new(20);
    public Map<ZbExpressionQueueType, PooledList<int>> queueMap = new(20);
    public PooledSet<long> HitPooldSet = new();
    public int Index;
    public LumUnit? own;
    public long LumId;
    public ulong TimerGid;
    public LumEffectPool? effectPool;

    private readonly Stack<PooledList<PamerData>> freeData = new();

    // What each handle still waits for: deliveries asked of a pool and one-shot sounds still playing. A handle
    // that waits for nothing and holds nothing has nothing an unload could give back, so it is forgotten as an
    // unload would forget it; otherwise a unit that lives long would keep a record of every hit it took.
    private readonly Dictionary<int, int> waiting = new();

    // Bumped whenever the handles are forgotten together: a delivery or one-shot of an earlier binding must not
    // count against a new handle that happens to have the same number.
    private int binding;

    // The handle whose parts are being started: it is not forgotten before the play step ends.
    private int playing;

    private readonly Stack<PooledList<TimingMsg>> freeTimings = new();
    private readonly List<int> handleScratch = new(20);

    // The end of each id's hit window, made once per id: a hit starts its window without making a delegate.
    private readonly Dictionary<long, Func<bool>> hitWindowEnds = new();

    public LumExpressionMgr()
    {
        TimerGid = LumLuaUtils.GetTimeGuid();
        effectPool = LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumEffectPool>();
    }

    private static LumTimerMgr? Timers => LumSingle.GetSingle<LumTimerMgr>();

    private static LumPoolMgr? Pools => LumSingle.GetSingle<LumPoolMgr>();

    /// <summary>Binds to a unit; handles start again at 1.</summary>
    public void OnInit(LumUnit unit)
    {
        own = unit;
        Index = 0;
        LumId = unit.LumId;
        master = unit.mTransform;
        ClearData();
    }

    /// <summary>Binds to a plain transform; the handle count goes on from the last binding.</summary>
    public void OnInit(Transform owner)
    {
        LumId = -1;
        master = owner;
        ClearData();
    }

    /// <summary>Plays a row; -1 for no id, the battle's agent unit, or a battle that is not shown.</summary>
    public int Load(long id, Vector3 pos, ZbExpressionQueueType type, string? extra)
    {
        if (id <= 0 || own is null || own.IsLumAgent || own.BattleAgent is not { Simple: true })
        {
            return -1;
        }
        return LoadRes(id, pos, type, extra);
    }

    /// <summary>Plays a row at a slot transform for a unit, without the shown test (bullets in flight).</summary>
    public int ChoseRoleLoad(LumUnit? unit, Transform? slot, long id, string? extra)
    {
        master = slot;
        own = unit;
        return LoadRes(id, Vector3.Zero, ZbExpressionQueueType.None, extra);
    }

    private int LoadRes(long id, Vector3 pos, ZbExpressionQueueType type, string? extra)
    {
        if (type == ZbExpressionQueueType.Hit && !CheckHitExpression(id))
        {
            return -1;
        }
        var row = Config_Expression.GetData(id);
        if (row is null)
        {
            return -1;
        }
        NodeSlot = master;
        Index += 1;
        var handle = Index;
        TemplateRecord.Add(handle);
        if (type == ZbExpressionQueueType.Buff)
        {
            CheckExpressionQueue(type, handle);
        }
        if (TemplateRecord.Contains(handle))
        {
            // Parts that arrive and end inside the play must not forget the handle before its last part starts.
            var outer = playing;
            playing = handle;
            Load(handle, pos, row, extra ?? string.Empty);
            playing = outer;
        }
        if (!waiting.ContainsKey(handle))
        {
            ForgetIfDone(handle);
        }
        return handle;
    }

    private bool CheckHitExpression(long id)
    {
        if (HitPooldSet.Contains(id))
        {
            return false;
        }
        HitPooldSet.Add(id);
        if (!hitWindowEnds.TryGetValue(id, out var end))
        {
            end = HitWindowEnd(id);
            hitWindowEnds[id] = end;
        }
        Timers?.AddOnceIntsTimer(end, HitWindowMs, TimerGid);
        return true;
    }

    private Func<bool> HitWindowEnd(long id) => () =>
    {
        HitPooldSet.Remove(id);
        return false;
    };

    private void CheckExpressionQueue(ZbExpressionQueueType type, int handle)
    {
        if (!queueMap.TryGetValue(type, out var list) || list is null)
        {
            list = new PooledList<int>();
            queueMap[type] = list;
        }
        if (list.Count >= 2)
        {
            UnLoad(list[0]);
        }
        list.Add(handle);
    }

    private void RemoveExpressionQueue(int handle)
    {
        queueMap.Begin();
        while (queueMap.Next())
        {
            queueMap.Value?.Remove(handle);
        }
    }

    private void Load(int handle, Vector3 pos, Config_Expression row, string extra)
    {
        OnShakeCamera(row);
        LoadSound(handle, row);
        LoadEffect(handle, pos, row, extra);
    }

    private static void OnShakeCamera(Config_Expression row)
    {
        var timers = Timers;
        if (timers is null)
        {
            return;
        }
        if (row.Shake is { } shake && LumCoreSetting.EnableCameraShake
            && shake.X * shake.X + shake.Y * shake.Y + shake.Z * shake.Z >= 9.9999994e-11f)
        {
            // The camera itself is not moved: the desktop build has no shaking camera rig.
            timers.AddTimer(static () => false, shake.Delay, 0f, 0f, 0);
        }
        if (row.Vibrate is { } vibrate && LumCoreSetting.EnablePhoneVibration && vibrate.VibrateTime > 0f)
        {
            timers.AddTimer(static () =>
            {
                Handheld.Vibrate();
                return false;
            }, vibrate.Delay, 0f, 0f, 0);
        }
    }

    private void LoadSound(int handle, Config_Expression row)
    {
        var ids = row.AudioExpression?.AudioId;
        if (ids is null)
        {
            return;
        }
        var count = 0;
        foreach (var a in ids)
        {
            if (a > 0)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        var pick = EngineRandom.Range(0, count);
        var chosen = 0;
        foreach (var a in ids)
        {
            if (a > 0 && pick-- == 0)
            {
                chosen = a;
                break;
            }
        }
        var audio = Config_AudioExpression.GetData(chosen);
        var timers = Timers;
        if (audio is null || timers is null)
        {
            return;
        }
        ListOf(soundList, handle);
        var timings = TimingsOf(handle);
        var settings = audio.Expression?.Sound?.SoundSeting;
        if (settings is null)
        {
            return;
        }
        foreach (var s in settings)
        {
            if (s is null || s.PathId <= 0)
            {
                continue;
            }
            var request = Delivery.Take(this, handle, s.PathId, row.UID);
            request.Interval = s.Interval;
            var index = timers.AddTimer(request.FireSound, s.Delay, 0f, 0f, 0);
            timings.Add(new TimingMsg { Index = index, AutoPush = false });
        }
    }

    private void LoadSound(int handle, int pathId, float interval, long uid, Transform? instance)
    {
        if (instance is null || !instance.IsAlive)
        {
            return;
        }
        if (!soundList.TryGetValue(handle, out var sounds) || sounds is null || EngineObject.IsNull(master)
            || (own is not null && EngineObject.IsLive(own) && own.IsHide))
        {
            Pools?.Push<LumSoundPool>(pathId, instance);
            return;
        }
        instance.SetParent(NodeSlot, false);
        var source = instance.GameObject.GetComponent<AudioSource>();
        if (source is not null)
        {
            if (!source.Enabled)
            {
                source.Enabled = true;
            }
            source.Play();
            if (!source.Loop)
            {
                HoldOneShot(handle, pathId, interval, instance, source);
                return;
            }
        }
        sounds.Add(new PamerData { id = pathId, effect = instance, expressionId = uid });
    }

    // A sound that does not loop goes back when its clip ends (or at once when its handle is unloaded first). Its
    // replay timer must end with that return: once back in the pool the source may already sound for someone else.
    private void HoldOneShot(int handle, int pathId, float interval, Transform instance, AudioSource source)
    {
        var timers = Timers;
        if (timers is null)
        {
            Pools?.Push<LumSoundPool>(pathId, instance);
            return;
        }
        var timings = TimingsOf(handle);
        var hold = OneShot.Take(this, handle, pathId, instance, source);
        var back = timers.AddTimer(hold.Back, source.Clip?.Length ?? 0f, 0f, 0f, 0);
        timings.Add(new TimingMsg { Index = back, AutoPush = true });
        // A clip of no length is back in its pool already, and its holder with it.
        if (hold.Returned || interval <= 0.0001f)
        {
            return;
        }
        var replay = timers.AddTimer(hold.Replay, interval, interval, -1f, 0);
        hold.ReplayTimer = replay;
        timings.Add(new TimingMsg { Index = replay, AutoPush = false });
    }

    /// <summary>
    /// A one-shot sound held until its clip ends, with the timer that replays it meanwhile. Its return ends the
    /// replay and frees the holder for the next one-shot.
    /// </summary>
    private sealed class OneShot
    {
        private static readonly Stack<OneShot> Free = new();

        private int pathId;
        private Transform? instance;
        private AudioSource? source;
        private LumExpressionMgr? player;
        private int handle;
        private int binding;

        private OneShot()
        {
            Back = OnBack;
            Replay = OnReplay;
        }

        public Func<bool> Back { get; }

        public Func<bool> Replay { get; }

        public bool Returned { get; private set; }

        public int ReplayTimer { get; set; } = -1;

        public static OneShot Take(LumExpressionMgr player, int handle, int pathId, Transform instance, AudioSource source)
        {
            var hold = Free.Count > 0 ? Free.Pop() : new OneShot();
            hold.player = player;
            hold.handle = handle;
            hold.binding = player.binding;
            player.Wait(handle);
            hold.pathId = pathId;
            hold.instance = instance;
            hold.source = source;
            hold.Returned = false;
            hold.ReplayTimer = -1;
            return hold;
        }

        private bool OnBack()
        {
            if (Returned)
            {
                return false;
            }
            Returned = true;
            Timers?.RemoveTimer(ReplayTimer);
            var id = pathId;
            var sound = instance;
            var (p, h, b) = (player, handle, binding);
            instance = null;
            source = null;
            player = null;
            ReplayTimer = -1;
            Free.Push(this);
            Pools?.Push<LumSoundPool>(id, sound);
            p?.Arrived(h, b);
            return false;
        }

        private bool OnReplay()
        {
            if (source is { IsAlive: true } s)
            {
                s.Play();
            }
            return true;
        }
    }

    /// <summary>
    /// One effect or sound of a play, asked of its pool when its delay has passed: what it needs when it arrives
    /// (at once, or frames later while its template loads). Reused once delivered, so a play makes no closures.
    /// </summary>
    private sealed class Delivery
    {
        private static readonly Stack<Delivery> Free = new();

        private LumExpressionMgr? player;
        private int handle;
        private int pathId;
        private long uid;
        private int binding;

        private Delivery()
        {
            FireSound = OnFireSound;
            FireEffect = OnFireEffect;
            deliverSound = OnSound;
            deliverEffect = OnEffect;
        }

        private readonly Action<Transform?> deliverSound;
        private readonly Action<Transform?> deliverEffect;

        public Func<bool> FireSound { get; }

        public Func<bool> FireEffect { get; }

        public float Interval { get; set; }

        public bool PushSlot { get; set; }

        public Transform? Slot { get; set; }

        public Vector3 Pos { get; set; }

        public static Delivery Take(LumExpressionMgr player, int handle, int pathId, long uid)
        {
            var d = Free.Count > 0 ? Free.Pop() : new Delivery();
            d.player = player;
            d.handle = handle;
            d.pathId = pathId;
            d.uid = uid;
            d.binding = player.binding;
            player.Wait(handle);
            return d;
        }

        private bool OnFireSound()
        {
            Pools?.Load<LumSoundPool, Transform>(pathId, deliverSound);
            return false;
        }

        private bool OnFireEffect()
        {
            player?.effectPool?.Load<Transform>(pathId, deliverEffect);
            return false;
        }

        private void OnSound(Transform? instance)
        {
            var (p, h, id, u, interval, b) = (player, handle, pathId, uid, Interval, binding);
            Release();
            p?.LoadSound(h, id, interval, u, instance);
            p?.Arrived(h, b);
        }

        private void OnEffect(Transform? instance)
        {
            var (p, h, id, u, push, slot, pos, b) = (player, handle, pathId, uid, PushSlot, Slot, Pos, binding);
            Release();
            p?.LoadEffect(h, id, push, slot, u, pos, instance);
            p?.Arrived(h, b);
        }

        // Back to the free list before the delivery runs: what it starts may ask for deliveries of its own.
        private void Release()
        {
            player = null;
            Slot = null;
            Free.Push(this);
        }
    }

    private void LoadEffect(int handle, Vector3 pos, Config_Expression row, string extra)
    {
        if (row.EffectExpression <= 0)
        {
            return;
        }
        var effects = Config_EffectExpression.GetData(row.EffectExpression)?.Expression?.Effect;
        var timers = Timers;
        if (effects is null || timers is null)
        {
            return;
        }
        var timings = TimingsOf(handle);
        ListOf(effectList, handle);
        var paths = effects.PathId;
        if (paths is null)
        {
            return;
        }
        for (var i = 0; i < paths.Length; i++)
        {
            var pathId = paths[i];
            if (pathId <= 0)
            {
                continue;
            }
            // Rows whose columns differ in length are data errors: a missing entry reads as its column's default.
            var name = extra.Length > 0 ? extra : At(effects.Slot, i) ?? string.Empty;
            var request = Delivery.Take(this, handle, pathId, row.UID);
            request.Slot = LumEngineTools.FindTransformByName(name, NodeSlot);
            request.PushSlot = At(effects.PushSlot, i);
            request.Pos = pos;
            var index = timers.AddTimer(request.FireEffect, At(effects.Delay, i), 0f, 0f, 0);
            timings.Add(new TimingMsg { Index = index, AutoPush = false });
        }
    }

    private void LoadEffect(int handle, int pathId, bool pushSlot, Transform? slot, long uid, Vector3 pos, Transform? instance)
    {
        if (instance is null || !instance.IsAlive)
        {
            return;
        }
        if (!effectList.TryGetValue(handle, out var effects) || effects is null || EngineObject.IsNull(master))
        {
            effectPool?.Push(pathId, instance);
            return;
        }
        var agent = own is not null && EngineObject.IsLive(own) ? own.BattleAgent : null;
        instance.GameObject.GetComponent<LumEffectController>()?.SetRendererSortingOrder(agent?.BattleSortingOrder ?? 0);
        effectPool?.OnUpAudioVolume(instance.GameObject, agent?.BattleAudioValue ?? 1f);
        SetParent(instance, pushSlot, EngineObject.IsLive(slot) ? slot : null, pos, agent?.WorldLayer);
        if (instance.GameObject.GetComponent<LumRecyclePool>() is { } recycle)
        {
            recycle.Own = own;
            return;
        }
        effects.Add(new PamerData { id = pathId, effect = instance, expressionId = uid });
    }

    private void SetParent(Transform instance, bool pushSlot, Transform? slot, Vector3 pos, Transform? worldLayer)
    {
        if (pushSlot)
        {
            instance.Position = pos;
            instance.SetParent(slot, false);
        }
        else if (slot is null)
        {
            return;
        }
        else
        {
            instance.SetParent(slot, false);
            instance.SetParent(worldLayer, true);
        }
        // Units of the other side face the other way; a transform-bound player never turns its effects.
        instance.LocalRotation = LumId >= 1 && own is not null && EngineObject.IsLive(own) && own.Location != 1
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)
            : Quaternion.Identity;
    }

    /// <summary>Stops one handle: its effects and held sounds go back, its timers end (a held one-shot returns first).</summary>
    public void UnLoad(int handle)
    {
        if (handle <= 0 || EngineObject.IsNull(LumSingle.root))
        {
            return;
        }
        // What arrives or ends from now on goes straight back or was given back here: it waits for nothing more.
        waiting.Remove(handle);
        if (effectList.TryGetValue(handle, out var effects) && effects is not null)
        {
            foreach (var e in effects)
            {
                effectPool?.Push(e.id, e.effect);
            }
            effects.Clear();
        }
        if (soundList.TryGetValue(handle, out var sounds) && sounds is not null)
        {
            var pools = Pools;
            foreach (var s in sounds)
            {
                pools?.Push<LumSoundPool>(s.id, s.effect);
            }
        }
        if (TimerInts.TryGetValue(handle, out var timings) && timings is not null)
        {
            var timers = Timers;
            foreach (var t in timings)
            {
                if (t.AutoPush)
                {
                    timers?.OnInitiative(t.Index);
                }
                timers?.RemoveTimer(t.Index);
            }
        }
        Forget(handle);
        RemoveExpressionQueue(handle);
    }

    /// <summary>Stops every handle and empties the player.</summary>
    public void UnLoad()
    {
        SnapshotKeys(effectList);
        foreach (var h in handleScratch)
        {
            UnLoad(h);
        }
        SnapshotKeys(soundList);
        foreach (var h in handleScratch)
        {
            UnLoad(h);
        }
        handleScratch.Clear();
        ClearData();
    }

    /// <summary>Forgets every handle and ends the hit-window timers; lent instances are the unloads' business.</summary>
    public void ClearData()
    {
        queueMap.Begin();
        while (queueMap.Next())
        {
            queueMap.Value?.Clear();
        }
        queueMap.Clear();
        TimerInts.Begin();
        while (TimerInts.Next())
        {
            TimerInts.Value.Clear();
            freeTimings.Push(TimerInts.Value);
        }
        TimerInts.Clear();
        ReleaseAll(soundList);
        ReleaseAll(effectList);
        HitPooldSet.Clear();
        TemplateRecord.Clear();
        waiting.Clear();
        binding++;
        LumLuaUtils.RemoveOwenTimer(TimerGid);
    }

    private void Wait(int handle) => waiting[handle] = waiting.GetValueOrDefault(handle) + 1;

    // One thing a handle waited for has come (a delivery placed or sent back) or ended (a one-shot returned).
    private void Arrived(int handle, int of)
    {
        if (of != binding || !waiting.TryGetValue(handle, out var count))
        {
            return;
        }
        if (count > 1)
        {
            waiting[handle] = count - 1;
            return;
        }
        waiting.Remove(handle);
        ForgetIfDone(handle);
    }

    // A handle holding no effect or sound, outside every queue, is forgotten: unloading it would give back nothing.
    private void ForgetIfDone(int handle)
    {
        if (handle == playing || !TemplateRecord.Contains(handle) || Holds(effectList, handle) || Holds(soundList, handle) || Queued(handle))
        {
            return;
        }
        Forget(handle);
    }

    // Drops the handle's lists (back to the free stacks) and its record.
    private void Forget(int handle)
    {
        Release(soundList, handle);
        if (TimerInts.TryGetValue(handle, out var timings) && timings is not null)
        {
            timings.Clear();
            freeTimings.Push(timings);
            TimerInts.Remove(handle);
        }
        Release(effectList, handle);
        TemplateRecord.Remove(handle);
    }

    private static bool Holds(Map<int, PooledList<PamerData>> map, int handle) =>
        map.TryGetValue(handle, out var list) && list is { Count: > 0 };

    private bool Queued(int handle)
    {
        queueMap.Begin();
        while (queueMap.Next())
        {
            if (queueMap.Value is { } list && list.Contains(handle))
            {
                return true;
            }
        }
        return false;
    }

    private PooledList<PamerData> ListOf(Map<int, PooledList<PamerData>> map, int handle)
    {
        if (!map.TryGetValue(handle, out var list) || list is null)
        {
            list = freeData.Count > 0 ? freeData.Pop() : new PooledList<PamerData>();
            map[handle] = list;
        }
        return list;
    }

    private PooledList<TimingMsg> TimingsOf(int handle)
    {
        if (!TimerInts.TryGetValue(handle, out var list) || list is null)
        {
            list = freeTimings.Count > 0 ? freeTimings.Pop() : new PooledList<TimingMsg>();
            TimerInts[handle] = list;
        }
        return list;
    }

    private void Release(Map<int, PooledList<PamerData>> map, int handle)
    {
        if (map.TryGetValue(handle, out var list) && list is not null)
        {
            list.Clear();
            freeData.Push(list);
            map.Remove(handle);
        }
    }

    private void ReleaseAll(Map<int, PooledList<PamerData>> map)
    {
        map.Begin();
        while (map.Next())
        {
            map.Value.Clear();
            freeData.Push(map.Value);
        }
        map.Clear();
    }

    private void SnapshotKeys(Map<int, PooledList<PamerData>> map)
    {
        handleScratch.Clear();
        map.Begin();
        while (map.Next())
        {
            handleScratch.Add(map.Key);
        }
    }

    private static T? At<T>(T[]? column, int i) => column is not null && i < column.Length ? column[i] : default;
}
