using BenchmarkDotNet.Attributes;
using Ragsprint.Engine.Core;

namespace Ragsprint.Bench.EngineLoop;

/// <summary>
/// The log's cost per frame: the idle check the loop makes every frame (should allocate nothing), and a line that
/// repeats every frame, which is counted and held back rather than written.
/// </summary>
[MemoryDiagnoser]
public class LogRepeatBenchmark
{
    const string Message = "NullReferenceException: Object reference not set to an instance of an object.";

    [GlobalSetup]
    public void Setup() => Log.Exception(Message);

    [Benchmark]
    public void IdleFlush() => Log.FlushRepeats();

    [Benchmark]
    public void HeldRepeat() => Log.Exception(Message);
}
