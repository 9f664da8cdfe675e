using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Ragsprint.Bench.Men;

/// <summary>
/// One 240 Hz fixed step of a shipped walker man mid-run on flat ground: the walker's own share (hips balance,
/// ground sense, pivots, leg torques), the whole controller, and the step with the physics world. The walker
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4800)]
public class WalkerStepBenchmarks
{
    RunningMan runner = null!;
    ManWalkerCtrl man = null!;
    WalkerBase walker = null!;

    [Params("Strider", "Marcher")]
    public string Man { get; set; } = "Strider";

    [GlobalSetup]
    public void Setup()
    {
        runner = new RunningMan(Man);
        man = (ManWalkerCtrl)runner.Man;
        walker = man.Node.GetComponent<WalkerBase>()!;
    }

    [IterationSetup]
    public void Rewind() => runner.Rewind();

    [Benchmark]
    public void Walker() => walker.ManualFixedUpdate(runner.Trial.DeltaTime, man.LastHipsAngleGoal, man.LastMoveForward, 1, 4);

    [Benchmark]
    public void Controller() =>
        man.ManualFixedUpdate(runner.Trial.DeltaTime, true, 0, 0, Quaternion.Identity, new Vector3(0, 0, man.CenterPosition.Z), float.MinValue);

    [Benchmark]
    public void ControllerAndPhysics() => runner.Trial.FixedStep();
}
