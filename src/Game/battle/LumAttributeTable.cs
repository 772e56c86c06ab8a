namespace Game.Battle;

/// <summary>
/// A unit's attribute table as the scripts give it: numeric attribute ids to values; an absent id reads 0.
/// </summary>
public sealed class LumAttributeTable
{
    private readonly Dictionary<long, long> values = new();

    public LumAttributeTable Set(long id, long value)
    {
        values[id] = value;
        return this;
    }

    public long GetLong(long id) => values.TryGetValue(id, out var v) ? v : 0;

    /// <summary>The value as a 32-bit integer, wrapping as the script binding does for a wider number.</summary>
    public int GetInt(long id) => unchecked((int)GetLong(id));

    /// <summary>Reads the numeric keys of a script table; other keys and non-numeric values are ignored.</summary>
    public static LumAttributeTable FromLua(Engine.Lua.LuaTable? table)
    {
        var t = new LumAttributeTable();
        if (table is null)
        {
            return t;
        }
        foreach (var pair in table.ToDictionary())
        {
            if (ToLong(pair.Key) is { } k && ToLong(pair.Value) is { } v)
            {
                t.values[k] = v;
            }
        }
        return t;
    }

    private static long? ToLong(object? o) => o switch
    {
        long l => l,
        int i => i,
        double d when !double.IsNaN(d) => (long)d,
        _ => null,
    };
}
