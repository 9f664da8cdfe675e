/*
 * Checks the version line, both from given version strings and through the --version option.
 */
namespace Ragsprint.Desktop.Tests.Host;

public class AppVersionTests
{
    /// <summary>
    /// The commit is cut to 12 characters, and a shorter one is kept whole. An empty suffix counts
    /// as no commit.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+04aa71879f70269c897669914f5d43a4f31c54f3", "Ragsprint 0.9.0 (commit 04aa71879f70)")]
    [InlineData("0.9.0+abc", "Ragsprint 0.9.0 (commit abc)")]
    [InlineData("0.9.0", "Ragsprint 0.9.0 (commit unknown)")]
    [InlineData("0.9.0+", "Ragsprint 0.9.0 (commit unknown)")]
    [InlineData(null, "Ragsprint (version unknown)")]
    public void The_version_line_names_the_version_and_the_commit(string? informational, string expected) =>
        Assert.Equal(expected, AppVersion.Describe(informational));

    [Fact]
    public void Version_prints_this_build_and_exits_zero()
    {
        var output = new StringWriter();
        Assert.Equal(DesktopApp.ExitOk, ToolModes.TryRun(["--version"], output, output));
        // Twelve hex digits are required, so a build without a commit id fails here.
        Assert.Matches(@"^Ragsprint \d+\.\d+\.\d+ \(commit [0-9a-f]{12}\)\r?\n$", output.ToString());
    }
}
