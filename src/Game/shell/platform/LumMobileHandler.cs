/*
 * Carries the scripts' requests to the phone's host by method name and brings the host's answers
 * back as events. Awake comes first: it makes this object the receiver of host callbacks and reads
 * the channel values that scripts later find in the public fields. A request only leaves through
 * HostActivity. Its answer arrives later in a separate callback, which typically stores the text
 * in LumEngineTools.Msg and then dispatches an event. WeChat login is the one pair tied together
 * by state, through the Handler latch. The SDK login, logout, exit, role and recharge calls go to
 * quickTools, so OnHikeMethodNotParam must have run before them.
 */
using System.Globalization;
using Engine.Lua;

namespace Game.Shell.Platform;

/// <summary>
/// The bridge to the phone's host activity: reads the distribution channel at wake-up, calls the host's named
/// methods for login, analytics, the channel SDK, payments, the clipboard and the shop page, and turns the
/// host's text callbacks (delivered by name to the root object) into global events for the scripts. Channel-SDK
/// operations go to the QuickSDK adapter; other stores' SDKs are answered at once. Main thread only.
/// </summary>
public sealed partial class LumMobileHandler : Behaviour
{
    /// <summary>Login latch: set by the first login code, cleared by a new WeChat login.</summary>
    public bool Handler;

    /// <summary>
    /// Holds the host as it was at wake-up; the calls in this class go through the static
    /// HostActivity, not through this handle.
    /// </summary>
    public HostActivity.Handle? androidTools;
    public string Channel = "DwGame";
    public string ChannelId = string.Empty;
    public string ChannelPatch = string.Empty;
    public string ImeiCode = string.Empty;

    /// <summary>The action-point statistics endpoint.</summary>
    public string ConstUrl = "http://127.0.0.1:17001/client/actionPoint";

    /// <summary>
    /// Read from the player settings once, in Awake; nothing in this class writes it back.
    /// </summary>
    public string LastArea = string.Empty;

    /// <summary>
    /// Stays null until the first OnHikeMethodNotParam; the adapter-backed calls throw before that.
    /// </summary>
    [NonSerialized]
    public LumQuickTools? quickTools;

    public int Platform => 2;

    /// <summary>
    /// Empty while no LumGameCore instance exists, so callers never get null.
    /// </summary>
    public string GameVersion => LumGameCore.Instance?.Version ?? string.Empty;

    // Codes, tokens, signatures and device identifiers cross the bridge in these calls and callbacks; the
    // host stand-in shows only their size in its log.
    private static readonly string[] SecretHostMethods =
    [
        "OnMobileLoginCode", "OnWxPay", "GetXWOAID", "GetIMEICode", "GetAndroidOAID", "setUserUniqueID",
    ];

    /// <summary>
    /// Resets the fields to their defaults before asking the host, so a value the host does not
    /// give falls back to a known one.
    /// </summary>
    protected override void Awake()
    {
        Handler = false;
        Channel = "DwGame";
        ChannelId = string.Empty;
        ChannelPatch = string.Empty;
        LastArea = LumCoreSetting.GetPlayerString("MorvelLastArea");
        androidTools = HostActivity.Current;
        // Marked before the receiver is set and before the first host call, so these methods'
        // texts are already masked when traffic starts.
        HostActivity.MarkSecret(SecretHostMethods);
        // The host's callbacks arrive by method name on the object this bridge lives on.
        HostActivity.Receiver = GameObject;
        // The pattern rejects both null and an empty text, so a host without a patch leaves
        // ChannelPatch empty; the next two reads work the same way, with Channel keeping "DwGame".
        if (HostActivity.CallString("GetChannelPatch") is { Length: > 0 } patch)
        {
            ChannelPatch = patch;
        }
        if (HostActivity.CallString("GetChannelInfo") is { Length: > 0 } channel)
        {
            Channel = channel;
        }
        if (HostActivity.CallString("GetChannelId") is { Length: > 0 } id)
        {
            ChannelId = id;
        }
        LumSingle.GetSingle<LumStimulateVideo>()?.OnInit();
    }

    // ---- calls into the host ----

    public void OnHikeWx()
    {
        // The latch must open before the host is called: OnMobileLoginCode drops a code that
        // arrives while it is still set.
        Handler = false;
        HostActivity.Call("OnWeiLogin");
    }

    /// <summary>Analytics events; other method names do nothing.</summary>
    public void OnHikeAndroidMethod(string methodName, string[] param)
    {
        // The scripts must send enough entries for the chosen event, as the array is indexed
        // unchecked: one for the role and level events, four for a purchase.
        switch (methodName)
        {
            case "onEventRegister":
                HostActivity.Call("onEventRegister");
                break;
            case "setUserUniqueID":
            case "onEventCreateGameRole":
                HostActivity.Call(methodName, param[0]);
                break;
            case "onEventUpdateLevel":
                // Level travels as a number, not text: "35" becomes 35, and text that does not
                // read becomes 0.
                HostActivity.Call(methodName, (object)ToInt(param[0]));
                break;
            case "onEventPurchase":
                // The first three entries pass as text and only the fourth is converted to a
                // number.
                HostActivity.Call(methodName, param[0], param[1], param[2], ToInt(param[3]));
                break;
        }
    }

    /// <summary>
    /// Fetches the adapter before the host call and keeps it, so later calls reuse the same one.
    /// This is the step that makes the QuickSDK methods below usable.
    /// </summary>
    public void OnHikeMethodNotParam(string methodName)
    {
        quickTools ??= LumSingle.GetSingle<LumQuickTools>();
        HostActivity.Call(methodName);
    }

    /// <summary>
    /// Spreads the strings into separate arguments for the host; the text the host returns is
    /// dropped.
    /// </summary>
    public void OnHikeMethod(string methodName, string[] param) => HostActivity.CallString(methodName, [.. param]);

    public void OnSetSdkServer(string id) => HostActivity.Call("onSetSDKServer", id);

    /// <summary>
    /// Calls the same host method as OnSetSdkServer, told apart only by the second argument.
    /// </summary>
    public void OnSetSdkParam(string id, string ex) => HostActivity.Call("onSetSDKServer", id, ex);

    public void OnSwitchSDKAccount() => HostActivity.Call("onSwitchSDKAccount");

    public void OnSdkRecharge(int money, string mark, string commodity) =>
        HostActivity.Call("onSdkRecharge", money, mark, commodity);

    public string? GetRiskControlMsg() => HostActivity.CallString("getRiskControl");

    /// <summary>
    /// The channel picks how the order text is opened: 1 and 3 hand it to a host page, 2 treats it
    /// as an address for the system to open. Other numbers do nothing.
    /// </summary>
    public void OnMobilePay(int channel, string order)
    {
        switch (channel)
        {
            case 1:
                HostActivity.Call("StartWapActivity", order);
                break;
            case 2:
                Application.OpenURL(order);
                break;
            case 3:
                // Runs before the player is sent to the other page, as in OnWeChatPay; the log
                // line below then shows the IgnoreFocus value that results.
                LumGameCore.Instance?.OnLaunchFocus();
                HostActivity.Call("LoadWebApp", order);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Before OnMobilePay,IgnoreFocus Is {0}", LumGameCore.Instance?.IgnoreFocus));
                break;
        }
    }

    /// <summary>
    /// The host receives these seven texts by position, so their order must not change.
    /// </summary>
    public void OnWeChatPay(string appId, string partnerId, string prepayId, string packageValue, string nonceStr, string timeStamp, string sign)
    {
        LumGameCore.Instance?.OnLaunchFocus();
        HostActivity.Call("OnWxPay", appId, partnerId, prepayId, packageValue, nonceStr, timeStamp, sign);
    }

    public void OnLoadExShop(string roleName, string roleId, string roleArea, string roleAreaId) => HostActivity.Call("onLoadShopView");

    public void OnCopyTextToClipboard(string value) => HostActivity.Call("CopyTextToClipboard", value);

    internal string? OnGetIdentifier() => HostActivity.CallString("Identifier");

    internal void OnLogoutServerDirect() => HostActivity.Call("onLogoutServer");

    // ---- routed to the QuickSDK adapter, which OnHikeMethodNotParam made ----

    public void OnSdkLogin() => Quick().OnQuickLogin();

    public void OnLogoutServer() => Quick().OnQuickLogout();

    public void OnShouldQuitGame() => Quick().OnQuickExitGame();

    public void OnUpSdkParam(int type, LuaTable? table) => Quick().OnUpGameMsg(type, table);

    public void OnNewSdkRecharge(double money, string mark, string productId, string commodity, string extend) =>
        Quick().OnQuickPay(money, mark, productId, commodity, extend);

    public void OnOnceSdkRecharge(double money, string mark, string productId, string commodity, string extend) =>
        Quick().OnOnceQuickPay(money, mark, productId, commodity, extend);

    /// <summary>
    /// Fails with a message naming the missing step instead of a bare null reference.
    /// </summary>
    private LumQuickTools Quick() => quickTools ??
        throw new InvalidOperationException("The QuickSDK adapter does not exist yet: call OnHikeMethodNotParam first.");

    // ---- callbacks from the host (one text each) ----

    public void OnMobileLoginCode(string code)
    {
        // Only the first code after OnHikeWx is passed on; a repeat is ignored until a new login
        // clears the latch.
        if (Handler)
        {
            return;
        }
        Handler = true;
        // Set before the dispatch so a listener that reads Msg finds this code and not an older
        // text.
        LumEngineTools.Msg = code;
        LumEventDispatcher.Dispatch(LumEventType.WeChatLoginNotice, code);
    }

    public void OnMobileLoginErrorCode(string code) => Log.Error("微信登录失败:" + code);

    public void OnMobileTestCode(string code) => Log.Error("微信测试回调:" + code);

    /// <summary>
    /// Written at error level although the text reports a successful payment; no event is raised
    /// here.
    /// </summary>
    public void OnMobilePayCode(string code) => Log.Error("***支付成功***" + code);

    public void OnMobileShareCode(string code)
    {
    }

    public void OnAliPayCode(string code)
    {
    }

    public void OnMobilePayErrorCode(string code)
    {
    }

    public void OnMobileShareErrorCode(string code)
    {
    }

    /// <summary>
    /// This and the next two callbacks share ImeiCode, so the last one to arrive wins.
    /// </summary>
    public void GetXWOAID(string code) => ImeiCode = code;

    public void GetIMEICode(string code) => ImeiCode = code;

    public void GetAndroidOAID(string code) => ImeiCode = code;

    /// <summary>
    /// Raises the same event as a QuickSDK login, but with the bare uid, where the adapter sends a
    /// JSON record; listeners must cope with both forms.
    /// </summary>
    public void Set4399User(string uid)
    {
        LumEngineTools.Msg = uid;
        LumEventDispatcher.Dispatch(LumEventType.OneLoginNotice, uid);
    }

    /// <summary>
    /// The host's text is ignored: the event carries null, as the adapter's onExitSuccess does.
    /// </summary>
    public void SetShouldQuitGame(string code)
    {
        LumEngineTools.Msg = null;
        LumEventDispatcher.Dispatch(LumEventType.ShouldQuitGameNotice, null);
    }

    /// <summary>
    /// Null is also what the adapter sends on logout, while its account switch sends a user record
    /// under the same event.
    /// </summary>
    public void SetSwitchUserAccount(string code)
    {
        LumEngineTools.Msg = null;
        LumEventDispatcher.Dispatch(LumEventType.OneSwitchUserAccount, null);
    }

    // ---- other stores' SDKs, answered at once ----

    public void TapTapInit(string tapId)
    {
    }

    public void HykbInit(string gameId)
    {
    }

    public void SubmitPayResult(int amount)
    {
    }

    public void TapTapSetUser(string user, string name)
    {
    }

    public void TapTapSetBtnEvent(int type)
    {
    }

    public void TapTapMomentNotice()
    {
    }

    public void TapTapEnableMoment()
    {
    }

    public void TapTapMomentClose()
    {
    }

    public void TapTapLoginOut()
    {
    }

    public void TapTapDbClearUser()
    {
    }

    public void OnSendConstPost(int type)
    {
    }

    /// <summary>
    /// Answers 1 for any amount, before the method returns.
    /// </summary>
    public void CheckPayLimit(int amount, Action<int>? succ) => succ?.Invoke(1);

    /// <summary>
    /// Raises the success event without asking an SDK; the arguments are not read.
    /// </summary>
    public void OnTapTapAntiAddiction(string identifier, string tapId, int type)
    {
        LumEngineTools.Msg = null;
        LumEventDispatcher.Dispatch(LumEventType.AntiAddictionSuc, null);
    }

    /// <summary>
    /// Calls back before returning, with two empty texts, so the caller must be ready for the
    /// answer when it makes the call.
    /// </summary>
    public void TapTapLogin(Action<string, string>? suc) => suc?.Invoke(string.Empty, string.Empty);

    public void HykbLogin(Action<string, string>? suc) => suc?.Invoke(string.Empty, string.Empty);

    /// <summary>
    /// Never throws: "12" gives 12, while null, "1.5" and a number too large for an int such as
    /// "3000000000" give 0.
    /// </summary>
    private static int ToInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
