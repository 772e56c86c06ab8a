using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.UI;
using Game.Shell.Update;

namespace Game.Scripting;

/// <summary>
/// The rest of the scripts' library: the hot-update door, schema files for the protobuf module, device and
/// application calls, text and number formatting, configuration look-ups, random numbers and interface points.
/// </summary>
public static partial class LumLuaUtils
{
    private static readonly Regex n_Regex = new(@"^\d+$", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_Regex = new("^[A-Za-z0-9]+$", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex UnicodeEscape = new(@"\\u(\w{4})", RegexOptions.Compiled);

    private static readonly string[] ChineseArr = ["零", "一", "二", "三", "四", "五", "六", "七", "八", "九"];
    private static readonly string[] ChineseValue = ["", "十", "百", "千", "万", "十", "百", "千", "亿"];

    /// <summary>What <see cref="GetCountRefundInfoInChinese"/> answers for a value it cannot spell (negative, ten digits or more).</summary>
    public const string ChineseOutOfRange = "";

    // ---- hot update ----

    /// <summary>
    /// True when the running version is lower than <paramref name="version"/>, comparing the three numbers in
    /// order (0.3.15 is below 0.4.1). A number that does not read counts as 0.
    /// </summary>
    public static bool CheckMeetUpRes(string? version)
    {
        string running = LumGameCore.Instance is { IsAlive: true } core ? core.Version : string.Empty;
        return CompareVersions(running, version) < 0;
    }

    /// <summary>Compares dotted versions number by number; missing parts count as 0.</summary>
    public static int CompareVersions(string? a, string? b)
    {
        var pa = (a ?? string.Empty).Split('.');
        var pb = (b ?? string.Empty).Split('.');
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            int x = i < pa.Length && int.TryParse(pa[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int va) ? va : 0;
            int y = i < pb.Length && int.TryParse(pb[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int vb) ? vb : 0;
            if (x != y)
            {
                return x.CompareTo(y);
            }
        }
        return 0;
    }

    /// <summary>Opens the update screen over the views and starts a check during play.</summary>
    public static void OnUpRes(string version)
    {
        // Slot 5 of the popup layer, so the screen stands above every view; the canvas itself before the view
        // manager has laid out its layers.
        var parent = Game.Interface.LumViewMgr.Instance.GetViewRoot(Game.Interface.LumViewLayer.Popup) is { ChildCount: > 5 } popup
            ? popup.GetChild(5)
            : LumSingle.root is { IsAlive: true } root ? root.Transform.Find("ViewRoot/Canvas") ?? root.Transform : null;
        LumUpResController.Open(parent, version);
    }

    // ---- schema files ----

    /// <summary>
    /// Writes the loaded text asset <paramref name="path"/> ("Proto/name") to the persistent "/Proto" folder as
    /// path + ".bytes" and calls back with the file path; nothing (no call) when the asset is missing or empty,
    /// or when the path would leave that folder.
    /// </summary>
    public static void OnCheckProto(string? path, Action<string>? callback)
    {
        string data = Application.PersistentDataPath;
        string protoDir = Path.GetFullPath(Path.Combine(data, "Proto"));
        Directory.CreateDirectory(protoDir);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        var asset = LumSingle.GetSingle<LumExplorerMgr>()?.GetAsset<TextAsset>(path);
        if (EngineObject.IsNull(asset) || asset!.Bytes.Length == 0)
        {
            return;
        }
        string file = Path.GetFullPath(Path.Combine(data, path + ".bytes"));
        if (!file.StartsWith(protoDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            // A schema name comes from a script; it may only name a file of the schema folder.
            Engine.Log.Error($"OnCheckProto: \"{path}\" is not a file of the Proto folder");
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, asset.Bytes);
        callback?.Invoke(file);
    }

    // ---- device and application ----

    /// <summary>The host's device code when it reported one, else the engine's device identifier.</summary>
    public static string GetIdentifier() => DeviceCode is { Length: > 0 } code ? code : Application.DeviceUniqueIdentifier;

    /// <summary>The device code the host activity reported; set by the host bridge.</summary>
    public static string DeviceCode { get; set; } = string.Empty;

    public static string GetMateMaskAccount() => "0x" + GetIdentifier();

    public static string GetDataPath() => Application.PersistentDataPath;

    public static int GetScreenWidth() => Screen.Width;

    public static int GetScreenHeight() => Screen.Height;

    public static void OnOpenUrl(string url) => Application.OpenURL(url);

    public static void OnQuit() => Application.Quit();

    public static void SetGameTimeSpeed(float speed) => Time.TimeScale = speed;

    public static void OnSwitchNotify() => Time.TimeScale = 1f;

    public static void OnLogout() => Time.TimeScale = 1f;

    public static float GetGameTime() => Time.RealtimeSinceStartup;

    public static float GetGameDeltaTime() => Time.DeltaTime;

    public static bool CheckRoleTemplate(int resId) => Config_UnitsBasis.Datas.Values.Any(r => r.ResId == resId);

    public static int GetRoleSkillTemplate(int resId) => 0;

    public static bool CheckRoleSkillTemplate(int resId, int skillId) => false;

    public static void OnQualitySetting(string name, int quality)
    {
    }

    public static void OnStoreReview()
    {
    }

    public static void OnMobilePurchase(string order)
    {
    }

    public static int GetReadyIdx() => 0;

    public static void SetReadyIdx()
    {
    }

    // ---- text ----

    public static string VlaueToTrimEnd(string? value) => string.IsNullOrEmpty(value) ? string.Empty : value.TrimEnd();

    /// <summary>"0" for 0 or less, else the number with thousands groups of the current culture.</summary>
    public static string GetIntToLevel(long data) => data <= 0 ? "0" : string.Format(CultureInfo.CurrentCulture, "{0:##,###}", data);

    /// <summary>Shows the text on the label, cut with "..." until its preferred width fits <paramref name="length"/>.</summary>
    public static void OnSubstringName(Text? title, string? textName, float length)
    {
        if (EngineObject.IsNull(title))
        {
            return;
        }
        string rest = textName ?? string.Empty;
        title!.TextValue = rest;
        bool cut = false;
        while (rest.Length > 0 && title.PreferredWidth > length)
        {
            rest = rest[..^1];
            title.TextValue = rest;
            cut = true;
        }
        if (cut)
        {
            title.TextValue = rest + "...";
        }
    }

    /// <summary>Shows the text on the label, its first <paramref name="length"/> characters and "..." when longer; returns the label's text.</summary>
    public static string OnSubstringTitle(Text? title, string? textName, int length)
    {
        string text = OnTitleSubstring(textName ?? string.Empty, length);
        if (EngineObject.IsNull(title))
        {
            return text;
        }
        title!.TextValue = text;
        return title.TextValue;
    }

    public static string OnTitleSubstring(string? textName, int length)
    {
        textName ??= string.Empty;
        return length >= 0 && length < textName.Length ? textName[..length] + "..." : textName;
    }

    public static string? OnSubstring(string? content, int start, int length) =>
        string.IsNullOrEmpty(content) ? content : content.Substring(start, length);

    public static int OnStringLength(string? content) => string.IsNullOrEmpty(content) ? 0 : content.Length;

    /// <summary>
    /// Every <paramref name="source"/> in <paramref name="value"/> replaced by <paramref name="target"/>. The result's
    /// length is known before it is made, so one that the scripts could not hold is refused (an error naming their
    /// memory limit) without being built.
    /// </summary>
    public static string OnReplace(string value, string source, string target)
    {
        if (source.Length > 0 && target.Length > source.Length)
        {
            long count = value.AsSpan().Count(source.AsSpan());
            Engine.Lua.LuaEnv.EnsureRoomForCallingScript(value.Length + count * (target.Length - source.Length));
        }
        return value.Replace(source, target, StringComparison.Ordinal);
    }

    /// <summary>
    /// "/n" becomes a line break, then composite formatting with the arguments. Widths can make a short format a
    /// huge text: it stops at the memory the scripts have left, with the error that names their limit.
    /// </summary>
    public static string OnFormat(string value, params object?[] args)
    {
        string format = value.Replace("/n", "\n", StringComparison.Ordinal);
        long room = Engine.Lua.LuaEnv.RoomForCallingScript;
        var text = new StringBuilder(Math.Min(format.Length + 16, 4096), (int)Math.Clamp(room, 16, int.MaxValue));
        try
        {
            text.AppendFormat(CultureInfo.CurrentCulture, format, args);
        }
        catch (ArgumentOutOfRangeException) when (room < int.MaxValue)
        {
            Engine.Lua.LuaEnv.EnsureRoomForCallingScript(room + 1);
        }
        return text.ToString();
    }

    /// <summary>Every "\uXXXX" becomes its character.</summary>
    /// <exception cref="FormatException">The four characters after the u are not hexadecimal.</exception>
    public static string DeCode(string str) =>
        UnicodeEscape.Replace(str, m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    public static void OnTextSpacing(Text? com, string value)
    {
        if (EngineObject.IsLive(com))
        {
            com!.TextValue = "\u3000" + value;
        }
    }

    public static bool ValueIsNum(string? value) => !string.IsNullOrEmpty(value) && n_Regex.IsMatch(value);

    public static bool ValueIsNumAndEnCh(string? value) => !string.IsNullOrEmpty(value) && s_Regex.IsMatch(value);

    /// <summary>
    /// The value as a Chinese numeral: 10 is 十, 15 十五, 105 一百零五, 123456 一十二万三千四百五十六. A run of
    /// zeros inside the number reads as one 零 without a place word. A negative value or one of ten digits or
    /// more answers <see cref="ChineseOutOfRange"/>.
    /// </summary>
    public static string GetCountRefundInfoInChinese(long value)
    {
        if (value < 0 || value > 999_999_999)
        {
            return ChineseOutOfRange;
        }
        if (value < 10)
        {
            return ChineseArr[value];
        }
        if (value < 20)
        {
            return value == 10 ? "十" : "十" + ChineseArr[value - 10];
        }
        string digits = value.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        bool pendingZero = false;
        for (int i = 0; i < digits.Length; i++)
        {
            int d = digits[i] - '0';
            int place = digits.Length - 1 - i;
            if (d == 0)
            {
                // The ten-thousands word still closes its group (一十万零五), the zero itself is said once.
                if (place == 4 && WanGroupHasDigits(digits))
                {
                    sb.Append('万');
                }
                pendingZero = true;
                continue;
            }
            if (pendingZero)
            {
                sb.Append('零');
                pendingZero = false;
            }
            sb.Append(ChineseArr[d]).Append(ChineseValue[place]);
        }
        return sb.ToString();
    }

    // Whether the ten-thousands group (places 4 to 7) holds a digit above 0 besides its unit place.
    private static bool WanGroupHasDigits(string digits)
    {
        for (int place = 5; place <= 7 && place < digits.Length; place++)
        {
            if (digits[digits.Length - 1 - place] != '0')
            {
                return true;
            }
        }
        return false;
    }

    // ---- configuration ----

    public static string GetSkillName(int skillId) => Config_UnitsSkillBasis.GetData(skillId)?.SkillName ?? "未知招式";

    public static string GetBuffDes(int buffId) => Config_Buff.GetData(buffId)?.Des ?? string.Empty;

    public static int GetBuffIcon(int buffId) => Config_Buff.GetData(buffId)?.Icon ?? 0;

    // ---- numbers, objects and interface points ----

    public static int OnRandom(int min, int max) => EngineRandom.Range(min, max);

    public static int GetRandomByGuid(int min, int max) => new Random(Guid.NewGuid().GetHashCode()).Next(min, max);

    public static float GetRandomByGuid(float min, float max) =>
        (float)Math.Round(new Random(Guid.NewGuid().GetHashCode()).NextDouble() * (max - min) + min, 7, MidpointRounding.ToEven);

    public static float GetRandomByGuid() => (float)new Random(Guid.NewGuid().GetHashCode()).NextDouble();

    public static float MathfLerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 CalculateDir(Vector2 x, Vector2 y) => new(x.X - y.X, x.Y - y.Y, 0f);

    /// <summary>The pointer as a local point of the rectangle; (0, 0) for a missing one.</summary>
    public static Vector2 OnScreenPointToLocalPointInRectangle(RectTransform? view)
    {
        if (EngineObject.IsNull(view))
        {
            return Vector2.Zero;
        }
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view!, Input.MousePosition, Game.Interface.LumViewMgr.Instance.ViewCamera, out var local);
        return local;
    }

    public static Vector2 OnScreenPointToLocalPointInRectangle(Component? view) =>
        OnScreenPointToLocalPointInRectangle(EngineObject.IsLive(view) ? view!.Transform as RectTransform : null);

    /// <summary>The world position of <paramref name="node"/> as a local point of <paramref name="view"/>'s rectangle, plus the offset.</summary>
    public static Vector2 OnScreenPointToLocalPointInRectangle(Component? view, Component? node, float offsetX, float offsetY)
    {
        if (EngineObject.IsNull(view) || EngineObject.IsNull(node) || view!.Transform is not RectTransform rect)
        {
            return new Vector2(offsetX, offsetY);
        }
        var camera = Game.Interface.LumViewMgr.Instance.ViewCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, node!.Transform.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local);
        return local + new Vector2(offsetX, offsetY);
    }

    public static void OnSetActive(GameObject? obj, bool active)
    {
        if (EngineObject.IsLive(obj) && obj!.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }

    public static void OnSetActive(Component? obj, bool active) => OnSetActive(EngineObject.IsLive(obj) ? obj!.GameObject : null, active);

    public static Component? AddComponent(GameObject? obj, Type component) => EngineObject.IsLive(obj) ? obj!.AddComponent(component) : null;

    public static Component? AddComponent(Component? ownComponent, Type component) =>
        EngineObject.IsLive(ownComponent) ? ownComponent!.GameObject.AddComponent(component) : null;
}
