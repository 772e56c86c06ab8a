/*
 * Guards against static state leaking from one engine run into the next. Two tests hand the engine
 * assembly and the lists in EngineStatics to StaticsAudit, which looks at the statics as a whole.
 * The theory takes single values from Cases, where each entry pairs a change with a test for the
 * fresh value, and lets HostFixture check that a new host undoes the change.
 */
using Engine.Audio;
using Engine.Tween;

namespace Engine.Tests.Core;

public class EngineStaticsTests
{
    [Fact]
    public void Every_static_of_the_engine_is_reset_or_kept_for_a_reason() =>
        StaticsAudit.AssertResetOrKept(typeof(EngineHost).Assembly, EngineStatics.Kept, EngineStatics.Reset, "EngineStatics.Reset");

    [Fact]
    public void Every_kept_static_exists_and_has_a_reason() => StaticsAudit.AssertKeptEntriesAreSound(typeof(EngineHost).Assembly, EngineStatics.Kept);

    // What one run leaves behind, and how a fresh run is told from it.
    private static readonly Dictionary<string, (Action Change, Func<bool> IsFresh)> Cases = new()
    {
        ["refresh rate"] = (() => Screen.RefreshRate = 30, () => Screen.RefreshRate == 60),
        ["version"] = (() => Application.Version = "9.9.9", () => Application.Version == "1.0.0"),
        ["background switch"] = (() => Application.RunInBackground = false, () => Application.RunInBackground),
        ["default ease"] = (() => Engine.Tween.Tweens.DefaultEase = Ease.Linear, () => Engine.Tween.Tweens.DefaultEase == Ease.OutQuad),
        ["vibrations"] = (Handheld.Vibrate, () => Handheld.VibrationCount == 0),
        ["phone answers"] = (() => HostActivity.Answer("GetChannel", "stale"), () => HostActivity.CallString("GetChannel") is null),
        ["default font"] = (() => Engine.UI.Text.DefaultFont = new Engine.Assets.Font("f", []), () => Engine.UI.Text.DefaultFont is null),
    };

    /// <summary>
    /// Hands out the keys alone, so test data stays plain strings and the delegates are looked up
    /// in Cases by name.
    /// </summary>
    public static TheoryData<string> Changes => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_new_host_undoes_what_the_last_run_changed(string what) => HostFixture.AssertNextRunIsFresh(what, Cases[what].Change, Cases[what].IsFresh);
}
