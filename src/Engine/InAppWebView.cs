namespace Engine;

/// <summary>
/// A web page shown inside the game: load an address, hear when the page has finished, show and hide it, have
/// navigations to registered URL schemes reported as messages, set request header fields, switch the back
/// button, clean the cache. There is no browser engine here: a page finishes loading on the next frame (unless
/// <see cref="ManualLoading"/> lets a test decide), <see cref="Navigate"/> stands for a link the page follows,
/// and a page that is shown is handed to <see cref="Application.OpenURL"/> so the desktop can open it in the
/// system browser.
/// </summary>
public sealed class InAppWebView : Behaviour
{
    private readonly HashSet<string> schemes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> headerFields = new(StringComparer.OrdinalIgnoreCase);
    private bool finishPending;
    private bool openedInBrowser;

    /// <summary>Raised with the status code and the address when a page has loaded.</summary>
    public event Action<int, string>? OnPageFinished;

    /// <summary>Raised for a navigation to a registered scheme.</summary>
    public event Action<WebViewMessage>? OnMessageReceived;

    public string Url { get; private set; } = string.Empty;

    public bool Visible { get; private set; }

    public bool BackButtonEnabled { get; private set; } = true;

    public int CacheCleans { get; private set; }

    /// <summary>When set, pages finish only when <see cref="FinishLoading"/> is called.</summary>
    public bool ManualLoading { get; set; }

    /// <summary>When set (the default), a page that is shown is offered to the system browser once per load.</summary>
    public bool OpenShownPagesInBrowser { get; set; } = true;

    public IReadOnlyDictionary<string, string> HeaderFields => headerFields;

    public IReadOnlyCollection<string> Schemes => schemes;

    public void Load(string url)
    {
        Url = url;
        openedInBrowser = false;
        finishPending = !ManualLoading;
        if (Visible)
        {
            OfferToBrowser();
        }
    }

    public bool Show(bool fade = false, bool slide = false, float duration = 0.4f)
    {
        Visible = true;
        OfferToBrowser();
        return true;
    }

    public bool Hide(bool fade = false, bool slide = false, float duration = 0.4f)
    {
        Visible = false;
        return true;
    }

    public void AddUrlScheme(string scheme) => schemes.Add(scheme);

    public void RemoveUrlScheme(string scheme) => schemes.Remove(scheme);

    public void SetHeaderField(string key, string? value)
    {
        if (value is null)
        {
            headerFields.Remove(key);
        }
        else
        {
            headerFields[key] = value;
        }
    }

    public void SetBackButtonEnabled(bool enabled) => BackButtonEnabled = enabled;

    public void CleanCache() => CacheCleans++;

    /// <summary>The page finished loading (a test, or the next frame on its own).</summary>
    public void FinishLoading(int statusCode = 200)
    {
        finishPending = false;
        OnPageFinished?.Invoke(statusCode, Url);
    }

    /// <summary>The page follows a link: a registered scheme is reported as a message and the page stays; anything else loads.</summary>
    public void Navigate(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && schemes.Contains(uri.Scheme))
        {
            OnMessageReceived?.Invoke(new WebViewMessage(url));
            return;
        }
        if (url.Contains(':', StringComparison.Ordinal) && schemes.Contains(url[..url.IndexOf(':', StringComparison.Ordinal)]))
        {
            OnMessageReceived?.Invoke(new WebViewMessage(url));
            return;
        }
        Load(url);
    }

    protected internal override void Update()
    {
        if (finishPending)
        {
            FinishLoading();
        }
    }

    private void OfferToBrowser()
    {
        if (OpenShownPagesInBrowser && !openedInBrowser && Url.Length > 0)
        {
            openedInBrowser = true;
            Application.OpenURL(Url);
        }
    }
}
