/*
 * Starts the sample game's own Lua modules in a ScriptHostFixture and checks their log lines,
 * their event listeners and the choice between shipped and patched bundles. The constructor copies
 * each module's source into the fixture, which packs it into a bundle; nothing runs until a test
 * calls OnInit on the script manager. Tests that need a different Game module overwrite it before
 * that call.
 */
using Engine.Lua;
using Game.Core;
using Game.Scripting;
using Game.Tests.Core;

namespace Game.Tests.Scripting;

/// <summary>The sample game's own modules from <c>content/Lua</c>, packed into bundles and started as the game does.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SampleScriptsTests : IDisposable
{
    private readonly ScriptHostFixture f = new();

    public SampleScriptsTests()
    {
        string lua = Path.Combine(RepositoryPaths.Content, "Lua");
        // Every sample module, as the content build packs them: the modules require one another.
        foreach (string file in Directory.GetFiles(lua, "*.lua"))
        {
            f.Module(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Sample_modules_start_log_and_listen()
    {
        // The marker matches the "[Name] " prefix that the sample modules put before their
        // messages.
        using var log = new LogRecorder("] ");
        ScriptHostFixture.Mgr.OnInit();
        LumDataMgr.Instance.OnInit();
        // The chunk returns the new UIMgr as a table, so the test can call its Init directly.
        var ui = ((LuaTable)f.Env.DoString("require 'UIMgr'; return UIMgr.New()")[0]!);
        ui.CallMethod("Init");

        LumEventDispatcher.Dispatch((uint)LumEventType.ApplicationFocusNotice, false);
        LuaTable skill = LumDataMgr.Instance.SkillData!;
        skill["SkillId"] = 12;
        // This owner id is above 2^53, where a double can no longer hold every integer. The log
        // line below must show all its digits, so the value has to stay an integer on its way
        // through Lua.
        skill["Owner"] = 900000000000000001L;
        // The table is handed over both in LumEngineTools.Msg and as the event's payload.
        LumEngineTools.Msg = skill;
        LumEventDispatcher.Dispatch(1013u, skill);
        LumEventDispatcher.Dispatch(10005u, null);

        var texts = log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("[Game] started", texts);
        Assert.Contains("[DataMgr] started", texts);
        Assert.Contains("[UIMgr] started", texts);
        Assert.Contains("[Game] focus false", texts);
        // A line per cast stays off the console unless the run asks for verbose lines.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Verbose && l.Text == "[DataMgr] skill 12 cast by 900000000000000001");
        Assert.Contains("[UIMgr] heard InitiativeExit", texts);
    }

    [Fact]
    public void Teardown_removes_the_sample_listeners()
    {
        ScriptHostFixture.Mgr.OnInit();
        // The count of 1 before teardown gives the later 0 its meaning: OnDestroy removed a
        // listener that was really there.
        Assert.Equal(1, LumEventDispatcher.ListenerCount((uint)LumEventType.ApplicationFocusNotice));
        ScriptHostFixture.Mgr.OnDestroy();
        Assert.Equal(0, LumEventDispatcher.ListenerCount((uint)LumEventType.ApplicationFocusNotice));
    }

    [Fact]
    public void The_hot_update_copy_of_a_module_is_preferred()
    {
        string patched = Path.Combine(f.DataDir, "Res");
        Directory.CreateDirectory(patched);
        f.Module("Game", "Game = { New = function() return { OnInit = function(self) fromPatch = false end, OnDestroy = function() end } end }");
        // The bundle name depends on the module name and not on its source, so this path stays
        // valid through the rebuilds below.
        string shipped = f.BundleFileOf("Game");
        f.Module("Game", "Game = { New = function() return { OnInit = function(self) fromPatch = true end, OnDestroy = function() end } end }");
        File.Copy(f.BundleFileOf("Game"), Path.Combine(patched, Path.GetFileName(shipped)));
        // Building again puts false back into the streaming folder. The only copy that sets
        // fromPatch to true is then the one in the data folder's Res, so a true result can come
        // from nowhere else.
        f.Module("Game", "Game = { New = function() return { OnInit = function(self) fromPatch = false end, OnDestroy = function() end } end }");
        ScriptHostFixture.Mgr.OnInit();
        Assert.Equal(true, f.Eval("return fromPatch"));
    }
}
