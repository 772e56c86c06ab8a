using System.Globalization;
using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>
/// One message schema read once into tables: its fields in schema order, by name and by tag. The handshake's
/// schemas do not change while a connection lives, so encoder and decoder each keep the tables they made.
/// </summary>
internal sealed class ProtoSchema
{
    public enum Kind
    {
        UInt32,
        SInt32,
        Float,
        Double,
        String,
        NoEncoding,
        Message,
    }

    public sealed class Field(ProtoSchema owner, string name, string option, string? type, uint? tag)
    {
        private bool resolved;
        private ProtoSchema? nested;

        public readonly string Name = name;
        public readonly string Option = option;
        public readonly string? Type = type;
        public readonly uint? Tag = tag;
        public readonly Kind ValueKind = KindOf(type);
        public readonly bool Simple = type is not null && Util.isSimpleType(type);
        public readonly uint Key = tag is { } t && type is not null ? (t << 3) | (uint)Util.containType(type) : 0;

        /// <summary>The schema of the field's type when it names a message found in the schemas; made on first use.</summary>
        public ProtoSchema? Nested
        {
            get
            {
                if (!resolved)
                {
                    resolved = true;
                    nested = Type is null ? null : owner.cache.Resolve(owner.source, Type);
                }
                return nested;
            }
        }
    }

    private readonly JsonObject source;
    private readonly ProtoSchemaCache cache;

    /// <summary>Fields that carry an option, in schema order.</summary>
    public readonly List<Field> Fields = [];
    public readonly Dictionary<string, Field> ByName = new(StringComparer.Ordinal);

    /// <summary>Fields the decoder can read: listed in "__tags" with an option and a type.</summary>
    public readonly Dictionary<uint, Field> ByTag = [];

    public ProtoSchema(JsonObject schema, ProtoSchemaCache cache)
    {
        source = schema;
        this.cache = cache;
        foreach (var (name, node) in schema)
        {
            if (node is JsonObject f && Str(f["option"]) is { } option)
            {
                var field = new Field(this, name, option, Str(f["type"]), TagOf(f["tag"]));
                Fields.Add(field);
                ByName[name] = field;
            }
        }
        if (schema["__tags"] is JsonObject tags)
        {
            foreach (var (text, node) in tags)
            {
                // Only the plain decimal text of a tag is ever looked up.
                if (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out uint tag) &&
                    tag.ToString(CultureInfo.InvariantCulture) == text && Str(node) is { } name &&
                    ByName.TryGetValue(name, out Field? field) && field.Type is not null)
                {
                    ByTag[tag] = field;
                }
            }
        }
    }

    private static Kind KindOf(string? type) => type switch
    {
        "uInt32" => Kind.UInt32,
        "int32" or "sInt32" => Kind.SInt32,
        "float" => Kind.Float,
        "double" => Kind.Double,
        "string" => Kind.String,
        "uInt64" or "sInt64" => Kind.NoEncoding,
        _ => Kind.Message,
    };

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static uint? TagOf(JsonNode? n) =>
        n is JsonValue v && (v.TryGetValue(out uint t) ||
            uint.TryParse(MsgEncoder.Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out t)) ? t : null;
}
