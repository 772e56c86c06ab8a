/*
 * Covers two duties of the content build for configuration tables: stopping on a bad row, and
 * noticing that a bundle is out of date although its source files are not. Both tests work on a
 * scratch content folder laid out as Explorer/Serializer. The second swaps in VersionedCompiler,
 * so that the output version can change while the tables stay the same.
 */
using ContentBuilder;
using ContentBuilder.Config;
using Engine.Assets;

namespace Game.Tests.Assets.Config;

public sealed class ConfigContentBuildTests
{
    [Fact]
    public void The_content_build_stops_on_a_bad_row_and_names_the_file_row_and_column()
    {
        var scratch = Directory.CreateTempSubdirectory("cfgfail-");
        try
        {
            var folder = Path.Combine(scratch.FullName, "content", "Explorer", "Serializer");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "Config_View.json"), """[{ "UID": 2001 }, { "UID": 3001, "ViewLayer": "Sky" }]""");

            // The expected type is the builder's own exception, so the table compiler's error has
            // to arrive wrapped or converted, with its location still in the message.
            var e = Assert.Throws<ContentBuildException>(() =>
                BundleBuilder.CreateDefault(Path.Combine(scratch.FullName, "content"), Path.Combine(scratch.FullName, "out")).Build());

            Assert.Contains("Config_View.json: row 2 (UID 3001), column ViewLayer", e.Message);
            Assert.Contains("unknown LumViewLayer name \"Sky\"", e.Message);
            Assert.False(File.Exists(Path.Combine(scratch.FullName, "out", "Res", "explorer_serializer")));
        }
        finally
        {
            scratch.Delete(true);
        }
    }

    /// <summary>
    /// Passes the folder and the compilation through to the real compiler and replaces only
    /// OutputVersion, so a difference in staleness can come from nothing but the version.
    /// </summary>
    private sealed class VersionedCompiler(string version) : IFolderCompiler
    {
        private readonly ConfigFolderCompiler inner = new();

        public string LogicalFolder => inner.LogicalFolder;

        public string OutputVersion => version;

        public IEnumerable<(string AssetName, SerializedAsset Asset)> Compile(string sourceDir) => inner.Compile(sourceDir);
    }

    [Fact]
    public void Unchanged_tables_are_rebuilt_when_the_stored_form_changes()
    {
        var scratch = Directory.CreateTempSubdirectory("cfgstale-");
        try
        {
            var content = Path.Combine(scratch.FullName, "content");
            var output = Path.Combine(scratch.FullName, "out");
            Directory.CreateDirectory(Path.Combine(content, "Explorer", "Serializer"));
            File.WriteAllText(Path.Combine(content, "Explorer", "Serializer", "Config_Constant.json"), """[{ "UID": 1034, "Value": 1 }]""");
            // Each call makes a new builder over the same two folders, so what the last build
            // produced must be found on disk and not in memory.
            BundleBuilder Builder(string version)
            {
                var b = new BundleBuilder(content, output);
                b.RegisterCompiler(new VersionedCompiler(version));
                return b;
            }

            Builder("1").Build();

            // This is the control: with the same version nothing is stale, which proves that the
            // version alone turns the next result to true.
            Assert.False(Builder("1").IsStale());
            Assert.True(Builder("2").IsStale());
        }
        finally
        {
            scratch.Delete(true);
        }
    }
}
