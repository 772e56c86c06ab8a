using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Turns the source files of one content folder into serialized assets instead of copying them. Classes of the
/// content builder that implement it (public, parameterless constructor) are registered by
/// <see cref="BundleBuilder.CreateDefault"/>.
/// </summary>
public interface IFolderCompiler
{
    /// <summary>The logical folder it compiles, as under <c>content/</c> ("Explorer/Serializer").</summary>
    string LogicalFolder { get; }

    /// <summary>The assets to store in that folder's bundle; throw to fail the build with a message.</summary>
    IEnumerable<(string AssetName, SerializedAsset Asset)> Compile(string sourceDir);

    /// <summary>
    /// Changes whenever the compiler would write different assets from the same sources (a new stored form), so
    /// that an unchanged content folder is still rebuilt.
    /// </summary>
    string OutputVersion => string.Empty;
}
