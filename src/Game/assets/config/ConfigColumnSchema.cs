namespace Game.Assets.Config;

/// <summary>
/// One column of a table or nested record, as the generator wrote it from the table schema. The content builder
/// checks authoring rows against it; the game itself reads through the generated code.
/// </summary>
public sealed class ConfigColumnSchema
{
    public ConfigColumnSchema(string name, ConfigValueKind kind, bool isArray, Type? enumType = null,
        Type? recordType = null, IReadOnlyList<ConfigColumnSchema>? fields = null)
    {
        Name = name;
        Kind = kind;
        IsArray = isArray;
        EnumType = enumType;
        RecordType = recordType;
        Fields = fields ?? [];
    }

    public string Name { get; }

    public ConfigValueKind Kind { get; }

    public bool IsArray { get; }

    public Type? EnumType { get; }

    /// <summary>The nested record class of a record column.</summary>
    public Type? RecordType { get; }

    /// <summary>The nested record's columns, in order.</summary>
    public IReadOnlyList<ConfigColumnSchema> Fields { get; }

    /// <summary>The field that holds the column: the column name with "Data" appended.</summary>
    public string FieldName => Name + "Data";
}
