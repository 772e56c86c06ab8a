/*
 * Checks the binding configuration that decides which C# types and members Lua scripts can see.
 * Two tests read the result of BuildBindingConfig as data: its exported, extension,
 * script-implemented and black lists. The other two hand it to a LuaEnv of their own, where
 * scripts look up globals and attach listeners to events. No script host is started.
 */
using Engine.Lua;
using Engine.UI;
using Game.Scripting;

namespace Game.Tests.Scripting;

public sealed class LumGenConfigTests
{
    [Fact]
    public void Built_classes_of_the_contract_are_exported_and_host_internals_are_not()
    {
        LuaBindingConfig config = LumGenConfig.BuildBindingConfig();
        // Extension classes stand in a list of their own, so both lists are joined before a class
        // is looked for.
        var exported = config.Exported.Concat(config.ExtensionClasses).ToHashSet();
        foreach (string name in LumGenConfig.OwnClasses)
        {
            // Matches public top-level types by simple name. A name without such a type is passed
            // over, so the list may name classes that are not built.
            Type? t = typeof(LumGenConfig).Assembly.GetExportedTypes().FirstOrDefault(x => x.Name == name && x.DeclaringType is null);
            if (t is not null)
            {
                Assert.Contains(t, exported);
            }
        }
        Assert.Contains(typeof(ZbLuaExtensions), config.ExtensionClasses);
        Assert.DoesNotContain(typeof(LumLuaMgr), exported);
        Assert.DoesNotContain(typeof(LumGenConfig), exported);
        Assert.Contains(typeof(LumLuaMgr.IGame), config.ScriptImplemented);
        Assert.Contains(typeof(LumDataMgr.IData), config.ScriptImplemented);
    }

    [Fact]
    public void Every_black_list_entry_names_a_member_it_hides()
    {
        // Catches an entry whose member was renamed or removed, since such an entry hides nothing.
        // The parts are joined into text so that a failure names the entries to mend.
        string[] stale = [.. LumGenConfig.BuildBindingConfig().BlackListNamingNoMember().Select(e => string.Join(" ", e))];
        Assert.True(stale.Length == 0, "black-list entries that hide nothing (name the declaring type and an existing member): " + string.Join("; ", stale));
    }

    [Fact]
    public void Engine_entry_points_of_the_list_are_global_tables()
    {
        using var env = new LuaEnv(LumGenConfig.BuildBindingConfig());
        foreach (string name in new[] { "Tweens", "UIBehaviour", "UIEvent", "EventTriggerType", "Transform", "Log" })
        {
            // An exported type stands in Lua under its bare name, without its namespace.
            Assert.Equal("table", env.DoString($"return type({name})")[0]);
        }
        Assert.Equal(true, env.DoString("return LumSingle.ClearMap ~= nil and LumSingle.GetManager ~= nil")[0]);
        Assert.Equal("function", env.DoString("return type(GameObject.Instantiate)")[0]);
    }

    [Fact]
    public void Interface_events_take_script_listeners_of_every_callback_kind()
    {
        using var env = new LuaEnv(LumGenConfig.BuildBindingConfig());
        var click = new UIEvent();
        var picked = new UIEvent<int>();
        var toggled = new UIEvent<bool>();
        var typed = new UIEvent<string>();
        var slid = new UIEvent<float>();
        var scrolled = new UIEvent<Vector2>();
        env.SetGlobal("click", click);
        env.SetGlobal("picked", picked);
        env.SetGlobal("toggled", toggled);
        env.SetGlobal("typed", typed);
        env.SetGlobal("slid", slid);
        env.SetGlobal("scrolled", scrolled);
        env.DoString("""
            heard = {}
            local function note(v) heard[#heard + 1] = tostring(v) end
            click:AddListener(function() note('click') end)
            picked:AddListener(note)
            toggled:AddListener(note)
            typed:AddListener(note)
            slid:AddListener(note)
            scrolled:AddListener(function(v) note(v.X) end)
            """);
        click.Invoke();
        picked.Invoke(2);
        toggled.Invoke(true);
        typed.Invoke("hi");
        slid.Invoke(0.5f);
        scrolled.Invoke(new Vector2(3, 4));
        // The text also pins the number types: the int arrives as the Lua integer 2, while the X
        // of the vector is a float and prints as 3.0. The order is that of the Invoke calls.
        Assert.Equal("click,2,true,hi,0.5,3.0", env.DoString("return table.concat(heard, ',')")[0]);
        env.DoString("typed:RemoveAllListeners()");
        // The script's call acts on the C# event itself, whose one listener is gone.
        Assert.Equal(0, typed.ListenerCount);
    }
}
