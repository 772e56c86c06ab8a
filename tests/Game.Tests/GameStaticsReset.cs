using System.Runtime.CompilerServices;
using Game.Shell;

namespace Game.Tests;

internal static class GameStaticsReset
{
    // Every host fixture of this project starts and ends with the game's statics as a fresh program has them.
    [ModuleInitializer]
    internal static void Install() => HostFixture.ResetGame = GameStatics.Reset;
}
