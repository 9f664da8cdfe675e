using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Bench.Men;

/// <summary>
/// One 240 Hz fixed step of each shipped man mid-run on flat ground: the controller alone (hips, head, legs,
/// thrust, arms) and the whole step with the physics world. The controller should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4800)]
public class RunnerStepBenchmarks
{
    ManTrial trial = null!;
    Ragsprint.Men.Man man = null!;
    float startHeight;

    [Params("Runner", "Stomper", "Springer", "Bruiser")]
    public string Man { get; set; } = "Runner";

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneManager();
        trial = new ManTrial(new TrialOptions { Man = Man, Seconds = TrialOptions.MaxSeconds }, new AssetStore { Scenes = scenes }, scenes);
        if (!trial.Setup()) throw new InvalidOperationException($"Men/{Man} could not be loaded");
        man = trial.Man!;
        startHeight = man.CenterPosition.Y;
        for (int i = 0; i < 2400; i++) trial.FixedStep();
    }

    /// <summary>Keeps the man on the test ground: far runs are brought back to the start between iterations.</summary>
    [IterationSetup]
    public void Rewind()
    {
        if (man.CenterPosition.Z < 400) return;
        man.Warp(new Vector3(0, startHeight, 0), Quat.Identity);
        for (int i = 0; i < 960; i++) trial.FixedStep();
    }

    [Benchmark]
    public void Controller() =>
        man.ManualFixedUpdate(trial.DeltaTime, true, 0, 0, Quaternion.Identity, new Vector3(0, 0, man.CenterPosition.Z), float.MinValue);

    [Benchmark]
    public void ControllerAndPhysics() => trial.FixedStep();
}
