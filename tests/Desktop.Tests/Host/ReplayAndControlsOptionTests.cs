/*
 * Checks what the help text says about controls, saved options and replays, and how --replay
 * refuses a file. The help tests read the string from ProgramOptions.Help directly, while the
 * replay test goes through ToolModes.Run to see the exit code.
 */
using Ragsprint.Engine.Input;

namespace Ragsprint.Desktop.Tests.Host;

/// <summary>--help names every finger binding; --replay refuses what it cannot play with exit code 2 and a reason.</summary>
public class ReplayAndControlsOptionTests
{
    [Fact]
    public void Help_lists_every_key_and_pad_binding()
    {
        var help = ProgramOptions.Help();
        // Labels are read from the binding table itself, so a binding added there must also show
        // up in the help.
        foreach (var b in FingerBindings.All) Assert.Contains(b.Label, help);
        Assert.Contains("--replay FILE", help);
    }

    [Fact]
    public void Help_says_how_to_reach_the_options_and_where_they_are_kept()
    {
        var help = ProgramOptions.Help();
        Assert.Contains("Options (Esc, or OPTIONS in the shop)", help);
        Assert.Contains("prefs.json", help);
        Assert.Contains(Engine.Core.UserDirs.Data, help);
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("text", "is not a replay file")]
    [InlineData("frames", "--frames does not apply to --replay --headless")]
    public void A_replay_that_cannot_be_played_exits_with_2_and_says_why(string what, string message)
    {
        // The random name keeps parallel runs apart. Only the "text" case creates the file, so
        // "frames" must be refused for its options although the replay is missing too.
        var path = Path.Combine(Path.GetTempPath(), "ragsprint-replay-opt-" + Guid.NewGuid().ToString("N") + ".rsreplay");
        // File.Delete does nothing when the file is absent, so one cleanup serves the cases that
        // never wrote it.
        try
        {
            if (what == "text") File.WriteAllText(path, "not a replay at all");
            string[] args = what == "frames" ? ["--headless", "--replay", path, "--frames", "3"] : ["--headless", "--replay", path];
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(2, ToolModes.Run(args, stdout, stderr));
            // Both streams are joined, so the reason may appear on either one.
            Assert.Contains(message, stdout.ToString() + stderr);
        }
        finally { File.Delete(path); }
    }
}
