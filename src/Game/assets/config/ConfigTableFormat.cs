namespace Game.Assets.Config;

/// <summary>
/// The stored form of one table asset: "ZBCT", a format byte, the row class name, the fingerprint of the table's
/// columns, the row count and the rows. The name and fingerprint let a stale or misplaced asset be refused as a
/// whole instead of being read column by column into the wrong fields.
/// </summary>
public static class ConfigTableFormat
{
    public const byte Version = 1;

    private static ReadOnlySpan<byte> Magic => "ZBCT"u8;

    public static byte[] Write<T>(string table, uint fingerprint, T[]? rows, Action<T, ConfigBinaryWriter> writeRow)
        where T : class
    {
        var w = new ConfigBinaryWriter(256 + (rows?.Length ?? 0) * 64);
        w.WriteBytes(Magic);
        w.WriteByte(Version);
        w.WriteString(table);
        w.WriteUInt32Fixed(fingerprint);
        var list = rows ?? [];
        var count = 0;
        foreach (var row in list)
        {
            if (row is not null)
            {
                count++;
            }
        }
        w.WriteVarUInt((ulong)count + 1);
        foreach (var row in list)
        {
            if (row is not null)
            {
                writeRow(row, w);
            }
        }
        return w.ToArray();
    }

    /// <summary>
    /// The rows of a stored table, or an empty array when the bytes are not a whole, well-formed asset of this
    /// table; the failure is logged with the table's name. A half-read table is never handed out.
    /// </summary>
    public static T[] Read<T>(ReadOnlySpan<byte> data, string table, uint fingerprint, ConfigRowReader<T> readRow)
    {
        try
        {
            var r = new ConfigBinaryReader(data);
            if (!r.ReadBytes(4).SequenceEqual(Magic))
            {
                throw new InvalidDataException("not a configuration table asset");
            }
            var version = r.ReadByte();
            if (version != Version)
            {
                throw new InvalidDataException($"unknown format {version}");
            }
            var name = r.ReadString();
            if (name != table)
            {
                throw new InvalidDataException($"the asset holds table {name}");
            }
            var stored = r.ReadUInt32Fixed();
            if (stored != fingerprint)
            {
                throw new InvalidDataException($"columns changed (stored {stored:x8}, expected {fingerprint:x8}); rebuild the content");
            }
            var count = r.ReadArrayLength(minElementBytes: 1);
            if (count < 0)
            {
                throw new InvalidDataException("no row list");
            }
            var rows = new T[count];
            for (var i = 0; i < rows.Length; i++)
            {
                rows[i] = readRow(ref r);
            }
            if (!r.AtEnd)
            {
                throw new InvalidDataException($"{r.Remaining} bytes left after the last row");
            }
            return rows;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException)
        {
            Log.Error($"配置表 {table} 数据损坏，按空表加载：{e.Message}");
            return [];
        }
    }
}
