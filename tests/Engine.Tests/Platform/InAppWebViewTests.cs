/*
 * Drives InAppWebView and WebRequest through a HostFixture, without a real browser. Work started
 * by Load or SendWebRequest is seen as finished only after host frames have been stepped, so the
 * tests step first and assert afterwards. Results come back through events, which the tests gather
 * into lists, or through the request's own properties.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Platform;

public sealed class InAppWebViewTests : IDisposable
{
    private readonly HostFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_page_finishes_on_the_next_frame_and_a_shown_page_is_offered_to_the_browser_once()
    {
        var view = new GameObject("Web").AddComponent<InAppWebView>();
        var finished = new List<(int, string)>();
        var opened = new List<string>();
        view.OnPageFinished += (code, url) => finished.Add((code, url));
        Application.UrlOpened += opened.Add;
        try
        {
            view.Load("https://news.example/");
            Assert.Empty(finished);
            fx.Host.Step();
            Assert.Equal([(200, "https://news.example/")], finished);
            view.Show();
            view.Hide();
            view.Show();
            // Showing the same page a second time after Hide does not raise UrlOpened again.
            Assert.Equal(["https://news.example/"], opened);
        }
        finally
        {
            // UrlOpened is static and would outlive the test. Removal works although opened.Add
            // makes a new delegate here, because delegates with the same target and method are
            // equal.
            Application.UrlOpened -= opened.Add;
        }
    }

    [Fact]
    public void Registered_schemes_are_reported_instead_of_followed()
    {
        var view = new GameObject("Web").AddComponent<InAppWebView>();
        view.ManualLoading = true;
        view.OpenShownPagesInBrowser = false;
        var messages = new List<string>();
        view.OnMessageReceived += m => messages.Add(m.RawMessage);
        view.Load("https://shop.example/");
        view.AddUrlScheme("weixin");
        view.Navigate("weixin://pay?x=1");
        // The scheme is matched without regard to case, while the message keeps the address as it
        // was written.
        view.Navigate("WEIXIN://pay?x=2");
        view.Navigate("https://shop.example/next");
        Assert.Equal(["weixin://pay?x=1", "WEIXIN://pay?x=2"], messages);
        // An address whose scheme is not registered is followed and becomes the current Url.
        Assert.Equal("https://shop.example/next", view.Url);
        view.SetHeaderField("Referer", "r");
        // Setting a header to null removes it instead of storing an empty entry.
        view.SetHeaderField("Referer", null);
        Assert.Empty(view.HeaderFields);
    }

    [Fact]
    public void A_file_address_is_read_by_a_web_request()
    {
        string path = Path.Combine(fx.DataFolder, "page.txt");
        File.WriteAllText(path, "local text");
        using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
        AsyncOperation op = request.SendWebRequest();
        // One deadline covers both waits below, so a request that never finishes cannot hang the
        // run.
        var until = DateTime.UtcNow.AddSeconds(3);
        while (!op.IsDone && DateTime.UtcNow < until)
        {
            fx.Host.Step();
            // The short sleep gives the file read real time to progress between frames.
            Thread.Sleep(5);
        }
        Assert.True(op.IsDone);
        Assert.Equal(("", "local text"), (request.Error, request.Text));

        using var missing = WebRequest.Get(new Uri(Path.Combine(fx.DataFolder, "none.txt")).AbsoluteUri);
        AsyncOperation op2 = missing.SendWebRequest();
        while (!op2.IsDone && DateTime.UtcNow < until)
        {
            fx.Host.Step();
            Thread.Sleep(5);
        }
        Assert.NotEqual("", missing.Error);
    }
}
