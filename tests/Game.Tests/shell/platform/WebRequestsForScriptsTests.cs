/*
 * Tests the bridge's web requests for scripts end to end, from the OnSend methods through a real
 * local server and back. A request shows the wait view, then ends in one of two ways: the callback
 * receives the body, or the WebMsgError event carries an error text and the callback is skipped.
 * Results are delivered while frames are stepped, so tests use StepUntil to wait for them. The
 * wait view hooks write into a list, which shows both their order and how often they ran.
 */
using Game.Core;
using Game.Shell.Platform;
using Game.Tests.Core;

namespace Game.Tests.Shell.Platform;

/// <summary>The scripts' GET and POST requests against a web server on 127.0.0.1.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class WebRequestsForScriptsTests : IDisposable
{
    private readonly TestWebServer server = new();
    private readonly PlatformFixture f = new(null, (uint)LumEventType.WebMsgError);
    private readonly List<string> waitView = [];

    public WebRequestsForScriptsTests()
    {
        // The hooks are static, so every test points them at its own list before sending anything.
        LumMobileHandler.ShowWaitView = id => waitView.Add("show " + id);
        LumMobileHandler.HideWaitView = id => waitView.Add("hide " + id);
    }

    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_get_shows_the_wait_view_and_hands_the_body_to_the_callback()
    {
        string? got = null;
        f.Handler.OnSendUrl(server.Url("/notice?day=1"), t => got = t);
        // Checked before any frame is stepped: the wait view must appear within the call itself.
        Assert.Equal(["show 999001"], waitView);
        f.StepUntil(() => got is not null);
        Assert.Equal("answer:GET:", got);
        Assert.Equal(["show 999001", "hide 999001"], waitView);
        Assert.Equal(0, f.Handler.RequestsRunning);
    }

    [Fact]
    public void A_post_sends_its_fields_url_encoded_with_the_headers()
    {
        string? got = null;
        f.Handler.OnSendPostHeadersMsg(server.Url("/login"), f.Table("{ ['X-Game'] = 'demo' }"),
            f.Table("{ name = 'Li Lei', note = 'a&b=c' }"), t => got = t);
        f.StepUntil(() => got is not null);
        var req = server.Requests.Single();
        Assert.Equal("POST", req.Method);
        Assert.Equal("demo", req.Headers["X-Game"]);
        Assert.Equal("application/x-www-form-urlencoded", req.Headers["Content-Type"]);
        // The order of fields taken from a Lua table is not fixed, so they are sorted before
        // comparing. Splitting on "&" is reliable only because the "&" inside the note is sent as
        // %26.
        var fields = req.Body.Split('&').OrderBy(x => x, StringComparer.Ordinal).ToArray();
        Assert.Equal(["name=Li+Lei", "note=a%26b%3Dc"], fields);
        Assert.Equal("answer:POST:" + req.Body, got);
        // The form still holds the two fields after the request has finished.
        Assert.Equal(2, f.Handler.form.Count);
    }

    [Fact]
    public void A_get_with_headers_sets_every_header()
    {
        string? got = null;
        f.Handler.OnSendHeadersUrl(server.Url("/h"), f.Table("{ Authorization = 'Bearer t', ['X-Two'] = '2' }"), t => got = t);
        f.StepUntil(() => got is not null);
        var req = server.Requests.Single();
        Assert.Equal(("Bearer t", "2"), (req.Headers["Authorization"], req.Headers["X-Two"]));
    }

    [Fact]
    public void A_post_without_fields_clears_the_form_and_does_nothing_else()
    {
        // A leftover entry shows that a null table still empties the form, even though no request
        // starts and no wait view appears.
        f.Handler.form["stale"] = "x";
        bool called = false;
        f.Handler.OnSendPostMsg(server.Url("/p"), null, _ => called = true);
        f.Step(3);
        Assert.Empty(f.Handler.form);
        Assert.Empty(waitView);
        Assert.False(called);
    }

    [Fact]
    public void A_failed_request_raises_10006_with_the_error_text_and_skips_the_callback()
    {
        // The recorder picks log lines by this text, and Single below requires exactly one. That
        // line must not contain the query of the failed address.
        using var log = new LogRecorder("网页请求失败");
        bool called = false;
        f.Handler.OnSendUrl(server.Url("/missing?token=SECRET"), _ => called = true);
        f.StepUntil(() => f.Events.Count > 0);
        Assert.False(called);
        Assert.Equal("HTTP/1.1 404 Not Found", f.Events.Single().Payload);
        Assert.Equal("HTTP/1.1 404 Not Found", LumEngineTools.Msg);
        Assert.Equal(["show 999001", "hide 999001"], waitView);
        Assert.DoesNotContain("SECRET", log.Lines.Single().Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_that_does_not_answer_times_out_with_10006_and_the_wait_view_goes()
    {
        // One second keeps the test short, while the 4000 ms limit below leaves room for the
        // timeout to be reported.
        LumMobileHandler.RequestTimeoutSeconds = 1;
        server.Silent.Add("/silent");
        f.Handler.OnSendUrl(server.Url("/silent"), _ => { });
        f.StepUntil(() => f.Events.Count > 0, 4000);
        Assert.Equal("Request timeout", f.Events.Single().Payload);
        Assert.Equal(["show 999001", "hide 999001"], waitView);
    }

    [Fact]
    public void Overlapping_requests_keep_the_wait_view_until_the_last_one_ends()
    {
        // The delay makes the request that was sent first finish last, so the two are certain to
        // overlap.
        server.Delays["/slow"] = TimeSpan.FromMilliseconds(400);
        var done = new List<string>();
        f.Handler.OnSendUrl(server.Url("/slow"), _ => done.Add("slow"));
        f.Handler.OnSendUrl(server.Url("/fast"), _ => done.Add("fast"));
        f.StepUntil(() => done.Count == 1);
        Assert.Equal(["fast"], done);
        // One show for two requests, and no hide yet: the view depends on how many requests are
        // still running, not on each one separately.
        Assert.Equal(["show 999001"], waitView);
        f.StepUntil(() => done.Count == 2);
        Assert.Equal(["show 999001", "hide 999001"], waitView);
    }

    [Fact]
    public void A_refused_connection_is_reported_as_10006()
    {
        int port = server.Port;
        // Closing the server frees its port, so nothing is listening when the request connects.
        // The test's own Dispose later calls this a second time.
        server.Dispose();
        f.Handler.OnSendUrl($"http://127.0.0.1:{port}/gone", _ => { });
        f.StepUntil(() => f.Events.Count > 0);
        // Only the presence of an error text is checked, not its wording.
        Assert.False(string.IsNullOrEmpty((string?)f.Events.Single().Payload));
    }

    /// <summary>
    /// The error names the scheme it refused. Text that has no scheme, such as "no address at all",
    /// is named as a whole.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "'file'")]
    [InlineData("ftp://127.0.0.1/x", "'ftp'")]
    [InlineData("javascript:alert(1)", "'javascript'")]
    [InlineData("no address at all", "'no address at all'")]
    public void An_address_that_is_not_http_or_https_fails_through_the_error_path(string url, string named)
    {
        bool called = false;
        f.Handler.OnSendUrl(url, _ => called = true);
        // A bad address does not throw from OnSendUrl; it is reported by event like a network
        // failure, and the wait view is still shown and hidden once.
        f.StepUntil(() => f.Events.Count > 0);
        Assert.False(called);
        var error = (string)f.Events.Single().Payload!;
        Assert.Contains("only http and https addresses may be requested", error);
        Assert.Contains(named, error);
        Assert.Equal(["show 999001", "hide 999001"], waitView);
    }

    /// <summary>
    /// The data covers line breaks in a value, a line break in a name, and two headers that
    /// describe the body's framing. The lower-case "transfer-encoding" shows that such names are
    /// matched whatever their case.
    /// </summary>
    [Theory]
    [InlineData("X-Note", "a\r\nX-Injected: 1")]
    [InlineData("X-Note", "line\nbreak")]
    [InlineData("X-Bad\r\nName", "v")]
    [InlineData("Content-Length", "5")]
    [InlineData("transfer-encoding", "chunked")]
    public void A_header_that_would_change_the_request_is_refused_and_nothing_is_sent(string name, string value)
    {
        bool called = false;
        var headers = f.Table("{}");
        // Set from C# so that the line breaks reach the table exactly as given, without passing
        // through Lua source text.
        headers[name] = value;
        f.Handler.OnSendHeadersUrl(server.Url("/h"), headers, _ => called = true);
        f.StepUntil(() => f.Events.Count > 0);
        Assert.False(called);
        Assert.Contains("was refused", (string)f.Events.Single().Payload!);
        // An empty list proves that the refusal came before anything was sent, not after a reply.
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// The cap is inclusive: 4096 bytes fit and 5000 do not. The chunked paths announce no length,
    /// so there the limit has to be applied to the bytes as they arrive.
    /// </summary>
    [Theory]
    [InlineData("/bytes/5000", false)]
    [InlineData("/bytes/5000/chunked", false)]
    [InlineData("/bytes/4096", true)]
    [InlineData("/bytes/4096/chunked", true)]
    public void A_body_past_the_size_cap_fails_with_the_cap_named(string path, bool fits)
    {
        // The cap is a static default, so the old value is saved here and restored in the finally
        // block even when an assertion fails.
        long cap = Engine.WebRequest.DefaultMaxResponseBytes;
        Engine.WebRequest.DefaultMaxResponseBytes = 4096;
        try
        {
            string? got = null;
            f.Handler.OnSendUrl(server.Url(path), t => got = t);
            // Waits for either outcome, so a wrong result fails at the assertions below and not as
            // a timeout.
            f.StepUntil(() => got is not null || f.Events.Count > 0);
            if (fits)
            {
                Assert.Equal(4096, got!.Length);
                Assert.Empty(f.Events);
            }
            else
            {
                Assert.Null(got);
                Assert.Contains("MaxResponseBytes", (string)f.Events.Single().Payload!);
            }
        }
        finally
        {
            Engine.WebRequest.DefaultMaxResponseBytes = cap;
        }
    }
}
