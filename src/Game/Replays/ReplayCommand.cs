using System.Globalization;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Replays;

/// <summary>
/// Plays a replay file and says whether the run ended in the recorded poses. Exit codes: 0 the final hash matches
/// (or the recording was unfinished and played to its end), 2 a mismatch, or a file that is damaged, cut short,
/// from a newer build, or names assets this build does not have.
/// </summary>
public static class ReplayCommand
{
    public const int ExitMatch = 0;
    public const int ExitRefused = 2;

    /// <summary>The replay, or null after printing why it cannot be played.</summary>
    public static Replay? Load(string path, TextWriter output)
    {
        var r = ReplayFile.Read(path, out var error);
        if (r == null) output.WriteLine("replay: " + error);
        return r;
    }

    /// <summary>Plays headless and reports.</summary>
    public static int Run(string path, TextWriter output, string? assetRoot = null)
    {
        var replay = Load(path, output);
        if (replay == null) return ExitRefused;
        var run = new ReplayRun(replay);
        var loop = new GameLoop(new NullPlatform(Math.Max(1, replay.ScreenWidth), Math.Max(1, replay.ScreenHeight)), run, new LoopOptions
        {
            AssetRoot = assetRoot,
            FixedDeltaTime = replay.FixedDeltaTime,
            StopAfterSameErrorFrames = 0,
        });
        loop.EnsureStarted();
        // One loop frame plays one recorded frame; the margin covers a trailing step-only frame.
        for (long f = 0; !run.Done && f < replay.Frames + 2L && loop.StopReason == null; f++) loop.RunFrame(1.0 / 60.0);
        return Report(run, output);
    }

    /// <summary>Prints the outcome line; the exit code.</summary>
    public static int Report(ReplayRun run, TextWriter output)
    {
        var r = run.Replay;
        var about = string.Create(CultureInfo.InvariantCulture,
            $"course={Path.GetFileNameWithoutExtension(r.Course)} man={Path.GetFileNameWithoutExtension(r.Man)} level={r.LevelIndex} steps={r.Steps} time={r.Seconds:F2}");
        if (run.Error != null)
        {
            output.WriteLine($"replay: {about}: cannot be played: {run.Error}");
            return ExitRefused;
        }
        if (!run.Done)
        {
            output.WriteLine($"replay: {about}: stopped after {run.StepsPlayed} of {r.Steps} steps");
            return ExitRefused;
        }
        if (!r.Finished)
        {
            output.WriteLine($"replay: {about}: the recording stops before the run's end (the game crashed or was closed); played all {run.StepsPlayed} steps, hash={PoseHash.Text(run.Hash)}, nothing to compare");
            return ExitMatch;
        }
        bool match = run.Hash == r.FinalHash;
        output.WriteLine($"replay: {about} result={r.Result} cause={r.Cause} hash={PoseHash.Text(run.Hash)} recorded={PoseHash.Text(r.FinalHash)}: "
            + (match ? "match" : "MISMATCH, the run did not end in the recorded poses"
                + (r.GameBuild != ReplayJournal.ThisBuild ? $" (recorded by build {r.GameBuild}, this is {ReplayJournal.ThisBuild})" : "")));
        return match ? ExitMatch : ExitRefused;
    }
}
