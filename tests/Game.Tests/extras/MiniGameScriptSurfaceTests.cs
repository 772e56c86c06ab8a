/*
 * Runs a Lua chunk through the game's binding configuration to check that scripts can reach Store,
 * the static walk list and the mini-game types.
 */
using Engine.Lua;
using Game.Extras;
using Game.Scripting;
using Game.Shell;

namespace Game.Tests.Extras;

/// <summary>What the scripts reach of the mini-games, through the binding configuration.</summary>
public sealed class MiniGameScriptSurfaceTests : IDisposable
{
    public MiniGameScriptSurfaceTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void ScriptsReadAndWriteTheResultAndTheWalkList()
    {
        using var env = new LuaEnv(LumGenConfig.BuildBindingConfig());
        Store.Steps = 12;
        Store.Time = 34;
        LumNewBattleController.MovingWarp.AddRange([3, 4]);
        var r = env.DoString("""
            local s, t, stage = Store.Steps, Store.Time, Store.SceneStage
            Store.Steps = 5
            return s, t, stage, LumNewBattleController.MovingWarp.Count, LumNewBattleController.MovingWarp[1],
                LumGameKlotski.Instance == nil, type(DrawDriver)
            """);
        // Lua whole numbers come back as long. Index 1 gives 4, the second entry, because the list
        // keeps counting from zero in Lua. Stage 2 is what Store holds after the reset.
        Assert.Equal([12L, 34L, 2L, 2L, 4L, true, "table"], r);
        Assert.Equal(5, Store.Steps);
    }
}
