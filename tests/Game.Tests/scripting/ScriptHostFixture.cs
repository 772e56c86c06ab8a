using ContentBuilder;
using Engine.Lua;
using Game.Core;
using Game.Scripting;
using Game.Shell;

namespace Game.Tests.Scripting;

/// <summary>
/// A host with a manual clock, a clean registry and bus, and a fresh script environment whose modules come
/// from the given sources. Disposing tears the environment down again, as the in-game update does.
/// </summary>
internal sealed class ScriptHostFixture : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lua-host-" + Guid.NewGuid().ToString("N"));

    public ScriptHostFixture()
    {
        GameStatics.Reset();
        Directory.CreateDirectory(Path.Combine(ContentDir, "Lua"));
        Directory.CreateDirectory(DataDir);
        Host = new EngineHost(new EngineHostOptions
        {
            Clock = Clock,
            PersistentDataPath = DataDir,
            StreamingAssetsPath = StreamingDir,
            PrefsFile = null,
        });
        LumSingle.root = new GameObject("Root");
        Mgr.OnDestroy();
        Mgr.OnNewLuaEnv();
    }

    public string ContentDir => Path.Combine(root, "content");

    public string StreamingDir => Path.Combine(root, "streaming");

    public string DataDir => Path.Combine(root, "data");

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public static LumLuaMgr Mgr => LumLuaMgr.Instance;

    public LuaEnv Env => Mgr.Env!;

    public static LumTimerMgr Timers => LumSingle.GetSingle<LumTimerMgr>()!;

    /// <summary>Writes the module's source and rebuilds the fixture bundles (one bundle per module).</summary>
    public ScriptHostFixture Module(string name, string text)
    {
        File.WriteAllText(Path.Combine(ContentDir, "Lua", name + ".lua"), text);
        new BundleBuilder(ContentDir, StreamingDir).Build();
        return this;
    }

    /// <summary>The bundle file a module's source was packed into.</summary>
    public string BundleFileOf(string module) => Path.Combine(StreamingDir, "Res", BundleBuilder.BundleName("Lua/" + module));

    public void StepAt(double realSeconds)
    {
        Clock.Now = realSeconds;
        Host.Step();
    }

    /// <summary>Advances the global timer manager by whole frames of the given length.</summary>
    public static void TickTimers(int frames, float delta = 0.016f)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.SetFrameForTests(delta);
            Timers.OnUpdate();
        }
    }

    public object? Eval(string chunk) => Env.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    public void Dispose()
    {
        Mgr.OnDestroy();
        Mgr.OnNewLuaEnv();
        Host.Dispose();
        GameStatics.Reset();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    public const string MinimalGame = """
        Game = {}
        local g = {}
        g.__index = g
        function Game.New() return setmetatable({}, g) end
        function g:OnInit(isDebug) gameStarted = true; gameDebug = isDebug end
        function g:OnDestroy() LumLuaUtils.Error("game destroyed marker") end
        return Game
        """;

    public const string MinimalDataMgr = """
        DataMgr = {}
        local d = {}
        d.__index = d
        function DataMgr.New() return setmetatable({ t = { [101] = {}, [102] = {} }, store = {} }, d) end
        function d:OnInit() dataStarted = true end
        function d:ResetData() dataReset = (dataReset or 0) + 1 end
        function d:GetData(id) return self.t[id] end
        function d:SetData(id, v) self.store[id] = v; lastSet = v end
        return DataMgr
        """;
}
