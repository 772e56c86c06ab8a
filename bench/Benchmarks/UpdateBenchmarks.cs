/*
 * Times unpacking and downloading against command-line tools on input that Setup creates in a
 * temporary directory. Setup packs generated files into one archive, fills a random payload and
 * starts an in-process HTTP listener on loopback, whose Serve loop answers every request with that
 * payload. Both tools run as child processes through Run, so their times include process start,
 * while the library calls run inside the benchmark process. Cleanup stops the listener, which ends
 * Serve, and then deletes the directory with all output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Game.Shell.Update;

namespace Benchmarks;

/// <summary>
/// The hot update's two heavy steps against the usual command-line tools on the same input: unpacking a solid 7z
/// archive (against `7z x`) and downloading over loopback (against curl). Needs p7zip and curl on the machine.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UpdateBenchmarks
{
    private string dir = "";
    private string archive = "";
    private HttpListener? listener;
    private byte[] payload = [];
    private string url = "";
    private readonly LumHttpDownLoad downloader = new();

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Mildly compressible files, like bundles: 24 files of 1 MiB.
        string src = Path.Combine(dir, "src");
        Directory.CreateDirectory(src);
        // The fixed seed gives the same file contents and payload on every run, so results stay
        // comparable.
        var rng = new Random(1);
        for (int i = 0; i < 24; i++)
        {
            var data = new byte[1 << 20];
            for (int j = 0; j < data.Length; j++)
            {
                // The sum is at most 63 + 96 = 159, so the cast to byte loses nothing.
                data[j] = (byte)(rng.Next(64) + (j % 97));
            }
            File.WriteAllBytes(Path.Combine(src, $"bundle_{i:D2}"), data);
        }
        archive = Path.Combine(dir, "patch.7z");
        if (!File.Exists(archive))
        {
            // The -ms=on switch makes the archive solid: the files are compressed together as one
            // stream.
            Run("7z", $"a -bd -mx=5 -ms=on \"{archive}\" \"{src}/*\"");
        }
        payload = new byte[32 << 20];
        rng.NextBytes(payload);
        int port = FreePort();
        listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        url = $"http://127.0.0.1:{port}/file.7z";
        // Starts only after the listener does, because Serve leaves its loop as soon as
        // IsListening is false.
        _ = Task.Run(Serve);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listener?.Stop();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Every iteration unpacks into the same folder, so -y is needed to overwrite the previous
    /// files without a prompt.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("unpack")]
    public void Unpack_7z_tool() => Run("7z", $"x -bd -y -o\"{Path.Combine(dir, "out7z")}\" \"{archive}\"");

    [Benchmark]
    [BenchmarkCategory("unpack")]
    public void Unpack_sequential_reader() => Util_Zip.ExtractLzma(archive, Path.Combine(dir, "outsc"), new int[2]);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("download")]
    public void Download_curl() => Run("curl", $"-s -o \"{Path.Combine(dir, "curl.bin")}\" {url}");

    [Benchmark]
    [BenchmarkCategory("download")]
    public void Download_HttpClient()
    {
        string? error = null;
        // A failure arrives through the callback, so it is kept and thrown below; otherwise a
        // failed download would count as a very fast one.
        downloader.DownLoadRes(url, dir, "http.bin", null, null, f => error = f);
        if (error is not null)
        {
            throw new InvalidOperationException("download failed");
        }
    }

    private async Task Serve()
    {
        while (listener!.IsListening)
        {
            HttpListenerContext c;
            try
            {
                c = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending GetContextAsync throw, and that is how
                // the loop normally ends.
                return;
            }
            // Each request is answered on its own task, so the loop can accept the next one while
            // a body is still being written.
            _ = Task.Run(async () =>
            {
                try
                {
                    c.Response.ContentLength64 = payload.Length;
                    // A HEAD request gets the content length but no body.
                    if (c.Request.HttpMethod != "HEAD")
                    {
                        await c.Response.OutputStream.WriteAsync(payload);
                    }
                    c.Response.Close();
                }
                catch (Exception)
                {
                }
            });
        }
    }

    private static void Run(string tool, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Draining standard output before waiting keeps a talkative tool from blocking on a full
        // pipe.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed: {p.StandardError.ReadToEnd()}");
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the number is known only once the socket is
        // bound by Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
