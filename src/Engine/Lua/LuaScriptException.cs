namespace Engine.Lua;

/// <summary>A script error (or a failed call into a script) seen from C#; the message carries the Lua traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message)
        : base(message)
    {
    }

    public LuaScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
