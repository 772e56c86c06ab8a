/*
 * Runs the lists demo script from the content folder against two real list components, a plain one
 * and one with rows of different heights. The labels are added to the cell templates first, then
 * the script's Open function receives both lists and a count, and the test reads the resulting
 * cells.
 */
using Engine.Lua;
using Engine.UI;
using Game.Interface;
using Game.Scripting;

namespace Game.Tests.Interface;

/// <summary>The sample's lists demo script fills real lists through the script bindings.</summary>
public class ListsDemoScriptTests
{
    private static void AddLabel(LumScrollViewBasic list)
    {
        var label = ListScene.Rect("Label", list.Transform.Find("Renderer")!, new Vector2(100, 40), new Vector2(0, 1));
        label.GameObject.AddComponent<Text>();
    }

    [Fact]
    public void TheDemoFillsBothListsFromLua()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(500, 1500), new Vector2(244, 120));
        var loop = scene.Make<LumViewLoopScroll>(new Vector2(500, 1500), new Vector2(500, 100));
        AddLabel(list);
        AddLabel(loop);
        using var env = new LuaEnv(LumGenConfig.BuildBindingConfig());
        // Maps a module name to a .lua file below the content's Lua folder, and answers null for a
        // name that has no such file.
        env.AddLoader(name => File.Exists(Path.Combine(RepositoryPaths.Content, "Lua", name + ".lua")) ? File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Lua", name + ".lua")) : null);
        var demo = (LuaTable)env.DoString("return require 'Demo/ListsDemo'")[0]!;
        ((LuaFunction)demo["Open"]!).Call(list, loop, 1000);

        Assert.Equal(1000, list.dataCount);
        Assert.Equal(list.viewCount * 2, list.listItem.Count);
        // The script numbers labels from one, while the cell index starts at zero.
        Assert.All(list.listItem, c => Assert.Equal("Item " + (c.index + 1), c.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.TextValue));
        Assert.Equal([100f, 160f, 40f, 100f], Enumerable.Range(0, 4).Select(i => loop.RealityDelta[i]));
        // The rows above are 100 and 160 high and each adds a gap of 10, so row index 2 starts 280
        // units below the top.
        Assert.Equal(-(110 + 170), loop.listItem.Single(c => c.index == 2).Transform.LocalPosition.Y, 3);
        Assert.Equal("Row 2: 160 high", loop.listItem.Single(c => c.index == 1).Transform.Find("Label")!.GameObject.GetComponent<Text>()!.TextValue);
    }
}
