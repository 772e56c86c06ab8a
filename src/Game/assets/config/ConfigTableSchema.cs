namespace Game.Assets.Config;

/// <summary>One table as the generator wrote it: names, key width, columns and how to pack rows into its asset.</summary>
public sealed class ConfigTableSchema
{
    private readonly Func<object[], ZbBaseDataSerializer> pack;

    public ConfigTableSchema(string name, Type rowType, Type serializerType, bool keyIs64, uint fingerprint,
        IReadOnlyList<ConfigColumnSchema> columns, Func<object[], ZbBaseDataSerializer> pack)
    {
        Name = name;
        RowType = rowType;
        SerializerType = serializerType;
        KeyIs64 = keyIs64;
        Fingerprint = fingerprint;
        Columns = columns;
        this.pack = pack;
    }

    /// <summary>The row class name ("Config_Buff").</summary>
    public string Name { get; }

    /// <summary>The asset's name in the configuration bundle ("Config_Buff_SerializerSet").</summary>
    public string AssetName => Name + "_SerializerSet";

    public Type RowType { get; }

    public Type SerializerType { get; }

    public bool KeyIs64 { get; }

    public uint Fingerprint { get; }

    public IReadOnlyList<ConfigColumnSchema> Columns { get; }

    /// <summary>A table asset holding these rows (each of <see cref="RowType"/>), in this order.</summary>
    public ZbBaseDataSerializer Pack(object[] rows) => pack(rows);
}
