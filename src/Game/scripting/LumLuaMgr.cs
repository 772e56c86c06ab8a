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

    public LumLuaMgr()
    {
        luaEnv = NewEnv();
        LumExplorerMgr.ScriptHostUnAsset = UnAsset;
    }

    /// <summary>The current environment; null after teardown until <see cref="OnNewLuaEnv"/>.</summary>
    public LuaEnv? Env => luaEnv;

    internal IGame? Game => game;

    internal float FullTime => fullTime;

    private static LuaEnv NewEnv() =>
        new(LumGenConfig.BuildBindingConfig(), new LuaEnvOptions { SchemaRoot = Application.PersistentDataPath });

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
        env.DoString("require 'Game'", "chunk");
        var factory = env.GetGlobal("Game.New") as LuaFunction;
        game = factory?.Call<LuaTable>() is { } table ? table.Cast<IGame>() : null;
        if (game is null)
        {
            Log.Error("Game.New path is illegal!!!");
            return;
        }
        game.OnInit(false);
        OnGcCollect();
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
