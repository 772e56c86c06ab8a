using Engine.Lua;
using Game.Scripting;

namespace Game.Tests.Scripting;

/// <summary>The generated script reference of the game's binding (docs/ScriptApi.md).</summary>
internal static class ScriptApiReference
{
    public static string Generate() => LuaApiReference.Write(LumGenConfig.BuildBindingConfig(), "Script API reference");
}
