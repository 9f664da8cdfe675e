using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Ragsprint.Bench.Men;

/// <summary>
/// One 240 Hz fixed step of each shipped man who runs on his own legs mid-run on flat ground: the controller alone (hips, head,
/// legs, thrust, arms) and the whole step with the physics world. The controller should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4800)]
public class RunnerStepBenchmarks
{
    RunningMan runner = null!;
    Ragsprint.Men.Man man = null!;

    [Params("Runner", "Stomper", "Springer", "Bruiser", "Pivot", "Wheeler")]
    public string Man { get; set; } = "Runner";

    [GlobalSetup]
    public void Setup()
    {
        runner = new RunningMan(Man);
        man = runner.Man;
    }

    [IterationSetup]
    public void Rewind() => runner.Rewind();

    [Benchmark]
    public void Controller() =>
        man.ManualFixedUpdate(runner.Trial.DeltaTime, true, 0, 0, Quaternion.Identity, new Vector3(0, 0, man.CenterPosition.Z), float.MinValue);

    [Benchmark]
    public void ControllerAndPhysics() => runner.Trial.FixedStep();
}
