/*
 * Registers 32 listeners for each of two event numbers and times dispatches with a payload,
 * without one, and to a number nobody listens to.
 */
using BenchmarkDotNet.Attributes;
using Game.Core;

namespace Benchmarks;

/// <summary>A dispatch on the global bus to 32 listeners.</summary>
[MemoryDiagnoser]
public class EventDispatchBenchmarks
{
    private const uint Plain = 900_001;
    private const uint WithPayload = 900_002;
    /// <summary>
    /// Each dispatch to listeners adds 32 here; being static, it needs no reference from the
    /// listeners.
    /// </summary>
    private static int heard;
    private readonly object payload = "payload";

    private sealed class Listener
    {
        public void Hear() => heard++;

        public void HearWith(object? p) => heard++;
    }

    [GlobalSetup]
    public void Setup()
    {
        LumEventDispatcher.OnInit();
        for (var i = 0; i < 32; i++)
        {
            var l = new Listener();
            // The listener is added under the enum type but dispatched by plain uint; both carry
            // the same number, which is what joins them.
            LumEventDispatcher.AddListener((LumEventType)Plain, l.Hear);
            LumEventDispatcher.AddListener(WithPayload, l.HearWith);
        }
    }

    [Benchmark]
    public void DispatchWithoutPayload() => LumEventDispatcher.Dispatch(Plain);

    [Benchmark]
    public void DispatchWithPayload() => LumEventDispatcher.Dispatch(WithPayload, payload);

    [Benchmark]
    public void DispatchWithoutListeners() => LumEventDispatcher.Dispatch(900_003u);
}
