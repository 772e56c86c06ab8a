using Engine.Lua;
using Game.Scripting;

namespace Game.Tests.Scripting;

public sealed class LumGenConfigTests
{
    [Fact]
    public void Built_classes_of_the_contract_are_exported_and_host_internals_are_not()
    {
        LuaBindingConfig config = LumGenConfig.BuildBindingConfig();
        var exported = config.Exported.Concat(config.ExtensionClasses).ToHashSet();
        foreach (string name in LumGenConfig.OwnClasses)
        {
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
}
