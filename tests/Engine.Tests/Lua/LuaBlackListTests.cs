using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>The binding's black list: what an entry skips, and the check that finds entries skipping nothing.</summary>
public sealed class LuaBlackListTests
{
    private static LuaBindingConfig With(params string[][] entries)
    {
        var config = new LuaBindingConfig().Export(typeof(Calc), typeof(Animal), typeof(Dog));
        config.BlackList.AddRange(entries);
        return config;
    }

    [Fact]
    public void A_listed_member_or_overload_is_out_of_reach_and_the_rest_stays()
    {
        using var env = new LuaEnv(With(
            ["Engine.Tests.Lua.Calc", "Add"],
            ["Engine.Tests.Lua.Calc", "Pick", "System.String"],
            ["Engine.Tests.Lua.Animal", "Legs"]));
        object? Eval(string chunk) => env.DoString(chunk)[0];
        Assert.Equal(true, Eval("local ok, v = pcall(function() return Calc.Add end); return (not ok) or v == nil"));
        Assert.Equal(true, Eval("local ok, v = pcall(Calc.Pick, 'x'); return (not ok) or v ~= 'string'"));
        Assert.Equal("int", Eval("return Calc.Pick(1)"));
        Assert.Equal(true, Eval("local ok, v = pcall(function() return Animal().Legs end); return (not ok) or v == nil"));
        Assert.Equal("", Eval("return Animal().Name"));
    }

    [Theory]
    [InlineData(true, "Engine.Tests.Lua.Calc", "Add")]
    [InlineData(true, "Engine.Tests.Lua.Animal", "Hit", "System.Int32")]
    [InlineData(true, "Engine.Tests.Lua.Dog", "Speak")]          // Dog declares its own override
    [InlineData(false, "Engine.Tests.Lua.Calc", "Addd")]         // misspelt
    [InlineData(false, "Calc", "Add")]                           // not the full name
    [InlineData(false, "Engine.Tests.Lua.Dog", "Hit")]           // inherited: the binding matches the declaring type
    [InlineData(false, "Engine.Tests.Lua.Animal", "Hit", "System.Int64")] // no such overload
    [InlineData(false, "Engine.Tests.Lua.Animal", "Legs", "System.Int32")] // a field has no overloads
    [InlineData(false, "Engine.Tests.Lua.Hidden", "Secret")]     // its type is not exported
    public void An_entry_that_skips_nothing_is_reported(bool namesAMember, params string[] entry)
    {
        var config = With(entry);
        Assert.Equal(!namesAMember, config.BlackListNamingNoMember().Any());
    }
}
