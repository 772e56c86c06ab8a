using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine;
using Game.Shell;
using Game.Shell.Update;

namespace Desktop;

/// <summary>
/// The sample game's patch server, on this machine only: the launch flow's update check needs something to
/// answer on a desktop without the internet. It serves the folder "Patch" of the content: "descriptor.json"
/// enciphered as the descriptor under the build's key (at any "/descriptor/*.byte"), and the files beside it
/// under "/patch/". It listens where the build settings point when that is 127.0.0.1 (the port named there,
/// or a free one when that is taken, and the settings of this run follow it); any other address is left
/// alone, so nothing here ever answers for a real server.
/// </summary>
public sealed class LocalPatchServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string folder;
    private readonly string keyText;
    private readonly Task loop;

    private LocalPatchServer(string folder, string keyText, int port)
    {
        this.folder = Path.GetFullPath(folder);
        this.keyText = keyText;
        Port = port;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Starts the server for the loaded build settings, or returns null (with a log line saying why) when the
    /// build's update address is not on this machine or there is no sample patch folder.
    /// </summary>
    public static LocalPatchServer? Start(string? contentFolder)
    {
        var head = LumGameHeadCode.Load();
        if (head is null)
        {
            return null;
        }
        string address = head.HeadCodePreWebUrl.Length > 0 ? head.HeadCodePreWebUrl : head.HeadCodeWebUrl;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.Host != "127.0.0.1")
        {
            Log.Info($"The build's update address '{address}' is not on 127.0.0.1; no local patch server is started.");
            return null;
        }
        string? patch = contentFolder is null ? null : Path.Combine(contentFolder, "Patch");
        if (patch is null || !File.Exists(Path.Combine(patch, "descriptor.json")))
        {
            Log.Warning($"No sample patch folder with a descriptor.json{(patch is null ? string.Empty : $" at '{patch}'")}: nothing answers the update check at {address}, which retries until something does.");
            return null;
        }
        LocalPatchServer server;
        try
        {
            server = new LocalPatchServer(patch, head.HeadCodePassword, uri.Port);
        }
        catch (HttpListenerException)
        {
            // Another program (a second copy of this one) holds the port: this run gets its own.
            server = new LocalPatchServer(patch, head.HeadCodePassword, FreePort());
            var moved = new UriBuilder(uri) { Port = server.Port }.Uri.ToString();
            Log.Info($"Port {uri.Port} is taken; the sample patch server of this run listens on {server.Port} and the update check asks there.");
            if (head.HeadCodePreWebUrl.Length > 0)
            {
                head.HeadCodePreWebUrl = moved;
            }
            else
            {
                head.HeadCodeWebUrl = moved;
            }
        }
        Log.Info($"Sample patch server on {server.BaseUrl}, serving '{server.folder}'.");
        return server;
    }

    public void Dispose()
    {
        try
        {
            listener.Stop();
            listener.Close();
            loop.Wait(2000);
        }
        catch (Exception e) when (e is AggregateException or ObjectDisposedException or HttpListenerException)
        {
        }
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            string path = context.Request.Url?.AbsolutePath ?? string.Empty;
            byte[]? body = null;
            if (path.StartsWith("/descriptor/", StringComparison.Ordinal) && path.EndsWith(".byte", StringComparison.Ordinal))
            {
                body = Descriptor();
            }
            else if (path.StartsWith("/patch/", StringComparison.Ordinal))
            {
                body = PatchFile(path["/patch/".Length..]);
            }
            if (body is null)
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            response.ContentLength64 = body.Length;
            if (context.Request.HttpMethod != "HEAD")
            {
                response.OutputStream.Write(body);
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or JsonException)
        {
            Log.Warning("Sample patch server: " + e.Message);
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    // Read on every request, so an edit of the sample descriptor shows at the next check.
    private byte[] Descriptor()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "descriptor.json")));
        var root = doc.RootElement;
        string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
        string patch = Text("PatchAndroidWebUrl");
        var config = new ZbGameCodeConfig
        {
            Version = Text("Version"),
            Hotfix = root.TryGetProperty("Hotfix", out var h) && h.ValueKind == JsonValueKind.True,
            // A path of this server ("/patch") stays right whatever port the run got.
            PatchAndroidWebUrl = patch.StartsWith('/') ? BaseUrl + patch : patch,
            ApkDownPath = Text("ApkDownPath"),
        };
        return config.Encode(keyText);
    }

    // Only plain file names of the patch folder itself: nothing outside it can be asked for.
    private byte[]? PatchFile(string name)
    {
        name = Uri.UnescapeDataString(name);
        if (name.Length == 0 || name != Path.GetFileName(name) || name.StartsWith('.') || name == "descriptor.json")
        {
            return null;
        }
        string file = Path.Combine(folder, name);
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
