using Engine.Audio;
using Game.Assets.Config;

namespace Game.Assets.Pools;

/// <summary>
/// Lends audio sources by <c>Config_Sound</c> id, all made from the one template "Sound/audion" with the row's
/// clip. Every source it made is tracked with its row's base volume, so a settings change re-applies volumes at
/// once; battle-scoped sources are kept by clip path for the battle-end release; a source handed over to a view
/// leaves the owned set (tear-down spares it) but keeps following the sound setting.
/// </summary>
public class LumSoundPool : LumEnginePool
{
    public const string TemplatePath = "Sound/audion";

    public readonly record struct LockAudio(int AudioId, float Volume, AudioSource Source);

    public struct UnAudio
    {
        public int Id;
        public string Path;
        public bool Unload;
        public PooledList<AudioSource> Obj;
    }

    public PooledSet<LockAudio> bgmSources = new();
    public PooledSet<LockAudio> audioSources = new();
    public PooledSet<LockAudio> StrippingAudio = new();
    public Map<string, UnAudio> UnDuelAsset = new();

    private readonly List<LockAudio> untrackScratch = [];

    public override void Create<T>(int id, Action<T?> callback)
        where T : class
    {
        var row = Config_Sound.GetData(id);
        if (row is null || string.IsNullOrEmpty(row.Path))
        {
            callback(null);
            return;
        }
        CreateFromRow(id, row, callback);
    }

    /// <summary>Makes a source for a row that need not be in the table; it stays under the pool root.</summary>
    public void Create<T>(Config_Sound? row, Action<T?> callback)
        where T : Component
    {
        if (row is null || string.IsNullOrEmpty(row.Path))
        {
            callback(null);
            return;
        }
        CreateFromRow(row.UID, row, callback);
    }

    public override void UnInit()
    {
        bgmSources.Clear();
        audioSources.Clear();
        base.UnInit();
    }

    public override void Push(int id, EngineObject? obj)
    {
        if (obj is null)
        {
            return;
        }
        base.Push(id, obj);
        if (obj is Component { IsAlive: true } c && c.GameObject.GetComponent<AudioSource>() is { } source)
        {
            source.Stop();
        }
    }

    public void CreateModel<T>(int id, GameObject instance, Config_Sound row, Action<T?> callback)
        where T : Component
    {
        mObjSet.Add(instance);
        var path = row.Path ?? string.Empty;
        var source = instance.GetComponent<AudioSource>();
        instance.Transform.SetParent(PoolTransform, false);
        if (source is null)
        {
            Log.Error($"Sound template \"{TemplatePath}\" has no audio source.");
            callback(null);
            return;
        }
        if (row.IsDuel)
        {
            if (!UnDuelAsset.TryGetValue(path, out var record) || record.Obj is null)
            {
                record = new UnAudio { Id = id, Path = string.Empty, Unload = false, Obj = new PooledList<AudioSource>() };
            }
            record.Obj.Add(source);
            UnDuelAsset[path] = record;
        }
        OnLoadClip(id, path, source, row, callback);
    }

    public void OnLoadClip<T>(int id, string path, AudioSource source, Config_Sound row, Action<T?> callback)
        where T : Component
    {
        LumPoolAssets.Load<Engine.Assets.AudioClip>(path, clip =>
        {
            if (EngineObject.IsNull(clip))
            {
                callback(null);
                return;
            }
            if (EngineObject.IsNull(source))
            {
                // The pool was torn down or its battle sounds released meanwhile. The caller still hears back,
                // with nothing, rather than waiting for ever.
                LumPoolAssets.MustUnLoad(path);
                UnDuelAsset.Remove(path);
                callback(null);
                return;
            }
            source.Clip = clip;
            source.Loop = row.IsLoop;
            source.Volume = row.AudioVolume;
            source.PlayOnAwake = false;
            var record = new LockAudio(id, row.AudioVolume, source);
            (row.IsBgm ? bgmSources : audioSources).Add(record);
            source.Volume = row.AudioVolume * (row.IsBgm ? BgmFactor() : AudioFactor());
            callback(source.GameObject.GetComponent<T>());
        }, true);
    }

    /// <summary>Plays one sound; a sound that does not loop goes back to the pool after its clip's length.</summary>
    public void OnAutoPlayAudio(int audioId)
    {
        Load<AudioSource>(audioId, source =>
        {
            if (EngineObject.IsNull(source))
            {
                return;
            }
            source!.Play();
            if (source.Loop)
            {
                return;
            }
            var length = source.Clip?.Length ?? 0f;
            LumSingle.GetSingle<LumTimerMgr>()?.AddOnceTimer(() =>
            {
                Push(audioId, source);
                return false;
            }, length, 0);
        });
    }

    /// <summary>Stops a sound of that id; a battle-scoped one takes every source of its clip with it.</summary>
    public void OnPushSingleAudio(int audioId)
    {
        if (audioId <= 0)
        {
            return;
        }
        foreach (var record in audioSources)
        {
            if (record.AudioId == audioId)
            {
                OnUnPush(record.Source);
                return;
            }
        }
    }

    public void OnUnPush(EngineObject? obj)
    {
        if (obj is not Component { IsAlive: true } c || c.GameObject.GetComponent<AudioSource>() is not { } source)
        {
            return;
        }
        source.Stop();
        UnAudio? hit = null;
        foreach (var entry in UnDuelAsset)
        {
            if (entry.Value.Obj is not null && entry.Value.Obj.Contains(source))
            {
                var record = entry.Value;
                record.Path = entry.Key;
                hit = record;
                break;
            }
        }
        if (hit is { } found)
        {
            MustUnLoad([found]);
        }
    }

    /// <summary>Destroys every source of each record, drops its queue and releases its clip.</summary>
    public void MustUnLoad(List<UnAudio> records)
    {
        foreach (var record in records)
        {
            if (record.Obj is not null)
            {
                foreach (var source in record.Obj)
                {
                    OnPushAudio(record.Id, source);
                    Untrack(source);
                    if (source.IsAlive)
                    {
                        mObjSet.Remove(source.GameObject);
                        EngineObject.Destroy(source.GameObject);
                    }
                }
                record.Obj.Clear();
            }
            if (PoolMap.TryGetValue(record.Id, out var queue) && queue is not null)
            {
                queue.Clear();
                PoolMap.Remove(record.Id);
            }
            UnDuelAsset.Remove(record.Path);
            LumPoolAssets.MustUnLoad(record.Path);
        }
    }

    /// <summary>Battle end: every battle-scoped source is destroyed and every battle-scoped clip released.</summary>
    public void OnUnDuelAsset()
    {
        var records = new List<UnAudio>(UnDuelAsset.Count);
        foreach (var entry in UnDuelAsset)
        {
            var record = entry.Value;
            record.Path = entry.Key;
            record.Unload = true;
            records.Add(record);
        }
        MustUnLoad(records);
    }

    /// <summary>Stops tracking one source of an id.</summary>
    public void OnPushAudio(int id, AudioSource source)
    {
        LockAudio? found = null;
        foreach (var set in Sets())
        {
            foreach (var r in set)
            {
                if (r.AudioId == id && ReferenceEquals(r.Source, source))
                {
                    found = r;
                }
            }
        }
        if (found is { } rec)
        {
            bgmSources.Remove(rec);
            audioSources.Remove(rec);
            StrippingAudio.Remove(rec);
        }
    }

    // Sources of one clip path can come from several sound ids, while a release knows only the first id. A
    // destroyed source left tracked under another id would stay in the sets for ever and hide the live sources of
    // that id from OnPushSingleAudio.
    private void Untrack(AudioSource source)
    {
        var scratch = untrackScratch;
        scratch.Clear();
        foreach (var set in Sets())
        {
            foreach (var r in set)
            {
                if (ReferenceEquals(r.Source, source))
                {
                    scratch.Add(r);
                }
            }
        }
        foreach (var r in scratch)
        {
            bgmSources.Remove(r);
            audioSources.Remove(r);
            StrippingAudio.Remove(r);
        }
        scratch.Clear();
    }

    /// <summary>Hands a source over to a caller for good; its volume stays tracked.</summary>
    public void OnStrippingAudio(int id, AudioSource? source)
    {
        if (EngineObject.IsNull(source))
        {
            return;
        }
        var row = Config_Sound.GetData(id);
        if (row is null)
        {
            Log.Error($"OnStrippingAudio: no sound row {id}; the source stays with the pool.");
            return;
        }
        mObjSet.Remove(source!.GameObject);
        StrippingAudio.Add(new LockAudio(id, row.AudioVolume, source));
    }

    /// <summary>Re-applies the player's music and sound settings to effects and every tracked source.</summary>
    public void OnSettingAudio()
    {
        LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumEffectPool>()?.OnUpAudioVolume();
        var bgm = BgmFactor();
        var audio = AudioFactor();
        foreach (var r in bgmSources)
        {
            if (r.Source.IsAlive)
            {
                r.Source.Volume = r.Volume * bgm;
            }
        }
        foreach (var r in audioSources)
        {
            if (r.Source.IsAlive)
            {
                r.Source.Volume = r.Volume * audio;
            }
        }
        foreach (var r in StrippingAudio)
        {
            if (r.Source.IsAlive)
            {
                r.Source.Volume = r.Volume * audio;
            }
        }
    }

    private void CreateFromRow<T>(int id, Config_Sound row, Action<T?> callback)
        where T : Component
    {
        LumPoolAssets.Load<GameObject>(TemplatePath, template =>
        {
            if (EngineObject.IsNull(PoolTransform) || EngineObject.IsNull(template))
            {
                callback(null);
                return;
            }
            CreateModel(id, EngineObject.Instantiate(template!), row, callback);
        }, true);
    }

    private IEnumerable<PooledSet<LockAudio>> Sets()
    {
        yield return bgmSources;
        yield return audioSources;
        yield return StrippingAudio;
    }

    private static float BgmFactor() => LumCoreSetting.EnableBgm ? LumCoreSetting.BgmValue : 0f;

    private static float AudioFactor() => LumCoreSetting.EnableAudio ? LumCoreSetting.AudioValue : 0f;
}
