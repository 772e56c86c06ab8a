using Engine.Audio;
using Game.Assets.Config;
using Game.Assets.Pools;

namespace Game.Shell.Platform;

/// <summary>
/// The player's choices (music, sound, camera shake, vibration, quality) held in memory over the engine's
/// stored preferences, plus the generic get, set and delete of stored preferences the scripts use. Writes
/// are saved at once.
/// </summary>
public static class LumCoreSetting
{
    public static float AudioValue;
    public static float BgmValue;
    public static bool EnablePhoneVibration;
    public static bool EnableCameraShake;
    public static bool EnableBgm;
    public static bool EnableAudio;
    public static int QualityLevel;

    /// <summary>Where the root behaviour writes the frame rate; unset unless a script sets it.</summary>
    public static Engine.UI.Text? TxtFps;

    /// <summary>The root behaviour's unit resource id, offered to the scripts (its default before the root wakes).</summary>
    public static int ResId => LumGameCore.Instance is { IsAlive: true } core ? core.ResId : DefaultResId;

    /// <summary>The root behaviour's basic skill id, offered to the scripts (its default before the root wakes).</summary>
    public static int SkillBasic => LumGameCore.Instance is { IsAlive: true } core ? core.SkillBasic : DefaultSkillBasic;

    private const int DefaultResId = 100300;
    private const int DefaultSkillBasic = 30002;

    /// <summary>Sound id of the music that plays; 0 until the launch music starts.</summary>
    public static int BgmId { get; internal set; }

    /// <summary>Reads every setting from the stored preferences; with <paramref name="setting"/> the sound pool applies the volumes.</summary>
    public static void OnActiveString(bool setting)
    {
        EnableBgm = IsOn(GetPlayerString("GameBgmOn"));
        EnableAudio = IsOn(GetPlayerString("GameAudioOn"));
        EnableCameraShake = IsOn(GetPlayerString("ShakeSetting"));
        EnablePhoneVibration = IsOn(GetPlayerString("VibrationSetting"));
        AudioValue = GetPlayerFloat("AudioSetting");
        BgmValue = GetPlayerFloat("BgmSetting");
        QualityLevel = GetPlayerInt("QualitySetting", 2);
        if (setting)
        {
            OnSettingAudio();
        }
    }

    public static string GetPlayerString(string key) => Prefs.GetString(key, "");

    public static float GetPlayerFloat(string key) => Prefs.GetFloat(key, 1f);

    public static int GetPlayerInt(string key) => Prefs.GetInt(key, 0);

    public static int GetPlayerInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public static void SetCoreString(string key, string value)
    {
        SetPlayerString(key, value);
        OnActiveString(true);
    }

    public static void SetCoreFloat(string key, float value)
    {
        SetPlayerFloat(key, value);
        OnActiveString(true);
    }

    public static void SetCoreInt(string key, int value)
    {
        SetPlayerInt(key, value);
        OnActiveString(true);
    }

    public static void SetPlayerString(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }

    public static void SetPlayerFloat(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
    }

    public static void SetPlayerInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    public static void OnDeleteValue(string key)
    {
        Prefs.DeleteKey(key);
        Prefs.Save();
    }

    /// <summary>Sets the music volume for this run only (not stored) and lets the sound pool apply it.</summary>
    public static void SetBgmValue(float value)
    {
        BgmValue = value;
        OnSettingAudio();
    }

    // A switch is on unless something other than "on" was stored: empty, absent or any text containing "on".
    private static bool IsOn(string stored) => string.IsNullOrEmpty(stored) || stored.Contains("on", StringComparison.Ordinal);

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

    /// <summary>Back to the values before the settings are first read and before the launch music starts.</summary>
    internal static void ResetForNewGame()
    {
        AudioValue = 0f;
        BgmValue = 0f;
        EnablePhoneVibration = false;
        EnableCameraShake = false;
        EnableBgm = false;
        EnableAudio = false;
        QualityLevel = 0;
        BgmId = 0;
        BgmSource = null;
        TxtFps = null;
    }

    /// <summary>Pushes the volumes into the pooled sound player.</summary>
    private static void OnSettingAudio() => LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumSoundPool>()?.OnSettingAudio();
}
