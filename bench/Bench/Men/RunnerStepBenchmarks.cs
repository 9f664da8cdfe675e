using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Bench.Men;

/// <summary>
/// One 240 Hz fixed step of the shipped runner mid-run on flat ground: the controller alone (hips, head, legs,
/// thrust, arms) and the whole step with the physics world. The controller should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4800)]
public class RunnerStepBenchmarks
{
    ManTrial trial = null!;
    ManDefault man = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneManager();
        trial = new ManTrial(new TrialOptions { Man = "Runner", Seconds = TrialOptions.MaxSeconds }, new AssetStore { Scenes = scenes }, scenes);
        if (!trial.Setup()) throw new InvalidOperationException("Men/Runner could not be loaded");
        man = (ManDefault)trial.Man!;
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
    public void Controller() =>
        man.ManualFixedUpdate(trial.DeltaTime, true, 0, 0, Quaternion.Identity, new Vector3(0, 0, man.CenterPosition.Z), float.MinValue);

    [Benchmark]
    public void ControllerAndPhysics() => trial.FixedStep();
}
