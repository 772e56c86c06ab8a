/*
 * Serializes config rows to UTF-8 JSON by reflection, driven by the table's schema. Write opens
 * one array and hands each row to WriteRecord, which reads the fields column by column and passes
 * their values to WriteScalar. For a nested record WriteScalar calls WriteRecord again, so the two
 * recurse as deep as the schema nests.
 */
using System.Text.Json;
using Game.Assets.Config;

namespace ContentBuilder.Config;

/// <summary>
/// Writes rows back in the authoring form (columns in schema order, enumerations by name), so that fixtures and
/// generated sample data are made the way a designer would write them.
/// </summary>
public static class ConfigTableJson
{
    public static byte[] Write(ConfigTableSchema table, IEnumerable<object> rows, bool indented = true)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartArray();
            foreach (var row in rows)
            {
                WriteRecord(w, table.RowType, table.Columns, row);
            }
            w.WriteEndArray();
        }
        // Read only after the writer is disposed, since disposing flushes what it still buffers;
        // earlier, the array's end could be missing.
        return ms.ToArray();
    }

    private static void WriteRecord(Utf8JsonWriter w, Type type, IReadOnlyList<ConfigColumnSchema> columns, object record)
    {
        w.WriteStartObject();
        foreach (var column in columns)
        {
            var value = ConfigTableCompiler.Field(type, column.FieldName).GetValue(record);
            // A null field leaves its property out altogether, while a null item inside an array
            // is still written, as "" or a default record, so later items keep their index.
            if (value is null)
            {
                continue;
            }
            w.WritePropertyName(column.Name);
            if (column.IsArray)
            {
                w.WriteStartArray();
                foreach (var item in (Array)value)
                {
                    WriteScalar(w, column, item);
                }
                w.WriteEndArray();
            }
            else
            {
                WriteScalar(w, column, value);
            }
        }
        w.WriteEndObject();
    }

    private static void WriteScalar(Utf8JsonWriter w, ConfigColumnSchema column, object? value)
    {
        switch (column.Kind)
        {
            case ConfigValueKind.Int:
                // Unboxing needs the exact type: a field holding a boxed short under an Int column
                // would throw InvalidCastException.
                w.WriteNumberValue((int)value!);
                break;
            case ConfigValueKind.Long:
                w.WriteNumberValue((long)value!);
                break;
            case ConfigValueKind.Float:
                w.WriteNumberValue((float)value!);
                break;
            case ConfigValueKind.Bool:
                w.WriteBooleanValue((bool)value!);
                break;
            case ConfigValueKind.String:
                w.WriteStringValue((string?)value ?? "");
                break;
            case ConfigValueKind.Enum:
                // GetName gives null for a value without a member of its own, such as 3 where only
                // 1 and 2 are named; that is written as the number 3.
                var name = Enum.GetName(column.EnumType!, value!);
                if (name is null)
                {
                    w.WriteNumberValue(Convert.ToInt32(value));
                }
                else
                {
                    w.WriteStringValue(name);
                }
                break;
            case ConfigValueKind.Record:
                WriteRecord(w, column.RecordType!, column.Fields, value ?? Activator.CreateInstance(column.RecordType!)!);
                break;
        }
    }
}
