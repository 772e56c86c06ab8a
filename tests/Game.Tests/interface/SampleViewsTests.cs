using ContentBuilder;
using Engine.Assets;
using Engine.UI;
using Game.Core;
using Game.Interface;
using Game.Interface.Guide;
using Game.Scripting;
using Game.Shell;
using Game.Shell.Platform;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>
/// The sample's views as the player meets them: the login view 2001 opens through the scripts behind the wait
/// view, its notice closes with a tap, the first-run guide leads to the main screen and its first fight, a duel
/// ends on its result, and the back key closes the views.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SampleViewsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sample-views-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> errors = [];
    private readonly EngineHost host;

    public SampleViewsTests()
    {
        GameStatics.Reset();
        var streaming = Path.Combine(dir, "streaming");
        BundleBuilder.BuildIfStale(RepositoryPaths.Content, streaming);
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, StreamingAssetsPath = streaming, PersistentDataPath = Path.Combine(dir, "data"), PrefsFile = null });
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level is LogLevel.Error or LogLevel.Exception)
        {
            errors.Add(text);
        }

    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        LumViewMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        host.Dispose();
        GameStatics.Reset();
    }

    private static LumViewMgr Views => LumViewMgr.Instance;

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.Step();
        }
    }

    private void Tap(int viewId, string path) => Tap((RectTransform)Views.GetViewTransform(viewId)!.Find(path)!);

    private void Tap(RectTransform rt) => Tap(Centre(rt));

    private static Vector2 Centre(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private void Tap(Vector2 p)
    {
        host.Input.SetPointer(p, true);
        host.Step();
        host.Input.SetPointer(p, false);
        host.Step();
    }

    /// <summary>The root object's start as the desktop runs it, up to the login view's load; the launch view goes.</summary>
    private void Boot()
    {
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        core.OnGameStart();
        core.OnStartCore();
        core.OnInitView();
        EngineObject.Destroy(core.LaunchView);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="max"/> frames passed; answers whether it held.</summary>
    private bool FramesUntil(Func<bool> done, int max)
    {
        for (var i = 0; i < max && !done(); i++)
        {
            host.Step();
        }
        return done();
    }

    private List<string> LogLines()
    {
        var lines = new List<string>();
        Log.Written += (_, text) => lines.Add(text);
        return lines;
    }

    [Fact]
    public void The_login_view_opens_behind_the_wait_view_shows_the_notice_then_the_guide_leads_to_the_main_screen_and_its_first_fight()
    {
        Screen.SetResolution(1080, 1920);
        var lines = LogLines();
        Boot();

        // The login view holds itself while it "fetches the server list": the wait view blocks input meanwhile.
        Frames(30);
        Assert.True(Views.GetViewActive(997001));
        Assert.True(Views.LoadingMask!.BlocksRaycasts);
        Assert.False(Views.GetViewActive(2001));
        var start = (RectTransform)Views.GetViewTransform(2001)!.Find("BtnOpen")!;
        var notice = (RectTransform)Views.GetViewTransform(2001)!.Find("BtnPopup")!;

        // Up: the notice comes first; the guide waits for it to close.
        Frames(200);
        Assert.True(Views.GetViewActive(2001));
        Assert.False(Views.GetViewActive(997001));
        Assert.True(Views.GetViewActive(8001));
        var guide = LumSingle.GetSingle<LumGuideMgr>()!;
        Assert.False(guide.IsActiveMaskRaycasts);
        Tap(8001, "Panel/BtnClose");

        // The first-run guide: the screen dims, Start is lifted above the dim with a finger on it.
        Frames(90);
        Assert.False(Views.GetViewActive(8001));
        Assert.True(guide.IsActiveMaskRaycasts);
        Assert.Same(guide.OverlayData.ViewVessel, start.Parent);
        Assert.True(guide.NodeMap.ContainsKey(1));
        Assert.NotNull(guide.GetGuideData(1)!.GesturesNode);

        // A tap beside the hole reaches nothing; a tap on Start goes through and opens the main screen.
        Tap(notice);
        Frames(5);
        Assert.False(Views.GetViewActive(8001));
        Assert.True(guide.NodeMap.ContainsKey(1));
        Tap(start);
        Frames(5);
        Assert.True(Views.GetViewActive(5001));
        Assert.Same(Views.GetViewTransform(2001), start.Parent);
        Assert.Equal(LumGuideMgr.GuideStateType.Complete, guide.GetGuideData(1)!.StateType);

        // On the main screen the story types out its text beside the portrait; then a tap anywhere completes it, and
        // one on an entry of the screen reaches nothing beneath.
        var story = guide.StoryData;
        Assert.Equal(2, story.Guide);
        Assert.True(EngineObject.IsLive(story.ResObj));
        Frames(10);
        var typed = story.TxtTips!.TextValue;
        Assert.NotEmpty(typed);
        Assert.True(typed.Length < story.TipsDes!.TextValue.Length);
        Frames(200);
        Assert.Equal(story.TipsDes.TextValue, story.TxtTips.TextValue);
        Tap(5001, "BtnKlotski");
        Frames(5);
        Assert.False(Views.GetViewActive(141001));
        Assert.Equal(LumGuideMgr.GuideStateType.Complete, guide.GetGuideData(2)!.StateType);

        // Then the main screen's battle entry is lit; its tap starts the first fight and ends the guide.
        var battle = (RectTransform)Views.GetViewTransform(5001)!.Find("BtnBattle")!;
        Frames(40);
        Assert.Same(guide.OverlayData.ViewVessel, battle.Parent);
        Tap(battle);
        Assert.True(FramesUntil(() => lines.Contains("[Battle] started"), 120), string.Join("\n", lines));
        Assert.Contains("[Guide] done", lines);
        Assert.False(guide.IsActiveMaskRaycasts);
        Assert.Same(Views.GetViewTransform(5001), battle.Parent);
        Assert.Equal(1, LumCoreSetting.GetPlayerInt("SampleGuideDone"));

        // The back key stops the fight early: no result, the main screen again; then it closes the main screen and
        // leaves the login view itself alone.
        host.Input.TapKey(KeyCode.Escape);
        Frames(5);
        Assert.Contains(lines, l => l.StartsWith("[Battle] stopped", StringComparison.Ordinal));
        Assert.False(Views.GetViewActive(9001));
        Assert.True(Views.GetViewActive(5001));
        host.Input.TapKey(KeyCode.Escape);
        Frames(2);
        Assert.False(Views.GetViewActive(5001));
        Assert.True(Views.GetViewActive(2001));
        host.Input.TapKey(KeyCode.Escape);
        Frames(2);
        Assert.True(Views.GetViewActive(2001));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void A_duel_from_the_main_screen_ends_on_its_result_from_the_battle_notices_and_continue_returns_to_the_main_screen()
    {
        Screen.SetResolution(1080, 1920);
        LumCoreSetting.SetPlayerInt("SampleGuideDone", 1);
        var lines = LogLines();
        // The injury notices the scripts hear, tallied here too: what each side's skills dealt and healed.
        var dealt = new long[3];
        var healed = new long[3];
        LumEventDispatcher.AddListener((uint)LumEventType.BattleInjuryNotice, o =>
        {
            if (o is Game.Battle.ZbBattleStatistical r && r.Guid is >= 11 and <= 23)
            {
                dealt[r.Guid / 10] += r.Damage;
                healed[r.Guid / 10] += r.Cure;
            }
        });
        Boot();
        Frames(240);
        Tap(8001, "Panel/BtnClose");
        Tap(2001, "BtnOpen");
        Frames(5);
        Tap(5001, "BtnBattle");
        Assert.True(FramesUntil(() => Views.GetViewActive(9001), 3000), string.Join("\n", lines));

        // The outcome and each side's figures as the scripts were told them: the side that won, the units its HP
        // reports left standing, and what its skills dealt by the injury notices.
        var ended = lines.Single(l => l.StartsWith("[Battle] ended, side ", StringComparison.Ordinal));
        var winner = ended["[Battle] ended, side ".Length] - '0';
        var panel = Views.GetViewTransform(9001)!.Find("Panel")!;
        var title = panel.Find("TxtTitle")!.GetComponent<Text>()!.TextValue;
        var body = panel.Find("TxtBody")!.GetComponent<Text>()!.TextValue;
        Assert.Equal(winner == 1 ? "Victory · 胜利" : "Defeat · 失败", title);
        var sides = System.Text.RegularExpressions.Regex.Matches(body, @"(\d) / 3 standing 存活\ndealt 伤害 (\d+)   healed 治疗 (\d+)");
        Assert.Equal(2, sides.Count);
        Assert.Equal("0", sides[2 - winner].Groups[1].Value);
        Assert.NotEqual("0", sides[winner - 1].Groups[1].Value);
        for (var side = 1; side <= 2; side++)
        {
            Assert.Equal(dealt[side].ToString(System.Globalization.CultureInfo.InvariantCulture), sides[side - 1].Groups[2].Value);
            Assert.Equal(healed[side].ToString(System.Globalization.CultureInfo.InvariantCulture), sides[side - 1].Groups[3].Value);
        }
        Assert.True(Views.GetViewSorting(9001) > Views.GetViewSorting(5001));

        Tap(9001, "Panel/BtnClose");
        Frames(2);
        Assert.False(Views.GetViewActive(9001));
        Assert.True(Views.GetViewActive(5001));
        Assert.Equal(5001, Views.Stack[^1]);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [InlineData("BtnKlotski", 141001, "TxtStep")]
    [InlineData("BtnTiles", 142001, "TouchArea")]
    [InlineData("BtnLists", 143001, "ItemGrid")]
    [InlineData("BtnDraw", 144001, "Board")]
    public void Each_mini_game_opens_from_the_second_view_over_it_and_the_back_key_closes_it(string button, int id, string part)
    {
        Screen.SetResolution(1080, 1920);
        LumCoreSetting.SetPlayerInt("SampleGuideDone", 1);
        Boot();
        Frames(240);
        Assert.True(Views.GetViewActive(8001));
        Tap(8001, "Panel/BtnClose");
        Tap(2001, "BtnOpen");
        Frames(5);
        Assert.True(Views.GetViewActive(5001));

        Tap(5001, button);
        Frames(5);
        Assert.True(Views.GetViewActive(id));
        Assert.Equal(id, Views.Stack[^1]);
        Assert.NotNull(Views.GetViewTransform(id)!.Find(part));
        Assert.True(Views.GetViewSorting(id) > Views.GetViewSorting(5001));

        host.Input.TapKey(KeyCode.Escape);
        Frames(2);
        Assert.False(Views.GetViewActive(id));
        Assert.True(Views.GetViewActive(5001));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
