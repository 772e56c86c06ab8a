using Engine.Assets;
using Engine.Lua;

namespace Game.Scripting;

/// <summary>
/// Owns the one script environment: adds the module loader, starts the module "Game", paces full collections,
/// and is torn down and rebuilt whole when an in-game resource update replaces the scripts. Main thread only.
/// </summary>
public sealed class LumLuaMgr : LumSingleton<LumLuaMgr>
{
    /// <summary>The script game object made by "Game.New".</summary>
    public interface IGame
    {
        void OnInit(bool isDebug);

        void OnDestroy();
    }

    /// <summary>The factory at "Game.New".</summary>
    public delegate IGame? GameNew();

    /// <summary>Collections requested more often than this are skipped (real seconds).</summary>
    private const float CollectInterval = 30f;

    /// <summary>One loader for every environment; it asks the bundle manager for "Lua/" + the module name.</summary>
    private static readonly Func<string, byte[]?> Loader = LoadModule;

    private IGame? game;
    private float fullTime;
    private LuaEnv? luaEnv;
    private LuaEnv? startedEnv;

    /// <summary>
    /// The limits every new script environment gets: instructions per host call, bytes of script memory and the
    /// delay before a call's instructions are counted. The defaults are far above what the game's scripts use;
    /// tests lower them.
    /// </summary>
    public static LuaEnvOptions Limits { get; } = new();

    public LumLuaMgr()
    {
        luaEnv = NewEnv();
        LumExplorerMgr.ScriptHostUnAsset = UnAsset;
    }

    /// <summary>The current environment; null after teardown until <see cref="OnNewLuaEnv"/>.</summary>
    public LuaEnv? Env => luaEnv;

    internal IGame? Game => game;

    internal float FullTime => fullTime;

    /// <summary>True when the current environment has had its start: its loader added and "Game" required.</summary>
    public bool IsStarted => luaEnv is not null && ReferenceEquals(luaEnv, startedEnv) && !luaEnv.IsDisposed;

    private static LuaEnv NewEnv() =>
        new(LumGenConfig.BuildBindingConfig(), new LuaEnvOptions
        {
            SchemaRoot = Application.PersistentDataPath,
            InstructionLimit = Limits.InstructionLimit,
            InstructionWatchDelay = Limits.InstructionWatchDelay,
            MemoryLimit = Limits.MemoryLimit,
        });

    public override void OnInit()
    {
        base.OnInit();
        LumExplorerMgr.ScriptHostUnAsset = UnAsset;
        OnEnableLuaEnv();
        fullTime = float.MinValue;
    }

    public void OnEnableLuaEnv()
    {
        LuaEnv env = luaEnv ?? throw new InvalidOperationException("the script environment was torn down; OnNewLuaEnv first");
        env.AddLoader(Loader);
        startedEnv = env;
        env.DoString("require 'Game'", "chunk");
        if (Replaced(env))
        {
            return;
        }
        var factory = env.GetGlobal("Game.New") as LuaFunction;
        game = factory?.Call<LuaTable>() is { } table ? table.Cast<IGame>() : null;
        if (game is null)
        {
            Log.Error("Game.New path is illegal!!!");
            return;
        }
        game.OnInit(false);
        if (Replaced(env))
        {
            return;
        }
        OnGcCollect();
    }

    /// <summary>
    /// A script may tear the environment down in the middle of its own start (raising the update's teardown, say);
    /// the start of the old environment then ends here, and whoever rebuilt the scripts starts the new one.
    /// </summary>
    private bool Replaced(LuaEnv env)
    {
        if (ReferenceEquals(env, luaEnv) && !env.IsDisposed)
        {
            return false;
        }
        Log.Error("脚本环境在启动中被销毁 (the script environment was torn down during its start); the start of the old one ends");
        return true;
    }

    public void OnNewLuaEnv()
    {
        // A live environment being replaced would otherwise keep its native state until the process ends.
        luaEnv?.Dispose();
        luaEnv = NewEnv();
    }

    public void OnGcCollect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        luaEnv?.FullGc();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    public void OnFullGameGc()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - fullTime > CollectInterval)
        {
            OnGcCollect();
            fullTime = Time.RealtimeSinceStartup;
        }
    }

    public bool OnFullLuaGc()
    {
        OnFullGameGc();
        return true;
    }

    public void UnAsset() => OnFullGameGc();

    public void OnDestroy()
    {
        if (game is not null)
        {
            try
            {
                game.OnDestroy();
            }
            catch (LuaScriptException e)
            {
                // The teardown must finish, or the rebuild would run next to the old environment.
                Log.Error("Game.OnDestroy failed: " + e.Message);
            }
        }
        game = null;
        OnFullGameGc();
        luaEnv?.Dispose();
        luaEnv = null;
    }

    /// <summary>
    /// The module's bytes unchanged, from the text asset "Lua/" + the name exactly as required (dots stay dots);
    /// null lets the runtime report the module as not found.
    /// </summary>
    private static byte[]? LoadModule(string name)
    {
        string path = "Lua/" + name;
        LumExplorerMgr? explorer = LumSingle.GetSingle<LumExplorerMgr>();
        if (explorer is null)
        {
            Log.Error("脚本加载失败，资源管理器不可用：" + path);
            return null;
        }
        TextAsset? asset = explorer.LoadLuaAsset<TextAsset>(path);
        if (asset is null)
        {
            return null;
        }
        byte[] bytes = asset.Bytes;
        explorer.UnLuaAsset(path);
        return bytes;
    }
}
