using System.Text.RegularExpressions;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>
/// The same course, seed and finger give the same run in two separate processes. Within one process identity hash
/// codes and static counters repeat, so only separate processes show ordering that depends on them.
/// </summary>
public class RepeatableRunTests
{
    [Fact]
    public async Task Two_processes_play_the_same_course_identically()
    {
        string[] args = ["--headless", "--autoplay", "--course", "Course01", "--seed", "1", "--time-limit", "8"];
        using var work = new ChildProgram.WorkFolder();
        var first = ChildProgram.RunAsync(work, args, TimeSpan.FromMinutes(2));
        var second = ChildProgram.RunAsync(work, args, TimeSpan.FromMinutes(2));
        var lines = new[] { await first, await second }.Select(r =>
        {
            Assert.True(r.Exited && r.ExitCode == 0, r.Stderr);
            return WithoutTimings(r.Stdout.Trim().Split('\n')[^1]);
        }).ToArray();
        Assert.Contains("progress=", lines[0]);
        Assert.Equal(lines[0], lines[1]);
    }

    /// <summary>Wall-clock measurements differ from run to run by nature.</summary>
    static string WithoutTimings(string line) => Regex.Replace(line, @" (step_us|load_ms|reload_ms|fps)=\S+", "");
}
