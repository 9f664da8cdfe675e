using System.Globalization;
using System.Text.RegularExpressions;

namespace Ragsprint.Game.Tests.Flow;

public class GameCommandTests
{
    [Theory]
    [InlineData("--headless --autoplay --runs 3", 3, 1, null)]
    [InlineData("--autoplay --runs 1 --seed -4 --data-dir /tmp/x", 1, -4, "/tmp/x")]
    public void Options_are_read(string line, int runs, int seed, string? dir)
    {
        var o = GameCommand.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(new GameCommand.Options(runs, seed, dir), o);
    }

    [Theory]
    [InlineData("--headless --runs 3", "--autoplay and --runs are required")]
    [InlineData("--autoplay", "--autoplay and --runs are required")]
    [InlineData("--autoplay --runs 0", "--runs expects a whole number of at least 1")]
    [InlineData("--autoplay --runs x", "--runs expects a whole number of at least 1")]
    [InlineData("--autoplay --runs 2 --seed", "--seed expects a whole number")]
    [InlineData("--autoplay --runs 2 --data-dir", "--data-dir expects a folder")]
    [InlineData("--autoplay --runs 2 --fast", "unknown option --fast")]
    public void Bad_options_are_refused_with_a_reason_and_exit_code_2(string line, string reason)
    {
        var output = new StringWriter();
        Assert.Equal(2, GameCommand.Run(line.Split(' '), output));
        Assert.StartsWith(reason + Environment.NewLine + GameCommand.Usage, output.ToString(), StringComparison.Ordinal);
    }

    static readonly Regex RunLine = new(@"^run=(\d+) level=(\d+) course=(\w+) result=(cleared|failed|moved) cause=(\w+) money=([\d.]+) time=([\d.]+)$");

    [Fact]
    public void Runs_pay_exactly_the_earn_value_per_clear_save_the_index_and_a_second_invocation_continues()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-game-").FullName;
        try
        {
            var table = Ragsprint.Flow.LevelTable.Load("52", new Engine.Assets.AssetStore())!;
            var first = new StringWriter();
            Assert.Equal(0, GameCommand.Run(["--headless", "--autoplay", "--runs", "2", "--seed", "1", "--data-dir", dir], first));
            var second = new StringWriter();
            Assert.Equal(0, GameCommand.Run(["--headless", "--autoplay", "--runs", "1", "--seed", "1", "--data-dir", dir], second));

            var lines = first.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
                .Concat(second.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)).ToList();
            var runs = lines.Select(l => RunLine.Match(l)).Where(m => m.Success).ToList();
            Assert.Equal(3, runs.Count);
            double money = 0;
            int level = 0;
            foreach (var m in runs)
            {
                Assert.Equal(level, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                Assert.Equal(table.LevelNames[table.NormalizeLevelIndex(level)], m.Groups[3].Value);
                if (m.Groups[4].Value == "cleared")
                {
                    money += Orvane.MathUtility.RoundForMoney(table.CalcEarnValue(level));
                    level++;
                }
                Assert.Equal(money, double.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture), 6);
            }
            var summary = lines.Last();
            Assert.Matches(@"^runs=1 cleared=[01] failed=[01] money=[\d.]+ level=" + level + "$", summary);
        }
        finally { Directory.Delete(dir, true); }
    }
}
