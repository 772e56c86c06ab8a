using System.Collections;
using System.Text;
using Engine.UI;

namespace Game.Shell.Update;

/// <summary>
/// The update screen. It fetches the enciphered descriptor, compares versions and takes one of three roads:
/// nothing to do, the installer (notes, download, hand-over to the host activity or the browser) or resources
/// (notes, archives downloaded and checked on a worker, then unpacked into the persistent "/Res/" folder).
/// It reports the steps on the global bus: 1003 when the notes open, 3 when the downloads are done, 4 when the
/// unpack is done, 0 when the check succeeds. Everything here runs on the main thread: the downloader's workers
/// and the web requests hand their results over through the main-thread queue, and a running download publishes
/// only its byte counts (<see cref="TransferProgress"/>), which the wait routines poll every frame.
/// </summary>
public sealed class LumUpResController : Behaviour
{
    /// <summary>Progress slots handed to the unpacker (cleared when an unpack starts); nothing reads them.</summary>
    public static readonly int[] progress = new int[2];

    /// <summary>The channel patch the host bridge got from the host activity; empty when there is none.</summary>
    public static string ChannelPatch = string.Empty;

    /// <summary>Where milestone texts go (the host bridge); nothing when unset.</summary>
    public static Action<string>? MilestoneReported;

    /// <summary>
    /// Requests of update screens still on their way; an unattended run waits for them between frames, so a frame
    /// number always shows the same stage of the check.
    /// </summary>
    public static int PendingRequests => PatchFileRequest.Pending;

    /// <summary>The delays between descriptor requests, in seconds, by attempt (1, 2, 4 ... at most 30).</summary>
    public static float RetryDelay(int attempt) => Math.Min(30f, MathF.Pow(2f, Math.Clamp(attempt - 1, 0, 5)));

    public Image? imgUnzip;
    public Image? imgDownload;
    public Text? txtUnzip;
    public Text? txtDownload;
    public Button? btnSure;
    public Text? txtVersion;
    public Text? txtDetails;
    public CanvasGroup? SyncViewGroup;
    public Text? SureTitle;
    public Button? SureButton;
    public Text? ContentTitle;
    public CanvasGroup? NodeGroup;

    [NonSerialized]
    public bool updateError;

    [NonSerialized]
    public string ApkUrl = string.Empty;

    [NonSerialized]
    public LumGameStart.ErrorData Error_Data;

    [NonSerialized]
    public LumHttpDownLoad? httpService;

    [NonSerialized]
    public string version = string.Empty;

    private bool unZipFailed;
    private string titleDes = "正在获取版本信息...";
    private string newVersion = string.Empty;

    private ZbGameCodeConfig? descriptor;
    private byte[]? zipList;
    private Map<string, LumGameStart.HttpResInfo> resInfos = new();
    private ResStaging? staging;

    // The download running now, whose byte counts the wait routines show; null between transfers.
    private TransferProgress? transfer;

    // What the workers of this screen's transfers call; their results run on the main thread.
    private MainThreadHandOver? handOver;

    public bool UnZipRes { get; set; }

    public bool isDown { get; set; }

    public float downProgress { get; set; }

    public string TitleDes => titleDes;

    public string NewVersion { get => newVersion; set => newVersion = value; }

    /// <summary>The folder archives unpack into before they replace files of the resource folder.</summary>
    public static string StagingPath => new ResStaging(Application.PersistentDataPath).Folder;

    /// <summary>
    /// Opens the update screen from its bundles under <paramref name="parent"/> and starts a check: the entry of
    /// the launch flow and of the scripts. The screen then raises 1003 when its notes open, 3 and 4 around the
    /// unpack and 0 on success, and destroys itself after 0. Null (logged) when the template is missing.
    /// </summary>
    public static LumUpResController? Open(Transform? parent, string v)
    {
        var mgr = LumSingle.GetSingle<LumExplorerMgr>();
        if (mgr is null)
        {
            return null;
        }
        mgr.LoadBundlesAsset<EngineObject>("Explorer/View/Com/UpRes/View", string.Empty, null);
        LumUpResController? screen = null;
        mgr.LoadBundlesAsset<GameObject>("Explorer/View/Com/UpRes", "UpResView", template =>
        {
            if (IsNull(template))
            {
                Log.Error("更新界面未找到: template \"UpResView\" is missing from bundle \"Explorer/View/Com/UpRes\".");
                return;
            }
            var instance = Instantiate(template!, parent, false);
            screen = instance.GetComponent<LumUpResController>();
            if (screen is null)
            {
                Log.Error("更新界面缺少 LumUpResController: template \"UpResView\".");
                return;
            }
            screen.OnUpRes(v);
        });
        return screen;
    }

    /// <summary>Starts a check; <paramref name="v"/> is shown as the newest version until the descriptor arrives.</summary>
    public void OnUpRes(string v)
    {
        Hide(NodeGroup);
        Hide(SyncViewGroup);
        Transform.SetAsLastSibling();
        version = RunningVersion;
        httpService = LumSingle.GetSingle<LumHttpDownLoad>();
        SetFill(imgUnzip, 0f);
        SetFill(imgDownload, 0f);
        txtDetails.SetTitle("版本更新内容获取中。。。。");
        txtUnzip.SetTitle("解压进度:∞/∞");
        txtDownload.SetTitle("下载进度:∞/∞");
        txtVersion.SetTitle("最新版本号:" + v + ",更新内容:");
        RebuildNotes();
        btnSure?.OnClick.RemoveAllListeners();
        StartCoroutine(OnStartGame());
    }

    /// <summary>Whether the installer must be replaced (<see cref="VersionRules.NeedsInstaller"/>).</summary>
    public static bool OnDownloadVersion(string local, string remote) => VersionRules.NeedsInstaller(local, remote);

    public bool OnDownloadVersion(ZbGameCodeConfig config) => OnDownloadVersion(version, config.Version);

    /// <summary>The version without its dots as one number (0 when it does not read): the numbers archives are named by.</summary>
    public static int Dotless(string? v) => VersionRules.Dotless(v);

    /// <summary>Whether the running version already has the descriptor's resources.</summary>
    public static bool OnParsingVersion(string local, string remote) => VersionRules.IsCurrent(local, remote);

    public void OnErrorTips(LumGameStart.ErrorData data)
    {
        Error_Data = data;
        OnWindowTips();
    }

    private IEnumerator OnStartGame()
    {
        yield return OnUpResGameCode();
        if (updateError)
        {
            OnWindowTips();
        }
        else
        {
            OnUpResSucceed();
        }
    }

    private IEnumerator OnUpResGameCode()
    {
        var head = LumGameCore.Instance?.LumGameHead ?? LumGameHeadCode.Load();
        if (head is null)
        {
            OnParsingError("构建设置 HeadCode 未找到");
            yield break;
        }
        string baseUrl = head.HeadCodePreWebUrl.Length > 0 ? head.HeadCodePreWebUrl : head.HeadCodeWebUrl;
        string url = baseUrl + ChannelPatch + ".byte";
        if (!LumHttpDownLoad.IsHttp(url))
        {
            OnParsingError("版本信息地址不是 http/https 地址: " + url);
            yield break;
        }
        Milestone("玩家开始下载游戏版本号");
        PatchFileRequest? request = null;
        for (int attempt = 1; ; attempt++)
        {
            request = new PatchFileRequest(url, TimeSpan.FromSeconds(300));
            yield return new WaitUntil(() => request.IsDone);
            if (request.Error is null)
            {
                break;
            }
            float delay = RetryDelay(attempt);
            Log.Error($"版本信息获取失败--->{request.Error}; {delay} s 后重试 ({attempt})");
            // The status line under the bars is what shows while the notes panel is still hidden.
            string retrying = $"版本信息获取失败，{delay:0}秒后重试(第{attempt}次)。。。。";
            txtDetails.SetTitle(retrying);
            txtDownload.SetTitle(retrying);
            yield return new WaitForSecondsRealtime(delay);
            txtDetails.SetTitle("版本更新内容获取中。。。。");
            txtDownload.SetTitle("下载进度:∞/∞");
        }
        try
        {
            LumDataAes.OnInitKey(head.HeadCodePassword);
            descriptor = ZbGameCodeConfig.Decode(request.Body!);
        }
        catch (Exception e)
        {
            // Any failure to read the descriptor takes the parse-error road: the panel and its retry, never a
            // routine that dies and leaves the screen waiting.
            OnParsingError(e.Message);
            Milestone(string.Format("玩家游戏版本号解析失败:{0}", e.Message));
            yield break;
        }
        ApkUrl = descriptor.ApkDownPath;
        if (OnDownloadVersion(descriptor))
        {
            yield return OnUpApk();
        }
        else if (!descriptor.Hotfix)
        {
            yield break;
        }
        else
        {
            newVersion = descriptor.Version;
            if (OnParsingVersion(version, newVersion))
            {
                OnSettingVersion();
                yield break;
            }
            yield return OnUpGameRes();
        }
    }

    private IEnumerator OnUpApk()
    {
        string patch = descriptor!.PatchAndroidWebUrl;
        if (!CheckAddress(patch, "PatchAndroidWebUrl") || !CheckAddress(ApkUrl, "ApkDownPath"))
        {
            yield break;
        }
        var notes = new PatchFileRequest(patch + "/content.txt", TimeSpan.FromSeconds(300));
        yield return new WaitUntil(() => notes.IsDone);
        if (notes.Error is not null)
        {
            OnParsingError(notes.Error);
            yield break;
        }
        updateError = true;
        OnInit(Encoding.UTF8.GetString(notes.Body!), descriptor.Version);
        btnSure?.OnClick.AddListener(() =>
        {
            btnSure.OnClick.RemoveAllListeners();
            StartCoroutine(OnDownloadApk());
        });
    }

    private IEnumerator OnDownloadApk()
    {
        yield return null;
        if (!ApkUrl.EndsWith(".apk", StringComparison.Ordinal))
        {
            Application.OpenURL(ApkUrl);
            yield break;
        }
        string path = Path.Combine(Application.PersistentDataPath, "Morvel.apk");
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        bool done = false;
        HandOver.NewRun();
        downProgress = 0f;
        transfer = new TransferProgress();
        var onDone = HandOver.To<bool>(_ =>
        {
            EndTransfer();
            done = true;
        });
        httpService!.DownLoad(ApkUrl, Application.PersistentDataPath, "Morvel.apk", () => onDone(true), transfer.Report, HandOver.To<string>(OnDownError));
        while (!done)
        {
            ShowTransfer();
            txtUnzip.SetTitle(titleDes);
            SetFill(imgUnzip, downProgress);
            yield return null;
        }
        txtUnzip.SetTitle(titleDes);
        SetFill(imgUnzip, 1f);
        HostActivity.Call("InstallApk", path);
    }

    private IEnumerator OnUpGameRes()
    {
        string patch = descriptor!.PatchAndroidWebUrl;
        if (!CheckAddress(patch, "PatchAndroidWebUrl"))
        {
            yield break;
        }
        Milestone("玩家开始下载zipfiles.txt资源");
        var list = new PatchFileRequest(patch + "/zipfiles.txt", TimeSpan.FromSeconds(300));
        yield return new WaitUntil(() => list.IsDone);
        if (list.Error is not null)
        {
            OnParsingError(list.Error);
            Milestone("玩家下载zipfiles.txt资源错误:" + list.Error);
            yield break;
        }
        zipList = list.Body;
        Milestone("玩家开始下载content.txt资源");
        var notes = new PatchFileRequest(patch + "/content.txt", TimeSpan.FromSeconds(300));
        yield return new WaitUntil(() => notes.IsDone);
        if (notes.Error is not null)
        {
            OnParsingError(notes.Error);
            Milestone("玩家下载content.txt资源错误:" + notes.Error);
            yield break;
        }
        updateError = true;
        OnInit(Encoding.UTF8.GetString(notes.Body!), descriptor.Version);
        Milestone("玩家下载content.txt资源完成");
        btnSure?.OnClick.AddListener(() =>
        {
            btnSure.OnClick.RemoveAllListeners();
            OnDownLoadRes();
        });
    }

    /// <summary>The player confirmed the notes: the archive list is stored, the archives in range are queued and fetched.</summary>
    public void OnDownLoadRes()
    {
        string data = Application.PersistentDataPath;
        var lines = ArchiveList.Store(data, zipList ?? []);
        resInfos = ArchiveList.Select(lines, version, descriptor!.Version, data, descriptor.PatchAndroidWebUrl);
        staging = new ResStaging(data);
        HandOver.NewRun();
        titleDes = "下载进度：";
        isDown = false;
        UnZipRes = false;
        unZipFailed = false;
        OnDownNext();
        StartCoroutine(OnWaitDownRes());
    }

    // The next archive, or the end of the downloads. The cursor moves here only, on the main thread; each archive
    // downloads on a worker of its own, which reads its checksum (the file may be large) and hands it back.
    private void OnDownNext()
    {
        if (!resInfos.Next())
        {
            resInfos.Begin();
            isDown = true;
            return;
        }
        string url = resInfos.Key;
        var info = resInfos.Value;
        downProgress = 0f;
        transfer = new TransferProgress();
        var onChecked = HandOver.To<string>(md5 => OnDownChecked(info, md5));
        httpService!.DownLoad(url, info.savePath, info.fileName, () => onChecked(Md5OrEmpty(info.filePath)), transfer.Report,
            HandOver.To<string>(OnDownError));
    }

    private void OnDownChecked(LumGameStart.HttpResInfo info, string md5)
    {
        EndTransfer();
        if (md5 == info.md5Value)
        {
            downProgress = 1f;
            OnDownNext();
            return;
        }
        Log.Error($"资源校验失败! {info.fileName}: MD5 {md5} against {info.md5Value}");
        titleDes = "资源校验失败!";
        httpService!.Close();
    }

    private void OnDownError(string fileName)
    {
        EndTransfer();
        titleDes = "资源下载失败";
        httpService!.Close();
    }

    // Shows the running download's latest byte counts, when it reported since the last look.
    private void ShowTransfer()
    {
        if (transfer is not null && transfer.TryTake(out float loaded, out float total))
        {
            downProgress = total > 0 ? loaded / total : 0f;
            titleDes = string.Format("下载进度:已下载{0:F2}M，剩余{1:F2}M", loaded / 1048576f, Math.Max(0f, total - loaded) / 1048576f);
        }
    }

    // The transfer's result has arrived: its last report is shown, and nothing it publishes is read again.
    private void EndTransfer()
    {
        ShowTransfer();
        transfer = null;
    }

    // Starts the unpack of the queued archives into the staging folder; runs once the game has let go of its
    // bundles (after event 3), so nothing reads the files while they change.
    private void OnStartUnZip()
    {
        UnZipRes = true;
        downProgress = 0f;
        titleDes = "资源解压中(不消耗流量)";
        Array.Clear(progress);
        if (staging!.Clear() is { } why)
        {
            Log.Error("解压失败: the staging folder could not be emptied: " + why);
            unZipFailed = true;
        }
        OnUnZipNext();
    }

    // The next archive to unpack, or the finish. Each archive unpacks on a worker of its own; whether it failed
    // comes back to the main thread with its end.
    private void OnUnZipNext()
    {
        if (unZipFailed || !resInfos.Next())
        {
            OnUnZipFinish();
            return;
        }
        var info = resInfos.Value;
        var onUnpacked = HandOver.To<bool>(OnUnZipped);
        // The worker reports a failure before the end, both from its own thread.
        bool failed = false;
        httpService!.OnUnZip(staging!.Folder, info.filePath, null, () => onUnpacked(failed), progress, ThreadPriority.Normal, _ => failed = true);
    }

    private void OnUnZipped(bool failed)
    {
        unZipFailed |= failed;
        OnUnZipNext();
    }

    // Every archive is unpacked (or one failed): the staged files are committed, or thrown away after a failure.
    // The commit's file moves run on the thread pool, since an update of many files takes longer than a frame to
    // move them; only its outcome comes back here. Nothing staged has nothing to move and ends at once.
    private void OnUnZipFinish()
    {
        if (unZipFailed || !staging!.HasFiles)
        {
            OnUnZipEnd();
            return;
        }
        var onCommitted = HandOver.To<string?>(OnStagingCommitted);
        var commit = staging;
        Task.Run(() =>
        {
            string? why;
            try
            {
                why = commit.Commit();
            }
            catch (Exception e)
            {
                why = e.Message;
            }
            onCommitted(why);
        });
    }

    private void OnStagingCommitted(string? why)
    {
        if (why is not null)
        {
            Log.Error("解压失败: the unpacked files could not replace the resource folder: " + why);
            unZipFailed = true;
        }
        OnUnZipEnd();
    }

    // The unpack's end; the wait routine sees it when UnZipRes turns false.
    private void OnUnZipEnd()
    {
        if (unZipFailed)
        {
            if (staging!.Clear() is { } left)
            {
                Log.Error("解压失败: " + left);
            }
            titleDes = "资源解压失败!";
            UnZipRes = false;
            return;
        }
        newVersion = descriptor!.Version;
        titleDes = "资源解压成功,即将进入游戏!";
        DeleteArchives();
        downProgress = 1f;
        UnZipRes = false;
    }

    // The unpacked archives are no longer needed; one that cannot go is overwritten by the next download of it.
    private void DeleteArchives()
    {
        resInfos.Begin();
        while (resInfos.Next())
        {
            var path = resInfos.Value.filePath;
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"热更资源包删除失败 {path}: {e.Message}");
            }
        }
    }

    private IEnumerator OnWaitDownRes()
    {
        while (!isDown)
        {
            ShowTransfer();
            txtDownload.SetTitle(titleDes);
            SetFill(imgDownload, downProgress);
            yield return null;
        }
        txtDownload.SetTitle(titleDes);
        SetFill(imgDownload, 1f);
        float b = 0f;
        LumEventDispatcher.Dispatch(LumEventType.DownResSucceed);
        Milestone("玩家热更资源下载完成，开始解压资源");
        OnStartUnZip();
        while (UnZipRes)
        {
            if (b < 0.9f)
            {
                txtUnzip.SetTitle(titleDes);
                b += 0.1f * Time.DeltaTime;
                downProgress = b;
                SetFill(imgUnzip, b);
            }
            yield return null;
        }
        // The game was torn down for the unpack; it comes back on whatever the resource folder now holds.
        LumEventDispatcher.Dispatch(LumEventType.UnZipResSucceed);
        if (unZipFailed)
        {
            txtUnzip.SetTitle(titleDes);
            OnErrorTips(new LumGameStart.ErrorData
            {
                Title = "重试",
                Content = "<color=red>资源解压失败!</color>",
                Action = () => StartCoroutine(OnStartGame()),
            });
            yield break;
        }
        downProgress = b;
        Milestone("玩家热更资源解压完成");
        while (downProgress < 1f)
        {
            downProgress += 2f * Time.DeltaTime;
            SetFill(imgUnzip, downProgress);
            yield return null;
        }
        OnSettingVersion();
        txtUnzip.SetTitle(titleDes);
        OnUpResSucceed();
    }

    private void OnInit(string content, string v)
    {
        Show(SyncViewGroup);
        txtDetails.SetTitle(content);
        txtVersion.SetTitle("最新版本号:" + v + ",更新内容:");
        RebuildNotes();
        LumEngineTools.Msg = null;
        LumEventDispatcher.Dispatch(LumEventType.DisplayUpResResult, null);
    }

    private void OnSettingVersion()
    {
        updateError = false;
        RunningVersion = newVersion;
        var head = LumGameCore.Instance?.LumGameHead ?? LumGameHeadCode.Load();
        if (head is not null && head.GameVersionKey.Length > 0)
        {
            Prefs.SetString(head.GameVersionKey, newVersion);
            Prefs.Save();
        }
    }

    private void OnParsingError(string error)
    {
        updateError = true;
        Error_Data = new LumGameStart.ErrorData
        {
            Title = "重试",
            Content = "<color=red>更新文件解析失败!</color>",
            Action = () => StartCoroutine(OnStartGame()),
        };
        Log.Error("更新文件解析失败--->" + error);
    }

    private void OnWindowTips()
    {
        if (string.IsNullOrEmpty(Error_Data.Content))
        {
            return;
        }
        Show(NodeGroup);
        SureTitle.SetTitle(Error_Data.Title);
        ContentTitle.SetTitle(Error_Data.Content);
        SureButton?.OnClick.RemoveAllListeners();
        SureButton?.OnClick.AddListener(OnWindowAction);
    }

    private void OnWindowAction()
    {
        updateError = false;
        Hide(NodeGroup);
        var action = Error_Data.Action;
        // A retry starts clean: a later notes panel must not bring this message back.
        Error_Data = default;
        action?.Invoke();
    }

    private void OnUpResSucceed()
    {
        Hide(SyncViewGroup);
        LumEventDispatcher.Dispatch(LumEventType.UpResSucceed);
        Destroy(GameObject);
    }

    private bool CheckAddress(string url, string name)
    {
        if (LumHttpDownLoad.IsHttp(url))
        {
            return true;
        }
        OnParsingError($"{name} 不是 http/https 地址: \"{url}\"");
        return false;
    }

    private void RebuildNotes()
    {
        ZbLuaExtensions.OnForceRebuildLayout(txtVersion);
        ZbLuaExtensions.OnForceRebuildLayout(txtDetails);
        ZbLuaExtensions.OnForceRebuildLayout(txtVersion?.Transform.Parent);
        ZbLuaExtensions.OnForceRebuildLayout(txtDetails?.Transform.Parent);
        ZbLuaExtensions.OnForceRebuildLayout(txtVersion?.Transform.Parent?.Parent);
    }

    private static string RunningVersion
    {
        get => LumGameCore.Instance is { IsAlive: true } core ? core.Version : string.Empty;
        set
        {
            if (LumGameCore.Instance is { IsAlive: true } core)
            {
                core.Version = value;
            }
        }
    }

    private static void Milestone(string text) => MilestoneReported?.Invoke(text);

    private MainThreadHandOver HandOver => handOver ??= new MainThreadHandOver(() => IsAlive);

    // Runs on the download worker: the checksum of what arrived, empty when it cannot be read.
    private static string Md5OrEmpty(string path)
    {
        try
        {
            return ZbTools.Md5File(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private static void SetFill(Image? image, float value)
    {
        if (IsLive(image))
        {
            image!.FillAmount = value;
        }
    }

    /// <summary>Shows a panel: visible and taking input.</summary>
    internal static void Show(CanvasGroup? group)
    {
        if (IsLive(group))
        {
            group!.Alpha = 1f;
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
    }

    /// <summary>Hides a panel: invisible and letting input through.</summary>
    internal static void Hide(CanvasGroup? group)
    {
        if (IsLive(group))
        {
            group!.Alpha = 0f;
            group.Interactable = false;
            group.BlocksRaycasts = false;
        }
    }
}
