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

    [Fact]
    public void TilesSceneRevealsAndWalksFromItsScript()
    {
        using var host = Host();
        using var scene = new TilesScene(null, selfDrive: true);
        host.Render = scene.Render;
        for (var i = 0; i < 70; i++)
        {
            scene.DriveInput(host.Input);
            host.Step();
        }
        Assert.Equal(19, scene.Controller.CurWarp?.Index);
        // The start and what the two walks revealed are walkable; the rock beside them is not.
        Assert.Equal(0, scene.Controller.warps[28].Type);
        Assert.Equal(99, scene.Controller.warps[11].Type);
        Assert.DoesNotContain(scene.Controller.warps[10], Game.Extras.GridManager.Instance!.OccupyGridList);
        Assert.Contains(scene.Controller.warps[11], Game.Extras.GridManager.Instance!.OccupyGridList);
    }

    [Fact]
    public void DrawSceneStrokeIsReadBackAndCleared()
    {
        using var host = Host();
        using var scene = new DrawScene(null, selfDrive: true);
        host.Render = scene.Render;
        for (var i = 0; i < 30; i++)
        {
            scene.DriveInput(host.Input);
            host.Step();
        }
        Assert.InRange(scene.InkedPixels(), 1000, 10000);
        Assert.Equal(new Engine.Color32(0, 0, 0, 255), scene.Painter.m_renderTex!.GetPixel(128, 128));
        scene.Driver.Clear();
        Assert.Equal(0, scene.InkedPixels());
    }
}
