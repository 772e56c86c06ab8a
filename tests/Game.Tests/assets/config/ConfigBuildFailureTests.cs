/*
 * Runs the default content build over a scratch folder with one bad table, to show that a table
 * error surfaces as a ContentBuildException that keeps its location.
 */
using ContentBuilder;

namespace Game.Tests.Assets.Config;

public sealed class ConfigBuildFailureTests
{
    [Fact]
    public void The_content_build_stops_on_a_bad_row_and_names_the_file_row_and_column()
    {
        var scratch = Directory.CreateTempSubdirectory("cfgfail-");
        try
        {
            var folder = Path.Combine(scratch.FullName, "content", "Explorer", "Serializer");
            Directory.CreateDirectory(folder);
            // Row 1 is valid and row 2 names a view layer that does not exist, so the reported row
            // shows that the count starts at 1.
            File.WriteAllText(Path.Combine(folder, "Config_View.json"), """[{ "UID": 2001 }, { "UID": 3001, "ViewLayer": "Sky" }]""");

            var e = Assert.Throws<ContentBuildException>(() =>
                BundleBuilder.CreateDefault(Path.Combine(scratch.FullName, "content"), Path.Combine(scratch.FullName, "out")).Build());

            Assert.Contains("Config_View.json: row 2 (UID 3001), column ViewLayer", e.Message);
            Assert.Contains("unknown LumViewLayer name \"Sky\"", e.Message);
            // A failed build must not leave a bundle behind that could be taken for a good one.
            Assert.False(File.Exists(Path.Combine(scratch.FullName, "out", "Res", "explorer_serializer")));
        }
        finally
        {
            scratch.Delete(true);
        }
    }
}
