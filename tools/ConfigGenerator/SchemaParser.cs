/*
 * Turns the schema text into a list of tables with their nested columns, or throws a
 * FormatException at the first rule broken. Parse goes line by line, hands the words of a line to
 * ParseTable or ParseColumn depending on its indentation, and keeps a stack of open column lists
 * to know where a column belongs. Rules about a whole table are checked by Check and CheckRecords
 * only after the last line is read.
 */
namespace ConfigGenerator;

/// <summary>Reads the indented schema file (see the head of tables.schema for its grammar).</summary>
public static class SchemaParser
{
    private static readonly HashSet<string> ValueKinds = ["int", "long", "float", "bool", "string"];

    public static List<SchemaTable> Parse(string text)
    {
        var tables = new List<SchemaTable>();
        SchemaTable? table = null;
        // The open records by depth: stack[0] is the table's column list.
        var stack = new List<List<SchemaColumn>>();
        var lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine.TrimEnd('\r', ' ', '\t');
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
            {
                continue;
            }
            // Counts leading characters, so a tab counts as one, like a space. Blank lines and #
            // lines were skipped above and may have any indentation.
            var indent = line.Length - trimmed.Length;
            var words = trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (indent == 0)
            {
                table = ParseTable(words, lineNo);
                if (tables.Any(t => t.Name == table.Name))
                {
                    throw Error(lineNo, $"table {table.Name} is defined twice");
                }
                tables.Add(table);
                stack.Clear();
                stack.Add(table.Columns);
                continue;
            }
            if (table is null)
            {
                throw Error(lineNo, "column outside a table");
            }
            // Each level is two spaces, and a line may go only as deep as a list is open. Right
            // after a table header the stack holds one list, so only indent 2 passes; after a
            // record at indent 2 it holds two, and indent 4 passes as well.
            if (indent % 2 != 0 || indent / 2 > stack.Count)
            {
                throw Error(lineNo, "bad indentation");
            }
            var depth = indent / 2;
            // Closes the records deeper than this line. With three open lists and a line at indent
            // 2, depth is 1 and two lists are removed, which leaves the table's own list as
            // stack[0].
            stack.RemoveRange(depth, stack.Count - depth);
            var column = ParseColumn(words, lineNo);
            var siblings = stack[depth - 1];
            if (siblings.Any(c => c.Name == column.Name))
            {
                throw Error(lineNo, $"column {column.Name} is defined twice");
            }
            siblings.Add(column);
            if (column.Kind == "record")
            {
                // The stack shares the record's own Fields list, so columns added on later lines
                // land directly in the record.
                stack.Add(column.Fields);
            }
        }
        // A record's fields come on the lines after it, so an empty record can be told only once
        // everything is read.
        foreach (var t in tables)
        {
            Check(t);
        }
        return tables;
    }

    private static SchemaTable ParseTable(string[] w, int line)
    {
        if (w.Length < 6 || w[0] != "table" || w[2] != "key" || w[4] != "capacity" || (w[3] != "int" && w[3] != "long")
            || !int.TryParse(w[5], out var capacity) || capacity < 0)
        {
            throw Error(line, "expected: table <Name> key <int|long> capacity <n> [hasdata]");
        }
        var hasData = w.Length > 6 && w[6] == "hasdata";
        if (w.Length > (hasData ? 7 : 6))
        {
            throw Error(line, "unexpected words after the table header");
        }
        return new SchemaTable { Name = w[1], KeyIs64 = w[3] == "long", Capacity = capacity, HasData = hasData };
    }

    private static SchemaColumn ParseColumn(string[] w, int line)
    {
        if (w.Length < 2)
        {
            throw Error(line, "expected: <Column> <type> [rw]");
        }
        var i = 1;
        var type = w[i++];
        // The array mark may follow the type, as in "int[]". For an enum it may also follow the
        // enum's name, which is handled below, so "enum Color[]" gives the type Color and an
        // array.
        var isArray = type.EndsWith("[]", StringComparison.Ordinal);
        if (isArray)
        {
            type = type[..^2];
        }
        string? enumType = null;
        if (type == "enum")
        {
            if (i >= w.Length)
            {
                throw Error(line, "enum needs a type name");
            }
            enumType = w[i++];
            if (enumType.EndsWith("[]", StringComparison.Ordinal))
            {
                isArray = true;
                enumType = enumType[..^2];
            }
        }
        else if (!ValueKinds.Contains(type) && type != "record")
        {
            throw Error(line, $"unknown type {type}");
        }
        var writable = false;
        for (; i < w.Length; i++)
        {
            if (w[i] != "rw")
            {
                throw Error(line, $"unexpected word {w[i]}");
            }
            writable = true;
        }
        if (!IsIdentifier(w[0]))
        {
            throw Error(line, $"{w[0]} is not a column name");
        }
        return new SchemaColumn { Name = w[0], Kind = type, EnumType = enumType, IsArray = isArray, Writable = writable, Line = line };
    }

    private static void Check(SchemaTable t)
    {
        if (t.Columns.Count < 2 || t.Columns[0].Name != "UID" || t.Columns[1].Name != "ID")
        {
            throw new FormatException($"table {t.Name}: the first two columns must be UID and ID");
        }
        var uid = t.Columns[0];
        // The UID column holds the table's key, so its kind must agree with the key type in the
        // header: "key long" needs a UID of kind long.
        if (uid.IsArray || uid.Kind != (t.KeyIs64 ? "long" : "int"))
        {
            throw new FormatException($"table {t.Name}: UID must be of the key type");
        }
        if (t.Columns[1].IsArray || t.Columns[1].Kind != "int")
        {
            throw new FormatException($"table {t.Name}: ID must be int");
        }
        CheckRecords(t.Name, t.Columns);
    }

    /// <summary>
    /// Calls itself for records inside records, so an empty one is found at any depth.
    /// </summary>
    private static void CheckRecords(string table, List<SchemaColumn> columns)
    {
        foreach (var c in columns.Where(c => c.Kind == "record"))
        {
            if (c.Fields.Count == 0)
            {
                throw Error(c.Line, $"table {table}: record {c.Name} has no columns");
            }
            CheckRecords(table, c.Fields);
        }
    }

    private static bool IsIdentifier(string s) => s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(ch => char.IsLetterOrDigit(ch) || ch == '_');

    private static FormatException Error(int line, string message) => new($"tables.schema line {line}: {message}");
}
