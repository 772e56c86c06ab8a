using System.Collections;

namespace Engine.Lua;

/// <summary>
/// A script function run as a routine over frames: each <c>coroutine.yield(x)</c> hands <c>x</c> to the scheduler
/// (nothing for "next frame", or a wait object), and the routine ends when the function returns. A script error
/// ends it with the error raised to the scheduler, which logs it.
/// </summary>
public sealed class LuaRoutine : IEnumerator
{
    private readonly LuaFunction step;
    private bool finished;

    internal LuaRoutine(LuaFunction step) => this.step = step;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (finished)
        {
            return false;
        }
        object?[] r = step.Call();
        if (r.Length == 0 || r[0] is not true)
        {
            finished = true;
            Current = null;
            return false;
        }
        Current = r.Length > 1 ? r[1] : null;
        return true;
    }

    public void Reset() => throw new NotSupportedException("a script routine cannot be restarted");
}
