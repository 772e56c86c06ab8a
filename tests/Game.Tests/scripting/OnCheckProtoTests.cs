/*
 * Boots the sample content from freshly built bundles, then checks that a Lua script can write out
 * a protobuf schema and use it for a round trip. The constructor builds the bundles, creates the
 * host, instantiates GameRoot and starts the game, and only then swaps in a new script
 * environment. Dispose undoes this while the host is still alive, and deletes the temp folder
 * last.
 */
using ContentBuilder;
using Engine.Assets;
using Game.Core;
using Game.Scripting;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Scripting;

/// <summary>The sample's schema bundle, written out for the scripts' protobuf module and read back by it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class OnCheckProtoTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "proto-sample-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost host;
    private readonly LumGameCore core;

    public OnCheckProtoTests()
    {
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
        var streaming = Path.Combine(dir, "streaming");
        BundleBuilder.BuildIfStale(RepositoryPaths.Content, streaming);
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PrefsFile = null, StreamingAssetsPath = streaming, PersistentDataPath = Path.Combine(dir, "data") });
        core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        core.OnGameStart();
        host.StepFrames(3);
        // Startup has already used a script environment, so it is torn down and replaced to let
        // the test's chunk begin with a fresh one.
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
    }

    public void Dispose()
    {
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        EngineObject.DestroyImmediate(core.GameObject);
        host.Dispose();
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_script_writes_the_schema_to_Proto_and_pb_decodes_a_message_with_it()
    {
        // The path reaches the script through a callback but is returned by the same chunk, so the
        // callback must run before DoString ends.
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
        // The bytes equal the source login.pb, so bundling and writing out leave the schema
        // unchanged.
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Explorer", "Proto", "login.pb")), File.ReadAllBytes(file));
        Assert.Equal("玩家一", r[1]);
        // Lua integers arrive as long, and a boxed int 7 would not compare equal.
        Assert.Equal(7L, r[2]);
    }
}
