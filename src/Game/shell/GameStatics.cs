using Game.Core;
using Game.Shell.Platform;

namespace Game.Shell;

/// <summary>
/// The game's static state (the manager registry, the global bus and its payload slot, the settings switches,
/// the warnings given once, the channel patch the update asks for) put back as a fresh program has it, so a restarted game or the next test never sees
/// the last one's managers or listeners. The engine's own statics are reset by every new host.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
        LumEngineTools.Msg = null;
        LumCoreSetting.ResetForNewGame();
        LumExpressionPool.Reset();
        Game.Battle.LumAutoAttack.ResetWarnings();
        Update.LumUpResController.ChannelPatch = string.Empty;
    }
}
