using Engine.Lua;

namespace Game.Interface;

/// <summary>
/// The script side of the view manager: starting "Game", "DataMgr" and "UIMgr" once per script environment with
/// the periodic collection, dropping the script view manager before an in-game update, and every call into it. A
/// script error in one view's call is logged and the manager's own bookkeeping goes on; without a script view
/// manager (its factory missing or empty) the calls are skipped.
/// </summary>
internal sealed class ViewScripts
{
    private LumViewMgr.IUIMgr? uiMgr;
    private bool ready;

    /// <summary>The script view manager, from a successful start until it is dropped.</summary>
    public LumViewMgr.IUIMgr? Current => uiMgr;

    /// <summary>Lets the next <see cref="Start"/> run: the layer tree is built, or the old script side was dropped.</summary>
    public void Allow() => ready = true;

    /// <summary>
    /// Starts the three modules and the script view manager, then the collection loop on <paramref name="timers"/>
    /// under <paramref name="owner"/>: first at 5 s, then every 5 min. Runs once per <see cref="Allow"/>.
    /// </summary>
    public void Start(Func<LumTimerMgr?> timers, ulong owner)
    {
        if (!ready)
        {
            return;
        }
        ready = false;
        LumLuaMgr.Instance.OnInit();
        LumDataMgr.Instance.OnInit();
        var env = LumLuaMgr.Instance.Env ?? throw new InvalidOperationException("no script environment");
        env.DoString("require 'UIMgr'", "chunk");
        var factory = env.GetGlobal("UIMgr.New") as LuaFunction;
        uiMgr = factory?.Call<LuaTable>() is { } table ? table.Cast<LumViewMgr.IUIMgr>() : null;
        if (uiMgr is null)
        {
            Log.Error("UIMgr.New path is illegal!!!");
            return;
        }
        uiMgr.Init();
        timers()?.AddIntsTimer(LumLuaMgr.Instance.OnFullLuaGc, 5000, 300000, 0, owner);
    }

    /// <summary>Tells the script view manager it is dropped, forgets it and lets the start run again.</summary>
    public void Drop()
    {
        Call(static (ui, _) => ui.OnDestroy(), 0, "OnDestroy");
        uiMgr = null;
        ready = true;
    }

    public void OnInit(int id, Transform transform) => Call(static (ui, s) => ui.OnInit(s.id, s.transform), (id, transform), "OnInit");

    public void OnShow(int id, int preID, object?[]? args) => Call(static (ui, s) => ui.OnShow(s.id, s.preID, s.args), (id, preID, args), "OnShow");

    public void OnFinish(int id) => Call(static (ui, id) => ui.OnFinish(id), id, "OnFinish");

    public void OnHide(int id) => Call(static (ui, id) => ui.OnHide(id), id, "OnHide");

    public void OnSimpleUnLock(int id, bool state) => Call(static (ui, s) => ui.OnSimpleUnLock(s.id, s.state), (id, state), "OnSimpleUnLock");

    public void UnloadFree(int id) => Call(static (ui, id) => ui.UnloadFree(id), id, "UnloadFree");

    public void CallLuaFuncFloat(int id, string luaFuncName, float args) =>
        Call(static (ui, s) => ui.CallLuaFuncFloat(s.id, s.luaFuncName, s.args), (id, luaFuncName, args), "CallLuaFuncFloat");

    public void CallLuaFunc(int id, string luaFuncName, object?[]? args) =>
        Call(static (ui, s) => ui.CallLuaFunc(s.id, s.luaFuncName, s.args), (id, luaFuncName, args), "CallLuaFunc");

    /// <summary>One call into the script view manager, if there is one; a script error is logged, not thrown.</summary>
    private void Call<TState>(Action<LumViewMgr.IUIMgr, TState> call, TState state, string name)
    {
        if (uiMgr is not { } ui)
        {
            return;
        }
        try
        {
            call(ui, state);
        }
        catch (LuaScriptException e)
        {
            Log.Error("UIMgr." + name + " failed: " + e.Message);
        }
    }
}
