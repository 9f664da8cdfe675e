using System.Globalization;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Commands;

/// <summary>
/// The real game, headless, with the bot as the finger: start-up, then run after run, one line per run
/// and a summary. The save data lives in the data folder given, else the user's, so a later call continues.
/// </summary>
public static class GameCommand
{
    /// <summary>Simulated seconds allowed per run on average; past runs × this the command gives up on the game.</summary>
    public const double MaxRunSeconds = 600;

    /// <summary>A run still going after this long is given up with the retry button, as a stuck player would.</summary>
    public const double StuckRunSeconds = 300;

    /// <param name="DataDirectory">null is the user's data folder</param>
    public sealed record Options(int Runs, int Seed = 1, string? DataDirectory = null);

    /// <summary>
    /// Plays the runs and prints their lines and the summary. Exit codes: 0 every run was played to its end and saved,
    /// 1 the data folder cannot be used, a save failed, a run could not be played or the runs did not all end,
    /// 2 another process is using the data folder (nothing is played).
    /// </summary>
    /// <param name="assetRoot">asset folder; null finds the shipped one</param>
    public static int Run(Options options, TextWriter output, string? assetRoot = null)
    {
        string dir = options.DataDirectory ?? UserDirs.Data;
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("cannot use the data folder " + dir + ": " + ex.Message);
            return 1;
        }
        var summary = Play(options with { DataDirectory = dir }, assetRoot, line => output.WriteLine(line));
        if (summary.HeldElsewhere)
        {
            output.WriteLine("the data folder " + dir + " is in use by another process; nothing was played");
            return 2;
        }
        output.WriteLine(summary.ToLine());
        return summary.Runs == options.Runs && AllPlayed(summary.Records) && summary.FailedSaves == 0 ? 0 : 1;
    }

    /// <param name="FailedSaves">saves that wrote nothing: the progress shown was not stored</param>
    /// <param name="HeldElsewhere">another process held the data folder, so nothing was played</param>
    public sealed record Summary(int Runs, int Cleared, int Failed, double Money, int LevelIndex, IReadOnlyList<RunRecord> Records,
        int FailedSaves = 0, bool HeldElsewhere = false)
    {
        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"runs={Runs} cleared={Cleared} failed={Failed} money={Money:0.##} level={LevelIndex}")
            + (FailedSaves > 0 ? string.Create(CultureInfo.InvariantCulture, $" saves-failed={FailedSaves} (progress not stored)") : "");
    }

    public static string ToLine(int k, RunRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"run={k} level={r.LevelIndex} course={r.Course} result={r.Result} cause={r.Cause} money={r.MoneyAfter:0.##} time={r.SimSeconds:F2}");

    /// <summary>
    /// Reports each run of <paramref name="main"/> through <paramref name="line"/> as it ends; the list fills as they do.
    /// A run that could not be played asks the host to quit: the next would fare no better.
    /// </summary>
    public static List<RunRecord> ReportRuns(Main main, Action<string> line)
    {
        var records = new List<RunRecord>();
        main.RunEnded += r =>
        {
            records.Add(r);
            line(ToLine(records.Count, r));
            if (r.Cause == RunCause.MissingAsset) main.Context.RequestQuit();
        };
        return records;
    }

    /// <summary>Whether every run reported was played, so the exit code can say when one was not.</summary>
    public static bool AllPlayed(IEnumerable<RunRecord> records) => records.All(r => r.Cause != RunCause.MissingAsset);

    /// <summary>Plays the runs and reports each through <paramref name="line"/>.</summary>
    public static Summary Play(Options options, string? assetRoot, Action<string> line)
    {
        var main = GameFactory.Create(new GameOptions { DataDirectory = options.DataDirectory, Autoplay = true, Seed = options.Seed, Headless = true });
        var records = ReportRuns(main, line);
        var loop = new GameLoop(new NullPlatform(), main, new LoopOptions
        {
            RandomSeed = options.Seed,
            AssetRoot = assetRoot,
            SimulatedDeltaTime = 1.0 / 60.0,
            FixedDeltaTime = 1f / 240f,
        });
        loop.EnsureStarted();
        if (main.SystemService?.Store is { HeldElsewhere: true })
        {
            main.SystemService.Dispose();
            return new Summary(0, 0, 0, main.SaveData.Money, main.SaveData.LevelIndex, records, HeldElsewhere: true);
        }
        long maxFrames = (long)(options.Runs * MaxRunSeconds * 60);
        var stuck = new StuckRunWatch(StuckRunSeconds);
        for (long f = 0; f < maxFrames && records.Count < options.Runs && !loop.Context.QuitRequested && loop.StopReason == null; f++)
        {
            loop.RunFrame(1.0 / 60.0);
            if (!stuck.Tick(records.Count, 1.0 / 60.0)) continue;
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"game command: run {records.Count + 1} has not ended after {StuckRunSeconds} simulated seconds; the bot presses retry"));
            main.Widgets.RetryButton.Click();
        }
        // A loop that stopped on a repeating error has said so itself.
        if (records.Count < options.Runs && AllPlayed(records) && loop.StopReason == null)
            Log.Error($"game command: only {records.Count} of {options.Runs} runs ended within {options.Runs * MaxRunSeconds} simulated seconds");
        main.SystemService?.Dispose();
        return new Summary(records.Count, records.Count(r => r.Result == "cleared"), records.Count(r => r.Result == "failed"),
            main.SaveData.Money, main.SaveData.LevelIndex, records, main.SystemService?.Store.FailedSaves ?? 0);
    }
}
