using BenchmarkDotNet.Attributes;
using Game.Battle;

namespace Benchmarks;

/// <summary>
/// Dispatches on the battle's unit bus: eight listeners of a unit's state change (the form with three arguments),
/// one listener with one argument, and a type the unit has no listener of, which is what most of a hit's events find.
/// </summary>
[MemoryDiagnoser]
public class UnitDispatchBenchmarks
{
    private static long heard;

    private BattleBench battle = null!;
    private LumUnit unit = null!;
    private LumUnit other = null!;

    private sealed class Listener
    {
        public void OnState(LumUnit u, ZbUnitState state, LumUnit o, long value) => heard += value;

        public void OnHurt(LumUnit u, long damage) => heard += damage;
    }

    [GlobalSetup]
    public void Setup()
    {
        battle = new BattleBench();
        unit = battle.Spawn(1, 1, System.Numerics.Vector3.Zero);
        other = battle.Spawn(2, 2, System.Numerics.Vector3.One);
        for (var i = 0; i < 8; i++)
        {
            LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(unit, ZbUnitEventType.ChangeState, new Listener().OnState);
        }
        LumUnitDispatcher.AddListener<long>(unit, ZbUnitEventType.CheckMasterBuff, new Listener().OnHurt);
        // Another unit listening to the same types: its sets must not be reached.
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(other, ZbUnitEventType.ChangeState, new Listener().OnState);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LumUnitDispatcher.RemoveEvent(unit);
        LumUnitDispatcher.RemoveEvent(other);
        battle.Dispose();
    }

    [Benchmark]
    public void EightListenersThreeArguments() =>
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, unit, ZbUnitState.State_Hurt, other, 1L);

    [Benchmark]
    public void OneListenerOneArgument() => LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckMasterBuff, unit, 1L);

    [Benchmark]
    public void NoListenerOfTheType() => LumUnitDispatcher.Dispatch(ZbUnitEventType.HurtSettle, unit, other);
}
