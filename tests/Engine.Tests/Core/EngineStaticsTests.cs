using Engine.Audio;
using Engine.Tween;

namespace Engine.Tests.Core;

public class EngineStaticsTests
{
    private static readonly string[] KeptNames = [.. EngineStatics.Kept.Select(k => StaticsAudit.NameOf(k.Owner, k.Field))];

    [Fact]
    public void Every_static_of_the_engine_is_reset_or_kept_for_a_reason()
    {
        var shared = StaticsAudit.SharedState(typeof(EngineHost).Assembly).Where(f => !KeptNames.Contains(StaticsAudit.NameOf(f)));

        var faults = StaticsAudit.NotReset(shared, EngineStatics.Reset);

        Assert.True(faults.Count == 0, "Reset these in EngineStatics.Reset or keep them with a reason:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Every_kept_static_exists_and_has_a_reason()
    {
        Assert.Empty(StaticsAudit.Stale(typeof(EngineHost).Assembly, KeptNames));
        Assert.All(EngineStatics.Kept, k => Assert.False(string.IsNullOrWhiteSpace(k.Reason)));
        Assert.Equal(KeptNames.Length, KeptNames.Distinct().Count());
    }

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

    public static TheoryData<string> Changes => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_new_host_undoes_what_the_last_run_changed(string what)
    {
        var (change, isFresh) = Cases[what];
        using (new HostFixture())
        {
            change();
        }
        using var fresh = new HostFixture();
        Assert.True(isFresh(), what);
    }
}
