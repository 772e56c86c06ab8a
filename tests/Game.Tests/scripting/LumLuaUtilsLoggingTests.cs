/*
 * Exercises the logging and server-clock calls that scripts make through LumLuaUtils. Each test
 * gets its own host, driven by a manual clock and a uniquely named temp folder, and Dispose ends
 * the host before deleting that folder. The clock test moves time only through At, while the
 * logging tests capture output with LogRecorder or a direct Log.Written handler.
 */
using Game.Core;
using Game.Scripting;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Scripting;

[Collection(StaticStateCollection.Name)]
public sealed class LumLuaUtilsLoggingTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly HostFixture host;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lua-clock-" + Guid.NewGuid().ToString("N"));

    public LumLuaUtilsLoggingTests()
    {
        host = new HostFixture(dataFolder: dataDir, streamingAssets: dataDir, prefs: false, clock: clock);
    }

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, true);
        }
    }

    private static LumGameCore NewCore()
    {
        var core = new GameObject("Core").AddComponent<LumGameCore>();
        core.ServiceGameTimeStamp = 0;
        core.StartGameTimeStartup = 0;
        return core;
    }

    /// <summary>
    /// The clock is set before the step, so the frame that runs already belongs to the new time.
    /// </summary>
    private void At(double seconds)
    {
        clock.Now = seconds;
        host.Host.Step();
    }

    [Fact]
    public void Error_with_bytes_writes_each_as_a_number_and_a_blank()
    {
        using var log = new LogRecorder("1 2 255 ");
        LumLuaUtils.Error([1, 2, 255, 9], 3);
        Assert.Equal("1 2 255 ", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void Error_with_a_size_beyond_the_bytes_fails_before_writing()
    {
        var lines = new List<string>();
        void OnWritten(LogLevel l, string t) => lines.Add(t);
        Log.Written += OnWritten;
        try
        {
            Assert.Throws<IndexOutOfRangeException>(() => LumLuaUtils.Error([1, 2], 3));
            // The zero-size call does write an empty line. Finding only that line in the list
            // proves that the failed call before it wrote nothing, not even the two valid bytes.
            LumLuaUtils.Error([1, 2], 0);
        }
        finally
        {
            Log.Written -= OnWritten;
        }
        Assert.Equal([""], lines);
    }

    [Fact]
    public void Script_chatter_is_dropped_and_error_is_logged()
    {
        using var log = new LogRecorder("chatter-marker");
        LumLuaUtils.Log("chatter-marker");
        LumLuaUtils.LogWarning("chatter-marker");
        LumLuaUtils.LogError("chatter-marker");
        LumLuaUtils.Error("chatter-marker");
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void Server_clock_counts_from_the_last_accepted_stamp()
    {
        LumGameCore core = NewCore();
        At(10);
        LumLuaUtils.SettingServiceTimeStamp(1_700_000_000);
        At(12.75);
        // The stamp was taken at 10 s and now is 12.75 s, so 2.75 s have passed: whole seconds
        // drop the fraction (+2), milliseconds keep it (+2750).
        Assert.Equal(1_700_000_002, LumLuaUtils.GetServiceTimeStamp());
        Assert.Equal(1_700_000_002_750, LumLuaUtils.GetServiceMillisecond());
        Assert.Equal(2.75f, LumLuaUtils.GetTimeStamp(), 3);

        // A stamp older than the accepted one is ignored, and both the stamp and its start time
        // stay as they were.
        LumLuaUtils.SettingServiceTimeStamp(1_600_000_000);
        Assert.Equal(1_700_000_000, core.ServiceGameTimeStamp);
        Assert.Equal(10f, core.StartGameTimeStartup);
    }
}
