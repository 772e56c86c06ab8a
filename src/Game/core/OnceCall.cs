namespace Game.Core;

/// <summary>
/// A timer callback that runs an action on two values once, made from a free list and returned to it when it
/// runs: timers started anew for every use (a buff's strike, a magic effect's delay) then add no closure. The
/// action should be a static lambda. A callback whose timer is removed before it runs is simply left to the collector.
/// </summary>
internal sealed class OnceCall<T1, T2>
{
    private static readonly Stack<OnceCall<T1, T2>> Free = new();

    private readonly Func<bool> run;
    private Action<T1, T2>? action;
    private T1? first;
    private T2? second;

    private OnceCall() => run = Run;

    /// <summary>A callback for a once timer: runs <paramref name="act"/> on the two values, then tells the timer to end.</summary>
    public static Func<bool> Of(Action<T1, T2> act, T1 a, T2 b)
    {
        var call = Free.Count > 0 ? Free.Pop() : new OnceCall<T1, T2>();
        call.action = act;
        call.first = a;
        call.second = b;
        return call.run;
    }

    private bool Run()
    {
        var act = action;
        var a = first;
        var b = second;
        if (act is null)
        {
            // Run again after it was freed (a timer fired twice): nothing is left to do.
            return false;
        }
        action = null;
        first = default;
        second = default;
        // Free before the action: what it starts may take callbacks of its own.
        Free.Push(this);
        act(a!, b!);
        return false;
    }
}
