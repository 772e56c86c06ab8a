/*
 * Runs the LumLuaUtils loading and schema calls against the sample content, booted through
 * GameRoot and OnGameStart. Bundles are built into a unique temp folder, the host steps while the
 * game starts, and the script environment is then replaced by a new one. Loads answer through
 * callbacks, some at once and some only after further frames, so the tests step the host before
 * checking them.
 */
using ContentBuilder;
using Engine.Assets;
using Game.Core;
using Game.Scripting;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Scripting;

/// <summary>The scripts' library against the sample content booted as the program boots it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SampleScriptLibraryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "proto-sample-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost host;
    private readonly LumGameCore core;

    public SampleScriptLibraryTests()
    {
        GameStatics.Reset();
        var streaming = Path.Combine(dir, "streaming");
        BundleBuilder.BuildIfStale(RepositoryPaths.Content, streaming);
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PrefsFile = null, StreamingAssetsPath = streaming, PersistentDataPath = Path.Combine(dir, "data") });
        core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        core.OnGameStart();
        host.StepFrames(3);
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
    }

    public void Dispose()
    {
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        // The core object is destroyed while its host still exists; the static state is reset only
        // after both are gone.
        EngineObject.DestroyImmediate(core.GameObject);
        host.Dispose();
        GameStatics.Reset();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_script_writes_the_schema_to_Proto_and_pb_decodes_a_message_with_it()
    {
        var r = LumLuaMgr.Instance.Env!.DoString("""
            local written
            LumLuaUtils.OnCheckProto('Proto/login', function(p) written = p end)
            local pb = require('pb')
            pb.loadfile('Proto/login.bytes')
            local bytes = pb.encode('game.LoginRequest', { account = '玩家一', server = 7 })
            local t = pb.decode('game.LoginRequest', bytes)
            return written, t.account, t.server
            """);
        string file = Path.Combine(dir, "data", "Proto", "login.bytes");
        Assert.Equal(Path.GetFullPath(file), r[0]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Explorer", "Proto", "login.pb")), File.ReadAllBytes(file));
        Assert.Equal("玩家一", r[1]);
        Assert.Equal(7L, r[2]);
    }

    /// <summary>
    /// Collects whatever the load's callback delivers within the given number of frames. Each
    /// answer must be a collection of exactly one item, which is unwrapped. With frames at 0, only
    /// an answer given before Load returns can be in the list.
    /// </summary>
    private List<object?> LoadNow(string type, string path, int frames = 10)
    {
        var answers = new List<object?>();
        LumLuaUtils.Load(type, path, a => answers.Add(Assert.Single(a)));
        host.StepFrames(frames);
        return answers;
    }

    [Fact]
    public void Load_answers_a_cached_text_asset_itself_and_loads_a_sprite_when_asked()
    {
        var text = Assert.Single(LoadNow("String", "Data/emoji", 0));
        // Asking for "String" yields the TextAsset itself, not its text, and "Bytes" behaves the
        // same way.
        Assert.IsType<TextAsset>(text);
        Assert.IsType<TextAsset>(Assert.Single(LoadNow("Bytes", "Proto/login", 0)));
        Assert.IsType<Sprite>(Assert.Single(LoadNow("Sprite", "View/Com/Launch/view/launch_logo")));
        // Two outcomes differ here: for "Texture" the callback does not run within ten frames,
        // while a missing sprite does call back, once, with null.
        Assert.Empty(LoadNow("Texture", "View/Com/Launch/view/launch_logo"));
        Assert.Null(Assert.Single(LoadNow("Sprite", "View/Com/Launch/view/none")));
    }

    [Fact]
    public void LoadSprite_shows_the_sprite_at_its_native_size_and_an_empty_path_hides_the_image()
    {
        var img = new GameObject("img").AddComponent<Engine.UI.Image>();
        int calls = 0;
        LumLuaUtils.LoadSprite("View/Com/Launch/view/launch_logo", img, true, () => calls++);
        host.StepFrames(10);
        // The count is read after ten frames and must be exactly 1, so the callback is neither
        // lost nor repeated.
        Assert.Equal(1, calls);
        Assert.True(EngineObject.IsLive(img.Sprite));
        // The true argument asks for native size, so the image's SizeDelta must match the sprite's
        // rect.
        Assert.Equal(new Vector2(img.Sprite!.Rect.Width, img.Sprite!.Rect.Height), img.RectTransform!.SizeDelta);
        // An empty path needs no frames: the image is disabled and the callback has run by the
        // time the call returns.
        LumLuaUtils.LoadSprite("", img, true, () => calls++);
        Assert.False(img.Enabled);
        Assert.Equal(2, calls);
        // The cast selects the overload that takes a Sprite rather than a path; given null it
        // returns false.
        Assert.False(LumLuaUtils.LoadSprite((Sprite?)null, img, false, null));
    }
}
