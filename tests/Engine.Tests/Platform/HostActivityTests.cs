using Engine.Tests.Core;

namespace Engine.Tests.Platform;

public sealed class HostActivityTests : IDisposable
{
    private readonly HostFixture fx = new();
    private readonly List<(LogLevel Level, string Text)> log = [];

    public HostActivityTests()
    {
        HostActivity.Reset();
        MainThreadQueue.Clear();
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        // Log is static, so a handler left attached would keep this instance alive and go on
        // collecting other tests' lines.
        Log.Written -= OnLog;
        HostActivity.Reset();
        MainThreadQueue.Clear();
        fx.Dispose();
    }

    private void OnLog(LogLevel level, string text) => log.Add((level, text));

    private sealed class Listener : Behaviour
    {
        public List<string?> Heard { get; } = [];

        public void OnCode(string? code) => Heard.Add(code);

        /// <summary>
        /// Throws when invoked, to show that one faulty callback is logged and does not stop the
        /// callbacks queued after it.
        /// </summary>
        public void Broken(string code) => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void Calls_are_recorded_and_answered_as_configured()
    {
        HostActivity.Answer("GetName", "desk");
        HostActivity.Answer("Echo", args => string.Join("+", args));
        HostActivity.Call("Plain", "a", 3);
        Assert.Equal("desk", HostActivity.CallString("GetName"));
        Assert.Equal("x+7", HostActivity.CallString("Echo", "x", 7));
        Assert.Null(HostActivity.CallString("Unanswered"));
        // CallString records its calls in the same list as Call, in call order, and a call without
        // an answer is recorded too.
        Assert.Equal(["Plain(a, 3)", "GetName()", "Echo(x, 7)", "Unanswered()"], HostActivity.Calls.Select(c => c.ToString()));
        // Args keeps the original object, here the int 3; only the printed form turns it into
        // text.
        Assert.Equal(3, HostActivity.Calls[0].Args[1]);
        // A line per call: kept in the log, off the console unless the run asks for verbose lines.
        Assert.Contains(log, l => l.Level == LogLevel.Verbose && l.Text == "HostActivity.Plain(a, 3)");
    }

    [Fact]
    public void A_failing_method_throws_the_host_call_error()
    {
        HostActivity.Fail("Missing", "no such method");
        var e = Assert.Throws<HostCallException>(() => HostActivity.Call("Missing"));
        Assert.Contains("no such method", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Callbacks_reach_named_methods_of_the_receiver_on_the_next_frame()
    {
        var root = new GameObject("Root");
        var listener = root.AddComponent<Listener>();
        HostActivity.Receiver = root;
        // From here on, a call to Login queues OnCode with "c-1" for the receiver.
        HostActivity.React("Login", "OnCode", "c-1");
        HostActivity.Call("Login");
        var other = new Thread(() => HostActivity.SendCallback("OnCode", "from another thread"));
        other.Start();
        // Joining before going on fixes the queue order: the reaction first, then the thread's
        // callback, then the two faulty ones.
        other.Join();
        HostActivity.SendCallback("Broken", "x");
        HostActivity.SendCallback("NoSuchMethod", "x");
        // Nothing has been delivered yet, not even the reaction to a call made on this thread.
        Assert.Empty(listener.Heard);
        fx.Host.Step();
        Assert.Equal(["c-1", "from another thread"], listener.Heard);
        Assert.Contains(log, l => l.Level == LogLevel.Exception && l.Text.Contains("listener broke", StringComparison.Ordinal));
        // The missing method was queued behind Broken, so this warning also shows that the
        // exception did not end the delivery.
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Text.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void Secret_methods_show_only_the_size_of_their_arguments()
    {
        // The mark works by name in both directions: Pay is an outgoing call, OnToken an incoming
        // callback.
        HostActivity.MarkSecret("Pay", "OnToken");
        HostActivity.Call("Pay", "sign-abcdef");
        HostActivity.SendCallback("OnToken", "tok-123");
        HostActivity.Call("Open", "visible");
        Assert.DoesNotContain(log, l => l.Text.Contains("sign-abcdef", StringComparison.Ordinal) || l.Text.Contains("tok-123", StringComparison.Ordinal));
        // "sign-abcdef" has 11 characters, and that count is all the log line gives away.
        Assert.Contains(log, l => l.Text == "HostActivity.Pay(<11 characters hidden>)");
        Assert.Contains(log, l => l.Text == "HostActivity.Open(visible)");
        // Hiding affects the log only; the recorded call keeps the full argument for tests to
        // inspect.
        Assert.Equal("sign-abcdef", HostActivity.Calls[0].Args[0]);
    }

    [Fact]
    public void A_settings_file_scripts_answers_reactions_and_failures()
    {
        string path = Path.Combine(fx.DataFolder, "host-activity.json");
        File.WriteAllText(path, """
            {
              "answers": { "GetChannelInfo": "Desktop" },
              "reactions": { "OnWeiLogin": [ { "callback": "OnCode", "arg": "desk-login" } ] },
              "failures": { "OnWxPay": "payment declined" }
            }
            """);
        HostActivity.LoadSettings(path);
        var root = new GameObject("Root");
        var listener = root.AddComponent<Listener>();
        HostActivity.Receiver = root;
        Assert.Equal("Desktop", HostActivity.CallString("GetChannelInfo"));
        // The scripted reaction goes through the same queue as a callback from code, so it needs
        // the Step below to arrive.
        HostActivity.Call("OnWeiLogin");
        fx.Host.Step();
        Assert.Equal(["desk-login"], listener.Heard);
        Assert.Throws<HostCallException>(() => HostActivity.Call("OnWxPay"));
    }

    [Fact]
    public void A_broken_settings_file_is_reported_and_changes_nothing()
    {
        string path = Path.Combine(fx.DataFolder, "broken.json");
        File.WriteAllText(path, "{ not json");
        HostActivity.LoadSettings(path);
        // A path with no file behind it must return without throwing as well.
        HostActivity.LoadSettings(Path.Combine(fx.DataFolder, "absent.json"));
        Assert.Single(log, l => l.Level == LogLevel.Error && l.Text.Contains("broken.json", StringComparison.Ordinal));
        // With nothing loaded the method has no answer, so the result is null.
        Assert.Null(HostActivity.CallString("GetChannelInfo"));
    }
}
