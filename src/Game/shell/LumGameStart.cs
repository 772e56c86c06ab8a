using System.Collections;
using Engine.UI;
using Game.Shell.Update;

namespace Game.Shell;

/// <summary>
/// The launch flow: it sits on the launch view the root object shows when it wakes and leads the player to the
/// first game view. It asks for the user agreement unless it was accepted before or the channel skips it,
/// chooses the local version, puts the update screen over the launch view and starts the check; once the check
/// succeeded it drives the loading bar while the root object loads the game, starts the scripts and shows view
/// 2001, then destroys the launch view and unloads the launch and update bundles.
/// The records the update screen shares with it live here too: the archive entries of a resource update and
/// the error panel's record.
/// </summary>
public partial class LumGameStart : Behaviour
{
    /// <summary>The stored preference that is 1 once the player accepted the agreement.</summary>
    public const string AgreementKey = "MorvelAgreementState";

    /// <summary>Channels whose store shows its own agreement, so the game does not ask again.</summary>
    public static readonly string[] AgreementFreeChannels = ["7009", "7011"];

    /// <summary>Delay between refusing the agreement and the quit, so the tap's sound and release still run.</summary>
    public const long RefuseQuitDelay = 300;

    public const string LoadingText = "资源加载中(不消耗流量),即将进入游戏!";

    public Text? Title;
    public Slider? DownProgress;
    public CanvasGroup? GameAdvice;
    public CanvasGroup? TxtTitle;

    [NonSerialized]
    public float downProgress;

    [NonSerialized]
    public string titleDes = "正在获取版本信息...";

    [NonSerialized]
    public bool IsUnZip;

    [NonSerialized]
    public string version = string.Empty;

    [NonSerialized]
    public bool isFirstGame;

    [NonSerialized]
    public LumGameCore? GameCore;

    [NonSerialized]
    public LumGameHeadCode? headCode;

    [NonSerialized]
    public LumUpResController? ResController;

    public CanvasGroup? CanvasAgreement;
    public CanvasGroup? CanvasUserAgreementView;
    public RectTransform? RectUseAgr;
    public RectTransform? RectUseRivacy;
    public ScrollRect? UseAgrScroll;
    public ScrollRect? UseRivacyScroll;
    public CanvasGroup? CanvasUseAgr;
    public CanvasGroup? CanvasUseRivacy;
    public Button? btnUseAgr;
    public Button? btnUseRivacy;
    public Button? btnUseAgrClose;
    public Button? btnSureAgreement;
    public Button? btnCancelAgreement;

    [NonSerialized]
    public int AgreementState;

    // The bar's own value: the slider clamps at 1, the rise is measured on what the flow added.
    private float bar;
    private Action? upResSucceed;
    private Action? enterChoseScene;

    /// <summary>The loading bar's value as the flow last set it.</summary>
    public float Bar => bar;

    /// <summary>Whether the flow has come to the update check (the agreement is behind it).</summary>
    public bool Launched { get; private set; }

    /// <summary>One archive of a resource update: where it is saved, where it unpacks and its checksum.</summary>
    public struct HttpResInfo
    {
        public string savePath;
        public string unZipPath;
        public string fileName;
        public string md5Value;
        public string filePath;
    }

    /// <summary>What the error panel shows: the button's label, the message (may hold colour markup) and the button's action.</summary>
    public struct ErrorData
    {
        public string Title;
        public string Content;
        public Action? Action;
    }

    // ---------------------------------------------------------------- agreement

    protected override void Awake()
    {
        var bridge = LumSingle.GetSingle<LumMobileHandler>();
        AgreementState = LumCoreSetting.GetPlayerInt(AgreementKey);
        if (AgreementState == 1 || (bridge is not null && Array.IndexOf(AgreementFreeChannels, bridge.ChannelId) >= 0))
        {
            Hide(CanvasAgreement);
            OnLunchGame();
            return;
        }
        btnSureAgreement?.OnClick.AddListener(OnSureAgreement);
        btnCancelAgreement?.OnClick.AddListener(OnCancelAgreement);
        btnUseAgr?.OnClick.AddListener(() => OnOpenPage(RectUseAgr, UseAgrScroll, CanvasUseAgr, CanvasUseRivacy));
        btnUseRivacy?.OnClick.AddListener(() => OnOpenPage(RectUseRivacy, UseRivacyScroll, CanvasUseRivacy, CanvasUseAgr));
        btnUseAgrClose?.OnClick.AddListener(() => Hide(CanvasUserAgreementView));
        Show(CanvasAgreement);
        Hide(CanvasUserAgreementView);
    }

    public void OnSureAgreement()
    {
        if (Launched)
        {
            return;
        }
        AgreementState = 1;
        Hide(CanvasAgreement);
        LumCoreSetting.SetPlayerInt(AgreementKey, 1);
        OnLunchGame();
    }

    public void OnCancelAgreement()
    {
        Milestone("玩家拒绝隐私协议");
        // The milestone goes to no analytics here, and the window just closes: say why.
        Log.Info($"The player refused the user agreement; the game quits in {RefuseQuitDelay} ms.");
        LumLuaUtils.AddOnceIntsTimer(LumLuaUtils.OnQuit, RefuseQuitDelay, 0);
    }

    private void OnOpenPage(RectTransform? content, ScrollRect? scroll, CanvasGroup? shown, CanvasGroup? hidden)
    {
        ZbLuaExtensions.OnForceRebuildLayout(content);
        if (IsLive(scroll))
        {
            scroll!.VerticalNormalizedPosition = 1f;
        }
        Show(shown);
        Hide(hidden);
        Show(CanvasUserAgreementView);
    }

    // ---------------------------------------------------------------- launch and version

    private void OnLunchGame()
    {
        Launched = true;
        IsUnZip = false;
        GameCore = LumGameCore.Instance;
        headCode = GameCore?.LumGameHead ?? LumGameHeadCode.Load();
        OnParsingVersion();
        SetAlpha(GameAdvice, 1f);
        SetBar(0f);
        LumUpResController.ChannelPatch = LumSingle.GetSingle<LumMobileHandler>()?.ChannelPatch ?? string.Empty;
        // The title fades on the global timers (frame by frame, at the game's pace); the check starts once it is gone.
        var timers = LumSingle.GetSingle<LumTimerMgr>();
        bool fading = true;
        timers?.AddIntsTimer(() =>
        {
            if (IsLive(TxtTitle) && TxtTitle!.Alpha > 0f)
            {
                TxtTitle.Alpha = Math.Max(0f, TxtTitle.Alpha - Time.DeltaTime);
                return true;
            }
            fading = false;
            SetAlpha(GameAdvice, 0f);
            if (IsAlive)
            {
                StartCoroutine(OnUpdateRes());
            }
            Milestone("玩家加载更新预制件");
            return false;
        }, 0, 0, 0, 0);
        if (timers is null && fading)
        {
            StartCoroutine(OnUpdateRes());
        }
        upResSucceed = OnUpResSucceed;
        enterChoseScene = EnterChoseScene;
        LumEventDispatcher.AddListener(LumEventType.UpResSucceed, upResSucceed);
        LumEventDispatcher.AddListener(LumEventType.GameDependencies, enterChoseScene);
        var mgr = LumSingle.GetSingle<LumExplorerMgr>();
        mgr?.LoadBundlesAsset<GameObject>("Explorer/View/Com/UpRes", "UpResView", template =>
        {
            if (IsNull(template))
            {
                Log.Error("更新界面未找到: template \"UpResView\" is missing from bundle \"Explorer/View/Com/UpRes\".");
                return;
            }
            var parent = GameCore is { IsAlive: true } core ? core.Transform.Find("ViewRoot/Canvas/Loading") ?? core.Transform : Transform.Parent;
            var instance = Instantiate(template!, parent, false);
            ResController = instance.GetComponent<LumUpResController>();
            if (ResController is null)
            {
                Log.Error("更新界面缺少 LumUpResController: template \"UpResView\".");
            }
        });
    }

    /// <summary>
    /// The local version from the stored one and the packaged one: the packaged version on a first run, when the
    /// stored one counts lower, or when the stored one needs another installer than this one; else the stored one.
    /// </summary>
    public static string ChooseVersion(string stored, string packaged, out bool isFirstGame)
    {
        if (string.IsNullOrEmpty(stored))
        {
            isFirstGame = true;
            return packaged;
        }
        isFirstGame = LumUpResController.Dotless(stored) < LumUpResController.Dotless(packaged);
        return isFirstGame || LumUpResController.OnDownloadVersion(packaged, stored) ? packaged : stored;
    }

    private void OnParsingVersion()
    {
        string packaged = headCode?.Version ?? string.Empty;
        version = ChooseVersion(StoredVersion(), packaged, out isFirstGame);
        if (GameCore is { IsAlive: true } core)
        {
            core.Version = version;
        }
        LumSingle.GetSingle<LumMobileHandler>()?.OnHikeMethodNotParam("OnInitRangers");
    }

    private string StoredVersion() =>
        headCode is { GameVersionKey.Length: > 0 } head ? LumCoreSetting.GetPlayerString(head.GameVersionKey) : string.Empty;

    /// <summary>True when the device reports a network; otherwise the check starts again and the answer is false.</summary>
    public bool OnInternet()
    {
        if (System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable())
        {
            return true;
        }
        StartCoroutine(OnUpdateRes());
        return false;
    }

    // ---------------------------------------------------------------- update check

    private IEnumerator OnUpdateRes()
    {
        yield return null;
        string stored = StoredVersion();
        string packaged = headCode?.Version ?? string.Empty;
        if (stored.Length > 0 && LumUpResController.OnDownloadVersion(stored, packaged))
        {
            // Patches unpacked for an older installer do not fit this one.
            string res = Path.Combine(Application.PersistentDataPath, "Res");
            try
            {
                if (Directory.Exists(res))
                {
                    Directory.Delete(res, true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"旧版本的资源目录无法删除 (the patches of an older installer could not be removed from '{res}'): {e.Message}");
            }
        }
        Title.SetTitle(titleDes);
        titleDes = "版本获取成功,即将进入游戏!";
        Milestone("玩家开始获取游戏版本号");
        if (ResController is { IsAlive: true } screen)
        {
            screen.OnUpRes(packaged);
        }
        else
        {
            Log.Error("更新界面不存在 (the update screen is missing); the update check cannot start.");
        }
    }

    private void OnUpResSucceed()
    {
        IsUnZip = false;
        Milestone("玩家热更资源全部就绪，准备进入登录界面");
        if (IsAlive)
        {
            StartCoroutine(OnReadyGame());
        }
        downProgress = 0.15f;
        SetBar(0.15f);
        titleDes = LoadingText;
        Title.SetTitle(LoadingText);
    }

    private void EnterChoseScene()
    {
        IsUnZip = false;
        RemoveListeners();
    }

    private void RemoveListeners()
    {
        if (upResSucceed is not null)
        {
            LumEventDispatcher.RemoveListener(LumEventType.UpResSucceed, upResSucceed);
        }
        if (enterChoseScene is not null)
        {
            LumEventDispatcher.RemoveListener(LumEventType.GameDependencies, enterChoseScene);
        }
        upResSucceed = null;
        enterChoseScene = null;
    }

    // ---------------------------------------------------------------- loading

    private IEnumerator OnReadyGame()
    {
        yield return OnSettingVersion();
        yield return OnEnterGame();
    }

    private IEnumerator OnSettingVersion()
    {
        yield return new WaitForSeconds(0.1f);
        Title.SetTitle(titleDes);
        SetBar(downProgress);
    }

    private IEnumerator OnEnterGame()
    {
        SetBar(0.25f);
        Title.SetTitle(LoadingText);
        Application.BackgroundLoadingPriority = ThreadPriority.Highest;
        yield return OnInitGameRes();
        if (Failed)
        {
            yield break;
        }
        // t0 stays fixed, so each frame adds more than the one before: the bar speeds up while the game loads.
        float t0 = Time.TimeSinceStart;
        while (bar < 0.8f)
        {
            SetBar(bar + 0.4f * (Time.TimeSinceStart - t0));
            yield return null;
        }
        while (IsUnZip)
        {
            yield return null;
        }
        if (!Run(() => GameCore?.OnInitView()))
        {
            yield break;
        }
        float t1 = Time.TimeSinceStart;
        while (bar < 1f)
        {
            SetBar(bar + 0.35f * (Time.TimeSinceStart - t1));
            yield return null;
        }
        Milestone("玩家正常进入登录界面");
        yield return new WaitForEndOfFrame();
        Application.BackgroundLoadingPriority = ThreadPriority.BelowNormal;
        Destroy(GameObject);
        var mgr = LumSingle.GetSingle<LumExplorerMgr>();
        if (mgr is not null)
        {
            mgr.UnBundledAndAsset("Explorer/View/Com/UpRes/View", string.Empty);
            mgr.UnBundledAndAsset("Explorer/View/Com/Launch/view", string.Empty);
            mgr.UnBundledAndAsset("Explorer/View/Com/UpRes", "UpResView");
            mgr.UnBundledAndAsset("Explorer/View/Com/Launch", "LaunchView");
        }
    }

    private IEnumerator OnInitGameRes()
    {
        IsUnZip = true;
        yield return null;
        if (GameCore is null)
        {
            Log.Error("根对象不存在 (the root object is missing); the game cannot load.");
            IsUnZip = false;
            yield break;
        }
        var core = GameCore;
        if (!Run(() =>
        {
            core.OnGameStart();
            core.OnStartCore();
        }))
        {
            IsUnZip = false;
            RemoveListeners();
        }
    }

    /// <summary>
    /// Told when a start-up stage fails (a broken bundle, a script error at load): the launch view then stays on
    /// its message instead of pretending to load, and the program can say why.
    /// </summary>
    public static event Action<Exception>? StartFailed;

    /// <summary>True while the flow stopped on a failed start-up stage.</summary>
    public bool Failed { get; private set; }

    private bool Run(Action stage)
    {
        try
        {
            stage();
            return true;
        }
        catch (Exception e)
        {
            Failed = true;
            Log.Error("游戏启动失败 (the game could not start): " + e.Message);
            Title.SetTitle("游戏启动失败，请查看日志 (the game could not start; see the log)");
            StartFailed?.Invoke(e);
            return false;
        }
    }

    protected override void OnDestroy() => RemoveListeners();

    // ---------------------------------------------------------------- helpers

    private void SetBar(float value)
    {
        bar = value;
        if (IsLive(DownProgress))
        {
            DownProgress!.Value = value;
        }
    }

    private static void Milestone(string text) => LumUpResController.MilestoneReported?.Invoke(text);

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (IsLive(group))
        {
            group!.Alpha = alpha;
        }
    }

    private static void Show(CanvasGroup? group) => LumUpResController.Show(group);

    private static void Hide(CanvasGroup? group) => LumUpResController.Hide(group);
}
