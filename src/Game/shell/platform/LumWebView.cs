namespace Game.Shell.Platform;

/// <summary>
/// A web page inside the game, through the in-app web view on the same object: load an address and show it once
/// loaded, or show at once and report navigations to the "weixin" scheme back to the script; close it again.
/// </summary>
public sealed class LumWebView : Behaviour
{
    public const string WeixinScheme = "weixin";

    [NonSerialized]
    public InAppWebView? browser;

    /// <summary>The current page's listener for "weixin" navigations.</summary>
    public Action<string>? ActionReceived;

    // Only the latest page's finish handler is kept, so an older page's action never fires again.
    private Action<int, string>? pageFinished;
    private bool listening;

    protected override void Awake() => browser = GetComponent<InAppWebView>();

    public void GoToUrl(string url, Action? action)
    {
        if (IsNull(browser))
        {
            return;
        }
        InAppWebView view = browser!;
        SetPageFinished((_, _) =>
        {
            view.Show(false, false);
            action?.Invoke();
        });
        view.Load(url);
    }

    public void GoToPageUrl(string url, string referer, string redirect, Action<string>? action)
    {
        if (IsNull(browser))
        {
            return;
        }
        ActionReceived = action;
        SetPageFinished(null);
        browser!.AddUrlScheme(WeixinScheme);
        if (!listening)
        {
            // One message handler for the life of the object: a second page must not report each navigation twice.
            listening = true;
            browser.OnMessageReceived += OnMessage;
        }
        browser.SetHeaderField("Referer", referer);
        browser.SetBackButtonEnabled(false);
        browser.Load(url);
        browser.Show(false, false);
    }

    public void CloseView()
    {
        if (IsNull(browser))
        {
            return;
        }
        browser!.Hide(false, false);
        browser.CleanCache();
        SetPageFinished(null);
        ActionReceived = null;
    }

    private void SetPageFinished(Action<int, string>? handler)
    {
        if (IsNull(browser))
        {
            return;
        }
        if (pageFinished is not null)
        {
            browser!.OnPageFinished -= pageFinished;
        }
        pageFinished = handler;
        if (handler is not null)
        {
            browser!.OnPageFinished += handler;
        }
    }

    private void OnMessage(WebViewMessage message)
    {
        if (!Uri.TryCreate(message.RawMessage, UriKind.Absolute, out Uri? address))
        {
            Log.Warning("[LumWebView] 网页消息不是完整地址: a message from the page is not an absolute address; it is dropped.");
            return;
        }
        ActionReceived?.Invoke(address.AbsoluteUri);
    }
}
