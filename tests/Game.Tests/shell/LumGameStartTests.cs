/*
 * Takes LumGameStart, the launch flow, from the user agreement through the version check to the
 * loading bar. BuildFlow makes the view with its controls and activates it, which starts the flow;
 * stored preferences and the channel must be in place before that, because the flow reads them as
 * it wakes. Tests then click buttons, step the host or dispatch events and read the flow's public
 * state. The root made in the constructor supplies the packaged version and receives the chosen
 * one. A nested class repeats the set-up with longer frames.
 */
using Engine.UI;
using Game.Core;
using Game.Shell;
using Game.Shell.Platform;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>The launch flow on a bare host with a hand-built launch view: agreement, version choice, check start, loading bar.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumGameStartTests : IDisposable
{
    private const string VersionKey = "TestGameVersion";
    private readonly HostFixture host;
    private readonly LumGameCore core;

    /// <summary>
    /// The test runner uses this public constructor; the private one lets the nested class choose
    /// another frame length.
    /// </summary>
    public LumGameStartTests() : this(1f / 60f)
    {
    }

    private LumGameStartTests(float delta)
    {
        host = new HostFixture(delta: delta, prefs: false);
        core = new GameObject("GameRoot").AddComponent<LumGameCore>();
        // 0.3.15 is the packaged version that stored ones are measured against, and VersionKey
        // names the preference that holds the stored one.
        core.LumGameHead = new LumGameHeadCode { Version = "0.3.15", GameVersionKey = VersionKey };
    }

    public void Dispose()
    {
        // A test or the flow may already have destroyed the root.
        if (core.IsAlive)
        {
            EngineObject.DestroyImmediate(core.GameObject);
        }
        host.Dispose();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A launch view wired like the shipped one; it wakes (and the flow starts) when it is activated.</summary>
    private static LumGameStart BuildFlow()
    {
        var go = new GameObject("LaunchView");
        // On an active object AddComponent would wake the flow at once, while its texts, buttons
        // and canvases were still null.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var flow = go.AddComponent<LumGameStart>();
        flow.Title = Child(go, "Title").AddComponent<Text>();
        flow.DownProgress = Child(go, "Bar").AddComponent<Slider>();
        flow.GameAdvice = Child(go, "Advice").AddComponent<CanvasGroup>();
        flow.CanvasAgreement = Child(go, "Agreement").AddComponent<CanvasGroup>();
        // Neither shown nor hidden, so a later 1 or 0 shows that the flow itself set it.
        flow.CanvasAgreement.Alpha = 0.5f;
        flow.btnSureAgreement = Child(go, "Sure").AddComponent<Button>();
        flow.btnCancelAgreement = Child(go, "Cancel").AddComponent<Button>();
        flow.btnUseAgr = Child(go, "UseAgr").AddComponent<Button>();
        flow.btnUseRivacy = Child(go, "UseRivacy").AddComponent<Button>();
        flow.btnUseAgrClose = Child(go, "Close").AddComponent<Button>();
        var page = Child(go, "Page");
        flow.CanvasUserAgreementView = page.AddComponent<CanvasGroup>();
        var agr = Child(page, "Agr");
        flow.CanvasUseAgr = agr.AddComponent<CanvasGroup>();
        flow.UseAgrScroll = agr.AddComponent<ScrollRect>();
        flow.RectUseAgr = Child(agr, "Content").GetComponent<RectTransform>();
        var rivacy = Child(page, "Rivacy");
        flow.CanvasUseRivacy = rivacy.AddComponent<CanvasGroup>();
        flow.UseRivacyScroll = rivacy.AddComponent<ScrollRect>();
        flow.RectUseRivacy = Child(rivacy, "Content").GetComponent<RectTransform>();
        go.SetActive(true);
        return flow;
    }

    /// <summary>
    /// Only a stored 1 counts as accepted; a stored 2 is asked again. The channels are matched one
    /// by one, not as a range: 7009 and 7011 skip the question, but 7010 between them does not.
    /// </summary>
    [Theory]
    [InlineData(0, "", true)]
    [InlineData(1, "", false)]
    [InlineData(0, "7009", false)]
    [InlineData(0, "7011", false)]
    [InlineData(0, "7010", true)]
    [InlineData(2, "", true)]
    public void The_agreement_is_asked_unless_accepted_before_or_the_channel_skips_it(int stored, string channelId, bool asked)
    {
        // With 0 the key is left out of the preferences, so the row covers a player who has no
        // stored answer.
        if (stored != 0)
        {
            Prefs.SetInt(LumGameStart.AgreementKey, stored);
        }
        // The flow decides about the agreement as it wakes, so the channel has to be set before
        // BuildFlow.
        LumSingle.GetSingle<LumMobileHandler>()!.ChannelId = channelId;

        var flow = BuildFlow();

        Assert.Equal(asked ? 1f : 0f, flow.CanvasAgreement!.Alpha);
        Assert.Equal(asked, flow.CanvasAgreement.BlocksRaycasts);
        Assert.Equal(!asked, flow.Launched);
        if (asked)
        {
            Assert.Equal(0f, flow.CanvasUserAgreementView!.Alpha);
        }
        // A channel that skips the agreement does not accept it on the player's behalf.
        Assert.Equal(stored, Prefs.GetInt(LumGameStart.AgreementKey, 0));
    }

    [Fact]
    public void Accepting_stores_the_agreement_and_launches_and_the_pages_open_and_close()
    {
        var flow = BuildFlow();

        flow.btnUseAgr!.OnClick.Invoke();
        // Opening one page hides the other and keeps the outer view shown; closing hides the outer
        // view. None of this launches the game, only the accept button does.
        Assert.Equal((1f, 0f, 1f), (flow.CanvasUseAgr!.Alpha, flow.CanvasUseRivacy!.Alpha, flow.CanvasUserAgreementView!.Alpha));
        flow.btnUseRivacy!.OnClick.Invoke();
        Assert.Equal((0f, 1f, 1f), (flow.CanvasUseAgr.Alpha, flow.CanvasUseRivacy.Alpha, flow.CanvasUserAgreementView.Alpha));
        flow.btnUseAgrClose!.OnClick.Invoke();
        Assert.Equal(0f, flow.CanvasUserAgreementView.Alpha);
        Assert.False(flow.Launched);

        flow.btnSureAgreement!.OnClick.Invoke();

        Assert.True(flow.Launched);
        Assert.Equal(1, flow.AgreementState);
        Assert.Equal(0f, flow.CanvasAgreement!.Alpha);
        Assert.Equal(1, Prefs.GetInt(LumGameStart.AgreementKey, 0));
    }

    [Fact]
    public void Refusing_quits_300_ms_later_and_never_launches()
    {
        var flow = BuildFlow();
        using var log = new LogRecorder("refused");

        flow.btnCancelAgreement!.OnClick.Invoke();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text == "The player refused the user agreement; the game quits in 300 ms.");
        // Sixteen frames of 1/60 s are about 267 ms, just short of the delay. The four below bring
        // it to about 333 ms, so the quit must fall between the two checks.
        for (var i = 0; i < 16; i++)
        {
            host.Host.Step();
        }
        Assert.False(Application.QuitRequested);
        for (var i = 0; i < 4; i++)
        {
            host.Host.Step();
        }

        Assert.True(Application.QuitRequested);
        Assert.False(flow.Launched);
        Assert.Equal(0, Prefs.GetInt(LumGameStart.AgreementKey, 0));
    }

    /// <summary>
    /// Parts are compared as numbers, so 0.3.9 counts lower than 0.3.15. A different middle part
    /// makes the packaged version win even when the last is higher, as with 0.2.30, and so does
    /// text that is not three numbers. The flag does not simply mean that the packaged version was
    /// chosen: 1.3.15 also yields 0.3.15, but with the flag false.
    /// </summary>
    [Theory]
    [InlineData("", "0.3.15", "0.3.15", true)]
    [InlineData("0.3.20", "0.3.15", "0.3.20", false)]
    [InlineData("0.3.15", "0.3.15", "0.3.15", false)]
    [InlineData("0.3.9", "0.3.15", "0.3.15", true)]
    [InlineData("0.2.30", "0.3.15", "0.3.15", true)]
    [InlineData("1.0", "0.3.15", "0.3.15", true)]
    [InlineData("1.3.15", "0.3.15", "0.3.15", false)]
    [InlineData("x.y.z", "0.3.15", "0.3.15", true)]
    public void The_local_version_is_the_stored_one_unless_it_counts_lower_or_needs_another_installer(string stored, string packaged, string chosen, bool firstGame)
    {
        Assert.Equal(chosen, LumGameStart.ChooseVersion(stored, packaged, out var first));
        Assert.Equal(firstGame, first);
    }

    /// <summary>
    /// Dropping the patches is a narrower decision than the first-game flag: 0.3.9 sets that flag
    /// and yet keeps the folder, while 0.2.30 and 1.0 lose it. With nothing stored the folder stays
    /// too.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("0.3.9", false)]
    [InlineData("0.3.20", false)]
    [InlineData("0.2.30", true)]
    [InlineData("1.0", true)]
    public void The_check_drops_the_patches_of_an_older_installer_and_the_root_runs_the_chosen_version(string? stored, bool dropped)
    {
        Prefs.SetInt(LumGameStart.AgreementKey, 1);
        if (stored is not null)
        {
            Prefs.SetString(VersionKey, stored);
        }
        // Stands for patches already downloaded; whether the folder survives the check shows if
        // they were dropped.
        var res = Path.Combine(Application.PersistentDataPath, "Res");
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "patched"), "x");

        var flow = BuildFlow();
        host.Host.Step();
        host.Host.Step();

        Assert.Equal(!dropped, Directory.Exists(res));
        Assert.Equal(flow.version, core.Version);
        // The expected version comes from ChooseVersion itself, so these rows state only whether
        // patches are dropped. A missing preference counts as an empty string.
        Assert.Equal(LumGameStart.ChooseVersion(stored ?? string.Empty, "0.3.15", out _), core.Version);
        // After two frames titleDes already holds the new message, while the label still shows the
        // earlier one.
        Assert.Equal("版本获取成功,即将进入游戏!", flow.titleDes);
        Assert.Equal("正在获取版本信息...", flow.Title!.TextValue);
    }

    [Fact]
    public void The_title_fades_at_the_game_pace_with_the_advice_shown_then_the_check_starts()
    {
        Prefs.SetInt(LumGameStart.AgreementKey, 1);
        var go = new GameObject("Holder");
        go.SetActive(false);
        var flow = go.AddComponent<LumGameStart>();
        // BuildFlow leaves this group unset, and there the check is done within two frames. With
        // it set, the check waits for the fade.
        flow.TxtTitle = go.AddComponent<CanvasGroup>();
        flow.GameAdvice = new GameObject("Advice").AddComponent<CanvasGroup>();
        flow.Title = new GameObject("Title").AddComponent<Text>();
        go.SetActive(true);

        Assert.Equal(1f, flow.GameAdvice.Alpha);
        // 58 frames of 1/60 s are about 0.97 s, when the advice is still fully shown and the check
        // has not finished. Five more make 1.05 s, by which time the fade is over and the check is
        // done.
        for (var i = 0; i < 58; i++)
        {
            host.Host.Step();
        }
        Assert.Equal(1f, flow.GameAdvice.Alpha);
        Assert.Equal("正在获取版本信息...", flow.titleDes);
        for (var i = 0; i < 5; i++)
        {
            host.Host.Step();
        }
        Assert.Equal(0f, flow.TxtTitle.Alpha);
        Assert.Equal(0f, flow.GameAdvice.Alpha);
        Assert.Equal("版本获取成功,即将进入游戏!", flow.titleDes);
    }

    /// <summary>The bar on quarter-second frames; the bare host has no scripts, so the flow stops at the view start.</summary>
    public sealed class SteppedClock : IDisposable
    {
        /// <summary>
        /// Quarter-second frames make the bar's growth per step large enough to read off exactly.
        /// Holding the outer class as a field reuses its set-up without inheriting its tests.
        /// </summary>
        private readonly LumGameStartTests fixture = new(0.25f);

        public void Dispose() => fixture.Dispose();

        [Fact]
        public void After_the_check_the_bar_goes_015_025_then_speeds_up_past_08_while_the_game_loads()
        {
            Prefs.SetInt(LumGameStart.AgreementKey, 1);
            var flow = BuildFlow();
            var raised = new List<string>();
            LumEventDispatcher.AddListener(LumEventType.GameDependencies, () => raised.Add("1"));

            LumEventDispatcher.Dispatch(LumEventType.UpResSucceed);
            // The first value is read before any frame runs, so six steps give seven values. From
            // the second 0.25 on, the steps add 0.10, 0.20 and 0.30, each larger by 0.10, and
            // growth stops once the bar is past 0.8, at 0.85.
            var bars = new List<float> { flow.Bar };
            Assert.Equal(LumGameStart.LoadingText, flow.Title!.TextValue);
            for (var i = 0; i < 6; i++)
            {
                fixture.host.Host.Step();
                bars.Add(flow.Bar);
            }

            // t0 is taken in the frame the game loads, so the first pass adds nothing and each later one more.
            Assert.Equal([0.15f, 0.25f, 0.25f, 0.35f, 0.55f, 0.85f, 0.85f], bars.Select(b => MathF.Round(b, 3)));
            Assert.Equal(["1"], raised);
            Assert.False(flow.IsUnZip);
            Assert.Equal(0.85f, flow.DownProgress!.Value, 3);
            // The listeners of the flow went with GameDependencies: a later success is the root object's alone.
            Assert.Equal(1, LumEventDispatcher.ListenerCount((uint)LumEventType.UpResSucceed));
            Assert.True(flow.Failed);
        }
    }
}
