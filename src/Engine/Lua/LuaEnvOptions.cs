namespace Engine.Lua;

/// <summary>Settings of one script environment that come from the host rather than from the binding.</summary>
public sealed class LuaEnvOptions
{
    /// <summary>
    /// The only folder from which the "pb" module may read schema files ("pb.loadfile"); null disables file
    /// loading, so a script cannot read arbitrary files through it.
    /// </summary>
    public string? SchemaRoot { get; set; }

    /// <summary>
    /// Lua instructions one call from the host into the scripts may run (everything it calls included) before it
    /// fails with an error naming this limit; 0 for none. Far above what any frame of a real game runs.
    /// </summary>
    public long InstructionLimit { get; set; } = 100_000_000;

    /// <summary>
    /// How long (milliseconds) a host call may run before its instructions start to be counted. A count hook slows
    /// every Lua instruction, so it is armed only for a call that has outlived this; ordinary calls never pay for
    /// it. 0 counts from the first instruction of every call (tests use it for exact limits).
    /// </summary>
    public int InstructionWatchDelay { get; set; } = 100;

    /// <summary>
    /// Bytes the state may hold. Past it an allocation made by script code fails with a memory error that the
    /// script (or the host call that ran it) sees; the host's own work on the state is never refused. 0 for none.
    /// </summary>
    public long MemoryLimit { get; set; } = 512L * 1024 * 1024;

    /// <summary>
    /// Whether a pattern call whose worst case is bounded before it runs (a short pattern on a short text, or one
    /// that cannot backtrack) goes to the Lua library's own matcher; the rest always go to the counted one. Off, every
    /// call is counted: tests use it to hold the counted matcher to the library's answers.
    /// </summary>
    public bool LibraryForBoundedPatterns { get; set; } = true;

    /// <summary>
    /// Whether the pattern doors read their arguments through Lua's API even where the state's layout is known, as
    /// they do where it is not: tests use it to hold that way to the same answers.
    /// </summary>
    internal bool PatternDoorsThroughApi { get; set; }
}
