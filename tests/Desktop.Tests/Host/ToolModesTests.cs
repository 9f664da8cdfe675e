/*
 * Runs tool modes in-process through ToolModes.TryRun, which gives an exit code when a tool mode
 * took the command line and null when the game should start instead. One test checks code and
 * output, the other the null.
 */
namespace Ragsprint.Desktop.Tests.Host;

public class ToolModesTests
{
    public static TheoryData<string[], int, string> Runs => new()
    {
        // The trial prints one result line for the default man.
        { ["--headless", "--trial", "--man", "Runner", "--seconds", "1"], DesktopApp.ExitOk, "man=Runner distance=" },
        { ["--headless", "--trial", "--seconds", "-1"], DesktopApp.ExitUsage, "--seconds" },
        { ["--headless", "--trial", "--bogus", "1"], DesktopApp.ExitUsage, "unknown option --bogus" },
        { ["--headless", "--autoplay", "--course", "NoSuchCourse"], 1, "cannot load course" },
        { ["--headless", "--autoplay", "--course", "../etc"], DesktopApp.ExitUsage, "--course expects a course name" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Tool_modes_report_their_result_or_why_not(string[] args, int code, string expected)
    {
        var output = new StringWriter();
        // Null becomes -1, a code no row expects, so an unrecognised tool mode fails the
        // comparison below. Results and errors share one writer, since rows cover both.
        int exit = ToolModes.TryRun(args, output, output) ?? -1;
        Assert.Equal(code, exit);
        Assert.Contains(expected, output.ToString());
    }

    /// <summary>
    /// --frames and --headless alone select no tool, so they must leave the start to the game.
    /// </summary>
    [Theory]
    [InlineData("--frames", "3")]
    [InlineData("--headless")]
    public void Without_a_tool_flag_the_game_runs_instead(params string[] args) =>
        Assert.Null(ToolModes.TryRun(args, TextWriter.Null, TextWriter.Null));
}
