using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Bench.Game;

/// <summary>
/// A level change in the real game, headless: the frames from the request to move on until the next level runs,
/// with the next course's road already built in the background (as it is after a few seconds of play). Each
/// iteration starts a fresh game on a course new to it, so the road is never one loaded before.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class LevelChangeBenchmarks
{
    const double FrameSeconds = 1.0 / 60.0;
    GameLoop loop = null!;
    Main main = null!;
    string? dataDirectory;

    [IterationSetup]
    public void Setup()
    {
        dataDirectory = Directory.CreateTempSubdirectory("ragsprint-bench-").FullName;
        main = GameFactory.Create(new GameOptions { DataDirectory = dataDirectory, Autoplay = true, Seed = 1, Headless = true });
        loop = new GameLoop(new NullPlatform(), main, new LoopOptions { RandomSeed = 1, FixedDeltaTime = 1f / 240f, SimulatedDeltaTime = FrameSeconds });
        loop.EnsureStarted();
        for (int i = 0; i < 120; i++) loop.RunFrame(FrameSeconds);
        // The background build takes a moment of real time; the game plays on meanwhile.
        for (int i = 0; i < 2000 && main.RoadPrebuild is not { Busy: false, Completed: > 0 }; i++)
        {
            loop.RunFrame(FrameSeconds);
            Thread.Sleep(2);
        }
        if (main.RoadPrebuild is not { Completed: > 0 }) throw new InvalidOperationException("the next road was not built in the background");
    }

    [IterationCleanup]
    public void Cleanup()
    {
        main.Level?.EndAsyncModelProcessor();
        main.SystemService?.Dispose();
        if (dataDirectory == null) return;
        try { Directory.Delete(dataDirectory, true); }
        catch (IOException) { }
        dataDirectory = null;
    }

    /// <summary>From the request to move on to the first frame of the next level.</summary>
    [Benchmark]
    public void MoveToNextLevel()
    {
        var before = main.Level;
        main.LevelMoveRequest = 1;
        for (int i = 0; i < 10 && (main.Level == before || main.Level == null); i++) loop.RunFrame(FrameSeconds);
        if (main.Level == before) throw new InvalidOperationException("the level did not change");
    }
}
