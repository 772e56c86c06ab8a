/*
 * Drives PatchFileRequest against a loopback PatchServer and checks the two stages of its life:
 * the network work, counted by the static Pending, and the answer, which shows in IsDone, Body and
 * Error once MainThreadQueue has run. Constructing a request starts it. Finish pumps the queue
 * until the answer lands. Pending and the queue are static, so the class shares the static-state
 * collection and clears the queue around each test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Shell.Update;
using Game.Tests.Core;

namespace Game.Tests.Shell.Update;

/// <summary>A patch-server file fetched off the main thread: its answer lands only in the main thread's work.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PatchFileRequestTests : IDisposable
{
    private readonly PatchServer server = new();

    public PatchFileRequestTests() => MainThreadQueue.Clear();

    public void Dispose()
    {
        // The server goes first, so the queue is cleared after its side of the traffic has been
        // told to stop.
        server.Dispose();
        MainThreadQueue.Clear();
    }

    // What the frame loop does between frames: wait for the request to hand its answer over, then run the queue.
    private static void Finish(PatchFileRequest request)
    {
        var clock = Stopwatch.StartNew();
        // The time limit keeps a lost answer from hanging the run; the assertion after the loop
        // then reports it.
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            MainThreadQueue.RunPending();
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, "no answer in 10 s");
    }

    [Fact]
    public void The_answer_waits_for_the_main_thread_even_after_the_request_has_ended()
    {
        server.Files["content.txt"] = "修复了若干问题"u8.ToArray();
        var request = new PatchFileRequest(server.PatchUrl + "/content.txt", TimeSpan.FromSeconds(10));
        // Pending falls to zero without the queue being run, so this wait cannot itself deliver
        // the answer.
        Assert.True(SpinWait.SpinUntil(() => PatchFileRequest.Pending == 0, 10_000));
        Thread.Sleep(50);
        // The network side is over and the answer is queued, but nothing of it shows yet.
        Assert.False(request.IsDone);
        Assert.Null(request.Body);
        Assert.Null(request.Error);
        Assert.Equal(1, MainThreadQueue.PendingCount);

        MainThreadQueue.RunPending();

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal("修复了若干问题"u8.ToArray(), request.Body);
    }

    [Fact]
    public void Requests_on_their_way_are_counted_until_their_answer_is_queued()
    {
        server.Files["a.txt"] = [1];
        server.Files["b.txt"] = [2];
        var requests = new[] { "a.txt", "b.txt", "none.txt" }.Select(n => new PatchFileRequest(server.PatchUrl + "/" + n, TimeSpan.FromSeconds(10))).ToList();
        // The requests are already running, so any number of them may have ended by now; just the
        // bounds are certain.
        Assert.InRange(PatchFileRequest.Pending, 0, 3);
        Assert.True(SpinWait.SpinUntil(() => PatchFileRequest.Pending == 0, 10_000));
        Assert.Equal(3, MainThreadQueue.PendingCount);
        // The first Finish may run all three queued answers, in which case the later calls return
        // at once.
        requests.ForEach(Finish);
        // Bodies are compared in the order the requests were made, whatever order the answers came
        // in; none.txt gets a 404 and so has a null body.
        Assert.Equal(new byte[]?[] { [1], [2], null }, requests.Select(r => r.Body));
    }

    public static TheoryData<string, string> Failures => new()
    {
        // what the server does, words the error holds
        { "missing", "HTTP/1.1 404" },
        { "refused", "/content.txt)" },
        { "too big", "/content.txt)" },
        { "silent", "/content.txt)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_ends_with_an_error_naming_the_address_and_no_body(string fault, string words)
    {
        string url = server.PatchUrl + "/content.txt";
        TimeSpan timeOut = TimeSpan.FromSeconds(10);
        // Declared for all cases so that using disposes it, but started just for "silent".
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        switch (fault)
        {
            case "refused":
                url = $"http://127.0.0.1:{PatchServer.FreePort()}/patch/content.txt";
                break;
            case "too big":
                // One byte over MaxBody, the smallest body that must be refused.
                server.Files["content.txt"] = new byte[PatchFileRequest.MaxBody + 1];
                break;
            case "silent":
                // Takes the connection and never answers: the time-out ends the request.
                silent.Start();
                // Start has to come first: the listener was made with port 0, and the real port is
                // known once it is bound.
                url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/patch/content.txt";
                timeOut = TimeSpan.FromMilliseconds(300);
                break;
        }
        var request = new PatchFileRequest(url, timeOut);
        Finish(request);
        Assert.Null(request.Body);
        Assert.Contains(words, request.Error);
        Assert.Contains(url, request.Error);
    }
}
