using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Benchmarks;

/// <summary>
/// The hot update's unpack and download as the first of their kind in a fresh process (the launch's case: one
/// update per start), against the same command-line tools, each measured once per process.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class UpdateFirstRunBenchmarks : UpdateBenchmarks
{
}
