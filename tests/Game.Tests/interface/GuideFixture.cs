/*
 * Prepares a scene in which the guide manager can run against a real menu view. The constructor
 * fills the content folder, registers config rows, starts the scripts and then the guide, and
 * finally listens for its events. A test opens the menu with OpenMenu, finds a button with Node
 * and Centre, sends Press and Release, and reads the outcome from Events. Node works only once the
 * menu is open.
 */
using Engine.UI;
using Game.Assets;
using Game.Assets.Config;
using Game.Assets.Pools;
using Game.Core;
using Game.Interface;
using Game.Interface.Guide;

namespace Game.Tests.Interface;

/// <summary>
/// The view fixture with the sample's guide overlay templates, its finger effect and portrait, and a menu view
/// 6001 whose three buttons stand in a vertical layout (B is the guide's usual target).
/// </summary>
internal sealed class GuideFixture : IDisposable
{
    /// <summary>
    /// Used as the id of the effect's config row; the prefab written below carries the same number
    /// in its name.
    /// </summary>
    public const int Finger = 203001;
    public const int Portrait = 9101;

    public GuideFixture()
    {
        // The callback fills the content folder while the view fixture is being built, so the
        // prefabs are there before the scripts start.
        Views = new ViewFixture(content: f =>
        {
            var repo = RepositoryPaths.Content;
            foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, "Explorer", "View", "Com", "Guide"), "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(repo, file);
                var dest = Path.Combine(f.ContentDir, rel);
                // File.Copy does not create folders, and it throws if the target exists, so the
                // content folder must not already hold these files.
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(file, dest);
            }
            f.Write("Explorer/Effect/Ui/203001.prefab", File.ReadAllText(Path.Combine(repo, "Explorer", "Effect", "Ui", "203001.prefab")));
            // Height expansion is off, so A, B and C keep their preferred height of 100 instead of
            // sharing the list's 600. Only B has a Button.
            f.Write("Explorer/View/T/Menu.prefab", """
                { "name": "Menu", "transform": { "class": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                  "children": [
                    { "name": "List", "transform": { "class": "RectTransform", "fields": { "sizeDelta": [400, 600] } },
                      "components": [ { "class": "VerticalLayoutGroup", "fields": { "childForceExpandHeight": false, "childControlHeight": true } } ],
                      "children": [
                        { "name": "A", "transform": { "class": "RectTransform" }, "components": [ { "class": "Image" }, { "class": "LayoutElement", "fields": { "preferredHeight": 100 } } ] },
                        { "name": "B", "transform": { "class": "RectTransform" }, "components": [ { "class": "Image" }, { "class": "Button" }, { "class": "LayoutElement", "fields": { "preferredHeight": 100 } } ] },
                        { "name": "C", "transform": { "class": "RectTransform" }, "components": [ { "class": "Image" }, { "class": "LayoutElement", "fields": { "preferredHeight": 100 } } ] }
                      ] }
                  ] }
                """);
        });
        // Config paths omit the "Explorer/" root and the extension:
        // Explorer/Effect/Ui/203001.prefab becomes Effect/Ui/203001.
        Config_Effect.SetData(new Config_Effect { UIDData = Finger, PathData = "Effect/Ui/203001" });
        Config_UnitsBasis.SetData(new Config_UnitsBasis
        {
            UIDData = Portrait,
            ResIdData = Portrait,
            ResPtahData = "View/Com/Guide/Portrait",
            StoryPositionData = new Config_UnitsBasis.ClassStoryPosition { YData = 40 },
            StoryScaleData = new Config_UnitsBasis.ClassStoryScale { XData = 1, YData = 1 },
        });
        LumSingle.GetSingle<LumPoolMgr>()!.OnInit<LumEffectPool>();
        // Links view id 6001 to the menu prefab, which OpenMenu relies on.
        ViewFixture.Row(6001, "View/T/Menu");
        Views.StartScripts();
        Guide = LumSingle.GetSingle<LumGuideMgr>()!;
        Guide.OnInit();
        // Gives the overlay view time to load; the assertion then stops a test early if it did
        // not.
        Views.Frames(5);
        Assert.NotNull(Guide.OverlayData.View);
        // Enabled only after the overlay is known to exist.
        Guide.IsEnable = true;
        Events = [];
        // Named methods rather than lambdas, so Dispose can remove the very same handlers.
        LumEventDispatcher.AddListener((uint)LumEventType.GuideFinish, OnFinish);
        LumEventDispatcher.AddListener((uint)LumEventType.GuideComplete, OnComplete);
    }

    public ViewFixture Views { get; }

    public LumGuideMgr Guide { get; }

    /// <summary>"finish:N" and "complete:N" in the order they were raised.</summary>
    public List<string> Events { get; }

    private void OnFinish(object? id) => Events.Add("finish:" + id);

    private void OnComplete(object? id) => Events.Add("complete:" + id);

    public void OpenMenu()
    {
        Views.Vm.Show(6001);
        // Showing a view does not make it usable at once, so frames are run until it is ready.
        Views.UntilReady(6001);
    }

    public RectTransform Node(string name) => (RectTransform)Views.Vm.GetViewTransform(6001)!.Find("List/" + name)!;

    /// <summary>A node's centre on the screen (the canvas has no camera, so world is screen).</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites, so their average is the centre: (0, 0) and (100,
        // 40) give (50, 20).
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// Calls the guide's touch handler directly, without going through engine input.
    /// </summary>
    public void Press(Vector2 p) => Guide.OnDownTouchIgnore(p, null);

    public void Release(Vector2 p) => Guide.OnUpTouchIgnore(p, null);

    public void Dispose()
    {
        // Listeners go first, so tearing down the guide cannot add to Events; the guide goes
        // before the views it draws on.
        LumEventDispatcher.RemoveListener((uint)LumEventType.GuideFinish, OnFinish);
        LumEventDispatcher.RemoveListener((uint)LumEventType.GuideComplete, OnComplete);
        Guide.Destroy();
        Views.Dispose();
    }
}
