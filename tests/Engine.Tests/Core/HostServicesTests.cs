/*
 * Checks what a host gives its static services when it starts and what it leaves behind when it
 * ends: screen, preferences, time, input and scene objects. The persistence tests build one host
 * after another on the same data folder, so a value the later one reads has gone through the
 * preferences file. Time and input move only when a test steps the host, which makes frame counts
 * and elapsed seconds exact. Small private behaviours act from Update or OnDestroy, moments a test
 * body cannot reach itself. The tests of PrefsStore and of random numbers need no host and use
 * those types directly.
 */
namespace Engine.Tests.Core;

public class HostServicesTests
{
    /// <summary>
    /// Dirties static state under one host, ends that host, and reads the same state under a
    /// second. The statics belong to the process, not to a host object, so without a reset the size
    /// 100 by 200, the font and the canvas would still be there.
    /// </summary>
    [Fact]
    public void A_new_host_starts_from_a_clean_engine()
    {
        using (new HostFixture())
        {
            Screen.SetResolution(100, 200);
            Screen.SetSafeArea(new RectF(1, 2, 3, 4));
            Engine.UI.FontAtlas.Fallbacks.Add(new Engine.Assets.Font("f", []));
            var v = 0f;
            // A five second tween on a host that is not stepped is still playing when the host
            // ends, so a count of 0 later means it was dropped, not finished.
            Engine.Tween.Tweens.To(() => v, x => v = x, 1f, 5f);
            // The request throws if it is run, so it has to be discarded unrun; draining the queue
            // by running it would fail the test.
            Engine.Assets.AssetRequestQueue.Enqueue(() => throw new InvalidOperationException("a stale request ran"));
            new GameObject("c").AddComponent<Engine.UI.RectTransform>().GameObject.AddComponent<Engine.UI.Canvas>();
        }
        using var fresh = new HostFixture();
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        Assert.Equal(new RectF(0, 0, 540, 960), Screen.SafeArea);
        Assert.Empty(Engine.UI.FontAtlas.Fallbacks);
        Assert.Equal(0, Engine.Tween.Tweens.TotalPlaying);
        Assert.Equal(0, Engine.Assets.AssetRequestQueue.PendingCount);
        Assert.Empty(Engine.UI.UISystem.AllCanvases);
        Assert.Empty(fresh.Host.Roots);
    }

    /// <summary>
    /// Both hosts get the same explicit folder. Left to its default, the fixture would make a new
    /// folder with a fresh Guid each time and the second host would find nothing.
    /// </summary>
    [Fact]
    public void PreferencesSurviveANewHost()
    {
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        using (new HostFixture(dataFolder: folder))
        {
            Prefs.SetString("name", "玩家");
            Prefs.SetInt("level", 7);
            Prefs.SetFloat("volume", 0.25f);
            Prefs.SetInt("gone", 1);
            Prefs.DeleteKey("gone");
        }
        using (new HostFixture(dataFolder: folder))
        {
            Assert.Equal("玩家", Prefs.GetString("name"));
            Assert.Equal(7, Prefs.GetInt("level"));
            Assert.Equal(0.25f, Prefs.GetFloat("volume"));
            Assert.False(Prefs.HasKey("gone"));
            // An absent key gives back the caller's default. A key that holds text, read as a
            // number, gives 0 here.
            Assert.Equal(3, Prefs.GetInt("missing", 3));
            Assert.Equal(1f, Prefs.GetFloat("missing", 1f));
            Assert.Equal(0, Prefs.GetInt("name"));
        }
    }

    /// <summary>
    /// Stores values that plain JSON numbers cannot hold (NaN, the infinities) or that careless
    /// formatting would change. 16777217 is 2^24 + 1, which a float cannot represent, so the
    /// literal is already 16777216 before it is stored.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(16777217f)]
    public void AnyFloatIsStoredExactlyAndLaterSettingsStillSave(float value)
    {
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        using (new HostFixture(dataFolder: folder))
        {
            Prefs.SetFloat("f", value);
            // Quotes, a line break, a NUL and half of a surrogate pair go into the same file as
            // the float. If any of them spoiled the file, the float would be lost with it and the
            // read below would give 42.
            Prefs.SetString("odd key \"\n\0", "line\nbreak \"quoted\" \0 \U0001F600 \uD800");
            // Deleting and setting again checks that a removed key can come back after other
            // entries were written.
            Prefs.DeleteKey("f");
            Prefs.SetFloat("f", value);
        }
        using (new HostFixture(dataFolder: folder))
        {
            Assert.Equal(value, Prefs.GetFloat("f", 42f));
            // Equality alone treats -0 and 0 as the same number, so the bits are compared too;
            // only they show that the sign of zero survived.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f", 42f)));
            // Only the part before the lone surrogate is compared, so the form in which that half
            // pair comes back is left open.
            Assert.StartsWith("line\nbreak \"quoted\" \0 \U0001F600", Prefs.GetString("odd key \"\n\0"));
        }
    }

    /// <summary>
    /// Writes a preference during teardown, the last moment at which scene code can still store
    /// something.
    /// </summary>
    private sealed class SavesOnDestroy : Behaviour
    {
        protected internal override void OnDestroy() => Prefs.SetInt("saved on destroy", 7);
    }

    /// <summary>
    /// The first host is not disposed by the test; building the second one ends it. That teardown
    /// runs OnDestroy, whose value must reach the file and must also survive the second host's own
    /// write, so the third host finds both 7 and 1.
    /// </summary>
    [Fact]
    public void ANewHostKeepsWhatTheOldScenesTeardownStored()
    {
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        var first = new HostFixture(dataFolder: folder);
        new GameObject("keeper").AddComponent<SavesOnDestroy>();
        using (new HostFixture(dataFolder: folder))
        {
            Assert.False(first.Host == EngineHost.Current);
            Prefs.SetInt("later", 1);
        }
        using (new HostFixture(dataFolder: folder))
        {
            Assert.Equal(7, Prefs.GetInt("saved on destroy"));
            Assert.Equal(1, Prefs.GetInt("later"));
        }
    }

    /// <summary>
    /// Ends the host from inside its own frame. Host stays null until the test assigns it, and
    /// Update then does nothing.
    /// </summary>
    private sealed class DisposesHost : Behaviour
    {
        [NonSerialized]
        public EngineHost? Host;

        protected internal override void Update() => Host?.Dispose();
    }

    /// <summary>
    /// Counts its updates, so 0 shows that the frame did not get as far as this behaviour.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// The quitter is created before the ticker and is updated first. Once it has disposed the
    /// host, the rest of that same Step must be skipped: the ticker is already destroyed and gets
    /// no update, the Render callback is not called, and Step returns without throwing.
    /// </summary>
    [Fact]
    public void HostDisposedFromAnUpdateEndsTheFrameQuietly()
    {
        var f = new HostFixture();
        new GameObject("quitter").AddComponent<DisposesHost>().Host = f.Host;
        var later = new GameObject("later").AddComponent<Ticker>();
        var drawn = false;
        f.Host.Render = () => drawn = true;

        f.Host.Step();

        Assert.Null(EngineHost.Current);
        Assert.False(later.IsAlive);
        Assert.Equal(0, later.Updates);
        Assert.False(drawn);
    }

    /// <summary>
    /// Creates an object while the scene is being torn down, so a single pass over the objects that
    /// existed at the start would miss it.
    /// </summary>
    private sealed class LeavesSomethingBehind : Behaviour
    {
        [NonSerialized]
        public GameObject? Left;

        protected internal override void OnDestroy() => Left = new GameObject("left behind");
    }

    /// <summary>
    /// Covers objects that a simple walk of the scene could pass over: one marked
    /// DontDestroyOnLoad, one that is inactive, one already waiting for a delayed destroy, and one
    /// made during teardown itself.
    /// </summary>
    [Fact]
    public void DisposeDestroysEveryObjectIncludingSurvivorsAndWhatTeardownMade()
    {
        var f = new HostFixture();
        var journal = new List<string>();
        var survivor = new GameObject("survivor") { DontDestroyOnLoad = true };
        // Switched off before the recorder is added so that Awake waits until Journal is set;
        // switching it on again then records r.Awake and r.OnEnable.
        survivor.SetActive(false);
        var r = survivor.AddComponent<CallbackRecorder>();
        r.Journal = journal;
        survivor.SetActive(true);
        var sleeping = new GameObject("sleeping");
        sleeping.SetActive(false);
        // Five seconds do not pass, so this destroy is still pending at Dispose. The journal must
        // nevertheless show one OnDisable and one OnDestroy, not two.
        EngineObject.Destroy(survivor, 5f);
        var maker = new GameObject("maker").AddComponent<LeavesSomethingBehind>();

        f.Host.Dispose();

        Assert.False(survivor.IsAlive);
        Assert.False(sleeping.IsAlive);
        // A non-null Left proves that OnDestroy ran and made its object; the next check proves
        // that this object was destroyed as well.
        Assert.NotNull(maker.Left);
        Assert.False(maker.Left.IsAlive);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy"], journal);
        Assert.Null(EngineHost.Current);
    }

    /// <summary>
    /// A file that does not parse is set aside under the extra ending .corrupt, so its text is not
    /// lost, and the host starts as if there were no preferences.
    /// </summary>
    [Fact]
    public void CorruptPreferencesFileIsKeptAndTheStoreStartsEmpty()
    {
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
        using var f = new HostFixture(dataFolder: folder);
        Assert.False(Prefs.HasKey("x"));
        Assert.True(File.Exists(Path.Combine(folder, "prefs.json.corrupt")));
    }

    /// <summary>
    /// Each case puts something at the preferences path that cannot simply be read to its end and
    /// parsed. The host must start promptly, see no old values, and still be able to store new ones
    /// for the next host.
    /// </summary>
    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("device link")]
    [InlineData("huge sparse file")]
    [InlineData("corrupt, keep-aside name taken by a folder")]
    [InlineData("unreadable")]
    public void A_preferences_file_that_cannot_be_read_never_stops_the_host(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and device links are set up the Linux way");
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "prefs.json");
        switch (kind)
        {
            case "fifo":
                // Opening a pipe for reading blocks until some process opens it for writing, and
                // here none does, so a plain open would hang the start.
                System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit();
                break;
            case "device link":
                // Reading /dev/zero has no end, and what is written to it is discarded. The value
                // stored below can only come back if it did not go through this link.
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "huge sparse file":
                using (var fs = File.Create(file))
                {
                    // Setting the length gives the file 1.5 billion bytes without writing them, so
                    // the case is cheap to set up but would be costly to load whole.
                    fs.SetLength(1_500_000_000);
                }
                break;
            case "corrupt, keep-aside name taken by a folder":
                File.WriteAllText(file, "[1, 2");
                // A folder already holds the first name for setting a file aside, so the next free
                // one, ending in .corrupt.1, has to be used.
                Directory.CreateDirectory(file + ".corrupt");
                break;
            case "unreadable":
                File.WriteAllText(file, """{ "x": 1 }""");
                if (OperatingSystem.IsLinux())
                {
                    File.SetUnixFileMode(file, UnixFileMode.None);
                }
                break;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        using (new HostFixture(dataFolder: folder))
        {
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(5), "reading the preferences waited");
            // Permission bits do not stop root from reading. Under that account the file is valid
            // JSON and x is found, so the check is left out.
            if (kind != "unreadable" || Environment.UserName != "root")
            {
                Assert.False(Prefs.HasKey("x"));
            }
            Prefs.SetInt("after", 3);
        }
        // A second host on the same folder shows that the new value replaced whatever stood at the
        // path before.
        using (new HostFixture(dataFolder: folder))
        {
            Assert.Equal(3, Prefs.GetInt("after"));
        }
        if (kind.StartsWith("corrupt", StringComparison.Ordinal))
        {
            Assert.Equal("[1, 2", File.ReadAllText(file + ".corrupt.1"));
        }
    }

    /// <summary>
    /// A set that would make the file too large to load again must throw before it changes
    /// anything, in memory or on disk. Otherwise the next start would reject the file and lose the
    /// older values too.
    /// </summary>
    [Theory]
    [InlineData("a value the file would hold six bytes a character of")]
    [InlineData("a key of twenty million characters")]
    [InlineData("many values that add up past what is read")]
    public void A_write_the_next_start_could_not_read_is_refused_and_what_was_stored_stays(string what)
    {
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "prefs.json");
        var store = new PrefsStore(file);
        store.SetString("kept", "from before");
        var e = Assert.Throws<ArgumentException>(() =>
        {
            switch (what)
            {
                case "a value the file would hold six bytes a character of":
                    store.SetString("big", new string('\u0001', PrefsStore.MaxValueLength));
                    break;
                case "a key of twenty million characters":
                    store.SetInt(new string('k', 20_000_000), 1);
                    break;
                default:
                    // Each part is allowed by itself. The parts reach 4,200,000 characters at i =
                    // 41, above 4,194,304, so the loop ends by throwing long before 100.
                    for (int i = 0; i < 100; i++)
                    {
                        store.SetString("part" + i, new string('v', 100_000));
                    }
                    break;
            }
        });
        Assert.Contains(what.Contains("key", StringComparison.Ordinal) ? "key too long" : "more than the 4194304", e.Message);
        Assert.Equal("from before", store.GetString("kept"));
        Assert.False(store.HasKey("big"));
        Assert.InRange(new FileInfo(file).Length, 1, PrefsStore.MaxFileBytes);
        // The store stays usable after a refusal. Nothing is disposed or flushed before the next
        // store opens the file, so a set has to be on disk when it returns.
        store.SetInt("after", 3);
        var next = new PrefsStore(file);
        Assert.Equal(("from before", 3), (next.GetString("kept"), next.GetInt("after")));
        // No file was set aside, so the second store accepted what the first one had written.
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt*"));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Six bad files in turn, with at most three kept: after the last round the texts numbered 3, 4
    /// and 5 remain.
    /// </summary>
    [Fact]
    public void At_most_three_unreadable_files_are_kept_aside_and_the_oldest_goes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "prefs.json");
        for (int i = 0; i < 6; i++)
        {
            File.WriteAllText(file, "{ broken " + i);
            // Gives each file its own age, from ten minutes old at i = 0 to five at i = 5. Files
            // written within the same instant could not be told apart as older and newer.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(i - 10));
            // The constructor reads the file and moves it aside, which leaves the name free for
            // the next round.
            _ = new PrefsStore(file);
            Assert.False(File.Exists(file));
        }
        var kept = Directory.GetFiles(folder, "prefs.json.corrupt*").Select(File.ReadAllText).OrderBy(t => t, StringComparer.Ordinal).ToArray();
        Assert.Equal(["{ broken 3", "{ broken 4", "{ broken 5"], kept);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Four frames of 0.1 s at half speed: each scaled step is 0.05, so scaled time reaches 0.2
    /// while real time reaches 0.4. The last argument of the comparisons is the number of decimal
    /// places.
    /// </summary>
    [Fact]
    public void TimeCountsScaledAndUnscaled()
    {
        using var f = new HostFixture(0.1f);
        Time.TimeScale = 0.5f;
        f.Host.StepFrames(4);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.2f, Time.TimeSinceStart, 4);
        Assert.Equal(0.4f, Time.RealtimeSinceStartup, 4);
    }

    /// <summary>
    /// Input set between frames becomes visible at the next Step. The press and release edges hold
    /// for that one frame, while the held state lasts until the pointer is released.
    /// </summary>
    [Fact]
    public void InputEdgesLastOneFrame()
    {
        using var f = new HostFixture();
        f.Host.Input.SetPointer(new Vector2(10, 20), true);
        f.Host.Input.TapKey(KeyCode.Escape);
        f.Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.BackPressed);
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        f.Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.BackPressed);
        f.Host.Input.SetPointer(new Vector2(10, 20), false);
        f.Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    /// <summary>
    /// At 0.1 s a frame, 0.2 s have passed after two steps, short of 0.25, and 0.3 s after the
    /// third, when the object goes.
    /// </summary>
    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        using var f = new HostFixture(0.1f);
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.25f);
        f.Host.StepFrames(2);
        Assert.True(go.IsAlive);
        f.Host.Step();
        Assert.False(go.IsAlive);
    }

    /// <summary>
    /// The two scripted numbers lie far outside the range, so the first clamps to min and the
    /// second to max - 1, as max is exclusive. For -3 and 3 that gives -3 and 2; the empty range 5
    /// to 5 gives 5 twice.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(5, 5, 5)]
    [InlineData(-3, 3, -3)]
    public void ScriptedRandomClampsToTheAskedRange(int min, int max, int lowest)
    {
        EngineRandom.Source = new ScriptedRandomSource().EnqueueInt(int.MinValue, int.MaxValue);
        Assert.Equal(lowest, EngineRandom.Range(min, max));
        Assert.Equal(max <= min ? min : max - 1, EngineRandom.Range(min, max));
        // The source is static and outlasts this test, so the test ends by seeding again.
        EngineRandom.Seed(1);
    }

    /// <summary>
    /// Int and float draws alternate, so the two sources stay equal only if both kinds of draw
    /// advance them alike. The float check accepts both 2 and 3.
    /// </summary>
    [Fact]
    public void SeededRandomIsRepeatableAndFloatRangeIsInclusive()
    {
        var a = new SeededRandomSource(42);
        var b = new SeededRandomSource(42);
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(a.Range(0, 10), b.Range(0, 10));
            var v = a.Range(2f, 3f);
            Assert.Equal(v, b.Range(2f, 3f));
            Assert.InRange(v, 2f, 3f);
        }
    }
}
