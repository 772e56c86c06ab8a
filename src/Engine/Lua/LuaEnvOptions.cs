namespace Engine.Lua;

/// <summary>Settings of one script environment that come from the host rather than from the binding.</summary>
public sealed class LuaEnvOptions
{
    /// <summary>
    /// The only folder from which the "pb" module may read schema files ("pb.loadfile"); null disables file
    /// loading, so a script cannot read arbitrary files through it.
    /// </summary>
    public string? SchemaRoot { get; set; }
}
