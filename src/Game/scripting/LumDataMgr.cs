using Engine.Lua;

namespace Game.Scripting;

/// <summary>
/// The bridge to the script module "DataMgr": starts it, forwards reset and store requests, and keeps the two
/// script tables that battle, ability and interface code fill before raising a notice. Keys written into the
/// tables are never removed here; a later notice overwrites them.
/// </summary>
public sealed class LumDataMgr : LumSingleton<LumDataMgr>
{
    /// <summary>The script data object made by "DataMgr.New".</summary>
    public interface IData
    {
        void OnInit();

        void ResetData();

        object? GetData(int id);

        void SetData(int id, object? value);
    }

    /// <summary>The factory at "DataMgr.New".</summary>
    public delegate IData? DataNew();

    private IData? dataMgr;

    /// <summary>Only the scripts read and write it.</summary>
    public int InitialVipLevel { get; set; }

    /// <summary>Table 101, taken from the scripts at the last start.</summary>
    public LuaTable? SkillData { get; set; }

    /// <summary>Table 102, taken from the scripts at the last start.</summary>
    public LuaTable? AnimationData { get; set; }

    internal IData? DataObject => dataMgr;

    public override void OnInit()
    {
        base.OnInit();
        LuaEnv env = LumLuaMgr.Instance.Env ?? throw new InvalidOperationException("no script environment");
        if (!LumLuaMgr.Instance.IsStarted)
        {
            // Torn down (and perhaps rebuilt without a start) while "Game" started: its loader is not there yet.
            Log.Error("DataMgr 未启动：脚本环境尚未启动 (DataMgr not started: the script environment has not been started)");
            return;
        }
        env.DoString("require 'DataMgr'", "chunk");
        var factory = env.GetGlobal("DataMgr.New") as LuaFunction;
        dataMgr = factory?.Call<LuaTable>() is { } table ? table.Cast<IData>() : null;
        if (dataMgr is null)
        {
            Log.Error("DataMgr.New path is illegal!!!");
            return;
        }
        dataMgr.OnInit();
        SkillData = AsTable(GetDataAsset(DataID.SkillAssociation), DataID.SkillAssociation);
        AnimationData = AsTable(GetDataAsset(DataID.AnimationEventNotice), DataID.AnimationEventNotice);
    }

    private static LuaTable? AsTable(object? value, DataID id) => value switch
    {
        null => null,
        LuaTable t => t,
        _ => throw new InvalidCastException($"GetData({(int)id}) returned {value.GetType().Name}, not a table"),
    };

    public object? GetDataAsset(DataID id) => GetDataAsset((int)id);

    public object? GetDataAsset(int id) => dataMgr?.GetData(id);

    public void ResetData() => dataMgr?.ResetData();

    public void SetData(int id, object? value) => dataMgr?.SetData(id, value);
}
