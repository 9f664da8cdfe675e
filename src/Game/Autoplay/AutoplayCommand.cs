using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Autoplay;

/// <summary>The headless autoplay run: plays one course with the bot and prints one line of how it went.</summary>
public static class AutoplayCommand
{
    /// <summary>Plays the course and prints its line. Exit codes: 0 the course was played (cleared or not), 1 it could not be loaded.</summary>
    /// <param name="assetRoot">asset folder; null finds the shipped one</param>
    public static int Run(AutoplayOptions options, TextWriter output, string? assetRoot = null)
    {
        var result = Play(options, assetRoot, out bool loaded);
        if (!loaded)
        {
            output.WriteLine($"autoplay: cannot load course \"{options.Course}\" with man \"{options.Man}\"");
            return 1;
        }
        output.WriteLine(result!.ToLine());
        return 0;
    }

    /// <summary>Plays a course headless to its end.</summary>
    public static AutoplayResult? Play(AutoplayOptions options, string? assetRoot, out bool loaded)
    {
        using var platform = new NullPlatform();
        var run = new AutoplayRun(options);
        var loop = new GameLoop(platform, run, new LoopOptions
        {
            AssetRoot = assetRoot,
            RandomSeed = options.Seed,
            FixedDeltaTime = 1f / run.PhysicsFps,
            SimulatedDeltaTime = 1.0 / 60.0,
        });
        loop.EnsureStarted();
        loaded = !run.LoadFailed;
        if (!loaded) return null;
        while (!run.Done && loop.StopReason == null) loop.RunFrame(1.0 / 60.0);
        var result = run.Result();
        run.Level?.EndAsyncModelProcessor();
        return result;
    }
}
