using Engine.Audio;
using Game.Assets.Config;
using Game.Assets.Pools;

namespace Game.Shell.Platform;

/// <summary>The music and sound-pool side of the player settings.</summary>
public static partial class LumCoreSetting
{
    /// <summary>The source that plays the music.</summary>
    public static AudioSource? BgmSource;

    /// <summary>Starts the launch music, once per run.</summary>
    public static void OnPlayBgm()
    {
        if (BgmId > 0)
        {
            return;
        }
        BgmId = 1017;
        var pools = LumSingle.GetSingle<LumPoolMgr>()!;
        pools.OnInit<LumSoundPool>();
        var row = new Config_Sound { UID = 1017, ID = 1, Path = "Sound/Bgm/1000/1000", IsLoop = true, AudioVolume = 1f, IsBgm = true };
        pools.LoadPoolMgr<LumSoundPool>()!.Create<AudioSource>(row, source =>
        {
            if (EngineObject.IsNull(source))
            {
                return;
            }
            source!.Play();
            BgmSource = source;
        });
    }

    /// <summary>Takes a source for the sound id from the sound pool and plays it as the music.</summary>
    public static void OnPlayBgm(int bgmId)
    {
        LumSingle.GetSingle<LumPoolMgr>()!.Load<LumSoundPool, AudioSource>(bgmId, source =>
        {
            if (bgmId != BgmId)
            {
                // The music moved on while this one loaded.
                LumSingle.GetSingle<LumPoolMgr>()!.Push<LumSoundPool>(bgmId, source);
                return;
            }
            if (EngineObject.IsLive(source))
            {
                source!.Play();
            }
            BgmSource = source;
        });
    }

    /// <summary>Switches the music to another sound id.</summary>
    public static void OnSwitchBgm(int bgmId)
    {
        if (bgmId <= 0 || bgmId == BgmId)
        {
            return;
        }
        LumSingle.GetSingle<LumPoolMgr>()!.Push<LumSoundPool>(BgmId, BgmSource);
        BgmId = bgmId;
        OnPlayBgm(bgmId);
    }

    /// <summary>Rescales the audio of one effect object by <paramref name="value"/>.</summary>
    public static void SetExtendValue(Transform? transform, float value)
    {
        if (EngineObject.IsNull(transform))
        {
            return;
        }
        LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumEffectPool>()?.OnUpAudioVolume(transform!.GameObject, value);
    }

    /// <summary>Multiplies every source in the subtree by the music or the sound volume.</summary>
    public static void SetExtendValue(Transform? transform, bool isBgm)
    {
        if (EngineObject.IsNull(transform))
        {
            return;
        }
        var sources = new List<AudioSource>();
        LumEngineTools.FindComByType(transform, sources);
        foreach (var s in sources)
        {
            s.Volume *= isBgm ? BgmValue : AudioValue;
        }
    }

    static partial void OnSettingAudio() => LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumSoundPool>()?.OnSettingAudio();
}
