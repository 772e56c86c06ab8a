using System.Collections;
using Engine.Lua;

namespace Game.Shell.Platform;

/// <summary>
/// The scripts' web requests: GET and POST of a form, with or without extra headers, to http and https addresses
/// only, with bodies up to <see cref="WebRequest.DefaultMaxResponseBytes"/>.
/// </summary>
public sealed partial class LumMobileHandler
{
    public const int WaitViewId = 999001;

    /// <summary>Seconds before a script's request gives up; tests shorten it.</summary>
    internal static int RequestTimeoutSeconds = DefaultRequestTimeoutSeconds;

    private const int DefaultRequestTimeoutSeconds = 30;

    /// <summary>
    /// How the wait view is shown and hidden: through the view manager (tests put recorders here). While
    /// requests overlap, the view is shown by the first and hidden by the last.
    /// </summary>
    internal static Action<int>? ShowWaitView = ShowThroughViews;

    internal static Action<int>? HideWaitView = HideThroughViews;

    private static void ShowThroughViews(int id) => Game.Interface.LumViewMgr.Instance.Show(id);

    private static void HideThroughViews(int id) => Game.Interface.LumViewMgr.Instance.Hide(id);

    /// <summary>The request time-out and the wait view's hooks as a fresh program has them.</summary>
    internal static void ResetWebHooks()
    {
        RequestTimeoutSeconds = DefaultRequestTimeoutSeconds;
        ShowWaitView = ShowThroughViews;
        HideWaitView = HideThroughViews;
    }

    private int requestsRunning;

    /// <summary>The shared form of the POST requests, refilled by each call.</summary>
    public readonly Dictionary<string, string> form = new(StringComparer.Ordinal);

    internal int RequestsRunning => requestsRunning;

    public void OnSendUrl(string url, Action<string>? action) => Begin(WebRequest.Get(url), null, url, action);

    public void OnSendHeadersUrl(string url, LuaTable? headers, Action<string>? action) =>
        Begin(WebRequest.Get(url), headers, url, action);

    public void OnSendPostMsg(string url, LuaTable? msg, Action<string>? action) => OnSendPostHeadersMsg(url, null, msg, action);

    public void OnSendPostHeadersMsg(string url, LuaTable? headers, LuaTable? msg, Action<string>? action)
    {
        form.Clear();
        if (msg is null)
        {
            return;
        }
        foreach (var (k, v) in msg.ToDictionary())
        {
            form[Text(k)] = Text(v);
        }
        Begin(WebRequest.Post(url, form), headers, url, action);
    }

    private void Begin(WebRequest request, LuaTable? headers, string url, Action<string>? action)
    {
        // A script names any address it likes: only web pages are fetched for it (never a file of this machine),
        // and no more than the request's cap; anything else fails through the error path below.
        request.WebOnly = true;
        if (headers is not null)
        {
            foreach (var (k, v) in headers.ToDictionary())
            {
                request.SetRequestHeader(Text(k), Text(v));
            }
        }
        if (requestsRunning++ == 0)
        {
            ShowWaitView?.Invoke(WaitViewId);
        }
        StartCoroutine(Run(request, url, action));
    }

    private IEnumerator Run(WebRequest request, string url, Action<string>? action)
    {
        try
        {
            yield return StartCoroutine(Send(request));
        }
        finally
        {
            if (--requestsRunning == 0)
            {
                HideWaitView?.Invoke(WaitViewId);
            }
        }
        try
        {
            if (string.IsNullOrEmpty(request.Error))
            {
                action?.Invoke(request.Text);
            }
            else
            {
                LumEngineTools.Msg = request.Error;
                LumLuaUtils.LogError(url + " Is Error:" + request.Error);
                // The query may carry a player's token: the log names the address without it.
                Log.Warning($"[LumMobileHandler] 网页请求失败: {WithoutQuery(url)}: {request.Error}");
                LumEventDispatcher.Dispatch(LumEventType.WebMsgError, request.Error);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private static IEnumerator Send(WebRequest request)
    {
        yield return null;
        request.Timeout = RequestTimeoutSeconds;
        yield return request.SendWebRequest();
    }

    private static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    private static string Text(object? o) => o switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => o.ToString() ?? string.Empty,
    };
}
