using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.UI;

namespace Game.Shell.Update;

/// <summary>
/// The update screen. It fetches the enciphered descriptor, compares versions and takes one of three roads:
/// nothing to do, the installer (notes, download, hand-over to the host activity or the browser) or resources
/// (notes, archives downloaded and checked on a worker, then unpacked into the persistent "/Res/" folder).
/// It reports the steps on the global bus: 1003 when the notes open, 3 when the downloads are done, 4 when the
/// unpack is done, 0 when the check succeeds. Workers write the shared flags, progress and status text; the
/// main thread reads them every frame.
/// </summary>
public sealed class LumUpResController : Behaviour
{
    /// <summary>Progress slots handed to the unpacker; nothing reads them.</summary>
    public static int[] progress = new int[2];

    /// <summary>The channel patch the host bridge got from the host activity; empty when there is none.</summary>
    public static string ChannelPatch = string.Empty;

    /// <summary>Where milestone texts go (the host bridge); nothing when unset.</summary>
    public static Action<string>? MilestoneReported;

    private static int pendingRequests;

    /// <summary>
    /// Requests of update screens still on their way; an unattended run waits for them between frames, so a frame
    /// number always shows the same stage of the check.
    /// </summary>
    public static int PendingRequests => Volatile.Read(ref pendingRequests);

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

    private volatile bool _unZipRes;
    private volatile bool _isDown;
    private volatile bool unZipFailed;
    private volatile string titleDes = "正在获取版本信息...";
    private volatile string newVersion = string.Empty;
    private int downProgressBits;

    private ZbGameCodeConfig? descriptor;
    private byte[]? zipList;
    private Map<string, LumGameStart.HttpResInfo> resInfos = new();
    private bool firstTransfer;

    public bool UnZipRes { get => _unZipRes; set => _unZipRes = value; }

    public bool isDown { get => _isDown; set => _isDown = value; }

    public float downProgress
    {
        get => BitConverter.Int32BitsToSingle(Volatile.Read(ref downProgressBits));
        set => Volatile.Write(ref downProgressBits, BitConverter.SingleToInt32Bits(value));
    }

    public string TitleDes => titleDes;

    public string NewVersion { get => newVersion; set => newVersion = value; }

    /// <summary>The folder archives unpack into before they replace files of the resource folder.</summary>
    public static string StagingPath => Path.Combine(Application.PersistentDataPath, "ResStaging");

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

    /// <summary>Whether the installer must be replaced: the major or (whatever the majors say otherwise) the minor number is lower.</summary>
    public static bool OnDownloadVersion(string local, string remote)
    {
        var l = local.Split('.');
        var r = remote.Split('.');
        if (l.Length < 3 || r.Length < 3)
        {
            return true;
        }
        if (ReadInt(l[0]) < ReadInt(r[0]))
        {
            return true;
        }
        return ReadInt(l[1]) < ReadInt(r[1]);
    }

    public bool OnDownloadVersion(ZbGameCodeConfig config) => OnDownloadVersion(version, config.Version);

    /// <summary>The version without its dots as one number (0 when it does not read): the numbers archives are named by.</summary>
    public static int Dotless(string? v) => ReadInt((v ?? string.Empty).Replace(".", string.Empty, StringComparison.Ordinal));

    public static bool OnParsingVersion(string local, string remote) => Dotless(local) >= Dotless(remote);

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
        WebGet? request = null;
        for (int attempt = 1; ; attempt++)
        {
            request = new WebGet(url, TimeSpan.FromSeconds(300));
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
        var notes = new WebGet(patch + "/content.txt", TimeSpan.FromSeconds(300));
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
        var done = new StrongBox<bool>();
        downProgress = 0f;
        httpService!.DownLoad(ApkUrl, Application.PersistentDataPath, "Morvel.apk", () => Volatile.Write(ref done.Value, true), OnDownProgress, OnDownError);
        while (!Volatile.Read(ref done.Value))
        {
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
        var list = new WebGet(patch + "/zipfiles.txt", TimeSpan.FromSeconds(300));
        yield return new WaitUntil(() => list.IsDone);
        if (list.Error is not null)
        {
            OnParsingError(list.Error);
            Milestone("玩家下载zipfiles.txt资源错误:" + list.Error);
            yield break;
        }
        zipList = list.Body;
        Milestone("玩家开始下载content.txt资源");
        var notes = new WebGet(patch + "/content.txt", TimeSpan.FromSeconds(300));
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
        Directory.CreateDirectory(data);
        string listPath = Path.Combine(data, "zipfiles.txt");
        if (File.Exists(listPath))
        {
            File.Delete(listPath);
        }
        File.WriteAllBytes(listPath, zipList ?? []);
        int low = Dotless(version);
        int high = Dotless(descriptor!.Version);
        resInfos = new Map<string, LumGameStart.HttpResInfo>();
        foreach (string line in File.ReadAllLines(listPath))
        {
            var fields = line.Split('|');
            if (fields.Length < 2)
            {
                continue;
            }
            int n = ReadInt(fields[0]);
            if (n <= low || n > high)
            {
                continue;
            }
            var info = new LumGameStart.HttpResInfo
            {
                savePath = data,
                unZipPath = data + "/Res/",
                fileName = fields[0] + ".7z",
                md5Value = fields[1],
                filePath = data + "/" + fields[0] + ".7z",
            };
            resInfos[descriptor.PatchAndroidWebUrl + "/" + info.fileName] = info;
        }
        resInfos.Begin();
        titleDes = "下载进度：";
        isDown = false;
        UnZipRes = false;
        unZipFailed = false;
        firstTransfer = true;
        OnDownNext();
        StartCoroutine(OnWaitDownRes());
    }

    // Runs on the download worker (the first call on the main thread): the next archive, or the end of the downloads.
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
        void Done()
        {
            string md5;
            try
            {
                md5 = ZbTools.Md5File(info.filePath);
            }
            catch (IOException)
            {
                md5 = string.Empty;
            }
            if (md5 == info.md5Value)
            {
                downProgress = 1f;
                OnDownNext();
            }
            else
            {
                Log.Error($"资源校验失败! {info.fileName}: MD5 {md5} against {info.md5Value}");
                titleDes = "资源校验失败!";
                httpService!.Close();
            }
        }
        if (firstTransfer)
        {
            firstTransfer = false;
            httpService!.DownLoad(url, info.savePath, info.fileName, Done, OnDownProgress, OnDownError);
        }
        else
        {
            httpService!.DownLoadRes(url, info.savePath, info.fileName, Done, OnDownProgress, OnDownError);
        }
    }

    private void OnDownProgress(float loaded, float total)
    {
        downProgress = total > 0 ? loaded / total : 0f;
        titleDes = string.Format("下载进度:已下载{0:F2}M，剩余{1:F2}M", loaded / 1048576f, Math.Max(0f, total - loaded) / 1048576f);
    }

    private void OnDownError(string fileName)
    {
        titleDes = "资源下载失败";
        httpService!.Close();
    }

    // Starts the unpack of the queued archives into the staging folder; runs once the game has let go of its
    // bundles (after event 3 on the main thread), so nothing reads the files while they change.
    private void OnStartUnZip()
    {
        UnZipRes = true;
        downProgress = 0f;
        titleDes = "资源解压中(不消耗流量)";
        if (Directory.Exists(StagingPath))
        {
            Directory.Delete(StagingPath, true);
        }
        firstTransfer = true;
        OnUnZipNext();
    }

    private void OnUnZipNext()
    {
        if (unZipFailed || !resInfos.Next())
        {
            OnUnZipFinish();
            return;
        }
        var info = resInfos.Value;
        if (firstTransfer)
        {
            firstTransfer = false;
            httpService!.OnUnZip(StagingPath, info.filePath, null, OnUnZipNext, progress, ThreadPriority.Normal, OnUnZipError);
        }
        else
        {
            httpService!.OnUnZipRes(StagingPath, info.filePath, OnUnZipNext, progress, OnUnZipError);
        }
    }

    private void OnUnZipError(string filePath) => unZipFailed = true;

    private void OnUnZipFinish()
    {
        if (!unZipFailed)
        {
            try
            {
                CommitStaging(Path.Combine(Application.PersistentDataPath, "Res"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("解压失败: the unpacked files could not replace the resource folder: " + e.Message);
                unZipFailed = true;
            }
        }
        if (unZipFailed)
        {
            try
            {
                if (Directory.Exists(StagingPath))
                {
                    Directory.Delete(StagingPath, true);
                }
            }
            catch (IOException e)
            {
                Log.Error("解压失败: " + e.Message);
            }
            titleDes = "资源解压失败!";
            UnZipRes = false;
            return;
        }
        newVersion = descriptor!.Version;
        titleDes = "资源解压成功,即将进入游戏!";
        resInfos.Begin();
        while (resInfos.Next())
        {
            var path = resInfos.Value.filePath;
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        downProgress = 1f;
        UnZipRes = false;
    }

    // Moves every staged file over its namesake in the resource folder: the archives unpacked newest last, so
    // the staging folder already holds the winner of each path.
    private static void CommitStaging(string resPath)
    {
        if (!Directory.Exists(StagingPath))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(StagingPath, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(resPath, Path.GetRelativePath(StagingPath, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(file, target, true);
        }
        Directory.Delete(StagingPath, true);
    }

    private IEnumerator OnWaitDownRes()
    {
        while (!isDown)
        {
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

    private static int ReadInt(string s) => int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;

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

    /// <summary>One GET on the thread pool, polled by a routine.</summary>
    private sealed class WebGet
    {
        // The descriptor and the two lists are small: a server that sends more is refused rather than buffered.
        private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = 16 << 20 };
        private readonly Task task;

        public WebGet(string url, TimeSpan timeOut)
        {
            Interlocked.Increment(ref pendingRequests);
            task = Run(url, timeOut);
        }

        public bool IsDone => task.IsCompleted;

        public byte[]? Body { get; private set; }

        public string? Error { get; private set; }

        private async Task Run(string url, TimeSpan timeOut)
        {
            try
            {
                using var cts = new CancellationTokenSource(timeOut);
                using var response = await Client.GetAsync(url, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase} ({url})";
                    return;
                }
                Body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                Error = $"{e.Message} ({url})";
            }
            finally
            {
                Interlocked.Decrement(ref pendingRequests);
            }
        }
    }
}
