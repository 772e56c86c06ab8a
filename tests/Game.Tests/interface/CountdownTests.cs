/*
 * Checks the texts and timing of LumCountdown and LumCountup. The text tests call the formatting
 * methods directly, while the timing tests build a widget in a WidgetScene and step frames, 60 of
 * which make one second. Callbacks, labels and the number of live timers then show whether a count
 * ticked, ended or was cancelled.
 */
using Engine.UI;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>
/// Sharing this collection keeps xUnit from running the class in parallel with others in it, which
/// matters because the timers and singletons are static.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class CountdownTests : IDisposable
{
    private readonly WidgetScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// 3725 seconds is 1 h 2 min 5 s, and 90061 is one day, one hour, one minute and one second.
    /// Mode 0 keeps the two largest units, so 3725 loses its 5 s; mode 4 drops seconds, so 59 reads
    /// 00:00. Mode 2 writes only the prefix and mode 3 neither end. A negative time, an unknown
    /// mode and a full day in mode 7 give null.
    /// </summary>
    [Theory]
    [InlineData(0, 59, "<59s>")]
    [InlineData(0, 61, "<01m01s>")]
    [InlineData(0, 3725, "<01h02m>")]
    [InlineData(1, 5, "<00:05>")]
    [InlineData(1, 125, "<02:05>")]
    [InlineData(1, 3725, "<01:02:05>")]
    [InlineData(2, 7, "<(07s)")]
    [InlineData(2, 0, "<")]
    [InlineData(3, 90061, "剩余时间:1天1小时")]
    [InlineData(3, 0, "")]
    [InlineData(4, 59, "<00:00>")]
    [InlineData(4, 125, "<00:02>")]
    [InlineData(4, 3725, "<01:02>")]
    [InlineData(5, 60, "<60秒>")]
    [InlineData(5, 61, "<01分01秒>")]
    [InlineData(5, 3725, "<01小时02分05秒>")]
    [InlineData(5, 90061, "<1天01小时01分01秒>")]
    [InlineData(6, 42, "<42>")]
    [InlineData(7, 5, "<00:00:05>")]
    [InlineData(7, 125, "<00:02:05>")]
    [InlineData(7, 3725, "<01:02:05>")]
    [InlineData(7, 86400, null)]
    [InlineData(0, -1, null)]
    [InlineData(8, 10, null)]
    public void Each_mode_writes_its_text(int mode, int seconds, string? expected) =>
        Assert.Equal(expected, LumCountdown.Format(mode, seconds, "<", ">"));

    private (LumCountdown Countdown, Text Label) NewCountdown()
    {
        var rt = scene.Rect("cd", new Vector2(100, 100), new Vector2(200, 50));
        // The label goes on the same object before the countdown, which is never handed it and has
        // to find it there.
        var label = rt.GameObject.AddComponent<Text>();
        var cd = rt.GameObject.AddComponent<LumCountdown>();
        return (cd, label);
    }

    [Fact]
    public void A_countdown_from_three_ticks_each_second_and_ends_with_the_update_before_the_end_callback()
    {
        var (cd, label) = NewCountdown();
        var calls = new List<string>();
        // Recording m_countdown inside the callback shows that the value has already dropped when
        // UpdateAction runs.
        cd.UpdateAction = () => calls.Add("update " + cd.m_countdown);
        cd.OnStartCountdown(6, 3, () => calls.Add("end"));
        Assert.Equal("3", label.TextValue);
        scene.Frames(60);
        Assert.Equal("2", label.TextValue);
        scene.Frames(60);
        Assert.Equal("1", label.TextValue);
        scene.Frames(60);
        Assert.Equal("0", label.TextValue);
        // There is no "update 3": the start writes its text without calling back. The last tick
        // reports 0 first and only then ends.
        Assert.Equal(["update 2", "update 1", "update 0", "end"], calls);
        Assert.Equal(0, cd.timer);
        // Ending also drops UpdateAction, so a caller must assign it again before the next
        // countdown.
        Assert.Null(cd.UpdateAction);
    }

    [Fact]
    public void A_zero_start_writes_the_zero_text_and_never_calls_back()
    {
        var (cd, label) = NewCountdown();
        var ended = false;
        cd.OnStartCountdown(1, 0, () => ended = true);
        // Two seconds of frames would expose a timer started by mistake.
        scene.Frames(120);
        Assert.Equal("00:00", label.TextValue);
        Assert.False(ended);
        Assert.Equal(0, cd.timer);
    }

    [Fact]
    public void A_fractional_start_counts_from_the_next_whole_second()
    {
        var (cd, _) = NewCountdown();
        cd.OnStartCountdown(6, 2.1f, null);
        // The start is rounded up, so 2.1 becomes 3 rather than 2.
        Assert.Equal(3, cd.m_countdown);
    }

    [Fact]
    public void A_battle_countdown_advances_only_with_its_battle_clock()
    {
        var (cd, label) = NewCountdown();
        // The scene does not step this manager, so 120 frames leave the text at 2, and only the 60
        // OnUpdate calls below move it by one second.
        var battle = new Game.Core.LumTimerMgr();
        cd.OnBattleCountdown(6, 2, battle, null);
        scene.Frames(120);
        Assert.Equal("2", label.TextValue);
        for (var i = 0; i < 60; i++)
        {
            battle.OnUpdate();
        }
        Assert.Equal("1", label.TextValue);
        // A restart on the global clock removes the battle timer from the battle's manager, not the global one.
        var battleTimer = cd.timer;
        cd.OnStartCountdown(6, 5, null);
        Assert.False(battle.IsLive(battleTimer));
        Assert.True(scene.Timers.IsLive(cd.timer));
    }

    [Fact]
    public void A_countdown_whose_label_is_gone_ends_without_its_end_callback()
    {
        var (cd, label) = NewCountdown();
        var ended = false;
        cd.OnStartCountdown(6, 2, () => ended = true);
        // Removed before the first tick; 180 frames then outlast the 2 s countdown, and a timer
        // count of zero shows it was dropped rather than left running.
        cd.text = null;
        scene.Frames(180);
        Assert.False(ended);
        Assert.Equal(0, scene.Timers.Count);
    }

    [Fact]
    public void Destroying_the_countdown_removes_its_timer()
    {
        var (cd, _) = NewCountdown();
        cd.OnStartCountdown(6, 5, null);
        Assert.Equal(1, scene.Timers.Count);
        // Immediate destruction lets the timer count be checked without stepping a frame.
        EngineObject.DestroyImmediate(cd);
        Assert.Equal(0, scene.Timers.Count);
    }

    [Fact]
    public void A_count_up_to_two_shows_zero_at_once_then_one_and_two_and_ends_at_the_next_step()
    {
        var rt = scene.Rect("cu", new Vector2(100, 100), new Vector2(200, 50));
        var cu = rt.GameObject.AddComponent<LumCountup>();
        cu.txt = rt.GameObject.AddComponent<Text>();
        cu.mode = 1;
        cu.maxNum = 2;
        var ups = new List<int>();
        var ended = 0;
        cu.upAction = ups.Add;
        cu.action = () => ended++;
        // Assigning countup starts the count and writes the first text, so mode, maxNum and both
        // callbacks have to be set before it.
        cu.countup = 0;
        Assert.Equal("00:00:00", cu.txt.TextValue);
        Assert.NotEqual(0, cu.timer);
        scene.Frames(60);
        Assert.Equal("00:00:01", cu.txt.TextValue);
        scene.Frames(60);
        Assert.Equal("00:00:02", cu.txt.TextValue);
        Assert.Equal(0, ended);
        scene.Frames(60);
        Assert.Equal(1, ended);
        // The step that ends the count still reports its number: with maxNum 2, the third step
        // passes 3 to upAction and then the end action runs.
        Assert.Equal([1, 2, 3], ups);
        Assert.Equal(0, cu.timer);
        Assert.Equal(0, scene.Timers.Count);
    }

    /// <summary>
    /// Unlike the countdown, mode 1 keeps the hours even when they are zero, so 61 gives 00:01:01,
    /// and an unknown mode or negative time gives an empty string instead of null.
    /// </summary>
    [Theory]
    [InlineData(0, 59, "59s")]
    [InlineData(0, 61, "01m01s")]
    [InlineData(0, 3725, "01h02m")]
    [InlineData(1, 61, "00:01:01")]
    [InlineData(1, 3725, "01:02:05")]
    [InlineData(2, 5, "")]
    [InlineData(0, -1, "")]
    public void The_count_up_clock_texts(int mode, int t, string expected)
    {
        var cu = scene.Rect("cu", Vector2.Zero, Vector2.One).GameObject.AddComponent<LumCountup>();
        cu.mode = mode;
        Assert.Equal(expected, cu.GetTimeValue(t));
    }
}
