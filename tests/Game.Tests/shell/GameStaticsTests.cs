/*
 * Guards the rule that static state must not leak from one game run into the next. Two audits go
 * over the whole game assembly and compare its statics with GameStatics.Kept and
 * GameStatics.Reset. The theory then checks behaviour: each named case pairs an action that
 * dirties a static with a test for its fresh value, and HostFixture.AssertNextRunIsFresh applies
 * the pair across a new run.
 */
using Game.Abilities;
using Game.Battle;
using Game.Core;
using Game.Extras;
using Game.Interface;
using Game.Shell;
using Game.Shell.Net;
using Game.Shell.Platform;
using Game.Shell.Update;

namespace Game.Tests.Shell;

public class GameStaticsTests
{
    [Fact]
    public void Every_static_of_the_game_is_reset_or_kept_for_a_reason() =>
        StaticsAudit.AssertResetOrKept(typeof(GameStatics).Assembly, GameStatics.Kept, GameStatics.Reset, "GameStatics.Reset");

    [Fact]
    public void Every_kept_static_exists_and_has_a_reason() => StaticsAudit.AssertKeptEntriesAreSound(typeof(GameStatics).Assembly, GameStatics.Kept);

    // What one run leaves behind, and how a fresh run is told from it.
    private static readonly Dictionary<string, (Action Change, Func<bool> IsFresh)> Cases = MakeCases();

    /// <summary>
    /// Only the names go to the theory, which looks the delegates up in Cases, so a failing case is
    /// reported by its name.
    /// </summary>
    public static TheoryData<string> Changes => new(Cases.Keys);

    /// <summary>
    /// Each IsFresh has to be false once its Change has run, or the case would pass with no reset
    /// at all. That is why the changes use values unlike the fresh ones, such as a search buffer of
    /// 3 where a fresh one has 30.
    /// </summary>
    private static Dictionary<string, (Action, Func<bool>)> MakeCases()
    {
        // Filled by the view manager's Change and read by its IsFresh. While it is null the check
        // reports not fresh, so it cannot pass before the change has run.
        LumViewMgr? seenViews = null;
        // Both the change and the check need this one delegate. Two lambdas written out separately
        // would never be equal, and the check would then pass without a reset.
        Func<string, Task<System.Net.IPAddress[]>> lookup = _ => Task.FromResult(Array.Empty<System.Net.IPAddress>());
        return new()
        {
            ["bus listener"] = (() => LumEventDispatcher.AddListener(4242, _ => { }), () => LumEventDispatcher.ListenerCount(4242) == 0),
            ["unit bus listener"] = (() => LumUnitDispatcher.BackCall.Add(7, new(4)), () => LumUnitDispatcher.BackCall.Count == 0),
            ["view manager"] = (() => seenViews = LumViewMgr.Instance, () => seenViews is not null && !ReferenceEquals(LumViewMgr.Instance, seenViews)),
            ["component pool"] = (() => LumCustomComponentPool.dataMap!.Add(typeof(LumUnit), new()), () => LumCustomComponentPool.dataMap is { Count: 0 }),
            ["sun index"] = (() => LumMagicEmpty.SunIndex = 9, () => LumMagicEmpty.SunIndex == 0),
            ["stored extra parameters"] = (() => LumMagicExtra.OnStorageExtraParam(3, 4), () => LumMagicExtra.ExtraParam.Count == 0),
            ["search buffer"] = (() => (LumUnit.searchTarget, LumUnit.SearchCount) = (new LumUnit?[3], 3), () => LumUnit.searchTarget.Length == 30 && LumUnit.SearchCount == 0),
            ["frame-rate label"] = (() => LumCoreSetting.TxtFps = new GameObject("fps").AddComponent<Engine.UI.Text>(), () => LumCoreSetting.TxtFps is null),
            ["channel patch"] = (() => LumUpResController.ChannelPatch = "taptap", () => LumUpResController.ChannelPatch.Length == 0),
            ["host lookup"] = (() => Connection.Resolver = lookup, () => Connection.Resolver != lookup),
            ["heartbeat second"] = (() => HeartBeatService.MillisecondsPerSecond = 20, () => HeartBeatService.MillisecondsPerSecond == 1000),
            ["table rows"] = (() => Game.Assets.Config.Config_View.SetData(new Game.Assets.Config.Config_View { UIDData = 77 }), () => Game.Assets.Config.Config_View.GetData(77) is null),
            ["walk"] = (() => LumNewBattleController.MovingWarp.Add(5), () => LumNewBattleController.MovingWarp.Count == 0),
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_new_game_undoes_what_the_last_run_changed(string what) => HostFixture.AssertNextRunIsFresh(what, Cases[what].Change, Cases[what].IsFresh);
}
