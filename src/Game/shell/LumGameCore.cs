using Engine.Assets;
using Game.Assets.Pools;
using Game.Shell.Net;

namespace Game.Shell;

/// <summary>
/// The root behaviour, one for the whole run. Waking creates the services in their fixed order, sizes the
/// canvas, reads the build settings and shows the launch view; the launch flow later calls the three start-up
/// stages. Each frame it pumps the services in their fixed order and reports the back key.
/// <para>Services of later parts of the shell (view manager, gesture manager, network client, battle
/// controller, skin agent, font-rebuild tracker, host bridge, guide) join their places in this order as they
/// are built.</para>
/// </summary>
public sealed class LumGameCore : Behaviour
{
    public string Version = "0.3.15";
    public LumTimerMgr? TimerAgent;
    public LumExplorerMgr? ExplorerMgr;
    public LumBattleController? BattleController;
    public LumViewMgr? ViewMgr;
    public LumClientCore? ClientAgent;

    public static LumGameCore? Instance { get; private set; }

    /// <summary>No root behaviour, as before the game first starts.</summary>
    internal static void ForgetInstance() => Instance = null;

    public float ScreenRatio;
    public float CanvasRealWidth;
    public float CanvasRealHeight;

    [NonSerialized]
    public Transform? mTransform;

    [NonSerialized]
    public LumGameHeadCode? LumGameHead;

    public long ServiceGameTimeStamp;
    public float StartGameTimeStartup;
    public int ResId = 100300;
    public int SkillBasic = 30002;

    private float _Interval = 0.5f;
    private int _FrameCount;
    private float _TimeCount;
    private float _FrameRate;

    public bool IgnoreFocus;

    /// <summary>The view that waits while a payment runs outside the game.</summary>
    public const int PaymentViewId = 285001;

    private Action? upResSucceed;
    private Action? downResSucceed;
    private Action? unZipResSucceed;

    /// <summary>The launch view shown under "ViewRoot/Canvas/Loading", once loaded.</summary>
    [NonSerialized]
    public GameObject? LaunchView;

    public float FrameRate => _FrameRate;

    public static float ByteToM(long byteCount) => byteCount / 1048576f;

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            DestroyImmediate(GameObject);
            return;
        }
        OnInstance();
        OnInitCore();
        OnGameSetting();
        OnLoadLaunchView();
    }

    private void OnInstance()
    {
        Instance = this;
        IgnoreFocus = true;
        mTransform = Transform;
        LumSingle.root = GameObject;
        GameObject.DontDestroyOnLoad = true;
        LumCoreSetting.OnActiveString(false);
        LumSingle.RoutineStarter = StartCoroutine;
    }

    private void OnInitCore()
    {
        LumEventDispatcher.OnInit();
        ViewMgr = LumViewMgr.Instance;
        LumSingle.GetSingle<LumGuideMgr>();
        LumSingle.GetSingle<LumViewGesturesMgr>();
        TimerAgent = LumSingle.GetSingle<LumTimerMgr>();
        ClientAgent = LumSingle.GetSingle<LumClientCore>();
        ExplorerMgr = LumSingle.GetSingle<LumExplorerMgr>();
        BattleController = LumSingle.GetSingle<LumBattleController>();
        LumSingle.GetSingle<LumEffectControlPool>()?.OnInit();
        LumSingle.GetSingle<DynamicFontTextureRebuildTracker>();
        var pools = LumSingle.GetSingle<LumPoolMgr>();
        pools?.OnInit<LumEffectPool>();
        pools?.OnInit<LumMonsterPool>();
        pools?.OnInit<LumBulletPool>();
        LumSingle.GetSingle<LumMixAndMatchSkinAgent>();
    }

    private void OnGameSetting()
    {
        OnSettingScreenRatio();
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = -1;
        LumGameHead = LumGameHeadCode.Load();
        if (LumGameHead is null)
        {
            Log.Error("构建设置 HeadCode 未找到: the build settings record is missing from the built-in resources.");
        }
        LumSingle.GetSingle<LumMobileHandler>();
    }

    /// <summary>Canvas size in reference units from the screen's aspect: narrow screens grow taller, wide ones wider.</summary>
    public void OnSettingScreenRatio()
    {
        var r = Screen.Width / (float)Screen.Height;
        ScreenRatio = r;
        if (r < 0.56f)
        {
            CanvasRealWidth = 1080f;
            CanvasRealHeight = 1080f / r;
        }
        else
        {
            CanvasRealWidth = 1080f * r;
            CanvasRealHeight = 1920f;
        }
        Screen.SetResolution(Screen.Width, Screen.Height);
    }

    private void OnLoadLaunchView()
    {
        var mgr = ExplorerMgr;
        if (mgr is null)
        {
            return;
        }
        mgr.LoadBundlesAsset<EngineObject>("Explorer/View/Font", string.Empty, null);
        mgr.LoadBundlesAsset<EngineObject>("Explorer/View/Com/Launch/view", string.Empty, null);
        mgr.LoadBundlesAsset<EngineObject>("Explorer/View/Com/UpRes/View", string.Empty, null);
        mgr.LoadBundlesAsset<GameObject>("Explorer/View/Com/Launch", "LaunchView", template =>
        {
            if (IsNull(template))
            {
                Log.Error("启动界面未找到: template \"LaunchView\" is missing from bundle \"Explorer/View/Com/Launch\".");
                return;
            }
            var parent = Transform.Find("ViewRoot/Canvas/Loading") ?? Transform;
            LaunchView = Instantiate(template!, parent, false);
        });
        LumCoreSetting.OnPlayBgm();
    }

    /// <summary>After the first hot update: manifest, build settings and key, text assets, configuration.</summary>
    public void OnGameStart()
    {
        var mgr = ExplorerMgr;
        if (mgr is null)
        {
            return;
        }
        mgr.OnLoadAssetManifest();
        LumGameHead = LumGameHeadCode.Load() ?? LumGameHead;
        if (LumGameHead is not null)
        {
            try
            {
                LumDataAes.OnInitKey(LumGameHead.HeadCodePassword);
            }
            catch (System.Security.Cryptography.CryptographicException e)
            {
                Log.Error("构建设置的密钥无效: " + e.Message);
            }
        }
        mgr.LoadAll<TextAsset>("Data", null, true, true);
        mgr.LoadAll<TextAsset>("Proto", null, true, true);
        mgr.OnLoadGameConfig("Serializer");
    }

    /// <summary>
    /// Shader variants and the unit stores, then <c>GameDependencies</c>; the update listeners join only after
    /// it, so the first check's success (which the launch flow handles) never reaches them.
    /// </summary>
    public void OnStartCore()
    {
        ExplorerMgr?.OnLoadShaderVariant();
        LumCircularData.OnInit();
        LumEventDispatcher.Dispatch(LumEventType.GameDependencies);
        upResSucceed ??= OnHandleUpResSucceed;
        downResSucceed ??= OnHandleDownResSucceed;
        unZipResSucceed ??= OnHandleUnZipResSucceed;
        LumEventDispatcher.RemoveListener(LumEventType.UpResSucceed, upResSucceed);
        LumEventDispatcher.RemoveListener(LumEventType.DownResSucceed, downResSucceed);
        LumEventDispatcher.RemoveListener(LumEventType.UnZipResSucceed, unZipResSucceed);
        LumEventDispatcher.AddListener(LumEventType.UpResSucceed, upResSucceed);
        LumEventDispatcher.AddListener(LumEventType.DownResSucceed, downResSucceed);
        LumEventDispatcher.AddListener(LumEventType.UnZipResSucceed, unZipResSucceed);
    }

    /// <summary>
    /// Before an in-game update unpacks: battles, pools, assets, tables, script data, views, scripts and guide
    /// let go of everything the new files may replace. The tables are emptied and their bundle closed here, but
    /// read again only after the unpack (event 4), so nothing opens a file while it is being replaced.
    /// </summary>
    public void OnHandleDownResSucceed()
    {
        BattleController?.OnUnAsset();
        var pools = LumSingle.GetSingle<LumPoolMgr>();
        pools?.UnInit<LumSoundPool>();
        pools?.UnInit<LumEffectPool>();
        pools?.UnInit<LumMonsterPool>();
        ExplorerMgr?.UnAsset();
        ExplorerMgr?.OnReleaseConfig();
        LumDataMgr.Instance.ResetData();
        LumViewMgr.Instance.OnRestView();
        LumLuaMgr.Instance.OnDestroy();
        LumSingle.GetSingle<LumGuideMgr>()?.Destroy();
    }

    /// <summary>After the unpack: the manifest and tables from the new files, a fresh script environment, the views' scripts and the guide.</summary>
    public void OnHandleUnZipResSucceed()
    {
        ExplorerMgr?.OnLoadAssetManifest();
        ExplorerMgr?.OnLoadGameConfig("Serializer");
        LumLuaMgr.Instance.OnNewLuaEnv();
        LumViewMgr.Instance.OnInitLua();
        LumSingle.GetSingle<LumGuideMgr>()?.OnInit();
    }

    /// <summary>The update finished (or found nothing): view 2001 again, and the update screen's bundles go once it has loaded.</summary>
    public void OnHandleUpResSucceed()
    {
        LumViewMgr.Instance.ShowEx((int)ViewID.LoginView, () =>
        {
            var mgr = ExplorerMgr;
            mgr?.UnBundledAndAsset("Explorer/View/Com/UpRes/View", string.Empty);
            mgr?.UnBundledAndAsset("Explorer/View/Com/UpRes", "UpResView");
        }, null);
    }

    /// <summary>The layer tree, the scripts ("Game", "DataMgr", "UIMgr"), view 2001 and the guide.</summary>
    public void OnInitView()
    {
        // Health bars, floating numbers and underlines exist before any script or view can ask for one.
        LumSingle.GetSingle<LumBloodPool>()?.OnInit();
        LumSingle.GetSingle<LumDamagePool>()?.OnInit();
        LumSingle.GetSingle<LumEmojiLinePool>()?.OnInit();
        LumViewMgr.Instance.OnInit(Transform);
        LumViewMgr.Instance.OnInitLua();
        LumViewMgr.Instance.Show(ViewID.LoginView);
        LumSingle.GetSingle<LumGuideMgr>()?.OnInit();
        BattleController?.OnInit();
        LumEventDispatcher.Dispatch(LumEventType.GameInitSucceed);
    }

    /// <summary>Before an external payment leaves the game: focus changes are reported again, starting with a loss.</summary>
    public void OnLaunchFocus()
    {
        IgnoreFocus = false;
        OnFocus(false);
    }

    protected override void OnApplicationFocus(bool hasFocus) => OnFocus(hasFocus);

    // Focus is only news while a payment has the player outside the game: the return ends that window and
    // closes the payment's waiting view.
    private void OnFocus(bool hasFocus)
    {
        if (IgnoreFocus)
        {
            return;
        }
        if (hasFocus)
        {
            IgnoreFocus = true;
            LumViewMgr.Instance.HideReleaseUI(PaymentViewId);
        }
        object boxed = hasFocus;
        LumEngineTools.Msg = boxed;
        LumEventDispatcher.Dispatch(LumEventType.ApplicationFocusNotice, boxed);
    }

    protected override void Update()
    {
        OnGameFps();
        ClientAgent?.Update();
        TimerAgent?.OnUpdate();
        ExplorerMgr?.OnCreateAsset();
        BattleController?.OnUpdate();
        if (Input.BackPressed)
        {
            // Raised with an empty payload, so the scripts' one-argument listeners receive it.
            LumEngineTools.Msg = null;
            LumEventDispatcher.Dispatch(LumEventType.InitiativeExit, null);
        }
    }

    protected override void LateUpdate() => BattleController?.OnLateUpdate();

    private void OnGameFps()
    {
        _FrameCount++;
        _TimeCount += Time.UnscaledDeltaTime;
        if (_TimeCount >= _Interval)
        {
            _FrameRate = _FrameCount / _TimeCount;
            _TimeCount -= _Interval;
            _FrameCount = 0;
            ShowFps();
        }
    }

    // The rate is written only where a label shows it and only when its text changes: otherwise a new string
    // every half second would be all a battle frame allocates.
    private void ShowFps()
    {
        var label = LumCoreSetting.TxtFps;
        if (!EngineObject.IsLive(label))
        {
            return;
        }
        // 64 characters hold the longest rate there is ("Fps:" and float.MaxValue with one decimal are 45).
        Span<char> shown = stackalloc char[64];
        shown.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"Fps:{_FrameRate:F1}", out var n);
        if (!label!.TextValue.AsSpan().SequenceEqual(shown[..n]))
        {
            label.SetTitle(new string(shown[..n]));
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            ClientAgent?.OnDestroy();
            LumEventDispatcher.RemoveListener(LumEventType.UpResSucceed, upResSucceed);
            LumEventDispatcher.RemoveListener(LumEventType.DownResSucceed, downResSucceed);
            LumEventDispatcher.RemoveListener(LumEventType.UnZipResSucceed, unZipResSucceed);
            Instance = null;
        }
    }
}
