using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>The read schemas of one schema set (client or server), by route and by schema object.</summary>
internal sealed class ProtoSchemaCache(JsonObject protos)
{
    private readonly Dictionary<JsonObject, ProtoSchema> bySchema = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, ProtoSchema?> byRoute = new(StringComparer.Ordinal);

    public ProtoSchema? ForRoute(string route)
    {
        if (!byRoute.TryGetValue(route, out ProtoSchema? s))
        {
            s = protos[route] is JsonObject o ? Get(o) : null;
            byRoute[route] = s;
        }
        return s;
    }

    /// <summary>A nested type: in the schema's own "__messages", else as a top-level "message " entry.</summary>
    public ProtoSchema? Resolve(JsonObject schema, string type)
    {
        if (schema["__messages"] is JsonObject nested && nested[type] is JsonObject found)
        {
            return Get(found);
        }
        return protos["message " + type] is JsonObject top ? Get(top) : null;
    }

    private ProtoSchema Get(JsonObject schema)
    {
        if (!bySchema.TryGetValue(schema, out ProtoSchema? s))
        {
            s = new ProtoSchema(schema, this);
            bySchema[schema] = s;
        }
        return s;
    }
}
