using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Game.Shell.Update;

namespace Game.Tests.Shell.Update;

/// <summary>The faults the test patch server can be switched to.</summary>
[Flags]
public enum PatchFault
{
    None = 0,
    /// <summary>The descriptor answers 500 for the first <see cref="PatchServer.DescriptorFailures"/> requests.</summary>
    DescriptorDown = 1,
    /// <summary>The descriptor body is not whole AES blocks.</summary>
    DescriptorGarbage = 2,
    ZipListMissing = 4,
    ContentMissing = 8,
    /// <summary>HEAD of an archive or installer names no length.</summary>
    NoLength = 16,
    /// <summary>An archive or installer body stops halfway.</summary>
    ShortBody = 32,
    /// <summary>The archive list names a wrong MD5 for the first archive in range.</summary>
    WrongMd5 = 64,
    /// <summary>The descriptor deciphers to JSON whose version ends in a lone surrogate escape.</summary>
    DescriptorBadText = 128,
}

/// <summary>
/// A patch server on 127.0.0.1: the descriptor under "/descriptor/{patch}.byte" (four bytes, then AES-ECB of the
/// JSON), and under "/patch/" the files "content.txt", "zipfiles.txt", the numbered archives and an installer.
/// </summary>
public sealed class PatchServer : IDisposable
{
    public const string Key = "TestPatchKey1234";

    private readonly HttpListener listener = new();
    private readonly Task loop;

    public PatchServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string DescriptorBase => BaseUrl + "/descriptor/";

    public string PatchUrl => BaseUrl + "/patch";

    public PatchFault Faults { get; set; }

    public int DescriptorFailures { get; set; } = int.MaxValue;

    public ZbGameCodeConfig Descriptor { get; set; } = new();

    /// <summary>Files under "/patch/" by name.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Every request as "METHOD /path", in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    private int descriptorHits;

    /// <summary>Serves the archives of <paramref name="fixtures"/> with a list of their MD5 sums, in the given order.</summary>
    public void ServeArchives(string fixtures, params int[] numbers)
    {
        var list = new StringBuilder();
        foreach (int n in numbers)
        {
            byte[] data = File.ReadAllBytes(Path.Combine(fixtures, n + ".7z"));
            Files[n + ".7z"] = data;
            list.Append(n).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(data))).Append('\n');
        }
        Files["zipfiles.txt"] = Encoding.UTF8.GetBytes(list.ToString());
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try
        {
            loop.Wait(2000);
        }
        catch (AggregateException)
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
                context = await listener.GetContextAsync();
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
        var request = context.Request;
        var response = context.Response;
        string path = request.Url!.AbsolutePath;
        Requests.Enqueue(request.HttpMethod + " " + path);
        try
        {
            if (path.StartsWith("/descriptor/", StringComparison.Ordinal))
            {
                Send(response, request, DescriptorBody(), isFile: false);
                return;
            }
            string name = path.StartsWith("/patch/", StringComparison.Ordinal) ? path["/patch/".Length..] : "";
            if (name == "zipfiles.txt" && Faults.HasFlag(PatchFault.ZipListMissing)
                || name == "content.txt" && Faults.HasFlag(PatchFault.ContentMissing)
                || !Files.TryGetValue(name, out var data))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            if (name == "zipfiles.txt" && Faults.HasFlag(PatchFault.WrongMd5))
            {
                data = Encoding.UTF8.GetBytes(string.Join('\n', Encoding.UTF8.GetString(data).Split('\n')
                    .Select(l => l.Contains('|') ? l.Split('|')[0] + "|" + new string('0', 32) : l)));
            }
            Send(response, request, data, isFile: name.EndsWith(".7z", StringComparison.Ordinal) || name.EndsWith(".apk", StringComparison.Ordinal));
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away; nothing to answer.
        }
    }

    private byte[]? DescriptorBody()
    {
        int hit = Interlocked.Increment(ref descriptorHits);
        if (Faults.HasFlag(PatchFault.DescriptorDown) && hit <= DescriptorFailures)
        {
            return null;
        }
        if (Faults.HasFlag(PatchFault.DescriptorGarbage))
        {
            return [1, 2, 3, 4, 5, 6, 7];
        }
        if (Faults.HasFlag(PatchFault.DescriptorBadText))
        {
            string json = $$"""{"Version":"{{Descriptor.Version}}\ud800","Hotfix":true,"PatchAndroidWebUrl":"{{Descriptor.PatchAndroidWebUrl}}"}""";
            return DescriptorFile(json);
        }
        return Descriptor.Encode(Key);
    }

    /// <summary>A descriptor file holding any JSON text, for descriptors the model class cannot write.</summary>
    public static byte[] DescriptorFile(string json) => [0, 0, 0, 0, .. Game.Core.LumDataAes.AesEncrypt(Encoding.UTF8.GetBytes(json), Key)];

    private void Send(HttpListenerResponse response, HttpListenerRequest request, byte[]? data, bool isFile)
    {
        if (data is null)
        {
            response.StatusCode = 500;
            response.Close();
            return;
        }
        long from = 0;
        if (request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            from = long.Parse(range["bytes=".Length..].Split('-')[0]);
            response.StatusCode = from > 0 ? 206 : 200;
        }
        int length = (int)(data.Length - from);
        if (request.HttpMethod == "HEAD")
        {
            if (!(isFile && Faults.HasFlag(PatchFault.NoLength)))
            {
                response.ContentLength64 = length;
            }
            response.Close();
            return;
        }
        response.ContentLength64 = length;
        if (isFile && Faults.HasFlag(PatchFault.ShortBody))
        {
            response.OutputStream.Write(data, (int)from, length / 2);
            response.OutputStream.Flush();
            response.Abort();
            return;
        }
        response.OutputStream.Write(data, (int)from, length);
        response.Close();
    }

    /// <summary>A loopback port nothing listens on (at the time of asking).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
