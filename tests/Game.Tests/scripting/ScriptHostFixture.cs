using System.Text;
using Engine.Lua;
using Game.Core;
using Game.Scripting;

namespace Game.Tests.Scripting;

/// <summary>
/// A host with a manual clock, a clean registry and bus, and a fresh script environment whose modules come
/// from the given sources. Disposing tears the environment down again, as the in-game update does.
/// </summary>
internal sealed class ScriptHostFixture : IDisposable
{
    private readonly Dictionary<string, string> modules = new(StringComparer.Ordinal);
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lua-host-" + Guid.NewGuid().ToString("N"));

    public ScriptHostFixture()
    {
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
        Directory.CreateDirectory(dataDir);
        Host = new EngineHost(new EngineHostOptions { Clock = Clock, PersistentDataPath = dataDir, StreamingAssetsPath = dataDir, PrefsFile = null });
        LumLuaMgr.ModuleReader = path =>
        {
            Asked.Add(path);
            return path.StartsWith("Lua/", StringComparison.Ordinal) && modules.TryGetValue(path[4..], out var text)
                ? Encoding.UTF8.GetBytes(text)
                : null;
        };
        Mgr.OnDestroy();
        Mgr.OnNewLuaEnv();
    }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public List<string> Asked { get; } = [];

    public static LumLuaMgr Mgr => LumLuaMgr.Instance;

    public LuaEnv Env => Mgr.Env!;

    public static LumTimerMgr Timers => LumSingle.GetSingle<LumTimerMgr>()!;

    public ScriptHostFixture Module(string name, string text)
    {
        modules[name] = text;
        return this;
    }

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
        LumLuaMgr.ModuleReader = null;
        Host.Dispose();
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
        try
        {
            Directory.Delete(dataDir, true);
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
