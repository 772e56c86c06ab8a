using ContentBuilder;
using Engine;
using Engine.Assets;
using Game.Assets;
using Game.Core;

namespace Game.Tests.Assets.Config;

/// <summary>
/// A built configuration bundle in a scratch streaming-assets folder, a host and the asset manager on the
/// registry's root: the path the game takes at start-up.
/// </summary>
internal sealed class ConfigBundleFixture : IDisposable
{
    private readonly DirectoryInfo scratch = Directory.CreateTempSubdirectory("cfgbundle-");
    private readonly HostFixture host;

    public ConfigBundleFixture(IReadOnlyDictionary<string, string> tables)
    {
        Content = Path.Combine(scratch.FullName, "content");
        Streaming = Path.Combine(scratch.FullName, "streaming");
        Persistent = Path.Combine(scratch.FullName, "persistent");
        Directory.CreateDirectory(Persistent);
        WriteTables(tables);
        Build(Streaming);
        host = new HostFixture(dataFolder: Persistent, streamingAssets: Streaming, prefs: false);
        LumSingle.root = new GameObject("root");
        Manager = LumSingle.GetSingle<LumExplorerMgr>()!;
    }

    public string Content { get; }

    public string Streaming { get; }

    public string Persistent { get; }

    public LumExplorerMgr Manager { get; }

    public string BundleFile => Path.Combine(Streaming, "Res", "explorer_serializer");

    /// <summary>Replaces the authoring files (all of them) with these.</summary>
    public void WriteTables(IReadOnlyDictionary<string, string> tables)
    {
        var folder = Path.Combine(Content, "Explorer", "Serializer");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
        Directory.CreateDirectory(folder);
        foreach (var (name, json) in tables)
        {
            File.WriteAllText(Path.Combine(folder, name + ".json"), json);
        }
    }

    /// <summary>Builds the content into a streaming-assets folder (the shipped one, or the persistent one for a patch).</summary>
    public void Build(string streamingAssets) => BundleBuilder.CreateDefault(Content, streamingAssets).Build();

    public void Dispose()
    {
        host.Dispose();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            b.Unload(true);
        }
        scratch.Delete(true);
    }
}
