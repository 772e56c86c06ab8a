/*
 * Checks how LumDataMgr takes its data tables from a Lua data object and passes values between C#
 * and scripts through them. The constructor registers minimal Game and DataMgr modules, and Start
 * then runs the script manager before the data manager, so the Lua environment is up when the data
 * object is built. A notice is sent by filling a Lua table and dispatching it under a numeric
 * event id. The manager and dispatcher are static, so the class belongs to the static-state
 * collection.
 */
using Engine.Lua;
using Game.Core;
using Game.Scripting;
using Game.Tests.Core;

namespace Game.Tests.Scripting;

[Collection(StaticStateCollection.Name)]
public sealed class LumDataMgrTests : IDisposable
{
    private const uint CastSkillNotice = 1013;
    private const uint UpBuffMsgNotice = 1015;
    private readonly ScriptHostFixture f = new();

    public LumDataMgrTests()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame).Module("DataMgr", ScriptHostFixture.MinimalDataMgr);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Reads the singleton at each use, so the tests act on the object that scripts reach as
    /// LumDataMgr.Instance.
    /// </summary>
    private static LumDataMgr Data => LumDataMgr.Instance;

    private void Start()
    {
        ScriptHostFixture.Mgr.OnInit();
        Data.OnInit();
    }

    [Fact]
    public void Start_takes_tables_101_and_102()
    {
        Start();
        Assert.Equal(true, f.Eval("return dataStarted"));
        Assert.NotNull(Data.SkillData);
        Assert.NotNull(Data.AnimationData);
        Assert.NotSame(Data.SkillData, Data.AnimationData);
    }

    [Fact]
    public void Lua_listener_receives_a_skill_notice_with_exact_64_bit_keys()
    {
        Start();
        // The listener copies what it saw into the global seen, and the test asserts on that
        // afterwards. An error raised inside a listener is logged and would not fail the test.
        f.Eval("""
            local int64 = require('int64')
            LumLuaUtils.AddListener(1013, function(msg)
              seen = { skill = msg.SkillId, owner = msg.Owner, gid = int64.utostring(msg.BuffGid), timer = msg.ActiveTimer,
                        same = msg == LumDataMgr.Instance.SkillData, skillType = math.type(msg.SkillId) }
            end)
            """);
        LuaTable t = Data.SkillData!;
        t["SkillId"] = 30001;
        // Above 2^53, so a trip through a double would change the last digits.
        t["Owner"] = 1234567890123456789L;
        // Above the signed 64-bit maximum, so the script formats it with int64.utostring to get
        // the unsigned digits.
        t["BuffGid"] = 18446744073709551557UL;
        t["ActiveTimer"] = 2.5f;
        LumEngineTools.Msg = t;
        LumEventDispatcher.Dispatch(CastSkillNotice, t);
        var seen = (LuaTable)f.Eval("return seen")!;
        Assert.Equal(30001L, seen["skill"]);
        Assert.Equal("integer", seen["skillType"]);
        Assert.Equal(1234567890123456789L, seen["owner"]);
        Assert.Equal("18446744073709551557", seen["gid"]);
        Assert.Equal(2.5, seen["timer"]);
        Assert.Equal(true, seen["same"]);
    }

    [Fact]
    public void Keys_of_an_earlier_notice_stay_for_the_next()
    {
        Start();
        f.Eval("LumLuaUtils.AddListener(1013, function(msg) buffDuringSkill = msg.BuffId end)");
        LuaTable t = Data.SkillData!;
        // Both notices travel in one table and nothing clears it between them. The listener on
        // 1013 therefore still reads BuffId 7000000001, and a key being present does not prove
        // that it belongs to the current notice.
        t["BuffId"] = 7000000001L;
        LumEventDispatcher.Dispatch(UpBuffMsgNotice, t);
        t["SkillId"] = 5;
        LumEventDispatcher.Dispatch(CastSkillNotice, t);
        Assert.Equal(7000000001L, f.Eval("return buffDuringSkill"));
    }

    [Fact]
    public void A_nil_factory_keeps_the_previous_tables()
    {
        Start();
        var skill = Data.SkillData;
        var anim = Data.AnimationData;
        using var log = new LogRecorder("DataMgr.New path is illegal!!!");
        // Clearing package.loaded makes the next require run the preload function, which hands
        // back the same DataMgr table, now with a New that returns nil.
        f.Eval("package.loaded.DataMgr = nil; DataMgr.New = function() return nil end; package.preload.DataMgr = function() return DataMgr end");
        Data.OnInit();
        Assert.Single(log.Lines);
        Assert.Same(skill, Data.SkillData);
        Assert.Same(anim, Data.AnimationData);
    }

    [Fact]
    public void Set_and_reset_reach_the_script_and_do_nothing_before_a_start()
    {
        // This instance had no OnInit, so it has no script object to call; both calls must return
        // quietly.
        var fresh = new LumDataMgr();
        fresh.SetData(1, "ignored");
        fresh.ResetData();
        Assert.Null(fresh.SkillData);

        Start();
        Data.SetData(3, "stored");
        Data.ResetData();
        Assert.Equal("stored", f.Eval("return lastSet"));
        Assert.Equal(1L, f.Eval("return dataReset"));
    }

    [Fact]
    public void A_non_table_data_object_is_a_cast_error()
    {
        // The data object now answers 5 where a table is asked for. The module is replaced before
        // the start, so the changed source is the one loaded.
        f.Module("DataMgr", ScriptHostFixture.MinimalDataMgr.Replace("return self.t[id]", "return 5"));
        ScriptHostFixture.Mgr.OnInit();
        Assert.Throws<InvalidCastException>(() => Data.OnInit());
    }

    [Fact]
    public void Scripts_read_and_write_the_exported_members()
    {
        Start();
        f.Eval("LumDataMgr.Instance.InitialVipLevel = 3; LumDataMgr.Instance:SetData(9, 'x')");
        Assert.Equal(3, Data.InitialVipLevel);
        Assert.Equal("x", f.Eval("return lastSet"));
        // The instance outlives this test, so the level is put back to 0.
        Data.InitialVipLevel = 0;
    }
}
