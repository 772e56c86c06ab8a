/*
 * Translates between the scripts and the QuickSDK calls of the host, with records crossing as JSON
 * text. Start registers the listener and initialises the SDK; the scripts' calls then go out by
 * name, and the answers come back through the on... callbacks. A successful login or account
 * switch passes through RaiseUser, which refreshes channelId before raising the event. That field
 * later decides which extra role fields Fill sets. The role in data is kept between calls and sent
 * with each payment, so role reports should come before an order.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Lua;

namespace Game.Shell.Platform;

/// <summary>
/// The adapter of the QuickSDK aggregator, which fronts many channels with one interface. It is the SDK's
/// listener: the SDK's answers arrive as host callbacks by name on the root object, and login, account switch,
/// logout and exit become global events for the scripts. The SDK itself is reached through the host activity.
/// </summary>
public sealed class LumQuickTools : Behaviour
{
    /// <summary>The role reported to the SDK, kept between reports.</summary>
    public sealed class GameRoleInfo
    {
        /// <summary>
        /// The field names here become the JSON keys the host reads, so renaming one changes the
        /// message.
        /// </summary>
        public string serverID = string.Empty;
        public string serverName = string.Empty;
        public string gameRoleName = string.Empty;
        public string gameRoleID = string.Empty;
        public string gameRoleLevel = string.Empty;
        public string gameRolePower = string.Empty;
        public string roleCreateTime = string.Empty;
        public string fightPower = string.Empty;
        /// <summary>
        /// From here down, only professionId and profession are touched by Fill, and only on
        /// certain channels; the others go out with these defaults unless set from outside.
        /// </summary>
        public string partyId = "0";
        public string professionId = "0";
        public string profession = "0";
        public string partyRoleId = "0";
        public string partyRoleName = "0";
        public string friendlist = "0";
        public string vipLevel = "0";
        public string partyName = "0";
        public string gameRoleBalance = "0";
        public string gameRoleGender = "男性";
    }

    /// <summary>One order handed to the SDK's payment.</summary>
    public sealed class OrderInfo
    {
        /// <summary>
        /// These names are JSON keys as well; quantifier, extrasParams and count keep their
        /// defaults in orders built by Order.
        /// </summary>
        public string goodsID = string.Empty;
        public string goodsName = string.Empty;
        public string goodsDesc = string.Empty;
        public string quantifier = "个";
        public string extrasParams = string.Empty;
        public int count = 1;
        public string cpOrderID = string.Empty;
        public string callbackUrl = string.Empty;
        public double price;
        public double amount;
    }

    /// <summary>The SDK's user record in the form the scripts receive.</summary>
    public sealed class UserInfo
    {
        /// <summary>
        /// Properties rather than fields, so RaiseUser can read the record with the serializer's
        /// default options, which skip fields and match names case-sensitively.
        /// </summary>
        public string errMsg { get; set; } = string.Empty;
        public string uid { get; set; } = string.Empty;
        public string userName { get; set; } = string.Empty;
        public string token { get; set; } = string.Empty;
    }

    /// <summary>
    /// The role and order records consist of public fields, which the serializer leaves out by
    /// default; without IncludeFields they would go out as "{}". The relaxed encoder keeps Chinese
    /// text such as the default gender as characters instead of escape codes.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Empty until the first user record is read in RaiseUser, so Fill skips its channel-specific
    /// fields before then.
    /// </summary>
    public string channelId = string.Empty;
    public GameRoleInfo data = new();

    protected override void Start()
    {
        // The user records in these callbacks carry the player's token.
        HostActivity.MarkSecret("onLoginSuccess", "onSwitchAccountSuccess");
        // The listener is registered before initialisation so that the answer to quickInit has a
        // receiver.
        HostActivity.Call("quickSetListener");
        HostActivity.Call("quickInit");
    }

    public void OnQuickLogin() => HostActivity.Call("quickLogin");

    public void OnQuickLogout() => HostActivity.Call("quickLogout");

    public void OnQuickExitGame() => HostActivity.Call("quickExit");

    /// <summary>
    /// A null table sends the role as last reported. Types other than 1 to 3 still update the
    /// stored role but send nothing.
    /// </summary>
    public void OnUpGameMsg(int type, LuaTable? table)
    {
        if (table is not null)
        {
            Fill(table.ToDictionary());
        }
        string role = JsonSerializer.Serialize(data, Fields);
        switch (type)
        {
            case 1:
                HostActivity.Call("quickCreateRole", role);
                break;
            case 2:
                HostActivity.Call("quickEnterGame", role);
                break;
            case 3:
                HostActivity.Call("quickUpdateRole", role);
                break;
        }
    }

    /// <summary>
    /// Merges a report into the stored role: a key that is missing or null keeps the earlier value,
    /// so a table with only RoleLevel = 12 changes gameRoleLevel to "12" and nothing else.
    /// </summary>
    internal void Fill(IReadOnlyDictionary<object, object?> t)
    {
        // Numbers are written the same way whatever the phone's language: 1.5 becomes "1.5", never
        // "1,5".
        string? Get(string key) => t.TryGetValue(key, out object? v) && v is not null ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;
        data.serverID = Get("ServerId") ?? data.serverID;
        data.serverName = Get("ServerName") ?? data.serverName;
        data.gameRoleName = Get("RoleName") ?? data.gameRoleName;
        data.gameRoleID = Get("RoleId") ?? data.gameRoleID;
        data.gameRoleLevel = Get("RoleLevel") ?? data.gameRoleLevel;
        data.gameRolePower = Get("RolePower") ?? data.gameRolePower;
        data.roleCreateTime = Get("CreateTime") ?? data.roleCreateTime;
        // On this channel RolePower fills both gameRolePower and fightPower.
        if (channelId == "240")
        {
            data.fightPower = Get("RolePower") ?? data.fightPower;
        }
        // Channel 240 passes this test too, so it gets all three extra fields and 259 only these
        // two.
        if (channelId is "240" or "259")
        {
            data.profession = Get("RoleAmount") ?? data.profession;
            data.professionId = Get("RoleStage") ?? data.professionId;
        }
    }

    public void OnQuickPay(double money, string mark, string productId, string commodity, string extend) =>
        Pay(Order(money, mark, productId, commodity, extend));

    /// <summary>The amount given in hundredths.</summary>
    public void OnOnceQuickPay(double money, string mark, string productId, string commodity, string extend)
    {
        // Converts hundredths to whole units: 648 becomes about 6.48 as a float, and rounding to
        // two places after widening to double removes the float's stray digits, giving 6.48.
        float yuan = (float)money * 0.01f;
        Pay(Order(Math.Round(yuan, 2, MidpointRounding.ToEven), mark, productId, commodity, extend));
    }

    /// <summary>
    /// One commodity text serves as both name and description, extend travels as callbackUrl, and
    /// price equals amount because count stays 1.
    /// </summary>
    internal static OrderInfo Order(double price, string mark, string productId, string commodity, string extend) => new()
    {
        goodsID = productId,
        goodsName = commodity,
        goodsDesc = commodity,
        cpOrderID = mark,
        callbackUrl = extend,
        price = price,
        amount = price,
    };

    /// <summary>
    /// The SDK gets the order and the role as two separate texts; the role is whatever the last
    /// report left in data.
    /// </summary>
    private void Pay(OrderInfo order) =>
        HostActivity.Call("quickPay", JsonSerializer.Serialize(order, Fields), JsonSerializer.Serialize(data, Fields));

    /// <summary>
    /// Gives 0 when the host returns nothing or text that is not a whole number.
    /// </summary>
    public int GetQuickChannelId() =>
        int.TryParse(HostActivity.CallString("quickGetParentChannelType"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : 0;

    public string GetCustomChannelId() => HostActivity.CallString("quickGetConfigValue", "ChannelId") ?? string.Empty;

    // ---- the SDK's answers ----

    public void onLoginSuccess(string user) => RaiseUser(user, LumEventType.OneLoginNotice);

    /// <summary>
    /// Shares its event with onLogoutSuccess; listeners tell them apart by the payload, a JSON
    /// record here and null there.
    /// </summary>
    public void onSwitchAccountSuccess(string user) => RaiseUser(user, LumEventType.OneSwitchUserAccount);

    public void onLogoutSuccess(string _)
    {
        LumEngineTools.Msg = null;
        LumEventDispatcher.Dispatch(LumEventType.OneSwitchUserAccount, null);
    }

    public void onExitSuccess(string _)
    {
        LumEngineTools.Msg = null;
        LumEventDispatcher.Dispatch(LumEventType.ShouldQuitGameNotice, null);
    }

    public void onInitSuccess(string _)
    {
    }

    public void onInitFailed(string _)
    {
    }

    public void onLoginFailed(string _)
    {
    }

    public void onPaySuccess(string _)
    {
    }

    public void onPayCancel(string _)
    {
    }

    public void onPayFailed(string _)
    {
    }

    /// <summary>
    /// The common path of login and account switch: read the record, replace its user name, then
    /// publish it as JSON.
    /// </summary>
    private void RaiseUser(string user, LumEventType id)
    {
        UserInfo info;
        try
        {
            // The text "null" is valid JSON and yields an empty record; an empty text or broken
            // JSON throws and ends in the log without an event.
            info = JsonSerializer.Deserialize<UserInfo>(user) ?? new UserInfo();
        }
        catch (JsonException e)
        {
            Log.Error($"[LumQuickTools] 渠道用户信息无法解析: the SDK's user record is not JSON ({e.Message}); nothing is reported.");
            return;
        }
        // Asked again for each user record, and done before the dispatch so a role report made by
        // a listener already sees the current channel.
        channelId = GetCustomChannelId();
        // The scripts receive the channel id in userName; the name the SDK sent is overwritten.
        info.userName = channelId;
        string json = JsonSerializer.Serialize(info, Fields);
        // Msg and the event carry the same text, and Msg is set first for listeners that read it
        // there.
        LumEngineTools.Msg = json;
        LumEventDispatcher.Dispatch(id, json);
    }
}
