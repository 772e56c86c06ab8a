namespace Engine.Lua;

/// <summary>A field or property that scripts may read but not write.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaReadOnlyAttribute : Attribute;
