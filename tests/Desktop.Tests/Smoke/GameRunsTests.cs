/*
 * Checks the bot's games by the result lines they print, once through child processes that share a
 * save and once inside the test process through ToolModes.Run.
 */
namespace Ragsprint.Desktop.Tests.Smoke;

/// <summary>The game played by the bot from the command line, run after run.</summary>
public class GameRunsTests
{
    [Fact]
    public async Task Runs_keep_the_save_in_the_data_folder_so_a_second_call_continues()
    {
        using var work = new ChildProgram.WorkFolder();
        string[] args = ["--headless", "--autoplay", "--runs", "1", "--seed", "1"];
        var first = await ChildProgram.RunAsync(work, args, TimeSpan.FromMinutes(3));
        // Same arguments and same folder, so only the save can move this call on: run= starts
        // again at 1 in the new process, while level= goes from 0 to 1.
        var second = await ChildProgram.RunAsync(work, args, TimeSpan.FromMinutes(3));
        Assert.True(first.Exited && first.ExitCode == 0, first.Stderr);
        Assert.True(second.Exited && second.ExitCode == 0, second.Stderr);
        Assert.Contains("run=1 level=0 course=Course01 result=cleared", first.Stdout);
        Assert.Contains("run=1 level=1 course=Course02 ", second.Stdout);
        Assert.True(File.Exists(Path.Combine(work.Path, "data", "prefs.json")), "the save is not in RAGSPRINT_DATA_DIR");
    }

    [Fact]
    public void The_endless_autoplay_game_prints_a_line_per_run()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-endless-").FullName;
        try
        {
            var output = new StringWriter();
            // No --runs here, so the 1800 frames bound the game; only the start of the output is
            // compared, and further runs may follow it.
            Assert.Equal(0, ToolModes.Run(["--headless", "--autoplay", "--frames", "1800", "--data-dir", dir], output, TextWriter.Null));
            Assert.StartsWith("run=1 level=0 course=Course01 result=cleared cause=none ", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
