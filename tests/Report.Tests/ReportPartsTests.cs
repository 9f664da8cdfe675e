/*
 * Checks the report tool's steps in memory, without starting a game: parsing the command line,
 * reading a game's result line, summing runs into course statistics, comparing two reports and
 * ranking a trend. Each test builds its own small input and shares no state with the others.
 */
using Ragsprint.Tools.Report;

namespace Ragsprint.Report.Tests;

public sealed class ReportPartsTests
{
    [Theory]
    [InlineData("--seeds 0", "--seeds")]
    [InlineData("--seeds x", "--seeds")]
    [InlineData("--workers 0", "--workers")]
    [InlineData("--men ../../etc/passwd", "--men")]
    [InlineData("--courses Course01,a/b", "--courses")]
    [InlineData("--table ../x", "--table")]
    [InlineData("--time-limit -1", "--time-limit")]
    [InlineData("--frobnicate", "unknown option --frobnicate")]
    [InlineData("", "output folder is missing")]
    [InlineData("a b", "only one output folder")]
    public void Bad_command_lines_are_refused_with_the_option_named(string extra, string message)
    {
        // Cases that start with an option get a folder "out" in front, so the option is the only
        // thing wrong. The others are the whole command line: an empty string becomes no
        // arguments, "a b" becomes two folders.
        var args = extra.StartsWith("--", StringComparison.Ordinal) ? ["out", .. extra.Split(' ')] : extra.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Null(ReportOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Good_command_lines_read_both_forms()
    {
        var o = ReportOptions.Parse(["dir", "--seeds=5", "--men", "all", "--courses", "Course01, Course03", "--workers", "4"], out _)!;
        Assert.Equal(("dir", 5, 4), (o.OutDir, o.Seeds, o.Workers));
        // "all" gives an empty list, while leaving the option out gives null, so the two can be
        // told apart.
        Assert.Empty(o.Men!);
        Assert.Equal(["Course01", "Course03"], o.Courses!);
        Assert.Null(ReportOptions.Parse(["dir"], out _)!.Men);
    }

    [Fact]
    public void The_game_line_is_read_and_a_missing_line_is_none()
    {
        var run = new PlannedRun("Course03", "Runner", 2);
        // The log line in front must be skipped, and the seed comes from the planned run because
        // the text carries none.
        var r = RunResult.FromLine(run, "[Info] RouteTerrain: vertices=1\ncourse=Course03 man=Runner result=failed cause=Fall time=12.35 progress=0.500 rival=ahead step_us=123.4 load_ms=250.5 reload_ms=4.2\n", 3.2)!;
        Assert.Equal((false, "Fall", 12.35, 0.5, 123.4, 2), (r.Cleared, r.Cause, r.Time, r.Progress, r.StepMicros, r.Seed));
        Assert.Null(RunResult.FromLine(run, "Unhandled exception\n", 1));
    }

    static CourseStats Stat(string course, int cleared, double? median) =>
        new() { Course = course, Man = "Runner", Runs = 3, Cleared = cleared, ClearRate = cleared / 3.0, MedianTime = median };

    [Fact]
    public void Comparison_marks_harder_easier_slower_faster_and_new()
    {
        var old = new ReportData { Stats = [Stat("A", 3, 50), Stat("B", 1, 50), Stat("C", 3, 50), Stat("D", 3, 50)] };
        var now = new ReportData { Stats = [Stat("A", 2, 50), Stat("B", 3, 40), Stat("C", 3, 52), Stat("D", 3, 60), Stat("E", 3, 50)] };
        // C is missing from the expected marks: its median moved only from 50 to 52, while D's
        // rise to 60 counts as slower. B gets two marks, for clears going from 1 to 3 and the
        // median from 50 to 40.
        var marks = Comparison.Of(now, old).ToDictionary(c => c.Course, c => string.Join(",", c.Marks));
        Assert.Equal(new Dictionary<string, string>
        {
            ["A"] = "harder",
            ["B"] = "easier,faster",
            ["D"] = "slower",
            ["E"] = "new",
        }, marks);
    }

    [Theory]
    [InlineData(new[] { 1.0, 2, 3, 4 }, 1.0)]
    [InlineData(new[] { 4.0, 3, 2, 1 }, -1.0)]
    [InlineData(new[] { 1.0, 1, 1 }, 0.0)]
    public void Rank_correlation_follows_the_order(double[] values, double expected) =>
        Assert.Equal(expected, Trend.RankCorrelation(values), 6);

    [Fact]
    public void Per_course_stats_take_times_from_cleared_runs_only()
    {
        RunResult Run(bool cleared, double time, string cause = "none") => new() { Course = "A", Man = "Runner", Cleared = cleared, Time = time, Cause = cause };
        // The cleared times 30, 35 and 40 give the median 35 and, over 100 metres, 0.35 seconds
        // per metre; the fall at 5 stays out of the times but lowers the clear rate to 3/4.
        var s = CourseStats.Of([Run(true, 30), Run(true, 40), Run(false, 5, "Fall"), Run(true, 35)], new Dictionary<string, double> { ["A"] = 100 }).Single();
        Assert.Equal((3, 0.75, 35.0, 40.0, 0.35), (s.Cleared, s.ClearRate, s.MedianTime!.Value, s.WorstTime!.Value, s.SecondsPerMetre!.Value));
        Assert.Equal(1, s.Deaths["Fall"]);
    }
}
