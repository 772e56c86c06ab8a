/*
 * Runs a small local HTTP server that lets request tests work over real sockets. The constructor
 * picks a port and starts Loop, which accepts connections and hands each one to its own Answer
 * task. Answer records the request first, then applies Silent and Delays, and finally replies
 * according to the path. Tests fill Silent and Delays before sending, and Dispose ends both the
 * loop and any waiting answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Shell.Platform;

/// <summary>An HTTP server on 127.0.0.1 for the scripts' web requests: it records each request and answers by path.</summary>
internal sealed class TestWebServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();

    public TestWebServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Loop();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Method, path, form body and the headers of each request, in arrival order.</summary>
    public List<(string Method, string Path, string Body, NameValueCollectionView Headers)> Requests { get; } = [];

    /// <summary>Paths that answer only after this long.</summary>
    public Dictionary<string, TimeSpan> Delays { get; } = [];

    /// <summary>Paths that never answer while the server runs.</summary>
    public HashSet<string> Silent { get; } = [];

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The probe listener is stopped
    /// again so that HttpListener, whose prefix needs a definite number, can take it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                // Closing the listener makes this pending call throw, which is how the loop
                // normally ends.
                ctx = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so a silent or delayed path does not hold up the next request.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            string path = ctx.Request.Url!.AbsolutePath;
            string body = await new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEndAsync();
            // Answers run in parallel, and List does not support concurrent adds.
            lock (Requests)
            {
                Requests.Add((ctx.Request.HttpMethod, path, body, new NameValueCollectionView(ctx.Request.Headers)));
            }
            if (Silent.Contains(path))
            {
                // Waits until Dispose cancels the token; the exception then leads to the catch
                // below, which aborts the response.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            if (Delays.TryGetValue(path, out TimeSpan delay))
            {
                await Task.Delay(delay, stop.Token);
            }
            if (path.StartsWith("/bytes/", StringComparison.Ordinal))
            {
                // "/bytes/N" answers N bytes with their length announced, "/bytes/N/chunked" without it.
                string[] parts = path.Split('/');
                // "/bytes/4096/chunked" splits into "", "bytes", "4096" and "chunked", so the size
                // is at index 2 and a fourth part selects chunked sending.
                var bytes = new byte[int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)];
                Array.Fill(bytes, (byte)'x');
                ctx.Response.SendChunked = parts.Length > 3;
                if (!ctx.Response.SendChunked)
                {
                    ctx.Response.ContentLength64 = bytes.Length;
                }
                await ctx.Response.OutputStream.WriteAsync(bytes, stop.Token);
                ctx.Response.Close();
                return;
            }
            int status = path.StartsWith("/missing", StringComparison.Ordinal) ? 404 : 200;
            ctx.Response.StatusCode = status;
            // The reply repeats the method and body, so a GET without a body yields "answer:GET:".
            // The query is not part of the path and does not affect the choice.
            byte[] reply = Encoding.UTF8.GetBytes(status == 200 ? "answer:" + ctx.Request.HttpMethod + ":" + body : "not here");
            await ctx.Response.OutputStream.WriteAsync(reply, stop.Token);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // Abort may itself fail when the connection or listener is already gone, and nobody
            // awaits this task to see the error.
            try
            {
                ctx.Response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }

    /// <summary>A copy of a request's headers.</summary>
    internal sealed class NameValueCollectionView(System.Collections.Specialized.NameValueCollection source)
    {
        /// <summary>
        /// Header names are compared without regard to case, as HTTP requires. Null keys are
        /// filtered out because a dictionary cannot hold them.
        /// </summary>
        private readonly Dictionary<string, string?> values =
            source.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => source[k], StringComparer.OrdinalIgnoreCase);

        /// <summary>
        /// A header that was not sent reads as null instead of throwing.
        /// </summary>
        public string? this[string key] => values.TryGetValue(key, out string? v) ? v : null;
    }
}
