namespace Game.Shell.Net;

/// <summary>The codec's type tables: the wire type of each field type and the simple types that repeated fields pack.</summary>
public sealed class Util
{
    public static readonly Dictionary<string, int> typeMap = new(StringComparer.Ordinal)
    {
        ["uInt32"] = 0,
        ["sInt32"] = 0,
        ["int32"] = 0,
        ["double"] = 1,
        ["string"] = 2,
        ["message"] = 2,
        ["float"] = 5,
    };

    public static readonly HashSet<string> types = new(StringComparer.Ordinal)
    {
        "uInt32", "sInt32", "int32", "uInt64", "sInt64", "float", "double",
    };

    public static bool isSimpleType(string type) => types.Contains(type);

    /// <summary>The wire type written in a field's key; a name the table lacks is a nested message (2).</summary>
    public static int containType(string type) => typeMap.TryGetValue(type, out int t) ? t : 2;
}
