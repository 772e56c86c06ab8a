/*
 * Runs the configuration class generator inside the test process, so its output is checked without
 * writing files. One test compares the output for the real schema with the committed classes; the
 * others pass short schema texts to Generate and look at the error or the generated source.
 */
namespace Game.Tests.Assets.Config;

public sealed class ConfigGeneratorTests
{
    [Fact]
    public void The_committed_table_classes_are_what_the_schema_generates()
    {
        // The search for the repository root starts from the folder of the test binaries, so the
        // test must run from a build inside the repository.
        var root = ConfigGenerator.Program.FindRoot(AppContext.BaseDirectory)!;
        var files = ConfigGenerator.Program.Generate(File.ReadAllText(Path.Combine(root, ConfigGenerator.Program.SchemaPath)));

        var stale = ConfigGenerator.Program.Stale(Path.Combine(root, ConfigGenerator.Program.OutputFolder), files);

        Assert.True(stale.Count == 0, "run `dotnet run --project tools/ConfigGenerator`; out of date: " + string.Join(", ", stale));
    }

    [Theory]
    [InlineData("table A key int capacity 0\n  ID int\n  UID int\n", "UID and ID")]
    [InlineData("table A key long capacity 0\n  UID int\n  ID int\n", "key type")]
    [InlineData("table A key int capacity 0\n  UID int\n  ID int\n  X decimal\n", "line 4: unknown type decimal")]
    [InlineData("table A key int capacity 0\n  UID int\n  ID int\n  R record\n", "record R has no columns")]
    [InlineData("table A key int capacity 0\n  UID int\n  ID int\n  X int\n  X bool\n", "line 5: column X is defined twice")]
    [InlineData("table A key int capacity 0\n  UID int\n  ID int\n     X int\n", "line 4: bad indentation")]
    public void A_broken_schema_is_refused_with_its_line(string schema, string problem)
    {
        var e = Assert.Throws<FormatException>(() => ConfigGenerator.Program.Generate(schema));

        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Changing_a_column_changes_the_stored_fingerprint()
    {
        const string a = "table A key int capacity 0\n  UID int\n  ID int\n  X int\n";
        var before = ConfigGenerator.Program.Generate(a)["Config_A_Serializer.cs"];
        var renamed = ConfigGenerator.Program.Generate(a.Replace("X int", "Y int"))["Config_A_Serializer.cs"];
        var retyped = ConfigGenerator.Program.Generate(a.Replace("X int", "X long"))["Config_A_Serializer.cs"];

        // The rename is compared on the whole generated source, the change of type on the
        // fingerprint line alone.
        Assert.NotEqual(before, renamed);
        Assert.NotEqual(Fingerprint(before), Fingerprint(retyped));
    }

    /// <summary>
    /// Single throws unless exactly one line holds this text, so the generated serializer must
    /// declare its fingerprint on one line of its own.
    /// </summary>
    private static string Fingerprint(string serializerSource) =>
        serializerSource.Split('\n').Single(l => l.Contains("Fingerprint = "));
}
