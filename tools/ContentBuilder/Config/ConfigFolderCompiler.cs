using Engine.Assets;
using Game.Assets.Config;

namespace ContentBuilder.Config;

/// <summary>
/// Compiles the configuration bundle's folder: every "Config_X.json" becomes the table asset
/// "Config_X_SerializerSet" of bundle "explorer_serializer". Bad rows stop the build naming file, row and column.
/// </summary>
public sealed class ConfigFolderCompiler : IFolderCompiler
{
    public const string Folder = "Explorer/Serializer";

    public string LogicalFolder => Folder;

    /// <summary>The stored form and every table's column fingerprint: a regenerated schema rebuilds the bundle.</summary>
    public string OutputVersion =>
        $"{ConfigTableFormat.Version}:{string.Join(",", ConfigTables.All.Select(t => t.Fingerprint.ToString("x8")))}";

    public IEnumerable<(string AssetName, SerializedAsset Asset)> Compile(string sourceDir)
    {
        var result = new List<(string, SerializedAsset)>();
        try
        {
            foreach (var table in ConfigTableCompiler.CompileTables(sourceDir))
            {
                result.Add((table.Schema.AssetName, table.Asset));
            }
        }
        catch (ConfigBuildException e)
        {
            throw new ContentBuildException($"{Folder}/{e.Message}", e);
        }
        return result;
    }
}
