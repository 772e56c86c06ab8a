using System.Collections;

namespace Engine;

/// <summary>
/// A routine started on a behaviour. It keeps a stack of iterators so that a yielded iterator runs nested
/// and hands control back to its caller when done, within the same frame.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private double waitElapsed;
    private readonly List<Coroutine> waiters = [];

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal object? WaitingOn => waitingOn;

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }
        // The scheduler drops finished routines when it next walks its lists.
        Finish();
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        stack.Clear();
        waitingOn = null;
        Owner.ForgetRoutine(this);
        if (waiters.Count > 0)
        {
            var w = waiters.ToArray();
            waiters.Clear();
            foreach (var parent in w)
            {
                parent.Step();
            }
        }
    }

    /// <summary>Whether the current wait is over, given the frame's scaled and unscaled deltas.</summary>
    internal bool Ready(float delta, float unscaledDelta)
    {
        switch (waitingOn)
        {
            case null:
                return true;
            case WaitForSeconds s:
                waitElapsed += delta;
                return waitElapsed >= s.Seconds;
            case WaitForSecondsRealtime r:
                waitElapsed += unscaledDelta;
                return waitElapsed >= r.Seconds;
            case AsyncOperation op:
                return op.IsDone;
            case CustomYieldInstruction c:
                return !c.KeepWaiting;
            default:
                return true;
        }
    }

    /// <summary>Advances until the routine yields something to wait for, or ends.</summary>
    internal void Step()
    {
        if (IsDone)
        {
            return;
        }
        waitingOn = null;
        while (stack.Count > 0)
        {
            if (EngineObject.IsNull(Owner) || !Owner.GameObject.ActiveInHierarchy)
            {
                Finish();
                return;
            }
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Coroutine on '{Owner.Name}' ({Owner.GetType().Name}) failed");
                Finish();
                return;
            }
            // The step may have stopped this routine (StopCoroutine on itself, StopAllCoroutines, its object
            // deactivated or destroyed): nothing of it may run on.
            if (IsDone)
            {
                return;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Coroutine other when other.IsDone:
                    continue;
                case Coroutine other:
                    other.waiters.Add(this);
                    waitingOn = other;
                    return;
                case AsyncOperation op when op.IsDone:
                    // A completed operation still costs a frame, as callers written for the engine expect.
                    Wait(null);
                    return;
                case WaitForEndOfFrame:
                    waitingOn = y;
                    EngineHost.Current?.Scheduler.AddEndOfFrame(this);
                    return;
                default:
                    Wait(y);
                    return;
            }
        }
        Finish();
    }

    private void Wait(object? y)
    {
        waitingOn = y;
        waitElapsed = 0;
        var host = EngineHost.Current;
        if (host is null)
        {
            Log.Error("Coroutine yielded with no engine host running; it stops.");
            Finish();
            return;
        }
        host.Scheduler.AddWaiting(this);
    }
}

/// <summary>Base of what a routine can yield to wait.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resumes the routine once the given scaled time has passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the routine once the given unscaled time has passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the routine after drawing, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait whose end the yielded object decides; polled once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}
