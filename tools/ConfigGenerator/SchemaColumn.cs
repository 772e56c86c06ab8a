namespace ConfigGenerator;

/// <summary>One column of the schema file: a value, an enumeration or a nested record, possibly an array.</summary>
public sealed class SchemaColumn
{
    public required string Name { get; init; }

    /// <summary>int, long, float, bool, string, enum or record.</summary>
    public required string Kind { get; init; }

    public string? EnumType { get; init; }

    public bool IsArray { get; init; }

    /// <summary>The accessor gets a setter (the few columns the system writes at run time).</summary>
    public bool Writable { get; init; }

    public int Line { get; init; }

    public List<SchemaColumn> Fields { get; } = [];

    public string ClassName => "Class" + Name;

    /// <summary>The text the fingerprint is taken of; any change of name, type or order changes it.</summary>
    public string Signature
    {
        get
        {
            var t = Kind == "enum" ? "enum " + EnumType : Kind;
            if (Kind == "record")
            {
                t += "{" + string.Join(",", Fields.Select(f => f.Signature)) + "}";
            }
            return Name + ":" + t + (IsArray ? "[]" : "");
        }
    }
}
