/*
 * Compiles small authoring JSON texts, each with a fault, and checks that the build error leads an
 * author to the right place. The row and file-shape tests go through ConfigFixtures.Build, which
 * labels the JSON with the table's name plus ".json", so errors mention Config_Buff.json although
 * nothing is read from disk. The last two tests need real files, so they write to a temporary
 * directory, call ConfigTableCompiler.CompileFolder and delete the directory in a finally block.
 */
using ContentBuilder.Config;
using Game.Assets.Config;

namespace Game.Tests.Assets.Config;

public sealed class ConfigAuthoringCheckTests
{
    /// <summary>
    /// A case holds the JSON, the row counted from 1, the column path and a fragment of the
    /// message. For example, 3000000000 is a valid JSON number but exceeds the 32-bit maximum of
    /// 2147483647, and "replace" fails because enum names are matched with their case. A row
    /// without a UID, as in the ID 4 case, gets the same error as a UID of zero or less.
    /// </summary>
    [Theory]
    [InlineData("""[{ "UID": 1 }, { "UID": 2, "Colour": 3 }]""", 2, "Colour", "unknown column")]
    [InlineData("""[{ "UID": 1, "Duration": "long" }]""", 1, "Duration", "32-bit integer")]
    [InlineData("""[{ "UID": 1, "Duration": 1.5 }]""", 1, "Duration", "32-bit integer")]
    [InlineData("""[{ "UID": 1, "Duration": 3000000000 }]""", 1, "Duration", "32-bit integer")]
    [InlineData("""[{ "UID": 1, "ShareSuperposition": 1 }]""", 1, "ShareSuperposition", "true or false")]
    [InlineData("""[{ "UID": 1, "Des": 5 }]""", 1, "Des", "string")]
    [InlineData("""[{ "UID": 1, "Magic": 5 }]""", 1, "Magic", "array")]
    [InlineData("""[{ "UID": 1, "Magic": [1, "x"] }]""", 1, "Magic[1]", "64-bit integer")]
    [InlineData("""[{ "UID": 1, "RemoveRules": { "Die": true, "Sleep": true } }]""", 1, "RemoveRules.Sleep", "unknown column")]
    [InlineData("""[{ "UID": 1, "RemoveRules": [true] }]""", 1, "RemoveRules", "object")]
    [InlineData("""[{ "UID": 1, "BuffType": "Stack" }]""", 1, "BuffType", "unknown ZbBuffType name \"Stack\"")]
    [InlineData("""[{ "UID": 1, "BuffType": "replace" }]""", 1, "BuffType", "unknown ZbBuffType name")]
    [InlineData("""[{ "UID": 1, "GainType": 9 }]""", 1, "GainType", "not a LumGainBuffType value")]
    [InlineData("""[{ "UID": 1 }, { "UID": 0 }]""", 2, "UID", "above 0")]
    [InlineData("""[{ "UID": -4 }]""", 1, "UID", "above 0")]
    [InlineData("""[{ "ID": 4 }]""", 1, "UID", "above 0")]
    [InlineData("""[{ "UID": 7 }, { "UID": 8 }, { "UID": 7 }]""", 3, "UID", "used twice (first in row 1)")]
    [InlineData("""[{ "UID": 1, "Group": 1, "Group": 2 }]""", 1, "Group", "given twice")]
    public void Bad_rows_fail_the_build_naming_file_row_and_column(string json, int row, string column, string problem)
    {
        var e = Assert.Throws<ConfigBuildException>(() => ConfigFixtures.Build(ConfigTables.Buff, json));

        Assert.Equal("Config_Buff.json", e.File);
        Assert.Equal(row, e.Row);
        Assert.Equal(column, e.Column);
        Assert.Contains(problem, e.Message);
        // The location has to be in the message text as well as in the properties, because the
        // content build tests find it only by searching the message.
        Assert.Contains($"Config_Buff.json: row {row}", e.Message);
        Assert.Contains($"column {column}", e.Message);
    }

    [Fact]
    public void Deep_nested_records_inside_arrays_are_named_by_their_path()
    {
        var json = """[{ "UID": 3, "Expression": { "Sound": { "SoundSeting": [{ "PathId": 1 }, { "PathId": 2, "Delay": "soon" }] } } }]""";

        var e = Assert.Throws<ConfigBuildException>(() => ConfigFixtures.Build(ConfigTables.AudioExpression, json));

        // Array elements count from 0 while rows count from 1, so the second SoundSeting entry of
        // the first row is reported as [1] in row 1.
        Assert.Equal("Expression.Sound.SoundSeting[1].Delay", e.Column);
        Assert.Contains("row 1 (UID 3)", e.Message);
    }

    /// <summary>
    /// The cases are an object where the array should be, a row that lacks its closing brace, and a
    /// number in place of a row.
    /// </summary>
    [Theory]
    [InlineData("""{ "UID": 1 }""", "array of rows")]
    [InlineData("""[{ "UID": 1 ]""", "not valid JSON")]
    [InlineData("""[3]""", "expected an object")]
    public void A_file_that_is_not_a_list_of_rows_fails_naming_the_file(string json, string problem)
    {
        var e = Assert.Throws<ConfigBuildException>(() => ConfigFixtures.Build(ConfigTables.View, json));

        Assert.StartsWith("Config_View.json:", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_file_named_after_no_table_fails_the_folder_build()
    {
        var dir = Directory.CreateTempSubdirectory("cfg-");
        try
        {
            // This table is valid, so the failure can only come from the second file, whose name
            // has one f too many.
            File.WriteAllText(Path.Combine(dir.FullName, "Config_Buff.json"), """[{ "UID": 1 }]""");
            File.WriteAllText(Path.Combine(dir.FullName, "Config_Bufff.json"), "[]");

            var e = Assert.Throws<ConfigBuildException>(() => ConfigTableCompiler.CompileFolder(dir.FullName));

            Assert.StartsWith("Config_Bufff.json:", e.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_table_file_in_a_subfolder_fails_the_folder_build()
    {
        var dir = Directory.CreateTempSubdirectory("cfg-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "old"));
            // Name and content are valid here, so the subfolder alone causes the refusal. The
            // error gives the path relative to the compiled folder, with a forward slash on
            // Windows too.
            File.WriteAllText(Path.Combine(dir.FullName, "old", "Config_Buff.json"), """[{ "UID": 1 }]""");

            var e = Assert.Throws<ConfigBuildException>(() => ConfigTableCompiler.CompileFolder(dir.FullName));

            Assert.StartsWith("old/Config_Buff.json:", e.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
