using BenchmarkDotNet.Attributes;
using Engine;
using Game.Core;

namespace Benchmarks;

/// <summary>
/// One tick of a timer manager carrying 1,000 to 100,000 live timers, against the cheapest tick there could be:
/// a walk over as many structs, counting each one's remaining time down and calling the same callback as the
/// manager for each one that comes due.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    // Far beyond any run's length (some 35 years), so the waiting timers wait for the whole benchmark.
    private const long Never = 1L << 40;

    // The frame delta the benchmark ticks with, in the manager's whole milliseconds.
    private const long Step = 17;

    public enum Load
    {
        /// <summary>A third repeat every 100-499 ms (a few percent due per tick), the rest wait.</summary>
        MostlyWaiting,

        /// <summary>Every timer repeats every ten ticks, staggered: a tenth are due on each tick.</summary>
        TenthDue,
    }

    private struct Countdown
    {
        public long Remaining;
        public long Interval;
        public Func<bool> Action;
    }

    private LumTimerMgr mgr = null!;
    private Countdown[] walk = null!;
    private int fired;

    [Params(1_000, 10_000, 100_000)]
    public int Timers;

    [Params(Load.MostlyWaiting, Load.TenthDue)]
    public Load Case;

    [GlobalSetup]
    public void Setup()
    {
        Time.SetFrameForTests(1f / 60f);
        mgr = new LumTimerMgr();
        walk = new Countdown[Timers];
        Func<bool> keep = () => { fired++; return true; };
        for (var i = 0; i < Timers; i++)
        {
            var owner = (ulong)(i % 50);
            switch (Case)
            {
                case Load.TenthDue:
                    mgr.AddIntsTimer(keep, (i % 10) * Step, 10 * Step, 0, owner);
                    walk[i] = new Countdown { Remaining = ((i % 10) + 1) * Step, Interval = 10 * Step, Action = keep };
                    break;
                default:
                    var interval = 100 + (i % 400);
                    mgr.AddIntsTimer(keep, i % 3 == 0 ? 0 : Never, interval, 0, owner);
                    walk[i] = new Countdown { Remaining = i % 3 == 0 ? interval : Never, Interval = interval, Action = keep };
                    break;
            }
        }
    }

    [Benchmark]
    public void Tick() => mgr.OnUpdate();

    /// <summary>
    /// The floor: one pass over every timer's state, as a tick that visits every timer must make, calling the
    /// callback of each due one and keeping it while the callback says so.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int DelegateWalk()
    {
        var n = 0;
        foreach (ref var c in walk.AsSpan())
        {
            c.Remaining -= Step;
            if (c.Remaining <= 0)
            {
                c.Remaining = c.Action() ? c.Remaining + c.Interval : Never;
                n++;
            }
        }
        return n;
    }
}
