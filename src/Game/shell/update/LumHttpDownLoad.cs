using System.Net;
using System.Net.Http.Headers;

namespace Game.Shell.Update;

/// <summary>
/// Moves the hot update's files: downloads one file over HTTP into a folder and unpacks a 7z archive into a
/// folder, each on a background worker, reporting through callbacks that run on that worker. A callback may
/// start the next transfer on the same worker by calling <see cref="DownLoadRes"/> or <see cref="OnUnZipRes"/>
/// directly. <see cref="Close"/> stops every worker: none of them calls a callback afterwards.
/// </summary>
public sealed class LumHttpDownLoad
{
    public const int ReadWriteTimeOut = 200000;
    public const int TimeOutWait = 500000;

    /// <summary>Bytes asked of the network per read. Progress is still reported after every read.</summary>
    internal const int ReadBufferSize = 80 * 1024;

    public enum ErrorType
    {
        Error = 0,
        Exception = 1,
    }

    public sealed class ErrorData
    {
        public long time;
        public ErrorType type;
        public string content = string.Empty;
    }

    public Thread? DataThread;
    public Thread? ErrorThread;
    public List<string> ErrorMap = [];

    private readonly List<Thread> threadMap = [];
    private readonly List<StopToken> tokens = [];

    // One client for the whole run: its connection pool is what makes back-to-back archive downloads cheap.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    [ThreadStatic]
    private static StopToken? current;

    /// <summary>The workers started so far, in start order (a copy).</summary>
    public IReadOnlyList<Thread> Threads
    {
        get
        {
            lock (threadMap)
            {
                return [.. threadMap];
            }
        }
    }

    /// <summary>Downloads on a new background worker; returns at once.</summary>
    public void DownLoad(string url, string savePath, string fileName, Action? downCallBack, Action<float, float>? progressAction,
        Action<string>? errorAction, ThreadPriority threadPriority = ThreadPriority.Normal) =>
        StartWorker(() => DownLoadRes(url, savePath, fileName, downCallBack, progressAction, errorAction), threadPriority, "download " + fileName);

    /// <summary>
    /// Downloads on the calling thread. A length the server does not name (0 or -1), a transport or HTTP error
    /// and a body shorter than announced all end in <paramref name="errorAction"/> with the file name; the
    /// partial file stays on disk.
    /// </summary>
    public void DownLoadRes(string url, string savePath, string fileName, Action? downCallBack, Action<float, float>? progressAction,
        Action<string>? errorAction)
    {
        if (Stopped)
        {
            return;
        }
        bool complete = false;
        try
        {
            Directory.CreateDirectory(savePath);
            using var file = new FileStream(Path.Combine(savePath, fileName), FileMode.Create, FileAccess.Write, FileShare.Read);
            long offset = file.Length;
            long total = GetLength(url);
            if (total <= 0)
            {
                // Nothing announced: an archive or installer of unknown size cannot be told from a cut transfer.
                Log.Error($"下载失败 {fileName}: the server named no length for {url}");
            }
            else if (offset < total && IsHttp(url))
            {
                complete = Transfer(url, file, offset, total, progressAction, fileName);
            }
            else
            {
                complete = offset >= total;
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            Log.Error($"下载失败 {fileName}: {e.Message}");
        }
        if (Stopped)
        {
            return;
        }
        if (complete)
        {
            downCallBack?.Invoke();
        }
        else
        {
            errorAction?.Invoke(fileName);
        }
    }

    private bool Transfer(string url, FileStream file, long offset, long total, Action<float, float>? progressAction, string fileName)
    {
        file.Position = offset;
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(offset, null);
        using var requestTimeOut = new CancellationTokenSource(TimeOutWait);
        using var response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, requestTimeOut.Token);
        if (!response.IsSuccessStatusCode)
        {
            Log.Error($"下载失败 {fileName}: HTTP {(int)response.StatusCode} for {url}");
            return false;
        }
        using var body = response.Content.ReadAsStream(requestTimeOut.Token);
        var buffer = new byte[ReadBufferSize];
        while (!Stopped)
        {
            int n;
            using (var readTimeOut = new CancellationTokenSource(ReadWriteTimeOut))
            {
                n = body.ReadAsync(buffer.AsMemory(), readTimeOut.Token).AsTask().GetAwaiter().GetResult();
            }
            if (n == 0)
            {
                break;
            }
            file.Write(buffer, 0, n);
            offset += n;
            progressAction?.Invoke(offset, total);
        }
        if (offset < total)
        {
            Log.Error($"下载失败 {fileName}: {offset} of {total} bytes arrived");
        }
        return offset >= total;
    }

    /// <summary>The size of the file at <paramref name="url"/> from a HEAD request; -1 when none is named, 0 for a non-HTTP address.</summary>
    public long GetLength(string url)
    {
        if (!IsHttp(url))
        {
            return 0;
        }
        using var request = new HttpRequestMessage(HttpMethod.Head, url);
        using var timeOut = new CancellationTokenSource(TimeOutWait);
        using var response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeOut.Token);
        response.EnsureSuccessStatusCode();
        return response.Content.Headers.ContentLength ?? -1;
    }

    /// <summary>Unpacks on a new background worker (after writing <paramref name="data"/> to the file when given); returns at once.</summary>
    public void OnUnZip(string savePath, string filePath, byte[]? data, Action? downCallBack, int[]? progress,
        ThreadPriority threadPriority = ThreadPriority.Normal, Action<string>? errorAction = null) =>
        StartWorker(() =>
        {
            if (data is not null)
            {
                try
                {
                    File.WriteAllBytes(filePath, data);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"解压失败 {filePath}: {e.Message}");
                }
            }
            OnUnZipRes(savePath, filePath, downCallBack, progress, errorAction);
        }, threadPriority, "unzip " + Path.GetFileName(filePath));

    /// <summary>
    /// Unpacks on the calling thread. A failed unpack is logged and reported to <paramref name="errorAction"/>
    /// (with the archive path) before <paramref name="downCallBack"/> runs, so a caller can tell it from success.
    /// </summary>
    public void OnUnZipRes(string savePath, string filePath, Action? downCallBack, int[]? progress, Action<string>? errorAction = null)
    {
        if (Stopped)
        {
            return;
        }
        bool failed = false;
        try
        {
            Directory.CreateDirectory(savePath);
            Util_Zip.ExtractLzma(filePath, savePath, progress ?? new int[2], () => Stopped);
        }
        catch (Exception e)
        {
            failed = true;
            Log.Error($"解压失败 {filePath}: {e.Message}");
        }
        if (Stopped)
        {
            return;
        }
        if (failed)
        {
            errorAction?.Invoke(filePath);
        }
        downCallBack?.Invoke();
    }

    /// <summary>Stops every worker; no callback of a stopped worker runs afterwards. Safe to call from a callback.</summary>
    public void Close()
    {
        ErrorThread = null;
        lock (threadMap)
        {
            foreach (var t in tokens)
            {
                t.Stopped = true;
            }
            tokens.Clear();
            threadMap.Clear();
        }
    }

    private static bool Stopped => current is { Stopped: true };

    private void StartWorker(Action work, ThreadPriority priority, string name)
    {
        var token = new StopToken();
        var thread = new Thread(() =>
        {
            current = token;
            try
            {
                work();
            }
            catch (Exception e)
            {
                // A worker must never take the process down: a failing callback is the caller's error.
                Log.Exception(e, $"热更线程异常 ({name})");
            }
        })
        {
            IsBackground = true,
            Priority = priority,
            Name = "LumHttpDownLoad " + name,
        };
        lock (threadMap)
        {
            tokens.Add(token);
            threadMap.Add(thread);
        }
        thread.Start();
    }

    internal static bool IsHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    private sealed class StopToken
    {
        public volatile bool Stopped;
    }
}
