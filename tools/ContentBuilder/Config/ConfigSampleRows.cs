/*
 * Builds rows by reflection from a table's schema, so it needs no code for a particular table.
 * Make creates the rows one by one and then overwrites each key; MakeRecord fills one object
 * column by column, and MakeScalar calls back into it for nested records. One Random is passed
 * through all the calls, so the order of the draws is part of the result: adding or moving a draw
 * changes the later values for the same seed.
 */
using Game.Assets.Config;

namespace ContentBuilder.Config;

/// <summary>
/// Made-up rows that fill every column of a table (nested records, arrays of records, every enumeration),
/// for the round-trip tests, the load benchmark and quick fixtures. The same seed gives the same rows.
/// </summary>
public static class ConfigSampleRows
{
    private static readonly string[] Words = ["Fx/Hit/1001", "火焰", "Slot_Hand_R", "", "Attack", "Bullet/Arrow", "测试 text ✓"];

    public static object[] Make(ConfigTableSchema table, int count, int seed = 1)
    {
        var random = new Random(seed);
        var rows = new object[count];
        for (var i = 0; i < count; i++)
        {
            var row = MakeRecord(table.RowType, table.Columns, random);
            var uid = ConfigTableCompiler.Field(table.RowType, "UIDData");
            // Replaces the random key with 1, 2, 3 and so on, or 10,000,000,001 upwards for 64-bit
            // keys, which no int can hold. The cast to object keeps each branch boxed as its own
            // type; otherwise the int would widen to long and SetValue would reject it for an int
            // field.
            uid.SetValue(row, table.KeyIs64 ? (object)(10_000_000_000L + i + 1) : i + 1);
            rows[i] = row;
        }
        return rows;
    }

    private static object MakeRecord(Type type, IReadOnlyList<ConfigColumnSchema> columns, Random random)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var column in columns)
        {
            object value;
            if (column.IsArray)
            {
                // The upper bound of Next is exclusive, so arrays hold 0 to 3 items and the empty
                // case occurs too.
                var array = Array.CreateInstance(ConfigTableCompiler.ElementType(column), random.Next(0, 4));
                for (var i = 0; i < array.Length; i++)
                {
                    array.SetValue(MakeScalar(column, random), i);
                }
                value = array;
            }
            else
            {
                value = MakeScalar(column, random);
            }
            ConfigTableCompiler.Field(type, column.FieldName).SetValue(record, value);
        }
        return record;
    }

    /// <summary>
    /// Int and Long mix ordinary values with the edge of their range: one Int draw in seven gives
    /// int.MinValue or the value above it, and one Long draw in five gives long.MaxValue or the
    /// value below it.
    /// </summary>
    private static object MakeScalar(ConfigColumnSchema column, Random random) => column.Kind switch
    {
        ConfigValueKind.Int => random.Next(-3, 4) == 0 ? int.MinValue + random.Next(2) : random.Next(-100_000, 2_000_000),
        ConfigValueKind.Long => random.Next(5) == 0 ? long.MaxValue - random.Next(2) : random.NextInt64(-1L << 40, 1L << 40),
        ConfigValueKind.Float => MathF.Round((float)(random.NextDouble() * 2000 - 1000), random.Next(0, 4)),
        ConfigValueKind.Bool => random.Next(2) == 1,
        ConfigValueKind.String => Words[random.Next(Words.Length)],
        ConfigValueKind.Enum => Enum.GetValues(column.EnumType!).GetValue(random.Next(Enum.GetValues(column.EnumType!).Length))!,
        ConfigValueKind.Record => MakeRecord(column.RecordType!, column.Fields, random),
        _ => throw new InvalidOperationException($"unknown column kind {column.Kind}"),
    };
}
