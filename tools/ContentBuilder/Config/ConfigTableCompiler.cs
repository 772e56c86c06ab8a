/*
 * Reads a folder of JSON files into typed row objects and packs them into assets. CompileTables
 * matches each file name to a schema, and Compile passes the bytes through ReadRows and hands the
 * rows to the schema's Pack. ReadRecord and ReadScalar call each other to follow nested records,
 * setting fields by reflection. A RowContext made for each row travels down with a growing column
 * path, so a failure at any depth can say where it happened. Content errors throw
 * ConfigBuildException at the first problem, while a mismatch between schema and row class throws
 * InvalidOperationException.
 */
using System.Reflection;
using System.Text.Json;
using Game.Assets.Config;

namespace ContentBuilder.Config;

/// <summary>
/// Turns the authoring form of the configuration tables (one JSON file of rows per table, named after the row
/// class) into their table assets. Everything is checked against the generated schema before anything is written:
/// an unknown column, a value of the wrong type, an unknown enumeration name or number, a UID of 0 or less and a
/// UID used twice all stop the build with the file, row and column named.
/// </summary>
public static class ConfigTableCompiler
{
    public const string FileExtension = ".json";

    /// <summary>
    /// Lets authors keep comments and trailing commas in the files, both of which the parser
    /// rejects by default.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>One built table asset.</summary>
    public sealed record CompiledTable(string AssetName, string ClassName, byte[] Bytes, int RowCount);

    /// <summary>Every table file of a content folder, in file-name order, stored.</summary>
    public static List<CompiledTable> CompileFolder(string folder) =>
        [.. CompileTables(folder).Select(t => new CompiledTable(t.Schema.AssetName, t.Schema.SerializerType.Name, t.Asset.WriteTo(), t.RowCount))];

    /// <summary>Every table file of a content folder, in file-name order, as table assets.</summary>
    public static List<(ConfigTableSchema Schema, ZbBaseDataSerializer Asset, int RowCount)> CompileTables(string folder)
    {
        var result = new List<(ConfigTableSchema, ZbBaseDataSerializer, int)>();
        // Tables are looked up by asset name alone, so one in a subfolder would silently go missing at run time.
        var nested = Directory.GetFiles(folder, "*" + FileExtension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .FirstOrDefault(f => f.Contains('/'));
        if (nested is not null)
        {
            throw new ConfigBuildException(nested, 0, "", "table files belong directly in the configuration folder, not in a subfolder");
        }
        var files = Directory.GetFiles(folder, "*" + FileExtension);
        // GetFiles promises no order, so an ordinal sort keeps the result the same across machines
        // and cultures.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var fileName = Path.GetFileName(path);
            // The file name without its extension is the only link between a file and its schema,
            // so renaming a row class means renaming its file.
            var table = FindTable(Path.GetFileNameWithoutExtension(path))
                ?? throw new ConfigBuildException(fileName, 0, "", $"no configuration table is named {Path.GetFileNameWithoutExtension(path)}");
            var asset = Compile(table, fileName, File.ReadAllBytes(path), out var count);
            result.Add((table, asset, count));
        }
        return result;
    }

    /// <summary>
    /// The match is exact and case-sensitive; null means no such table, and CompileTables turns
    /// that into a build error.
    /// </summary>
    public static ConfigTableSchema? FindTable(string rowClassName) =>
        ConfigTables.All.FirstOrDefault(t => t.Name == rowClassName);

    /// <summary>The table asset for one authoring file.</summary>
    public static ZbBaseDataSerializer Compile(ConfigTableSchema table, string fileName, ReadOnlySpan<byte> json, out int rowCount)
    {
        var rows = ReadRows(table, fileName, json);
        rowCount = rows.Length;
        return table.Pack(rows);
    }

    /// <summary>The checked rows of one authoring file, in file order, as objects of the table's row class.</summary>
    public static object[] ReadRows(ConfigTableSchema table, string fileName, ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument keeps reading from the memory it was given, which a span cannot
            // provide, hence the array copy.
            doc = JsonDocument.Parse(json.ToArray(), DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new ConfigBuildException(fileName, 0, "", $"not valid JSON ({e.Message})");
        }
        // Elements are only valid until the document is disposed, so the rows must be fully read
        // into their own objects inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                throw new ConfigBuildException(fileName, 0, "", "expected an array of rows");
            }
            var rows = new object[root.GetArrayLength()];
            // Maps each UID to the 1-based row that first used it, so a duplicate can point at
            // both places. With UID 7 in rows 1 and 3, the error names row 3 and adds "first in
            // row 1".
            var firstRowOf = new Dictionary<long, int>();
            var index = 0;
            foreach (var element in root.EnumerateArray())
            {
                // The UID is peeked before the row is read, so that an error in another column can
                // already name it.
                var ctx = new RowContext(fileName, index + 1, PeekUid(element));
                var row = ReadRecord(table.RowType, table.Columns, element, ctx, "");
                // Convert.ToInt64 accepts the boxed key whether the field is int or long. A row
                // without a UID keeps the field's initial value, normally 0, and so fails the
                // check below.
                var uid = Convert.ToInt64(Field(table.RowType, "UIDData").GetValue(row));
                if (uid <= 0)
                {
                    throw ctx.Fail("UID", $"UID must be above 0 (got {uid})");
                }
                if (!firstRowOf.TryAdd(uid, ctx.Row))
                {
                    throw ctx.Fail("UID", $"UID {uid} is used twice (first in row {firstRowOf[uid]})");
                }
                rows[index++] = row;
            }
            return rows;
        }
    }

    /// <summary>
    /// Fills one object from one JSON object, for a whole row as well as for a nested record. The
    /// path is empty for a row and otherwise leads to the record, such as "Reward.Items[2]".
    /// </summary>
    private static object ReadRecord(Type type, IReadOnlyList<ConfigColumnSchema> columns, JsonElement element, RowContext ctx, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail(path, $"expected an object, got {Describe(element)}");
        }
        var record = Activator.CreateInstance(type)!;
        // JsonDocument keeps repeated properties, so without this set the last one would silently
        // win. The set also tells the loop below which columns were left out.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var columnPath = Join(path, property.Name);
            // Files use the column's Name, while the value goes into the C# field called
            // FieldName; the two can differ, as with UID and UIDData.
            var column = columns.FirstOrDefault(c => c.Name == property.Name)
                ?? throw ctx.Fail(columnPath, $"unknown column (known: {string.Join(", ", columns.Select(c => c.Name))})");
            if (!seen.Add(property.Name))
            {
                throw ctx.Fail(columnPath, "column given twice");
            }
            Field(type, column.FieldName).SetValue(record, ReadValue(column, property.Value, ctx, columnPath));
        }
        // Only absent columns get a default. An explicit null counts as given and has already
        // failed in ReadValue with "got null".
        foreach (var column in columns)
        {
            if (!seen.Contains(column.Name) && DefaultValue(column) is { } value)
            {
                Field(type, column.FieldName).SetValue(record, value);
            }
        }
        return record;
    }

    private static object? ReadValue(ConfigColumnSchema column, JsonElement element, RowContext ctx, string path)
    {
        if (!column.IsArray)
        {
            return ReadScalar(column, element, ctx, path);
        }
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Fail(path, $"expected an array, got {Describe(element)}");
        }
        // The array needs the exact element type, because an object array cannot be assigned to a
        // typed array field.
        var array = Array.CreateInstance(ElementType(column), element.GetArrayLength());
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            // Item positions in the path count from 0, unlike row numbers, which count from 1.
            array.SetValue(ReadScalar(column, item, ctx, $"{path}[{i}]"), i);
            i++;
        }
        return array;
    }

    /// <summary>
    /// Returns the value boxed as the field's own type, since SetValue will not narrow it. The kind
    /// is tested before each TryGet call because those methods throw, rather than return false, on
    /// anything but a number.
    /// </summary>
    private static object ReadScalar(ConfigColumnSchema column, JsonElement e, RowContext ctx, string path)
    {
        switch (column.Kind)
        {
            case ConfigValueKind.Int:
                // TryGetInt32 returns false for fractions and for values out of range, so 1.5 and
                // 3000000000 are both reported instead of being rounded or wrapped.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i))
                {
                    return i;
                }
                throw ctx.Fail(path, $"expected a 32-bit integer, got {Describe(e)}");
            case ConfigValueKind.Long:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l))
                {
                    return l;
                }
                throw ctx.Fail(path, $"expected a 64-bit integer, got {Describe(e)}");
            case ConfigValueKind.Float:
                // The range test comes before the cast because 1e39 is a valid double but would
                // become infinity as a float, whose limit is about 3.4e38. Extra digits within the
                // range are rounded to the nearest float.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue)
                {
                    return (float)d;
                }
                throw ctx.Fail(path, $"expected a number, got {Describe(e)}");
            case ConfigValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    return e.GetBoolean();
                }
                throw ctx.Fail(path, $"expected true or false, got {Describe(e)}");
            case ConfigValueKind.String:
                if (e.ValueKind == JsonValueKind.String)
                {
                    return e.GetString()!;
                }
                throw ctx.Fail(path, $"expected a string, got {Describe(e)}");
            case ConfigValueKind.Enum:
                return ReadEnum(column.EnumType!, e, ctx, path);
            case ConfigValueKind.Record:
                return ReadRecord(column.RecordType!, column.Fields, e, ctx, path);
            default:
                throw new InvalidOperationException($"unknown column kind {column.Kind}");
        }
    }

    private static object ReadEnum(Type type, JsonElement e, RowContext ctx, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            // The name is checked against the exact list first because Enum.Parse alone would also
            // accept numeric text such as "3" and comma-separated names.
            if (Array.IndexOf(Enum.GetNames(type), name) >= 0)
            {
                return Enum.Parse(type, name);
            }
            throw ctx.Fail(path, $"unknown {type.Name} name \"{name}\"");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n))
        {
            // IsDefined accepts only numbers that have a declared member, so a combination of
            // flags without a name of its own is refused. It also requires the enumeration's
            // underlying type to be int, matching the argument.
            if (Enum.IsDefined(type, n))
            {
                return Enum.ToObject(type, n);
            }
            throw ctx.Fail(path, $"{n} is not a {type.Name} value");
        }
        throw ctx.Fail(path, $"expected a {type.Name} name or number, got {Describe(e)}");
    }

    /// <summary>
    /// What a column left out of a row holds in the built table: empty text, an empty array, a record of its own
    /// defaults. Game code then never meets a missing text, list or record in a row that came from content.
    /// </summary>
    private static object? DefaultValue(ConfigColumnSchema column)
    {
        // Must come before the switch, because Kind describes the items of an array column. It
        // also ends the recursion at arrays of records, which start empty.
        if (column.IsArray)
        {
            return Array.CreateInstance(ElementType(column), 0);
        }
        switch (column.Kind)
        {
            case ConfigValueKind.String:
                return string.Empty;
            case ConfigValueKind.Record:
                var record = Activator.CreateInstance(column.RecordType!)!;
                // Nested defaults are filled in turn, so a text inside a missing record becomes
                // empty text and not null.
                foreach (var f in column.Fields)
                {
                    if (DefaultValue(f) is { } v)
                    {
                        Field(column.RecordType!, f.FieldName).SetValue(record, v);
                    }
                }
                return record;
            default:
                // Null tells the caller to leave the field as the new object has it, which for
                // numbers, booleans and enumerations is zero or false unless the class sets
                // something else.
                return null;
        }
    }

    /// <summary>
    /// Gives the type of a single item, even for an array column; callers build the array type from
    /// it.
    /// </summary>
    public static Type ElementType(ConfigColumnSchema column) => column.Kind switch
    {
        ConfigValueKind.Int => typeof(int),
        ConfigValueKind.Long => typeof(long),
        ConfigValueKind.Float => typeof(float),
        ConfigValueKind.Bool => typeof(bool),
        ConfigValueKind.String => typeof(string),
        ConfigValueKind.Enum => column.EnumType!,
        ConfigValueKind.Record => column.RecordType!,
        _ => throw new InvalidOperationException($"unknown column kind {column.Kind}"),
    };

    /// <summary>
    /// Finds public instance fields only, so a property of the same name does not count. Failure
    /// here means the schema and the row class disagree, which no change to the content can cure.
    /// </summary>
    public static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
        ?? throw new InvalidOperationException($"{type.Name} has no field {name}; regenerate the tables");

    /// <summary>
    /// Only serves error messages, so it returns null for anything unusable and leaves the
    /// reporting to ReadRecord.
    /// </summary>
    private static long? PeekUid(JsonElement row) =>
        row.ValueKind == JsonValueKind.Object && row.TryGetProperty("UID", out var u) && u.ValueKind == JsonValueKind.Number
        && u.TryGetInt64(out var v) ? v : null;

    /// <summary>
    /// "Reward" and "Count" give "Reward.Count", while a top-level column stays without a leading
    /// dot.
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// Numbers, true, false and null are shown as written in the file; objects and arrays are only
    /// named, to keep the message short.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => e.GetRawText(),
    };

    private readonly record struct RowContext(string File, int Row, long? Uid)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw" themselves,
        /// also after "??", and the compiler sees that the path ends there.
        /// </summary>
        public ConfigBuildException Fail(string column, string problem) => new(File, Row, column, problem, Uid);
    }
}
