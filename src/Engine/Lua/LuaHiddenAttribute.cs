namespace Engine.Lua;

/// <summary>A public member of an exported type that scripts must not reach (test hooks, host-only helpers).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute;
