/*
 * Instantiates effect templates by config id and prepares each instance when it is made, handed
 * out and returned. Create loads the template and CreateModel registers the instance, scales its
 * audio, hides it and passes it on. OnCheckNode restarts delays and tool, OnNodeSetting shows the
 * instance, and OnNodeRest stops those parts and hides it. Delay lists, tools and audio records
 * sit in maps keyed by instance, with EffectInstanceCache shortening the lookups. Instances are
 * destroyed through OnUnAsset by id or OnUnDuelAsset for battle ones, and both go through
 * OnAssetDestroy, which drops the map entries.
 */
using Engine.Audio;
using Game.Assets.Config;

namespace Game.Assets.Pools;

/// <summary>
/// Lends visual effect instances by <c>Config_Effect</c> id. Instances are switched through their effect
/// controllers, their delayed sub-effects and effect tools restart at each hand-out, their audio follows the
/// player's settings, and battle-scoped ones are kept by template path so that battle end can release them.
/// </summary>
public class LumEffectPool : LumEnginePool
{
    public struct UnObjAsset
    {
        public int ResId;
        /// <summary>
        /// Left empty in UnDuelAsset, where the key holds the path; OnUnDuelAsset fills it in on
        /// its work copies.
        /// </summary>
        public string Path;
        public PooledList<GameObject> Obj;
    }

    public struct ExtendAudio
    {
        /// <summary>
        /// The source's volume before a player setting was applied; each rescale starts from it, so
        /// muting loses nothing.
        /// </summary>
        public float Volume;
        public bool IsBattle;
        public AudioSource Source;
    }

    /// <summary>Shared marker of an instance without delayed sub-effects; always empty.</summary>
    public PooledList<DelayEx> EmptyDelayEx = new();

    public PooledDictionary<string, UnObjAsset> UnDuelAsset = new();

    /// <summary>Every instance made for an id, lent or idle, until this pool destroys it.</summary>
    public PooledDictionary<int, PooledList<GameObject>> EffectObjs = new();

    public Map<GameObject, LumEffectTools?> effectToolMap = new(150);
    public Map<GameObject, PooledList<DelayEx>> delayExMap = new(150);
    public Map<GameObject, PooledList<ExtendAudio>> ExtendAudioMap = new(150);

    /// <summary>
    /// Scratch list of OnExtendAudio. A thread-static initialiser would run on one thread only, so
    /// the list is made at first use on each thread.
    /// </summary>
    [ThreadStatic]
    private static List<AudioSource>? sourceScratch;

    // What each instance's take and return look up, kept per instance (see EffectInstanceCache).
    private readonly Dictionary<GameObject, EffectInstanceCache> caches = new(ReferenceEqualityComparer.Instance);

    // The instance of the take or return in progress, so its steps find its cache without a lookup each.
    private EffectInstanceCache? current;

    public override void OnInit()
    {
        delayExMap.Clear();
        effectToolMap.Clear();
        ExtendAudioMap.Clear();
        ForgetCaches();
        base.OnInit();
    }

    public override void UnInit()
    {
        base.UnInit();
        ForgetCaches();
    }

    private void ForgetCaches()
    {
        caches.Clear();
        current = null;
    }

    private EffectInstanceCache CacheOf(GameObject go)
    {
        if (current is { } known && ReferenceEquals(known.Go, go))
        {
            return known;
        }
        if (!caches.TryGetValue(go, out known))
        {
            known = new EffectInstanceCache(go);
            caches.Add(go, known);
        }
        current = known;
        return known;
    }

    public override void Create<T>(int id, Action<T?> callback)
        where T : class
    {
        var row = Config_Effect.GetData(id);
        if (row is null || string.IsNullOrEmpty(row.Path))
        {
            callback(null);
            return;
        }
        var path = row.Path;
        var isDuel = row.IsDuel;
        LumPoolAssets.Load<GameObject>(path, template =>
        {
            // The pool root is tested when the template arrives, not when it was requested, so a
            // load that ends after the root is gone yields null and leaves no stray instance.
            if (EngineObject.IsNull(PoolTransform) || EngineObject.IsNull(template))
            {
                callback(null);
                return;
            }
            CreateModel(id, path, isDuel, EngineObject.Instantiate(template!), callback);
        }, true);
    }

    public void CreateModel<T>(int id, string path, bool isDuel, GameObject instance, Action<T?> callback)
        where T : Component
    {
        if (isDuel)
        {
            CheckDuelAsset(id, path, instance);
        }
        mObjSet.Add(instance);
        OnExtendAudio(instance, isDuel);
        instance.Name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        instance.Transform.LocalScale = Vector3.One;
        SetVisiable(instance, false);
        // The caller receives the instance hidden and with its audio already scaled, but before
        // its delays and tool are started and before it is listed in EffectObjs.
        callback(instance.GetComponent<T>());
        DelayExp(instance);
        AdditionalEffect(id, instance, null);
        if (!EffectObjs.TryGetValue(id, out var list))
        {
            list = new PooledList<GameObject>();
            EffectObjs[id] = list;
        }
        list.Add(instance);
    }

    public void CheckDuelAsset(int id, string path, GameObject instance)
    {
        if (!UnDuelAsset.TryGetValue(path, out var record))
        {
            record = new UnObjAsset { ResId = id, Path = string.Empty, Obj = new PooledList<GameObject>() };
        }
        record.Obj.Add(instance);
        // The record is a struct copy, so a new path enters the map only through this store; for a
        // known path the copy shares the same Obj list.
        UnDuelAsset[path] = record;
        LumEngineTools.SetLayer(instance, LayerNames.NameToLayer("View"));
    }

    public override void OnCheckNode(int id, Component obj)
    {
        var go = obj.GameObject;
        var fx = CacheOf(go);
        DelayExp(go, fx);
        AdditionalEffect(id, go, null, fx);
        ClearTrail(go, fx);
    }

    public override void OnNodeSetting(int id, Component obj)
    {
        base.OnNodeSetting(id, obj);
        var go = obj.GameObject;
        SetVisiable(go, true, CacheOf(go));
    }

    public override void OnNodeSetting(Component obj)
    {
        base.OnNodeSetting(obj);
        SetVisiable(obj.GameObject, true);
    }

    public override void OnNodeRest(Component obj)
    {
        base.OnNodeRest(obj);
        var go = obj.GameObject;
        var fx = CacheOf(go);
        // Trails are cleared through the held collector, and LumEffectController.SetActive(false)
        // gives that collector back, so clearing comes before hiding.
        ClearTrail(go, fx);
        DeleteTools(go, fx);
        DeleteDelayExp(go, fx);
        SetVisiable(go, false, fx);
    }

    // The instance's map entries, through its cache when the caller has one.
    private bool DelaysOf(GameObject obj, EffectInstanceCache? fx, out PooledList<DelayEx>? list) =>
        fx is null ? delayExMap.TryGetValue(obj, out list) : fx.TryDelays(delayExMap, out list);

    private bool ToolOf(GameObject obj, EffectInstanceCache? fx, out LumEffectTools? tool) =>
        fx is null ? effectToolMap.TryGetValue(obj, out tool) : fx.TryTool(effectToolMap, out tool);

    public void DelayExp(GameObject obj) => DelayExp(obj, null);

    private void DelayExp(GameObject obj, EffectInstanceCache? fx)
    {
        // The first call for an instance searches it and stores the result; later calls reuse the
        // list, so a DelayEx added afterwards is not picked up while the entry stays.
        if (!DelaysOf(obj, fx, out var list) || list is null)
        {
            delayExMap[obj] = EmptyDelayEx;
            var found = new PooledList<DelayEx>();
            LumEngineTools.FindComByType(obj, found);
            list = found.Count > 0 ? found : EmptyDelayEx;
            delayExMap[obj] = list;
        }
        for (var i = 0; i < list.Count; i++)
        {
            list[i].OnInit(0);
        }
    }

    public void DeleteDelayExp(GameObject obj) => DeleteDelayExp(obj, null);

    private void DeleteDelayExp(GameObject obj, EffectInstanceCache? fx)
    {
        if (!DelaysOf(obj, fx, out var list) || list is null)
        {
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var d = list[i];
            d.CleanData();
            // A delayed walk in LumEffectPoolController adds to delayTime, so it is set back here
            // or it would grow with each use: 0.5 lengthened by 1 is 1.5, and returns to 0.5.
            d.delayTime = d.initDelayTime;
        }
    }

    public void AdditionalEffect(int id, GameObject obj, Transform? slot) => AdditionalEffect(id, obj, slot, null);

    private void AdditionalEffect(int id, GameObject obj, Transform? slot, EffectInstanceCache? fx)
    {
        // A null tool is stored as well, so an instance without one is searched once and later
        // calls find the entry and do nothing.
        if (!ToolOf(obj, fx, out var tool))
        {
            tool = obj.GetComponent<LumEffectTools>();
            effectToolMap[obj] = tool;
        }
        if (EngineObject.IsLive(tool))
        {
            tool!.OnReset(id, slot);
        }
    }

    public void DeleteTools(GameObject obj) => DeleteTools(obj, null);

    private void DeleteTools(GameObject obj, EffectInstanceCache? fx)
    {
        if (ToolOf(obj, fx, out var tool) && EngineObject.IsLive(tool))
        {
            tool!.OnCustomDisable();
        }
    }

    public void ClearTrail(GameObject obj) => ClearTrail(obj, null);

    private static void ClearTrail(GameObject obj, EffectInstanceCache? fx)
    {
        if ((fx is null ? obj.GetComponent<LumEffectController>() : fx.Controller) is { controller: { } c })
        {
            c.OnClearTrail(false);
        }
    }

    public void OnAssetDestroy(GameObject obj)
    {
        EngineObject.Destroy(obj);
        mObjSet.Remove(obj);
        if (delayExMap.TryGetValue(obj, out var delays))
        {
            delayExMap.Remove(obj);
            // EmptyDelayEx is shared between instances, so a list is cleared only when it belongs
            // to this one.
            if (!ReferenceEquals(delays, EmptyDelayEx))
            {
                delays?.Clear();
            }
        }
        effectToolMap.Remove(obj);
        caches.Remove(obj);
        if (ReferenceEquals(current?.Go, obj))
        {
            current = null;
        }
        if (ExtendAudioMap.TryGetValue(obj, out var audio))
        {
            audio?.Clear();
            ExtendAudioMap.Remove(obj);
        }
    }

    /// <summary>
    /// Meant to run once per instance, because the current volume is recorded as the base. With a
    /// volume of 0.8 and a setting of 0.5 the source plays at 0.4 while 0.8 stays recorded; a
    /// second run would record 0.4 as the base.
    /// </summary>
    public void OnExtendAudio(GameObject instance, bool battle)
    {
        var sources = sourceScratch ??= [];
        sources.Clear();
        LumEngineTools.FindComByType(instance, sources);
        if (sources.Count == 0)
        {
            return;
        }
        var list = new PooledList<ExtendAudio>(sources.Count);
        foreach (var s in sources)
        {
            var rec = new ExtendAudio { Volume = s.Volume, IsBattle = battle, Source = s };
            list.Add(rec);
            s.Volume = Factor(battle) * rec.Volume;
        }
        // The scratch list outlives the call, so it is emptied to keep no reference to the
        // sources.
        sources.Clear();
        ExtendAudioMap[instance] = list;
    }

    /// <summary>Re-applies the player's settings to the audio of every instance.</summary>
    public void OnUpAudioVolume()
    {
        var battle = Factor(true);
        var other = Factor(false);
        foreach (var entry in ExtendAudioMap)
        {
            if (entry.Value is null)
            {
                continue;
            }
            foreach (var rec in entry.Value)
            {
                if (rec.Source.IsAlive)
                {
                    rec.Source.Volume = rec.Volume * (rec.IsBattle ? battle : other);
                }
            }
        }
    }

    /// <summary>Rescales the audio of one instance by an extra factor, on top of the player's settings.</summary>
    public void OnUpAudioVolume(GameObject? obj, float value)
    {
        // The extra factor is not stored, so it lasts until the next rescale: base 0.8, value 0.5
        // and setting 0.5 give 0.2, and the parameterless overload then sets 0.4.
        if (obj is null || !ExtendAudioMap.TryGetValue(obj, out var list) || list is null)
        {
            return;
        }
        var battle = Factor(true);
        var other = Factor(false);
        foreach (var rec in list)
        {
            if (rec.Source.IsAlive)
            {
                rec.Source.Volume = rec.Volume * value * (rec.IsBattle ? battle : other);
            }
        }
    }

    /// <summary>Destroys one instance for good; the template goes when it was the last of its id.</summary>
    public void OnUnAsset(int id, Transform? transform)
    {
        if (!EffectObjs.TryGetValue(id, out var list))
        {
            return;
        }
        // A null transform destroys nothing and only lets an id whose list is already empty
        // release its template. With two instances, the first call leaves one and keeps the
        // template; the second empties the list, unloads the template and drops the id.
        if (transform is not null)
        {
            list.Remove(transform.GameObject);
            OnAssetDestroy(transform.GameObject);
        }
        if (list.Count == 0)
        {
            LumPoolAssets.MustUnLoad(Config_Effect.GetData(id)?.Path);
            list.Clear();
            EffectObjs.Remove(id);
        }
    }

    /// <summary>Battle end: destroys every battle-scoped instance, drops its queue and releases its template.</summary>
    public void OnUnDuelAsset()
    {
        // The entries are copied out first because the loop below removes them from UnDuelAsset,
        // so the map does not change while it is enumerated.
        var work = new Queue<UnObjAsset>(UnDuelAsset.Count);
        foreach (var entry in UnDuelAsset)
        {
            work.Enqueue(new UnObjAsset { ResId = entry.Value.ResId, Obj = entry.Value.Obj, Path = entry.Key });
        }
        while (work.TryDequeue(out var record))
        {
            foreach (var go in record.Obj)
            {
                OnAssetDestroy(go);
            }
            // The instances were destroyed just above, so the queue under this id goes too;
            // otherwise a later take could be given a dead object.
            if (PoolMap.TryGetValue(record.ResId, out var queue) && queue is not null)
            {
                queue.Clear();
                PoolMap.Remove(record.ResId);
            }
            record.Obj.Clear();
            UnDuelAsset.Remove(record.Path);
            LumPoolAssets.MustUnLoad(record.Path);
        }
    }

    /// <summary>
    /// Battle audio follows EnableAudio and AudioValue, the rest EnableBgm and BgmValue; a disabled
    /// switch gives 0, which silences the source without touching its recorded volume.
    /// </summary>
    private static float Factor(bool battle) => battle
        ? (LumCoreSetting.EnableAudio ? LumCoreSetting.AudioValue : 0f)
        : (LumCoreSetting.EnableBgm ? LumCoreSetting.BgmValue : 0f);
}
