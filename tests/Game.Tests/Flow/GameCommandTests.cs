/*
 * Tests the headless play command from the outside, through its exit code, its printed lines and
 * the files in its data folder. Each test makes a temporary folder, calls GameCommand.Run with a
 * number of runs, a seed and that folder, and parses the output with RunLine. The exit codes
 * covered are 0 for success, 1 for a run that cannot be played or saves that fail, and 2 for a
 * data folder in use.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ragsprint.Game.Tests.Flow;

public class GameCommandTests
{
    /// <summary>
    /// Anchored at both ends, so summary lines and other output do not match and are filtered out.
    /// The tests use groups 2 to 6: level, course, result, cause and money.
    /// </summary>
    static readonly Regex RunLine = new(@"^run=(\d+) level=(\d+) course=(\w+) result=(cleared|failed|moved) cause=([\w-]+) money=([\d.]+) time=([\d.]+)$");

    [Fact]
    public void Runs_pay_exactly_the_earn_value_per_clear_save_the_index_and_a_second_invocation_continues()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-game-").FullName;
        try
        {
            var table = Ragsprint.Flow.LevelTable.Load("52", new Engine.Assets.AssetStore())!;
            var first = new StringWriter();
            // Two runs and then one more with the same folder: the second call can continue only
            // from what the first one saved.
            Assert.Equal(0, GameCommand.Run(new GameCommand.Options(2, 1, dir), first));
            var second = new StringWriter();
            Assert.Equal(0, GameCommand.Run(new GameCommand.Options(1, 1, dir), second));

            // Both outputs are joined so that money and level are checked across the two calls as
            // one sequence of three runs.
            var lines = first.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
                .Concat(second.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)).ToList();
            var runs = lines.Select(l => RunLine.Match(l)).Where(m => m.Success).ToList();
            Assert.Equal(3, runs.Count);
            double money = 0;
            int level = 0;
            foreach (var m in runs)
            {
                // The expected level rises only after a clear. A run that is not cleared is
                // followed by the same level again, and its money stays as it was.
                Assert.Equal(level, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                // The level number may grow past the end of the table, so it is wrapped before the
                // course name is looked up.
                Assert.Equal(table.LevelNames[table.NormalizeLevelIndex(level)], m.Groups[3].Value);
                if (m.Groups[4].Value == "cleared")
                {
                    money += Orvane.MathUtility.RoundForMoney(table.CalcEarnValue(level));
                    level++;
                }
                Assert.Equal(money, double.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture), 6);
            }
            var summary = lines.Last();
            // The last line is the summary of the second call, so it counts one run, while its
            // level carries the clears of all three.
            Assert.Matches(@"^runs=1 cleared=[01] failed=[01] money=[\d.]+ level=" + level + "$", summary);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Runs_without_their_man_say_so_and_exit_with_one()
    {
        var shipped = new Engine.Assets.AssetStore().Root;
        var root = Directory.CreateTempSubdirectory("ragsprint-assets-").FullName;
        var dir = Directory.CreateTempSubdirectory("ragsprint-game-").FullName;
        try
        {
            // The assets are copied without the Men folder, so the shipped ones stay untouched
            // while the command runs on an incomplete set.
            foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(shipped, file);
                // The separator is part of the prefix, so only the folder itself is left out, not
                // other names that begin with "Men".
                if (relative.StartsWith("Men" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, relative))!);
                File.Copy(file, Path.Combine(root, relative));
            }
            // The first run that cannot be played ends the command: the next would fare no better.
            var output = new StringWriter();
            // Three runs are asked for, but the output must hold only one run line and a summary
            // of runs=1.
            Assert.Equal(1, GameCommand.Run(new GameCommand.Options(3, 1, dir), output, root));
            var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(["failed missing-asset"],
                lines.Select(l => RunLine.Match(l)).Where(m => m.Success).Select(m => m.Groups[4].Value + " " + m.Groups[5].Value));
            // The failed run pays nothing and leaves the level at 0.
            Assert.Equal("runs=1 cleared=0 failed=1 money=0 level=0", lines[^1]);
        }
        finally
        {
            Directory.Delete(root, true);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Saves_that_fail_are_in_the_summary_and_the_exit_code()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-game-").FullName;
        try
        {
            // A folder where the temporary file should go: every flush fails, as on a read-only disk.
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp"));
            var output = new StringWriter();
            // The run itself is played to its end; the exit code is 1 because of the failed saves,
            // and the summary must count at least one.
            Assert.Equal(1, GameCommand.Run(new GameCommand.Options(1, 1, dir), output));
            Assert.Matches(@"^runs=1 cleared=\d failed=\d money=[\d.]+ level=\d+ saves-failed=[1-9]\d* \(progress not stored\)$",
                output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)[^1]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_data_folder_held_by_another_process_is_left_alone_with_exit_code_two()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-game-").FullName;
        try
        {
            // Opened with FileShare.None and held until the end of the block, so the command finds
            // the lock file taken, as it would by another process.
            using (new FileStream(Path.Combine(dir, "prefs.json.lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            {
                var output = new StringWriter();
                Assert.Equal(2, GameCommand.Run(new GameCommand.Options(1, 1, dir), output));
                Assert.Contains("in use by another process", output.ToString(), StringComparison.Ordinal);
                // The lock file must still be the only match: the command may not have written
                // preferences or a temporary file before giving up.
                Assert.Equal(["prefs.json.lock"], Directory.GetFiles(dir, "prefs.json*").Select(Path.GetFileName));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
