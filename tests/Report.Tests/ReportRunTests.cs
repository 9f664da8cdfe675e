/*
 * Calls the report command in-process with string writers for its output, then checks what it left
 * on disk. One test plays two courses, compares them with a made-up older report and reads back
 * the JSON, Markdown and PNG files; the other asks for a missing man and expects a refusal. Both
 * keep their files under a temporary folder that Dispose removes.
 */
using System.Text.Json.Nodes;
using Ragsprint.Tools.Report;

namespace Ragsprint.Report.Tests;

/// <summary>The whole tool: two short courses played by real game processes, then the files it wrote.</summary>
public sealed class ReportRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tests never share this folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("ragsprint-report-test").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Two_short_courses_give_the_tables_the_json_and_the_charts()
    {
        // An earlier report in which Course01 was never cleared and Course02 took far longer.
        var old = new ReportData
        {
            Courses = ["Course01", "Course02"],
            Men = ["Runner"],
            Stats =
            [
                new CourseStats { Course = "Course01", Man = "Runner", Runs = 1, Cleared = 0, ClearRate = 0 },
                new CourseStats { Course = "Course02", Man = "Runner", Runs = 1, Cleared = 1, ClearRate = 1, MedianTime = 500 },
            ],
        };
        var oldPath = Path.Combine(dir, "old.json");
        File.WriteAllText(oldPath, old.ToJson());
        var outDir = Path.Combine(dir, "out");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = await ReportCommand.RunAsync(
            [outDir, "--courses", "Course01,Course02", "--seeds", "1", "--workers", "2", "--compare", oldPath], stdout, stderr, interactive: false);

        Assert.True(code == 0, stderr.ToString());
        Assert.Contains("2/2 runs", stderr.ToString());

        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(outDir, "report.json")))!;
        var runs = json["runs"]!.AsArray();
        // The runs are expected in the order the courses were named, though two workers may finish
        // them in either order.
        Assert.Equal(["Course01", "Course02"], runs.Select(r => (string)r!["course"]!));
        Assert.All(runs, r => Assert.True((bool)r!["cleared"]!, r!.ToJsonString()));
        Assert.All(runs, r => Assert.InRange((double)r!["time"]!, 5, 120));
        var stats = json["stats"]!.AsArray();
        Assert.All(stats, s => Assert.InRange((double)s!["length"]!, 80, 200));

        var md = File.ReadAllText(Path.Combine(outDir, "report.md"));
        Assert.Contains("Cleared: **2 of 2 runs (100%)**", md);
        Assert.Contains("### Course01", md);
        Assert.Contains("### Course02", md);
        // Course01 went from no clear to one; Course02 fell from a median of 500 to at most 120,
        // the upper bound checked above.
        Assert.Contains("Course01 / Runner: **easier**", md);
        Assert.Contains("Course02 / Runner: **faster**", md);

        foreach (var chart in new[] { Charts.ClearRateFile, Charts.TimeFile, Charts.DeathsFile, Charts.DifficultyFile })
        {
            Assert.Contains($"]({chart})", md);
            var (width, height) = PngSize(Path.Combine(outDir, chart));
            Assert.True(width >= 800 && height >= 400, $"{chart} is {width}×{height}");
        }
    }

    [Fact]
    public async Task A_man_without_an_asset_is_refused_before_anything_runs()
    {
        var stderr = new StringWriter();
        int code = await ReportCommand.RunAsync([Path.Combine(dir, "out"), "--men", "Nobody"], new StringWriter(), stderr, interactive: false);
        Assert.Equal(ReportCommand.ExitFailure, code);
        Assert.Contains("no man \"Nobody\"", stderr.ToString());
        // The refusal must come before the output folder is created.
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
    }

    /// <summary>
    /// Reads the size from the PNG header: after the 8-byte signature come the first chunk's length
    /// and type, 4 bytes each, so the width starts at byte 16 and the height at 20, both with the
    /// high byte first. Bytes 0, 0, 3, 32 give 3 × 256 + 32 = 800.
    /// </summary>
    static (int Width, int Height) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length > 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G', path + " is not a PNG");
        return (b[16] << 24 | b[17] << 16 | b[18] << 8 | b[19], b[20] << 24 | b[21] << 16 | b[22] << 8 | b[23]);
    }
}
