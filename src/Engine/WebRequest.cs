
namespace Engine;

/// <summary>
/// One web request as the game sees it: GET, or POST of a url-encoded form, with extra headers and a time-out in
/// whole seconds. <see cref="SendWebRequest"/> returns an operation a routine can wait for; it completes on the
/// main thread with either <see cref="Text"/> or a non-empty <see cref="Error"/>. File addresses are read from disk,
/// unless the request is <see cref="WebOnly"/> (what a script asks for). A body larger than
/// <see cref="MaxResponseBytes"/> is an error, and so is a header that would change the request's framing.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly List<KeyValuePair<string, string>>? form;
    private string? refused;
    private CancellationTokenSource? cancel;
    private AsyncOperation? operation;

    private WebRequest(string url, string method, List<KeyValuePair<string, string>>? form)
    {
        Url = url;
        Method = method;
        this.form = form;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) => new(url, "POST", [.. form]);

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds before the request gives up; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>What <see cref="DefaultMaxResponseBytes"/> starts at, and returns to with the engine's reset.</summary>
    public const long StandardMaxResponseBytes = 64L << 20;

    /// <summary>The largest body a request takes in unless it says otherwise (64 MiB).</summary>
    public static long DefaultMaxResponseBytes { get; set; } = StandardMaxResponseBytes;

    /// <summary>The largest body this request takes in; a larger one is an error, and what came is dropped.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>Only http and https addresses are fetched; any other (a file, another scheme) fails with an error.</summary>
    public bool WebOnly { get; set; }

    public bool IsDone => operation?.IsDone ?? false;

    /// <summary>Empty on success; otherwise what went wrong, in words.</summary>
    public string Error { get; private set; } = string.Empty;

    public long ResponseCode { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public byte[] Data { get; private set; } = [];

    /// <summary>
    /// Adds a header. One that would change how the request is framed (a line break in its name or value, its own
    /// Content-Length or Transfer-Encoding) is not sent: the request fails with the reason instead.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        if (HeaderProblem(name, value) is { } problem)
        {
            refused ??= problem;
            return;
        }
        headers.Add(new(name, value));
    }

    private static string? HeaderProblem(string name, string value)
    {
        if (name.Length == 0 || name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            return $"the request header '{Printable(name)}' was refused: a header name or value may not hold a line break (or be empty)";
        }
        if (name.Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Trim().Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
        {
            return $"the request header '{name}' was refused: the length and encoding of a request's body are set by the request itself";
        }
        return null;
    }

    private static string Printable(string s) => s.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    public AsyncOperation SendWebRequest()
    {
        if (operation is not null)
        {
            return operation;
        }
        operation = new AsyncOperation();
        cancel = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        AsyncOperation op = operation;
        string? refusal = refused ?? SchemeProblem();
        _ = Task.Run(async () =>
        {
            (string error, long code, byte[] data) = refusal is null ? await Transfer(cancel.Token).ConfigureAwait(false) : (refusal, 0L, []);
            MainThreadQueue.Post(() =>
            {
                Error = error;
                ResponseCode = code;
                Data = data;
                Text = System.Text.Encoding.UTF8.GetString(data);
                op.Complete();
            });
        });
        return op;
    }

    private string? SchemeProblem()
    {
        if (!WebOnly)
        {
            return null;
        }
        bool web = Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        return web ? null : $"only http and https addresses may be requested, not '{uri?.Scheme ?? Url}'";
    }

    private string TooLarge(long? bytes) =>
        $"the response{(bytes is null ? string.Empty : $" of {bytes} bytes")} is larger than the {MaxResponseBytes} bytes a request may take in (MaxResponseBytes)";

    private async Task<(string Error, long Code, byte[] Data)> Transfer(CancellationToken token)
    {
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && uri.IsFile)
            {
                long length = new FileInfo(uri.LocalPath).Length;
                return length > MaxResponseBytes
                    ? (TooLarge(length), 0, [])
                    : (string.Empty, 200, await File.ReadAllBytesAsync(uri.LocalPath, token).ConfigureAwait(false));
            }
            using var request = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (form is not null)
            {
                request.Content = new FormUrlEncodedContent(form);
            }
            foreach (var (name, value) in headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Content ??= new ByteArrayContent([]);
                    request.Content.Headers.Remove(name);
                    request.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is long announced && announced > MaxResponseBytes)
            {
                return (TooLarge(announced), (long)response.StatusCode, []);
            }
            byte[]? body = await ReadCapped(response.Content, token).ConfigureAwait(false);
            if (body is null)
            {
                return (TooLarge(null), (long)response.StatusCode, []);
            }
            if (!response.IsSuccessStatusCode)
            {
                return ($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", (long)response.StatusCode, body);
            }
            return (string.Empty, (long)response.StatusCode, body);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return ("Request timeout", 0, []);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or InvalidOperationException or UnauthorizedAccessException or NotSupportedException)
        {
            return (e.Message.Length > 0 ? e.Message : "Cannot connect to destination host", 0, []);
        }
    }

    /// <summary>The body, or null once it passes the cap (a server may send more than it announced, or announce nothing).</summary>
    private async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        byte[] chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > MaxResponseBytes)
            {
                return null;
            }
            body.Write(chunk, 0, n);
        }
        return body.ToArray();
    }

    public void Dispose()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
    }
}
