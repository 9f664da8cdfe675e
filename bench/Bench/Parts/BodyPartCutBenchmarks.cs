/*
 * Prepares cut thighs outside the clock and times only the step that turns finished cuts into
 * pieces. Before every iteration PrepareMen builds a world per man, lets him run, requests the cut
 * and waits for the worker, leaving the part and its cut state at the same index of two arrays.
 * ThighCutPostProcess walks those arrays and uses up what was prepared, so an iteration has a
 * single invocation. The men share one level and its one-worker processor.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Bench.Parts;

/// <summary>
/// The main thread's share of a body-part cut: the shipped runner's left thigh, cut across its middle while running,
/// after the worker has cut its model. Measured is the post-processing alone: the piece copy, both meshes, the collider
/// rebuild, the mass split and the push. Each iteration prepares fresh men, one per physics world.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 50, invocationCount: 1)]
public class BodyPartCutBenchmarks
{
    public const int Men = 16;

    sealed class BenchLevel : IManLevel
    {
        public readonly AsyncModelProcessor Processor = new(1);
        public int SoundVersion => 34;
        public AsyncModelProcessor? AsyncModelProcessor => Processor;
        public bool IsMine(Man man) => true;
        public void PlaySe(Man? emitter, string name, float baseVolume, float pitch, Vector3 position, bool listenerIsCamera,
            ManVibration vibration, bool stopSame)
        { }
    }

    readonly BenchLevel level = new();
    readonly ManPart[] thighs = new ManPart[Men];
    readonly ManPart.CutState[] cuts = new ManPart.CutState[Men];
    Template runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetStore { Scenes = new SceneManager() };
        runner = Man.LoadPrefab("Runner", ["Runner"], assets) ?? throw new InvalidOperationException("Men/Runner could not be loaded");
    }

    [GlobalCleanup]
    public void Cleanup() => level.Processor.Dispose();

    [IterationSetup]
    public void PrepareMen()
    {
        const float dt = 1f / 240;
        for (int k = 0; k < Men; k++)
        {
            var scenes = new SceneManager();
            var ground = scenes.Main.CreateNode("Ground");
            ground.AddComponent<TrialGround>();
            var box = ground.AddComponent<BoxCollider>();
            // The top face lies at y = -0.5 + 1 / 2 = 0, and the box reaches from z = 150 - 200 =
            // -50 to 350.
            box.Size = new Vector3(20, 1, 400);
            box.Center = new Vector3(0, -0.5f, 150);
            var man = scenes.Instantiate(runner.Root, scenes.Main.CreateNode("Player")).GetComponent<ManDefault>()!;
            // Seeding by index gives each man his own sequence, the same one in every iteration.
            man.Random = new System.Random(k);
            man.ManualStart(level, null, null);
            // 120 steps of 1/240 s give half a second of running, the controller acting before
            // each physics step.
            for (int i = 0; i < 120; i++)
            {
                man.ManualFixedUpdate(dt, true, 0, 0, Quaternion.Identity, new Vector3(0, 0, man.CenterPosition.Z), float.MinValue);
                scenes.Main.Physics.Step(dt);
            }
            var thigh = man.thighL!;
            var mid = thigh.MassCenter;
            // Tilts the cut slightly off the thigh's up axis. The plane offset -Dot(n, mid) then
            // puts the mass centre on the plane, since Dot(n, mid) - Dot(n, mid) = 0.
            var n = Vector3.Normalize(thigh.Node.Up + new Vector3(0.1f, 0, 0.2f));
            if (!thigh.Cut(new Plane(n, -Vector3.Dot(n, mid)), false)) throw new InvalidOperationException("the thigh refused the cut");
            cuts[k] = thigh.PendingCut!;
            // The post-process takes the models this job fills, so the job must finish here,
            // before the clock starts.
            cuts[k].cutJob.Wait();
            thighs[k] = thigh;
        }
    }

    [Benchmark(OperationsPerInvoke = Men)]
    public void ThighCutPostProcess()
    {
        for (int k = 0; k < Men; k++)
        {
            var s = cuts[k];
            thighs[k].CutPostProcess(s.frontModel, s.backModel, s.worldPlane, s.worldPoint, s.noSeparatingForce, s.bodyCenter, s.bodyAnchor);
        }
    }
}
