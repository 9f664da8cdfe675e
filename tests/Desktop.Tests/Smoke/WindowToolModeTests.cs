/*
 * Asks for a man that does not exist in two modes of the real window and expects the child to exit
 * by itself with the failure code and a stated reason on stdout. A display that is absent or
 * cannot be opened makes the test write a SKIPPED line and return, so it counts as passed.
 */
using Xunit.Abstractions;

namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>The tool modes in the real window (a child process); without a display it reports the skip and passes.</summary>
[Collection(PlayThrough.WindowCollection.Name)]
public class WindowToolModeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("--trial", "trial: cannot load man \"NoSuchMan\"")]
    [InlineData("--autoplay --course Course01", "result=failed cause=missing-asset")]
    public async Task A_missing_man_closes_the_window_says_why_and_exits_1(string mode, string expected)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("SKIPPED: no display (DISPLAY is not set); run under xvfb-run to include the window test");
            return;
        }
        using var work = new ChildProgram.WorkFolder();
        // Splitting on spaces turns the second mode into three arguments; a mode value holding a
        // space inside one argument would break here.
        var run = await ChildProgram.RunAsync(work, [.. mode.Split(' '), "--man", "NoSuchMan", "--frames", "3600"], TimeSpan.FromMinutes(2));
        output.WriteLine(run.Stdout);
        output.WriteLine(run.Stderr);
        if (run.Exited && run.ExitCode == DesktopApp.ExitFailure && run.Stderr.Contains("cannot open a window"))
        {
            output.WriteLine("SKIPPED: the display cannot be opened: " + run.Stderr.Split('\n')[0]);
            return;
        }
        Assert.True(run.Exited, "the window run did not finish");
        // Comparing the pair in one assertion shows the exit code and the text check together when
        // either is wrong.
        Assert.Equal((DesktopApp.ExitFailure, true), (run.ExitCode, run.Stdout.Contains(expected)));
    }
}
