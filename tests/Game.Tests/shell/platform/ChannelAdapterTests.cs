/*
 * Tests the layer between the game's platform handler and the channel SDK in both directions.
 * Calls on f.Handler go out through LumQuickTools and are checked in the list HostActivity.Calls;
 * answers come back through HostActivity.SendCallback and are checked as global events. The
 * adapter does not exist at first: the Adapter helper triggers its creation, and tests that need
 * it start there. After callbacks a test calls f.Step before it looks at f.Events. The recorder is
 * static, which is why the class belongs to the collection for static state.
 */
using System.Text.Json.Nodes;
using Game.Core;
using Game.Shell.Platform;
using Game.Tests.Core;

namespace Game.Tests.Shell.Platform;

/// <summary>The QuickSDK adapter against the recording host activity, which stands in for the SDK.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ChannelAdapterTests : IDisposable
{
    /// <summary>
    /// The three ids are the events this class expects: login, account switch and quit.
    /// </summary>
    private readonly PlatformFixture f = new(null,
        (uint)LumEventType.OneLoginNotice, (uint)LumEventType.OneSwitchUserAccount, (uint)LumEventType.ShouldQuitGameNotice);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Creates the adapter as the game does, by the method name OnInitRangers followed by a step.
    /// The answer for ChannelId is registered first so that it is there whenever the adapter asks;
    /// other keys get null. Start-up itself makes SDK calls, which later checks have to allow for.
    /// </summary>
    private LumQuickTools Adapter()
    {
        HostActivity.Answer("quickGetConfigValue", args => args is ["ChannelId"] ? "240" : null);
        f.Handler.OnHikeMethodNotParam("OnInitRangers");
        f.Step();
        return f.Handler.quickTools!;
    }

    [Fact]
    public void Routed_operations_fail_before_the_adapter_exists()
    {
        // An early login must fail loudly and must not create the component as a side effect.
        Assert.Throws<InvalidOperationException>(f.Handler.OnSdkLogin);
        Assert.Null(f.Root.GetComponent<LumQuickTools>());
    }

    [Fact]
    public void The_adapter_starts_the_sdk_and_forwards_login_logout_and_exit()
    {
        LumQuickTools q = Adapter();
        Assert.Same(q, f.Root.GetComponent<LumQuickTools>());
        f.Handler.OnSdkLogin();
        f.Handler.OnLogoutServer();
        f.Handler.OnShouldQuitGame();
        // The first two calls come from creating the adapter, and their order is checked: the
        // listener is set before the SDK is started. The filter leaves out host calls that do not
        // belong to it.
        Assert.Equal(["quickSetListener", "quickInit", "quickLogin", "quickLogout", "quickExit"],
            HostActivity.Calls.Select(c => c.Method).Where(m => m.StartsWith("quick", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_login_reports_the_user_with_the_custom_channel_id_as_its_name()
    {
        Adapter();
        // The recorder watches for the token's text, and the empty result at the end shows that
        // the login token stays out of the log.
        using var log = new LogRecorder("TOKEN-123");
        HostActivity.SendCallback("onLoginSuccess", """{"uid":"u7","userName":"original","token":"TOKEN-123","errMsg":""}""");
        HostActivity.SendCallback("onSwitchAccountSuccess", """{"uid":"u8","userName":"x","token":"TOKEN-123"}""");
        HostActivity.SendCallback("onLogoutSuccess", "");
        HostActivity.SendCallback("onExitSuccess", "");
        HostActivity.SendCallback("onPayFailed", "");
        f.Step();
        // Five callbacks give four events, because a failed payment raises none of those recorded
        // here.
        Assert.Equal(4, f.Events.Count);
        Assert.Equal((uint)LumEventType.OneLoginNotice, f.Events[0].Id);
        // The user name "original" is replaced by the custom channel id "240", while uid and token
        // pass through unchanged.
        Assert.Equal("""{"errMsg":"","uid":"u7","userName":"240","token":"TOKEN-123"}""", f.Events[0].Payload);
        Assert.Equal((uint)LumEventType.OneSwitchUserAccount, f.Events[1].Id);
        Assert.Contains("\"uid\":\"u8\"", (string)f.Events[1].Payload!, StringComparison.Ordinal);
        // A logout is reported as an account switch with no payload, so listeners must accept null
        // for this event.
        Assert.Equal(((uint)LumEventType.OneSwitchUserAccount, (object?)null), f.Events[2]);
        Assert.Equal(((uint)LumEventType.ShouldQuitGameNotice, (object?)null), f.Events[3]);
        Assert.Equal("240", f.Handler.quickTools!.channelId);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The type picks the SDK call: 1 creates, 2 enters, 3 updates, and 4 makes no call. The
    /// channel decides the extra fields: 240 fills fight power and profession, 259 profession
    /// alone, and 100 leaves fight power empty and both profession fields "0".
    /// </summary>
    [Theory]
    [InlineData("240", 1, "quickCreateRole", "9000", "3", "2")]
    [InlineData("259", 2, "quickEnterGame", "", "3", "2")]
    [InlineData("100", 3, "quickUpdateRole", "", "0", "0")]
    [InlineData("100", 4, null, "", "0", "0")]
    public void Role_reports_fill_the_record_by_channel(string channel, int type, string? method, string fight, string profession, string professionId)
    {
        LumQuickTools q = Adapter();
        // Overrides the "240" read at start-up, so one helper serves all the channels.
        q.channelId = channel;
        // Skipping the calls made so far leaves out those from the adapter's start.
        int before = HostActivity.Calls.Count;
        f.Handler.OnUpSdkParam(type, f.Table("{ ServerId = 3, ServerName = 'S3', RoleName = '李雷', RoleId = 'r1', RoleLevel = 12, RolePower = 9000, CreateTime = 1700000000, RoleAmount = 3, RoleStage = 2 }"));
        var calls = HostActivity.Calls.Skip(before).ToList();
        Assert.Equal(method is null ? [] : [method], calls.Select(c => c.Method));
        // The numbers of the Lua-style table arrive as text. The record is filled for type 4 too,
        // although nothing is sent.
        Assert.Equal(("3", "S3", "李雷", "r1", "12", "9000", "1700000000"),
            (q.data.serverID, q.data.serverName, q.data.gameRoleName, q.data.gameRoleID, q.data.gameRoleLevel, q.data.gameRolePower, q.data.roleCreateTime));
        // Profession and its id are taken from RoleAmount 3 and RoleStage 2 where the channel
        // wants them.
        Assert.Equal((fight, profession, professionId), (q.data.fightPower, q.data.profession, q.data.professionId));
        Assert.Equal("男性", q.data.gameRoleGender);
        if (method is not null)
        {
            Assert.Equal("李雷", JsonNode.Parse((string)calls[0].Args[0]!)!["gameRoleName"]!.GetValue<string>());
        }
    }

    /// <summary>
    /// OnNewSdkRecharge takes whole units and passes 600 on as 600; OnOnceSdkRecharge takes
    /// hundredths, so 1999 becomes 19.99. Choosing the wrong one charges a hundred times too much
    /// or too little.
    /// </summary>
    [Theory]
    [InlineData(false, 600, 600.0)]
    [InlineData(true, 1999, 19.99)]
    [InlineData(true, 1, 0.01)]
    [InlineData(true, 12345, 123.45)]
    public void Payments_pass_the_order_and_the_amount(bool hundredths, double money, double price)
    {
        Adapter();
        if (hundredths)
        {
            f.Handler.OnOnceSdkRecharge(money, "mark-1", "p-6", "60 gems", "https://cb.example/pay");
        }
        else
        {
            f.Handler.OnNewSdkRecharge(money, "mark-1", "p-6", "60 gems", "https://cb.example/pay");
        }
        HostCall pay = f.CallsOf("quickPay").Single();
        JsonNode order = JsonNode.Parse((string)pay.Args[0]!)!;
        // Compared to six decimals because the division by 100 has no exact binary result for most
        // amounts. Price and amount are equal since the count is 1.
        Assert.Equal(price, order["price"]!.GetValue<double>(), 6);
        Assert.Equal(price, order["amount"]!.GetValue<double>(), 6);
        Assert.Equal(("p-6", "60 gems", "60 gems", "个", 1, "mark-1", "https://cb.example/pay"),
            (order["goodsID"]!.GetValue<string>(), order["goodsName"]!.GetValue<string>(), order["goodsDesc"]!.GetValue<string>(),
             order["quantifier"]!.GetValue<string>(), order["count"]!.GetValue<int>(), order["cpOrderID"]!.GetValue<string>(),
             order["callbackUrl"]!.GetValue<string>()));
    }

    [Fact]
    public void Channel_ids_come_from_the_sdk()
    {
        LumQuickTools q = Adapter();
        // The SDK answers with text, which the adapter turns into a number; the custom id stays
        // text.
        HostActivity.Answer("quickGetParentChannelType", "24");
        Assert.Equal(24, q.GetQuickChannelId());
        Assert.Equal("240", q.GetCustomChannelId());
    }

    [Fact]
    public void A_user_record_that_is_not_json_raises_nothing()
    {
        Adapter();
        using var log = new LogRecorder("渠道用户信息无法解析");
        // Broken JSON must neither throw out of the step nor report a login without a user; one
        // log line is the only trace.
        HostActivity.SendCallback("onLoginSuccess", "{broken");
        f.Step();
        Assert.Empty(f.Events);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void The_hykb_listener_hands_back_the_user_record()
    {
        var tools = new LumHykbTools();
        string? json = null;
        tools.LoginSuc = (j, _) => json = j;
        // Calls the listener method directly, without the host, and expects the record back as
        // JSON with its fields in this order. The callback's second argument is not checked.
        tools.OnLoginSucceed(new LumHykbTools.HykbData { nick = "n", userId = "u", accessToken = "a" }, "user");
        Assert.Equal("""{"nick":"n","userId":"u","accessToken":"a"}""", json);
    }
}
