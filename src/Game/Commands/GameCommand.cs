using System.Globalization;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Commands;

/// <summary>
/// The real game, headless, with the bot as the finger: start-up, then run after run, one line per run
/// and a summary. The save data lives in the data folder given (a fresh temporary one when none is).
/// </summary>
public static class GameCommand
{
    public const string Usage = "usage: --headless --autoplay --runs N [--seed S] [--data-dir DIR]";

    /// <summary>Simulated seconds allowed per run on average; past runs × this the command gives up on the game.</summary>
    public const double MaxRunSeconds = 600;

    public sealed record Options(int Runs, int Seed, string? DataDirectory);

    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        int? runs = null;
        int seed = 1;
        string? dir = null;
        bool autoplay = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": break;
                case "--autoplay": autoplay = true; break;
                case "--runs":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = "--runs expects a whole number of at least 1";
                        return null;
                    }
                    runs = n;
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                    {
                        error = "--seed expects a whole number";
                        return null;
                    }
                    break;
                case "--data-dir":
                    dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir expects a folder";
                        return null;
                    }
                    break;
                default:
                    error = "unknown option " + a;
                    return null;
            }
        }
        if (!autoplay || runs == null)
        {
            error = "--autoplay and --runs are required";
            return null;
        }
        return new Options(runs.Value, seed, dir);
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output) => Run(args, output, null);

    /// <param name="assetRoot">asset folder; null finds the shipped one</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, string? assetRoot)
    {
        var options = Parse(args, out var error);
        if (options == null)
        {
            output.WriteLine(error);
            output.WriteLine(Usage);
            return 2;
        }
        string dir = options.DataDirectory ?? Directory.CreateTempSubdirectory("ragsprint-run-").FullName;
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("cannot use the data folder " + dir + ": " + ex.Message);
            return 1;
        }
        var summary = Play(options with { DataDirectory = dir }, assetRoot, line => output.WriteLine(line));
        output.WriteLine(summary.ToLine());
        return summary.Runs == options.Runs ? 0 : 1;
    }

    public sealed record Summary(int Runs, int Cleared, int Failed, double Money, int LevelIndex, IReadOnlyList<RunRecord> Records)
    {
        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"runs={Runs} cleared={Cleared} failed={Failed} money={Money:0.##} level={LevelIndex}");
    }

    public static string ToLine(int k, RunRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"run={k} level={r.LevelIndex} course={r.Course} result={r.Result} cause={r.Cause} money={r.MoneyAfter:0.##} time={r.SimSeconds:F2}");

    /// <summary>Plays the runs and reports each through <paramref name="line"/>.</summary>
    public static Summary Play(Options options, string? assetRoot, Action<string> line)
    {
        var main = GameFactory.Create(new GameOptions { DataDirectory = options.DataDirectory, Autoplay = true, Seed = options.Seed, Headless = true });
        var records = new List<RunRecord>();
        main.RunEnded += r =>
        {
            records.Add(r);
            line(ToLine(records.Count, r));
        };
        var loop = new GameLoop(new NullPlatform(), main, new LoopOptions
        {
            RandomSeed = options.Seed,
            AssetRoot = assetRoot,
            SimulatedDeltaTime = 1.0 / 60.0,
            FixedDeltaTime = 1f / 240f,
        });
        loop.EnsureStarted();
        long maxFrames = (long)(options.Runs * MaxRunSeconds * 60);
        for (long f = 0; f < maxFrames && records.Count < options.Runs; f++) loop.RunFrame(1.0 / 60.0);
        if (records.Count < options.Runs)
            Log.Error($"game command: only {records.Count} of {options.Runs} runs ended within {options.Runs * MaxRunSeconds} simulated seconds");
        main.SystemService?.Dispose();
        return new Summary(records.Count, records.Count(r => r.Result == "cleared"), records.Count(r => r.Result == "failed"),
            main.SaveData.Money, main.SaveData.LevelIndex, records);
    }
}
