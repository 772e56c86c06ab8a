using BenchmarkDotNet.Attributes;
using Engine;
using Game.Core;

namespace Benchmarks;

/// <summary>One tick of a timer manager carrying 10,000 live timers.</summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    private LumTimerMgr mgr = null!;
    private int fired;

    [Params(false, true)]
    public bool AllDue;

    [GlobalSetup]
    public void Setup()
    {
        Time.SetFrameForTests(1f / 60f);
        mgr = new LumTimerMgr();
        Func<bool> keep = () => { fired++; return true; };
        for (var i = 0; i < 10_000; i++)
        {
            // Either every timer fires each tick, or a realistic mix: most wait on a delay or an interval.
            if (AllDue)
            {
                mgr.AddIntsTimer(keep, 0, 0, 0, (ulong)(i % 50));
            }
            else
            {
                mgr.AddIntsTimer(keep, i % 3 == 0 ? 0 : 1_000_000, 100 + (i % 400), 0, (ulong)(i % 50));
            }
        }
    }

    [Benchmark]
    public void Tick() => mgr.OnUpdate();
}
