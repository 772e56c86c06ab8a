/*
 * Checks LumMobileHandler, the bridge between game code and the host platform, in both directions.
 * A PlatformFixture wakes the bridge against a recording HostActivity; tests then call the bridge
 * and read the recorded host calls, or send host callbacks and read the raised events. Callbacks
 * arrive only when a frame is stepped, so tests call Step before they look at events. Host answers
 * that the bridge needs while waking must be set up before the fixture creates it.
 */
using Game.Core;
using Game.Shell;
using Game.Shell.Platform;
using Game.Tests.Core;

namespace Game.Tests.Shell.Platform;

/// <summary>
/// The bridge, the dispatcher and HostActivity hold static state, and xUnit does not run tests of
/// one collection in parallel with each other.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumMobileHandlerTests
{
    /// <summary>
    /// The fixture records only the events listed here, so an empty f.Events says nothing about
    /// other ids. Add an id here before asserting on it.
    /// </summary>
    private static readonly uint[] Notices =
    [
        (uint)LumEventType.WeChatLoginNotice, (uint)LumEventType.OneLoginNotice, (uint)LumEventType.ShouldQuitGameNotice,
        (uint)LumEventType.OneSwitchUserAccount, (uint)LumEventType.ApplicationFocusNotice, (uint)LumEventType.AntiAddictionSuc,
    ];

    private static PlatformFixture Fixture(Action? beforeWake = null) => new(beforeWake, Notices);

    [Fact]
    public void Waking_asks_the_host_for_the_channel_and_keeps_the_defaults_for_empty_answers()
    {
        // The fixture runs this action just before it creates the handler, which queries the
        // channel as it wakes. Answers given after construction would come too late.
        using var f = Fixture(() =>
        {
            HostActivity.Answer("GetChannelPatch", "/android/7009");
            HostActivity.Answer("GetChannelInfo", string.Empty);
            HostActivity.Answer("GetChannelId", "7009");
        });
        Assert.Equal(["GetChannelPatch", "GetChannelInfo", "GetChannelId"], HostActivity.Calls.Select(c => c.Method));
        // The empty GetChannelInfo answer leaves Channel at its default "DwGame", while the two
        // non-empty answers are taken over.
        Assert.Equal(("DwGame", "7009", "/android/7009"), (f.Handler.Channel, f.Handler.ChannelId, f.Handler.ChannelPatch));
        Assert.False(f.Handler.Handler);
        Assert.Equal(2, f.Handler.Platform);
        Assert.NotNull(f.Handler.androidTools);
        Assert.Same(f.Root, HostActivity.Receiver);
        Assert.NotNull(LumSingle.GetManager(typeof(LumStimulateVideo)));
    }

    /// <summary>
    /// Pairs an operation label with the host call it must produce. The ":Int32" suffix proves that
    /// a number crossed as an int and not as text: level "12" becomes 12:Int32, and the unparsable
    /// "x" becomes 0:Int32. An empty expectation means that no host call may be made.
    /// </summary>
    public static TheoryData<string, string> CallCases() => new()
    {
        { "OnHikeWx", "OnWeiLogin()" },
        { "register", "onEventRegister()" },
        { "uniqueId", "setUserUniqueID(u-1)" },
        { "createRole", "onEventCreateGameRole(hero)" },
        { "level", "onEventUpdateLevel(12:Int32)" },
        { "levelNotNumber", "onEventUpdateLevel(0:Int32)" },
        { "purchase", "onEventPurchase(gold, pack, cny, 6:Int32)" },
        { "unknownAnalytics", "" },
        { "OnHikeMethod", "Custom(a, b)" },
        { "OnSetSdkServer", "onSetSDKServer(s1)" },
        { "OnSetSdkParam", "onSetSDKServer(s1, ex)" },
        { "OnSwitchSDKAccount", "onSwitchSDKAccount()" },
        { "OnSdkRecharge", "onSdkRecharge(600:Int32, mark, gems)" },
        { "GetRiskControlMsg", "getRiskControl()" },
        { "OnMobilePay1", "StartWapActivity(order-1)" },
        { "OnLoadExShop", "onLoadShopView()" },
        { "OnCopyTextToClipboard", "CopyTextToClipboard(copied)" },
        { "OnHikeMethodNotParam", "OnInitRangers()" },
    };

    [Theory]
    [MemberData(nameof(CallCases))]
    public void Each_operation_calls_the_host_method_with_its_arguments(string operation, string expected)
    {
        using var f = Fixture();
        // Waking the handler has already made host calls, so they are counted here and skipped
        // when the result is built.
        int before = HostActivity.Calls.Count;
        LumMobileHandler h = f.Handler;
        switch (operation)
        {
            case "OnHikeWx": h.OnHikeWx(); break;
            case "register": h.OnHikeAndroidMethod("onEventRegister", []); break;
            case "uniqueId": h.OnHikeAndroidMethod("setUserUniqueID", ["u-1"]); break;
            case "createRole": h.OnHikeAndroidMethod("onEventCreateGameRole", ["hero"]); break;
            case "level": h.OnHikeAndroidMethod("onEventUpdateLevel", ["12"]); break;
            case "levelNotNumber": h.OnHikeAndroidMethod("onEventUpdateLevel", ["x"]); break;
            case "purchase": h.OnHikeAndroidMethod("onEventPurchase", ["gold", "pack", "cny", "6"]); break;
            case "unknownAnalytics": h.OnHikeAndroidMethod("onSomethingElse", ["1"]); break;
            case "OnHikeMethod": h.OnHikeMethod("Custom", ["a", "b"]); break;
            case "OnSetSdkServer": h.OnSetSdkServer("s1"); break;
            case "OnSetSdkParam": h.OnSetSdkParam("s1", "ex"); break;
            case "OnSwitchSDKAccount": h.OnSwitchSDKAccount(); break;
            case "OnSdkRecharge": h.OnSdkRecharge(600, "mark", "gems"); break;
            case "GetRiskControlMsg": h.GetRiskControlMsg(); break;
            case "OnMobilePay1": h.OnMobilePay(1, "order-1"); break;
            // None of these four arguments reaches the host; the expected call is onLoadShopView
            // with an empty list.
            case "OnLoadExShop": h.OnLoadExShop("name", "id", "area", "areaId"); break;
            case "OnCopyTextToClipboard": h.OnCopyTextToClipboard("copied"); break;
            case "OnHikeMethodNotParam": h.OnHikeMethodNotParam("OnInitRangers"); break;
        }
        // Calls whose names start with "quick" are left out of the comparison. The rest are joined
        // with ";", so an unexpected second call changes the text and fails the case.
        string made = string.Join(";", HostActivity.Calls.Skip(before).Where(c => !c.Method.StartsWith("quick", StringComparison.Ordinal))
            .Select(c => $"{c.Method}({string.Join(", ", c.Args.Select(a => a is int ? a + ":Int32" : a))})"));
        Assert.Equal(expected, made);
    }

    [Fact]
    public void Two_login_codes_after_one_wechat_login_raise_1022_once()
    {
        using var f = Fixture();
        // Both reactions belong to the same host method, so a single login sends two codes. Only
        // the first may raise the notice; the second must be dropped.
        HostActivity.React("OnWeiLogin", "OnMobileLoginCode", "code-1");
        HostActivity.React("OnWeiLogin", "OnMobileLoginCode", "code-2");
        f.Handler.OnHikeWx();
        Assert.Empty(f.Events); // the host answers on a later frame, on the main thread
        f.Step();
        Assert.Equal([((uint)LumEventType.WeChatLoginNotice, (object?)"code-1")], f.Events);
        Assert.Equal("code-1", LumEngineTools.Msg);
        Assert.True(f.Handler.Handler);

        // The reactions stay registered, so this login again receives code-1 and then code-2. The
        // total of 2 events shows that a finished login does not block the next one and that the
        // duplicate is dropped again.
        f.Handler.OnHikeWx();
        f.Step();
        Assert.Equal(2, f.Events.Count);
        Assert.Equal("code-1", f.Events[1].Payload);
    }

    [Fact]
    public void Host_callbacks_raise_their_notices()
    {
        using var f = Fixture();
        HostActivity.SendCallback("Set4399User", "uid-9");
        HostActivity.SendCallback("SetShouldQuitGame", "1");
        HostActivity.SendCallback("SetSwitchUserAccount", "1");
        // These last two callbacks raise none of the recorded events: the IMEI text ends up in
        // ImeiCode, and the share code leaves LumEngineTools.Msg null.
        HostActivity.SendCallback("GetIMEICode", "imei-1");
        HostActivity.SendCallback("OnMobileShareCode", "ignored");
        f.Step();
        Assert.Equal(
            [((uint)LumEventType.OneLoginNotice, (object?)"uid-9"), ((uint)LumEventType.ShouldQuitGameNotice, null), ((uint)LumEventType.OneSwitchUserAccount, null)],
            f.Events);
        Assert.Equal("imei-1", f.Handler.ImeiCode);
        Assert.Null(LumEngineTools.Msg);
    }

    [Fact]
    public void Login_codes_and_payment_signatures_never_reach_the_log_in_the_clear()
    {
        // Declared before the fixture, so the recorder is already listening while the bridge wakes
        // and is disposed after it.
        using var log = new LogRecorder("HostActivity");
        using var f = Fixture();
        HostActivity.React("OnWeiLogin", "OnMobileLoginCode", "SECRET-LOGIN-CODE");
        f.Handler.OnHikeWx();
        f.Step();
        f.Handler.OnWeChatPay("app", "partner", "prepay", "Sign=WXPay", "nonce", "1700000000", "SECRET-SIGNATURE");
        // The two Contains checks prove that both calls were logged at all; without them the check
        // for "SECRET" would also pass on an empty log.
        Assert.Contains(log.Lines, l => l.Text.Contains("OnMobileLoginCode", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.Contains("OnWxPay", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void Pay_channel_2_opens_the_address_and_raises_no_focus_notice()
    {
        using var f = Fixture();
        var opened = new List<string>();
        // UrlOpened is a static event, so the finally block must unsubscribe even when the payment
        // call throws, or later tests would still feed this list.
        Application.UrlOpened += opened.Add;
        try
        {
            f.Handler.OnMobilePay(2, "https://pay.example/order?id=1");
        }
        finally
        {
            Application.UrlOpened -= opened.Add;
        }
        Assert.Equal(["https://pay.example/order?id=1"], opened);
        Assert.Empty(f.Events);
        // A channel number with no case of its own, such as 9, starts neither of the two host
        // payment pages.
        f.Handler.OnMobilePay(9, "nothing");
        Assert.Empty(f.CallsOf("StartWapActivity").Concat(f.CallsOf("LoadWebApp")));
    }

    [Fact]
    public void External_payments_raise_the_focus_loss_before_the_host_call()
    {
        using var f = Fixture();
        var core = new GameObject("Core").AddComponent<LumGameCore>();
        // Drops the entries recorded during setup, so the trace compared below starts with the
        // first payment.
        f.Trace.Clear();
        f.Handler.OnMobilePay(3, "order-3");
        f.Handler.OnWeChatPay("a", "b", "c", "d", "e", "f", "g");
        // Events and host calls share one trace, which is what makes their order testable: event
        // 1028 with payload False must come before each payment call. Sorting or splitting the
        // trace would lose this.
        Assert.Equal(
            ["event 1028 False", "call LoadWebApp(order-3)", "event 1028 False", "call OnWxPay(a, b, c, d, e, f, g)"],
            f.Trace.Where(t => !t.StartsWith("call quick", StringComparison.Ordinal)));
        Assert.False(core.IgnoreFocus);
    }

    [Fact]
    public void Other_stores_answer_at_once()
    {
        using var f = Fixture();
        int allowed = 0;
        var logins = new List<string>();
        // No frame is stepped in this test, so the callbacks must run inside the calls themselves.
        f.Handler.CheckPayLimit(600, v => allowed = v);
        f.Handler.TapTapLogin((a, b) => logins.Add($"[{a}|{b}]"));
        f.Handler.HykbLogin((a, b) => logins.Add($"[{a}|{b}]"));
        f.Handler.OnTapTapAntiAddiction("id", "tap", 1);
        f.Handler.TapTapInit("t");
        Assert.Equal(1, allowed);
        // Both logins hand back two blank values. A null would format the same way as an empty
        // string, so this check accepts either.
        Assert.Equal(["[|]", "[|]"], logins);
        Assert.Equal([((uint)LumEventType.AntiAddictionSuc, (object?)null)], f.Events);
    }

    [Fact]
    public void A_failing_host_method_fails_the_calling_operation()
    {
        using var f = Fixture();
        HostActivity.Fail("onSwitchSDKAccount", "no such method");
        // The host error travels through the bridge to the caller and carries the name of the
        // failed method.
        var e = Assert.Throws<HostCallException>(f.Handler.OnSwitchSDKAccount);
        Assert.Equal("onSwitchSDKAccount", e.Method);
        // The purchase event reads more than the one argument given here, and the resulting index
        // error also reaches the caller.
        Assert.Throws<IndexOutOfRangeException>(() => f.Handler.OnHikeAndroidMethod("onEventPurchase", ["1"]));
    }

    [Fact]
    public void A_script_reaches_the_bridge()
    {
        using var f = Fixture();
        f.Env.SetGlobal("mobile", f.Handler);
        // The Lua table has to arrive as the method's argument list, and its text "7" is then
        // parsed to the int 7. The other two lines check that a script can write and read the
        // bridge's members.
        f.Env.DoString("""
            mobile:OnHikeAndroidMethod("onEventUpdateLevel", { "7" })
            mobile.Handler = true
            channel = mobile.Channel
            """);
        Assert.Equal(7, f.CallsOf("onEventUpdateLevel").Single().Args[0]);
        Assert.True(f.Handler.Handler);
        Assert.Equal("DwGame", f.Env.GetGlobal("channel"));
    }
}
