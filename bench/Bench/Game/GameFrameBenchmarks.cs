using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Bench.Game;

/// <summary>
/// The whole game after warm-up, headless: frames of the bot's course run (level, camera rig, bot, physics) and of
/// the real game loop (controller, widgets' state, level, physics, routines), at 60 Hz (four 240 Hz fixed steps a
/// frame) and at 240 Hz (one fixed step a frame). Each iteration plays a fresh course, warmed up for three seconds
/// first, so the measured frames are mid-run and never the end of a course. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 6, invocationCount: 1)]
public class GameFrameBenchmarks
{
    const int Frames = 240;
    const double WarmSeconds = 3;
    const string Course = "Course05";

    GameLoop loop = null!;
    IGame game = null!;
    string? dataDirectory;

    void Start(IGame g, double frameSeconds)
    {
        game = g;
        loop = new GameLoop(new NullPlatform(), g, new LoopOptions
        {
            RandomSeed = 1,
            FixedDeltaTime = 1f / 240f,
            SimulatedDeltaTime = frameSeconds,
        });
        loop.EnsureStarted();
        if (g is AutoplayRun { LoadFailed: true }) throw new InvalidOperationException(Course + " could not be loaded");
        int warm = (int)Math.Round(WarmSeconds / frameSeconds);
        for (int i = 0; i < warm; i++) loop.RunFrame(frameSeconds);
    }

    static AutoplayRun Autoplay() => new(new AutoplayOptions { Course = Course, Seed = 1 }) { TimeReload = false };

    Main RealGame()
    {
        dataDirectory = Directory.CreateTempSubdirectory("ragsprint-bench-").FullName;
        return GameFactory.Create(new GameOptions { DataDirectory = dataDirectory, Autoplay = true, Seed = 1, Headless = true });
    }

    [IterationSetup(Target = nameof(AutoplayFrame))]
    public void SetupAutoplayFrame() => Start(Autoplay(), 1.0 / 60.0);

    [IterationSetup(Target = nameof(AutoplayStep))]
    public void SetupAutoplayStep() => Start(Autoplay(), 1.0 / 240.0);

    [IterationSetup(Target = nameof(GameFrame))]
    public void SetupGameFrame() => Start(RealGame(), 1.0 / 60.0);

    [IterationSetup(Target = nameof(GameStep))]
    public void SetupGameStep() => Start(RealGame(), 1.0 / 240.0);

    [IterationCleanup]
    public void Cleanup()
    {
        switch (game)
        {
            case AutoplayRun run: run.Level?.EndAsyncModelProcessor(); break;
            case Main main:
                main.Level?.EndAsyncModelProcessor();
                main.SystemService?.Dispose();
                break;
        }
        if (dataDirectory != null)
        {
            try { Directory.Delete(dataDirectory, true); }
            catch (IOException) { }
            dataDirectory = null;
        }
    }

    /// <summary>One 60 Hz frame of the bot's course run: four fixed steps and the frame pass.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void AutoplayFrame() => Run(1.0 / 60.0);

    /// <summary>One fixed step of the bot's course run (a 240 Hz frame, so one step and a frame pass).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void AutoplayStep() => Run(1.0 / 240.0);

    /// <summary>One 60 Hz frame of the real game with the bot's finger.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void GameFrame() => Run(1.0 / 60.0);

    /// <summary>One fixed step of the real game (a 240 Hz frame).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void GameStep() => Run(1.0 / 240.0);

    void Run(double frameSeconds)
    {
        for (int i = 0; i < Frames; i++) loop.RunFrame(frameSeconds);
    }
}
