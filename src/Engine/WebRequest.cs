
namespace Engine;

/// <summary>
/// One web request as the game sees it: GET, or POST of a url-encoded form, with extra headers and a time-out in
/// whole seconds. <see cref="SendWebRequest"/> returns an operation a routine can wait for; it completes on the
/// main thread with either <see cref="Text"/> or a non-empty <see cref="Error"/>. File addresses are read from disk.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly List<KeyValuePair<string, string>>? form;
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

    public bool IsDone => operation?.IsDone ?? false;

    /// <summary>Empty on success; otherwise what went wrong, in words.</summary>
    public string Error { get; private set; } = string.Empty;

    public long ResponseCode { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public byte[] Data { get; private set; } = [];

    public void SetRequestHeader(string name, string value) => headers.Add(new(name, value));

    public AsyncOperation SendWebRequest()
    {
        if (operation is not null)
        {
            return operation;
        }
        operation = new AsyncOperation();
        cancel = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        AsyncOperation op = operation;
        _ = Task.Run(async () =>
        {
            (string error, long code, byte[] data) = await Transfer(cancel.Token).ConfigureAwait(false);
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

    private async Task<(string Error, long Code, byte[] Data)> Transfer(CancellationToken token)
    {
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && uri.IsFile)
            {
                return (string.Empty, 200, await File.ReadAllBytesAsync(uri.LocalPath, token).ConfigureAwait(false));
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
            using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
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

    public void Dispose()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
    }
}
