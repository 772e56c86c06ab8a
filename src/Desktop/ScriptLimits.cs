using Game.Scripting;

namespace Desktop;

/// <summary>
/// The scripts' limits can be lowered (or raised) for one run through the environment, so that a test of the
/// whole program does not have to spin through a hundred million instructions: CLIENTCORE_SCRIPT_INSTRUCTIONS
/// (per host call), CLIENTCORE_SCRIPT_MEMORY (bytes) and CLIENTCORE_SCRIPT_WATCH_MS (delay before counting).
/// </summary>
internal static class ScriptLimits
{
    public static void Apply()
    {
        if (Read("CLIENTCORE_SCRIPT_INSTRUCTIONS") is { } instructions)
        {
            LumLuaMgr.Limits.InstructionLimit = instructions;
        }
        if (Read("CLIENTCORE_SCRIPT_MEMORY") is { } memory)
        {
            LumLuaMgr.Limits.MemoryLimit = memory;
        }
        if (Read("CLIENTCORE_SCRIPT_WATCH_MS") is { } watch)
        {
            LumLuaMgr.Limits.InstructionWatchDelay = (int)Math.Clamp(watch, 0, int.MaxValue);
        }
    }

    private static long? Read(string name)
    {
        string? text = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) && v >= 0)
        {
            return v;
        }
        Engine.Log.Warning($"{name}=\"{text}\" is not a whole number of 0 or more; the default limit stays.");
        return null;
    }
}
