using ContentBuilder;
using Engine.Assets;
using Game.Assets.Config;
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
/// view, its bulletin popup closes with a tap, a button opens the second view and the back key closes it.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SampleViewsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sample-views-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> errors = [];
    private readonly EngineHost host;

    public SampleViewsTests()
    {
        LumSingle.ClearMap();
        LumViewMgr.ResetForTests();
        Config_View.CleanData();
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
        LumViewMgr.ResetForTests();
        Config_View.CleanData();
        host.Dispose();
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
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

    [Fact]
    public void The_login_view_opens_behind_the_wait_view_runs_the_first_run_guide_then_a_button_opens_the_second_view_and_back_closes_it()
    {
        Screen.SetResolution(1080, 1920);
        Boot();

        // The login view holds itself while it "fetches the server list": the wait view blocks input meanwhile.
        Frames(30);
        Assert.True(Views.GetViewActive(997001));
        Assert.True(Views.LoadingMask!.BlocksRaycasts);
        Assert.False(Views.GetViewActive(2001));
        var battle = (RectTransform)Views.GetViewTransform(2001)!.Find("BtnBattle")!;

        Frames(200);
        Assert.True(Views.GetViewActive(2001));
        Assert.False(Views.GetViewActive(997001));
        Assert.Equal(0, Views.LoadingNum);

        // The first-run guide: the screen dims, the battle button is lifted above the dim with a finger on it.
        var guide = LumSingle.GetSingle<LumGuideMgr>()!;
        Frames(90);
        Assert.True(guide.IsActiveMaskRaycasts);
        Assert.Same(guide.OverlayData.ViewVessel, battle.Parent);
        Assert.True(guide.NodeMap.ContainsKey(1));
        Assert.NotNull(guide.GetGuideData(1)!.GesturesNode);

        // A tap beside the hole reaches nothing; a tap on the button goes through and finishes the step.
        var open = (RectTransform)Views.GetViewTransform(2001)!.Find("BtnOpen")!;
        Tap(open);
        Frames(5);
        Assert.False(Views.GetViewActive(5001));
        Assert.True(guide.NodeMap.ContainsKey(1));
        Tap(battle);
        Frames(5);
        Assert.Same(Views.GetViewTransform(2001), battle.Parent);
        Assert.True(Views.GetViewActive(5001));
        Assert.Equal(LumGuideMgr.GuideStateType.Complete, guide.GetGuideData(1)!.StateType);

        // The story types out its text beside the portrait; a tap on the dialog then completes it.
        var story = guide.StoryData;
        Assert.Equal(2, story.Guide);
        Assert.True(EngineObject.IsLive(story.ResObj));
        Frames(10);
        var typed = story.TxtTips!.TextValue;
        Assert.NotEmpty(typed);
        Assert.True(typed.Length < story.TipsDes!.TextValue.Length);
        Frames(200);
        Assert.Equal(story.TipsDes.TextValue, story.TxtTips.TextValue);
        Tap(new Vector2(540, 960));
        Frames(5);
        Assert.Equal(LumGuideMgr.GuideStateType.Complete, guide.GetGuideData(2)!.StateType);
        Assert.False(guide.IsActiveMaskRaycasts);
        Assert.Equal(1, LumCoreSetting.GetPlayerInt("SampleGuideDone"));

        // Then the bulletin popup, above the views.
        Assert.True(Views.GetViewActive(8001));
        Assert.True(Views.GetViewSorting(8001) > Views.GetViewSorting(5001));
        Tap(8001, "Panel/BtnClose");
        Assert.False(Views.GetViewActive(8001));
        host.Input.TapKey(KeyCode.Escape);
        Frames(2);
        Assert.False(Views.GetViewActive(5001));

        Tap(2001, "BtnOpen");
        Frames(5);
        Assert.True(Views.GetViewActive(5001));
        Assert.Equal(5001, Views.Stack[^1]);

        host.Input.TapKey(KeyCode.Escape);
        Frames(2);
        Assert.False(Views.GetViewActive(5001));
        Assert.True(Views.GetViewActive(2001));
        // The back key leaves the login view itself alone.
        host.Input.TapKey(KeyCode.Escape);
        Frames(2);
        Assert.True(Views.GetViewActive(2001));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [InlineData("BtnKlotski", 141001, "TxtStep")]
    [InlineData("BtnTiles", 142001, "NewBattle")]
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
