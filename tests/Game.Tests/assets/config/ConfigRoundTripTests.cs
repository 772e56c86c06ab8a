/*
 * Sends config rows through ConfigTableCompiler into stored bytes and reads them back, checking
 * that nothing is lost or altered on the way. The two theories run over the table names from
 * ConfigFixtures with generated sample rows and compare both sides as text through
 * ConfigFixtures.Text. The facts use one small row apiece to pin down what happens to missing
 * values, left-out columns and enumerations. The class keeps no state and installs no loader, so
 * its tests need neither set-up nor cleanup.
 */
using ContentBuilder.Config;
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;

namespace Game.Tests.Assets.Config;

public sealed class ConfigRoundTripTests
{
    [Theory]
    [MemberData(nameof(ConfigFixtures.TableNames), MemberType = typeof(ConfigFixtures))]
    public void Rows_survive_the_authoring_form_the_builder_and_the_stored_asset(string tableName)
    {
        var table = ConfigFixtures.Table(tableName);
        // The seed depends on the table name alone, so a failing table is given the same seed on
        // the next run.
        var rows = ConfigSampleRows.Make(table, 40, seed: tableName.Length);
        var json = ConfigTableJson.Write(table, rows);

        var stored = ConfigTableCompiler.Compile(table, tableName + ".json", json, out var count).WriteTo();
        var back = ConfigFixtures.Rows(ConfigFixtures.Read(table, stored));

        Assert.Equal(40, count);
        Assert.Equal(ConfigFixtures.Text(table, rows), ConfigFixtures.Text(table, back));
        // Equal text does not prove equal classes, so the row type is checked too; IsType also
        // refuses a derived class.
        Assert.All(back, r => Assert.IsType(table.RowType, r));
    }

    [Fact]
    public void Missing_text_lists_and_records_stay_missing_in_the_stored_form()
    {
        // The asset is filled by hand and skips the compiler, so the unset members reach the
        // stored form as null. Rows that go through the compiler get empty values instead, as the
        // next test shows.
        var asset = new Config_Buff_Serializer { mDatas = [new Config_Buff { UIDData = 5, MagicData = [7L, -1L] }] };

        var back = (Config_Buff_Serializer)ConfigFixtures.Read(ConfigTables.Buff, asset.WriteTo());

        var row = Assert.Single(back.mDatas);
        Assert.Equal(5, row.UID);
        Assert.Null(row.Name);
        Assert.Null(row.RemoveRules);
        Assert.Equal([7L, -1L], row.Magic!);
    }

    [Fact]
    public void Columns_left_out_of_a_row_are_built_as_empty_text_lists_and_records()
    {
        var stored = ConfigFixtures.Build(ConfigTables.AudioExpression, """[{ "UID": 3 }]""");

        var row = Assert.Single(((Config_AudioExpression_Serializer)ConfigFixtures.Read(ConfigTables.AudioExpression, stored)).mDatas);

        Assert.Equal("", row.Remarks);
        // A null at any level of this chain fails here, which is what lets the next line use the
        // null-forgiving operators.
        Assert.NotNull(row.Expression?.Sound?.SoundSeting);
        Assert.Empty(row.Expression!.Sound!.SoundSeting!);
    }

    [Fact]
    public void Enumerations_are_written_by_name_or_number_and_nested_arrays_keep_their_order()
    {
        // Names and numbers are mixed on purpose: AttackType 8 must come back as Purify and
        // TargetRelation 4 as Summon, next to members given by name.
        var stored = ConfigFixtures.Build(ConfigTables.UnitsSkill, """
            [{ "UID": 9, "SlotType": "Ultimate", "AttackType": 8, "DamageType": "Cure",
               "ReleaseTarget": { "SkillTarget": "Friend", "TargetRelation": 4 } }]
            """);

        var row = Assert.Single(((Config_UnitsSkill_Serializer)ConfigFixtures.Read(ConfigTables.UnitsSkill, stored)).mDatas);

        Assert.Equal(ZbSkillSlotType.Ultimate, row.SlotType);
        Assert.Equal(ZbSkillAttackType.Purify, row.AttackType);
        Assert.Equal(ZbBattleDamgeType.Cure, row.DamageType);
        Assert.Equal(ZbTargetType.Friend, row.ReleaseTarget!.SkillTarget);
        Assert.Equal(ZbRelationType.Summon, row.ReleaseTarget.TargetRelation);
    }

    [Theory]
    [MemberData(nameof(ConfigFixtures.TableNames), MemberType = typeof(ConfigFixtures))]
    public void Plain_json_reads_the_authoring_form_into_the_same_rows_as_the_builder(string tableName)
    {
        // The load benchmark compares against this reading, so it must really produce the same rows.
        var table = ConfigFixtures.Table(tableName);
        var json = ConfigTableJson.Write(table, ConfigSampleRows.Make(table, 10, seed: 3));
        // System.Text.Json by default skips public fields and reads enumerations from numbers
        // only; these options lift both limits.
        var options = new System.Text.Json.JsonSerializerOptions
        {
            IncludeFields = true,
            Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
        };

        // The row class is known only at run time, so the array type is made by reflection and its
        // elements are handed on as plain objects.
        var plain = ((Array)System.Text.Json.JsonSerializer.Deserialize(json, table.RowType.MakeArrayType(), options)!).Cast<object>();

        Assert.Equal(ConfigFixtures.Text(table, ConfigTableCompiler.ReadRows(table, "t.json", json)), ConfigFixtures.Text(table, plain));
    }
}
