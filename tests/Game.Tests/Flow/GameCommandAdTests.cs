/*
 * Plays four headless runs through GameCommand.Play and recomputes the money from the level table,
 * interstitial bonuses included. The command's output lines and the log's advertisement messages
 * go into one list, and their order tells which run an advertisement belongs to. The test then
 * walks that list and compares its own sum with the money printed for each run.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Flow;

[Collection(Ragsprint.Game.Tests.Services.AdLogCollection.Name)]
public class GameCommandAdTests
{
    /// <summary>
    /// The groups are level, result and money. The pattern has no end anchor, so whatever follows
    /// the money is ignored.
    /// </summary>
    static readonly Regex RunLine = new(@"^run=\d+ level=(\d+) course=\w+ result=(\w+) cause=[\w-]+ money=([\d.]+)");

    [Fact]
    public void Headless_runs_sit_through_the_interstitials_and_are_paid_their_bonus()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-ads-").FullName;
        var said = new List<string>();
        Action<LogEntry> onLog = e =>
        {
            // The log is shared by the whole process; the thread check keeps out messages written
            // by tests on other threads.
            if (e.Thread == Environment.CurrentManagedThreadId && e.Message.StartsWith("House advertisement: Interstitial", StringComparison.Ordinal)) said.Add("ad");
        };
        Log.ForgetRepeats();
        Log.Subscribe(onLog);
        try
        {
            var summary = GameCommand.Play(new GameCommand.Options(4, 1, dir), null, said.Add);
            Assert.Equal(4, summary.Runs);
            var table = Ragsprint.Flow.LevelTable.Load("52", new Engine.Assets.AssetStore())!;
            double money = 0;
            int ads = 0;
            bool adThisRun = false;
            foreach (var line in said)
            {
                if (line == "ad")
                {
                    // An advertisement is logged before the line of the run it is paid with, so it
                    // is remembered until that line comes.
                    adThisRun = true;
                    continue;
                }
                var m = RunLine.Match(line);
                Assert.True(m.Success, line);
                int level = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                bool cleared = m.Groups[2].Value == "cleared";
                // A cleared level 0 with an advertisement adds the earn value of level 0 plus the
                // bonus for level 1; a failed one adds only the bonus for level 0.
                if (cleared) money += Orvane.MathUtility.RoundForMoney(table.CalcEarnValue(level));
                // The bonus is the earn value of the level that comes next, times the table's interstitial value.
                if (adThisRun) money += Orvane.MathUtility.RoundForMoney(table.CalcEarnValue(cleared ? level + 1 : level) * table.InterstitialValue);
                ads += adThisRun ? 1 : 0;
                adThisRun = false;
                Assert.Equal(money, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), 6);
            }
            // Without this check the test would pass even if no bonus had ever been paid.
            Assert.True(ads >= 1, "no interstitial in four runs of a minute's play: " + string.Join(" | ", said));
        }
        finally
        {
            // Unsubscribed even on failure, or the handler would go on collecting lines during
            // later tests.
            Log.Unsubscribe(onLog);
            Directory.Delete(dir, true);
        }
    }
}
