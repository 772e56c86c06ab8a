namespace ConfigGenerator;

/// <summary>One table of the schema file.</summary>
public sealed class SchemaTable
{
    public required string Name { get; init; }

    public bool KeyIs64 { get; init; }

    public int Capacity { get; init; }

    /// <summary>The table offers a membership test besides the lookup.</summary>
    public bool HasData { get; init; }

    public List<SchemaColumn> Columns { get; } = [];

    public string RowClass => "Config_" + Name;

    public string Signature => RowClass + ":" + (KeyIs64 ? "long" : "int") + "|" + string.Join(",", Columns.Select(c => c.Signature));

    /// <summary>FNV-1a of the signature: stored in every asset so that a stale one is refused.</summary>
    public uint Fingerprint
    {
        get
        {
            var h = 2166136261u;
            foreach (var b in System.Text.Encoding.UTF8.GetBytes(Signature))
            {
                h = (h ^ b) * 16777619u;
            }
            return h;
        }
    }
}
