/*
 * Checks two pieces of the platform layer: LumIosChanal, which turns store callbacks into global
 * events, and LumWebView, which drives an InAppWebView on the same object. Store tests send host
 * callbacks and step a frame before reading the events. Page tests mostly control the view by
 * hand, finishing loads and navigating themselves, and then look at what the page's current action
 * heard. One fixture serves each test and is disposed after the store's static state is cleared.
 */
using Game.Core;
using Game.Shell.Platform;
using Game.Tests.Core;

namespace Game.Tests.Shell.Platform;

[Collection(StaticStateCollection.Name)]
public sealed class StoreAndWebPageTests : IDisposable
{
    /// <summary>
    /// These ids are the store events; an event outside this range would not be recorded.
    /// </summary>
    private readonly PlatformFixture f = new(null, 1023, 1024, 1025, 1026, 1027);

    public void Dispose()
    {
        // GetAppleProducts is static and stays true after the product callbacks until this call
        // resets it, so without it the value could carry over into another test.
        LumIosChanal.IStoreDestroy();
        f.Dispose();
    }

    [Fact]
    public void Store_callbacks_raise_their_events_with_the_text()
    {
        f.Root.AddComponent<LumIosChanal>();
        // The order matters: the name at index i must raise event 1023 + i, so IStoreProductIdRet
        // at index 3 is expected as 1026.
        string[] names = ["IStoreReqProductFailed", "IStoreHandleLostOrder", "IStoreReqProductSucc", "IStoreProductIdRet", "IStoreReqProductListSucc"];
        foreach (string n in names)
        {
            HostActivity.SendCallback(n, "t-" + n);
        }
        f.Step();
        Assert.Equal(names.Select((n, i) => ((uint)(1023 + i), (object?)("t-" + n))), f.Events);
        Assert.True(LumIosChanal.GetAppleProducts);
        LumIosChanal.IStoreDestroy();
        Assert.False(LumIosChanal.GetAppleProducts);
        Assert.Equal(0, LumIosChanal.GetIStorePaymentCount());
    }

    /// <summary>
    /// Builds a page whose loads end only when the test calls FinishLoading. The view is added
    /// before LumWebView, which does nothing when its object has no view.
    /// </summary>
    private (LumWebView page, InAppWebView view) Page()
    {
        var go = new GameObject("Web");
        InAppWebView view = go.AddComponent<InAppWebView>();
        view.ManualLoading = true;
        view.OpenShownPagesInBrowser = false;
        return (go.AddComponent<LumWebView>(), view);
    }

    [Fact]
    public void A_loaded_page_shows_and_calls_only_the_latest_action()
    {
        var (page, view) = Page();
        var calls = new List<string>();
        page.GoToUrl("https://a.example/", () => calls.Add("first"));
        page.GoToUrl("https://b.example/", () => calls.Add("second"));
        Assert.False(view.Visible);
        view.FinishLoading();
        Assert.True(view.Visible);
        Assert.Equal(["second"], calls);
        // The action is kept after it runs, so a second finished load calls it again.
        view.FinishLoading();
        Assert.Equal(["second", "second"], calls);
    }

    [Fact]
    public void A_page_finishes_on_its_own_on_the_next_frame()
    {
        var go = new GameObject("Web");
        InAppWebView view = go.AddComponent<InAppWebView>();
        view.OpenShownPagesInBrowser = false;
        LumWebView page = go.AddComponent<LumWebView>();
        bool shown = false;
        // Reading Visible inside the action proves that the view is shown before the action runs,
        // not merely by the end of the frame.
        page.GoToUrl("https://a.example/", () => shown = view.Visible);
        f.Step(2);
        Assert.True(shown);
    }

    [Fact]
    public void A_weixin_navigation_reaches_the_current_action_once_and_the_page_stays()
    {
        var (page, view) = Page();
        var heard = new List<string>();
        page.GoToPageUrl("https://shop.example/pay", "https://game.example/", "ignored", a => heard.Add("old " + a));
        page.GoToPageUrl("https://shop.example/pay2", "https://game.example/r", "ignored", a => heard.Add("new " + a));
        // Unlike GoToUrl, this method shows the view at once, without a finished load. Its second
        // argument becomes the Referer header.
        Assert.True(view.Visible);
        Assert.Equal("https://game.example/r", view.HeaderFields["Referer"]);
        Assert.False(view.BackButtonEnabled);
        Assert.Contains("weixin", view.Schemes);

        // A weixin address goes to the action in full and leaves Url unchanged. The https address
        // further down does the opposite: it changes Url and is not reported.
        view.Navigate("weixin://wap/pay?prepayid=1");
        Assert.Equal(["new weixin://wap/pay?prepayid=1"], heard);
        Assert.Equal("https://shop.example/pay2", view.Url);

        view.Navigate("https://shop.example/other");
        Assert.Equal("https://shop.example/other", view.Url);
        Assert.Single(heard);
    }

    [Fact]
    public void Closing_hides_cleans_and_forgets_the_action()
    {
        var (page, view) = Page();
        var heard = new List<string>();
        page.GoToPageUrl("https://shop.example/", "r", "x", heard.Add);
        page.CloseView();
        Assert.False(view.Visible);
        Assert.Equal(1, view.CacheCleans);
        Assert.Null(page.ActionReceived);
        // With the action forgotten, a late weixin navigation must neither reach the old listener
        // nor throw.
        view.Navigate("weixin://later");
        Assert.Empty(heard);
    }

    [Fact]
    public void Without_a_web_view_the_page_does_nothing()
    {
        LumWebView page = new GameObject("Bare").AddComponent<LumWebView>();
        page.CloseView();
        page.GoToUrl("https://a.example/", () => { });
        Assert.Null(page.ActionReceived);
    }
}
