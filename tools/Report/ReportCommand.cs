/*
 * Runs the whole report from command line to exit code. RunAsync first checks whatever can fail
 * early (options, the earlier report, the game build, the plan, the output folder), so that a
 * mistake shows before the long part starts. It then plays the plan through RunPool, gathers the
 * results into a ReportData, compares it with the earlier report if one was given, and writes the
 * files. Progress and errors go to stderr, while stdout gets the help text or the opening and
 * closing lines.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ragsprint.Tools.Report;

/// <summary>Plays the plan, then writes report.json, report.md and the charts.</summary>
public static class ReportCommand
{
    /// <summary>
    /// ExitUsage is only for a refused command line; the other troubles handled here end in
    /// ExitFailure.
    /// </summary>
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    /// <summary>The game program and its assets, built beside the report.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Ragsprint.dll");

    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, bool interactive)
    {
        // Looked for before parsing, so help is shown even when the rest of the line would be
        // refused.
        if (args.Any(a => a is "--help" or "-h"))
        {
            stdout.Write(ReportOptions.Usage);
            return ExitOk;
        }
        var options = ReportOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine("report: " + error);
            stderr.Write(ReportOptions.Usage);
            return ExitUsage;
        }
        ReportData? old = null;
        // The earlier report is held in memory before anything is written, so it may be the
        // report.json that this run is about to replace.
        if (options.Compare != null && (old = ReportData.Read(options.Compare, out var readError)) == null)
        {
            stderr.WriteLine("report: " + readError);
            return ExitFailure;
        }
        if (!File.Exists(GameDll))
        {
            stderr.WriteLine("report: the game is not built beside the report: " + GameDll);
            return ExitFailure;
        }
        var plan = RunPlan.Resolve(options, Assets, out error);
        if (plan == null)
        {
            stderr.WriteLine("report: " + error);
            return ExitFailure;
        }
        try { Directory.CreateDirectory(options.OutDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"report: cannot make {options.OutDir}: {ex.Message}");
            return ExitFailure;
        }

        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"report: {plan.Courses.Count} courses × {plan.Men.Count} men × {plan.Seeds} seeds = {plan.Count} runs on {options.Workers} workers"));
        var pool = new RunPool(GameDll, options.Workers, options.TimeLimit);
        var bar = new ProgressBar(stderr, plan.Count, interactive);
        var clock = Stopwatch.StartNew();
        // The pool calls bar.Step under a lock, which the bar relies on because its counters have
        // none.
        var runs = await pool.PlayAsync([.. plan.Runs()], bar.Step);
        clock.Stop();

        var data = new ReportData
        {
            Created = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture),
            Table = options.Table,
            Seeds = plan.Seeds,
            Workers = options.Workers,
            WallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 1),
            Courses = [.. plan.Courses],
            Men = [.. plan.Men],
            Stats = CourseStats.Of(runs, plan.Lengths),
            Runs = runs,
        };
        var changes = old != null ? Comparison.Of(data, old) : null;
        try
        {
            // The JSON goes first, so the measured results are already on disk if a chart or the
            // Markdown cannot be written.
            File.WriteAllText(Path.Combine(options.OutDir, "report.json"), data.ToJson());
            Charts.WriteAll(data, options.OutDir);
            File.WriteAllText(Path.Combine(options.OutDir, "report.md"), Markdown.Write(data, changes, options.Compare, pool.Errors));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"report: cannot write into {options.OutDir}: {ex.Message}");
            return ExitFailure;
        }
        foreach (var e in pool.Errors) stderr.WriteLine("report: " + e);
        int cleared = runs.Count(r => r.Cleared);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"report: cleared {cleared}/{runs.Count} runs in {data.WallSeconds:F1} s; wrote {Path.Combine(options.OutDir, "report.md")}"));
        // Runs that were played but not cleared still count as success. Only when the errors
        // number as many as the runs does the command fail: 6 errors in 6 runs fail, 5 in 6 do
        // not. An empty plan fails too, as 0 equals 0.
        return pool.Errors.Count == runs.Count ? ExitFailure : ExitOk;
    }
}
