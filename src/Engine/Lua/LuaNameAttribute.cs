namespace Engine.Lua;

/// <summary>
/// The name under which scripts call a method, when it is not the C# name: a script-only form of an operation
/// (stricter than the host's) takes the host form's name for the scripts.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
