/*
 * Gives a test its own content tree, built bundles, host and bundle manager under a uniquely named
 * temporary folder. The constructor writes the default sources, builds them if asked, then starts
 * the host and adds the manager to a scene object. Tests start loads on Mgr and call StepUntil to
 * advance frames until a callback has run. Dispose stops the host, closes bundles still open under
 * Root and then deletes the folder.
 */
using ContentBuilder;
using Game.Assets;
using Engine.Assets;

namespace Game.Tests.Assets;

/// <summary>
/// Small content built with the content builder into a temporary streaming-assets folder, a frame-stepped host
/// over it and a bundle manager on a scene object.
/// </summary>
public sealed class ExplorerFixture : IDisposable
{
    public const string Obj = "Explorer/View/Com/Obj";

    // A 2 x 2 white picture and a 4 x 1 red one.
    private const string WhitePng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAADklEQVR4nGP4DwUMMAYAj4IP8TylVlEAAAAASUVORK5CYII=";
    private const string BarPng = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAABCAYAAAD5PA/NAAAAD0lEQVR4nGM4wcDwHxkDADs1Bx3v+YMwAAAAAElFTkSuQmCC";

    /// <summary>
    /// With build set to false, configure is not run and no bundles exist yet; the caller adds its
    /// sources with Write and builds into Streaming itself.
    /// </summary>
    public ExplorerFixture(Action<BundleBuilder>? configure = null, bool build = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "explorer-tests-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Streaming = Path.Combine(Root, "streaming");
        Persistent = Path.Combine(Root, "persistent");
        // Content needs no such call, because Write creates the folders it needs.
        Directory.CreateDirectory(Persistent);
        WriteDefaultContent();
        if (build)
        {
            var b = new BundleBuilder(Content, Streaming);
            configure?.Invoke(b);
            b.Build();
        }
        fixture = new HostFixture(dataFolder: Persistent, streamingAssets: Streaming, prefs: false);
        Mgr = new GameObject("Root").AddComponent<LumExplorerMgr>();
    }

    public string Root { get; }

    public string Content { get; }

    public string Streaming { get; }

    public string Persistent { get; }

    private readonly HostFixture fixture;

    public EngineHost Host => fixture.Host;

    public LumExplorerMgr Mgr { get; }

    public string File(string logicalFolder) => Mgr.ResBundlesPath(logicalFolder);

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var p = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        // The namespace is spelled out because the simple name File means this class's own method
        // here.
        System.IO.File.WriteAllBytes(p, bytes);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a second of frames.</summary>
    public int StepUntil(Func<bool> done)
    {
        // The condition is tested before a frame is stepped, so one that already holds returns 0
        // and leaves the host where it was.
        for (var i = 0; i < 60; i++)
        {
            if (done())
            {
                return i;
            }
            Host.Step();
        }
        Assert.Fail("The load did not finish within 60 frames.");
        return -1;
    }

    private void WriteDefaultContent()
    {
        Write("Explorer/View/Shared/white.png", Convert.FromBase64String(WhitePng));
        Write("Explorer/View/Com/Atlas/bar.png", Convert.FromBase64String(BarPng));
        // This texture reference makes the dependency chain two steps long: Obj refers to Atlas
        // through HaemalView, and Atlas refers to Shared through this material. Tests that expect
        // a closure of two bundles rely on it.
        Write("Explorer/View/Com/Atlas/m.mat", """{ "shader": "UI/Default", "textures": { "_MainTex": "Explorer/View/Shared/white" } }""");
        Write("Explorer/View/Com/Obj/HaemalView.prefab", """
            { "name": "HaemalView", "components": [ { "class": "IconHolder", "fields": {
                "icon": { "asset": "Explorer/View/Com/Atlas/bar", "type": "Sprite" }, "material": { "asset": "Explorer/View/Com/Atlas/m" } } } ],
              "children": [ { "name": "Fill" } ] }
            """);
        Write("Explorer/View/Com/Obj/FlsnowTitle.prefab", """{ "name": "FlsnowTitle" }""");
        Write("Explorer/View/Com/Unit/U1.prefab", """{ "name": "U1" }""");
        Write("Explorer/Data/emoji.txt", "code\tname\tx\ty\tsize\n[1]\tsmile\t0\t0\t32\n");
        Write("Explorer/Data/other.txt", "other");
        Write("Explorer/View/Com/Launch/LaunchView.prefab", """{ "name": "LaunchView", "children": [ { "name": "Bg" } ] }""");
        Write("Lua/Game.lua", "return { New = function() return {} end }");
        Write("Lua/UI.Main.lua", "return 1");
    }

    public void Dispose()
    {
        fixture.Dispose();
        // The list of open bundles is global, so the filter on Root leaves alone those that belong
        // to other fixtures. Unload is repeated until the bundle reports itself dead, since a file
        // may be shared by several holders, and this comes before the delete because an open file
        // can block it.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.FilePath.StartsWith(Root, StringComparison.Ordinal)))
        {
            while (b.IsAlive)
            {
                b.Unload(true);
            }
        }
        try
        {
            // A folder that cannot be deleted is left behind rather than failing a test that has
            // already finished.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
