using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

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
    ManTrial trial = null!;
    ManWalkerCtrl man = null!;
    WalkerBase walker = null!;

    [Params("Strider", "Marcher")]
    public string Man { get; set; } = "Strider";

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneManager();
        trial = new ManTrial(new TrialOptions { Man = Man, Seconds = TrialOptions.MaxSeconds }, new AssetStore { Scenes = scenes }, scenes);
        if (!trial.Setup()) throw new InvalidOperationException($"Men/{Man} could not be loaded");
        man = (ManWalkerCtrl)trial.Man!;
        walker = man.Node.GetComponent<WalkerBase>()!;
        for (int i = 0; i < 2400; i++) trial.FixedStep();
    }

    /// <summary>Keeps the man on the test ground: far runs are brought back to the start between iterations.</summary>
    [IterationSetup]
    public void Rewind()
    {
        if (man.CenterPosition.Z < 400) return;
        man.Warp(new Vector3(0, 0.93f, 0), Quat.Identity);
        for (int i = 0; i < 960; i++) trial.FixedStep();
    }

    [Benchmark]
    public void Walker() => walker.ManualFixedUpdate(trial.DeltaTime, man.LastHipsAngleGoal, man.LastMoveForward, 1, 4);

    [Benchmark]
    public void Controller() =>
        man.ManualFixedUpdate(trial.DeltaTime, true, 0, 0, Quaternion.Identity, new Vector3(0, 0, man.CenterPosition.Z), float.MinValue);

    [Benchmark]
    public void ControllerAndPhysics() => trial.FixedStep();
}
