using Desktop.Scenes;
using Engine;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>The subsystem scenes built without a window and played through the engine's input path.</summary>
public class DemoSceneDriveTests
{
    private static EngineHost Host()
    {
        UISystem.Reset();
        Screen.SetResolution(540, 960);
        return new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath(), PrefsFile = null });
    }

    [Fact]
    public void KlotskiSceneTakesAStepWhenASoldierIsDraggedDown()
    {
        using var host = Host();
        using var scene = new KlotskiScene(null, selfDrive: true);
        host.Render = scene.Render;
        for (var i = 0; i < 40; i++)
        {
            scene.DriveInput(host.Input);
            host.Step();
        }
        Assert.Equal(1, scene.Game.mSteps);
    }
}
