using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Bench.Obstacles;

/// <summary>
/// The whole level's fixed step (men, obstacles, launchers, door pillars and the physics step) on the course with
/// the most course objects, after three seconds of play and with 20 live ball pieces rolling on the road ahead.
/// Each iteration plays a fresh course. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class ObstacleStepBenchmarks
{
    const int Steps = 480;
    const string Course = "Course20";
    const int Pieces = 20;

    GameLoop loop = null!;
    AutoplayRun run = null!;

    [IterationSetup]
    public void Setup()
    {
        run = new AutoplayRun(new AutoplayOptions { Course = Course, Seed = 1 }) { TimeReload = false };
        loop = new GameLoop(new NullPlatform(), run, new LoopOptions { RandomSeed = 1, FixedDeltaTime = 1f / 240f, SimulatedDeltaTime = 1.0 / 240.0 });
        loop.EnsureStarted();
        if (run.LoadFailed || run.Level == null) throw new InvalidOperationException(Course + " could not be loaded");
        for (int i = 0; i < 3 * 240; i++) loop.RunFrame(1.0 / 240.0);
        SpawnPieces(run.Level);
        for (int i = 0; i < 60; i++) loop.RunFrame(1.0 / 240.0);
        int live = run.Level.Obstacles.Count(o => o.CutLevel > 0 || o.Node.Name.StartsWith("BenchBall", StringComparison.Ordinal));
        if (live < Pieces) throw new InvalidOperationException($"only {live} bench pieces alive");
    }

    /// <summary>Ten balls from a launcher's template set on the road ahead of the player, each cut once: twenty pieces.</summary>
    static void SpawnPieces(Level level)
    {
        var prefab = level.ObstacleGenerators.First(g => g.obstaclePrefab != null).obstaclePrefab!;
        var forward = level.RoadPose.Rotate(Vector3.UnitZ);
        var right = level.RoadPose.Rotate(Vector3.UnitX);
        for (int i = 0; i < Pieces / 2; i++)
        {
            var node = NodeCloner.Clone(prefab.Node, level.Node, level.Scene);
            node.Name = "BenchBall" + i;
            node.SetActive(true);
            node.Position = level.RoadCenter + forward * (12f + 2.5f * i) + right * ((i % 3 - 1) * 2f) + Vector3.UnitY * 1.5f;
            var ball = node.GetComponent<DynamicObstacle>()!;
            ball.ManualStart(null, level, Vector3.Zero, Vector3.Zero);
            level.RegisterObstacle(ball);
            var c = ball.MassCenter;
            if (ball.Cut(new Plane(right, -Vector3.Dot(right, c))) == null) throw new InvalidOperationException("a bench ball did not cut");
        }
    }

    [IterationCleanup]
    public void Cleanup() => run.Level?.EndAsyncModelProcessor();

    /// <summary>One 240 Hz fixed step of the level with its frame pass.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void LevelFixedStep()
    {
        for (int i = 0; i < Steps; i++) loop.RunFrame(1.0 / 240.0);
    }
}
