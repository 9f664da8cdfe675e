using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("ragsprint-logfile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string PathOf(string name) => Path.Combine(dir, name);

    [Fact]
    public void While_running_the_file_rotates_at_its_cap_and_keeps_two_old_files()
    {
        var path = PathOf("game.log");
        using (var file = LogFile.Open(path, capBytes: 4096, keep: 2)!)
            for (int i = 0; i < 1000; i++) file.WriteLine($"line {i:D4} " + new string('x', 90));

        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        foreach (var f in Directory.GetFiles(dir)) Assert.InRange(new FileInfo(f).Length, 0, 4096 + 200);
        // Newest last: the current file ends with the last line and each older file holds the lines just before.
        var current = File.ReadAllLines(path);
        var previous = File.ReadAllLines(path + ".1");
        var older = File.ReadAllLines(path + ".2");
        Assert.StartsWith("line 0999", current[^1]);
        Assert.Equal(Number(previous[^1]) + 1, Number(current[0]));
        Assert.Equal(Number(older[^1]) + 1, Number(previous[0]));
    }

    static int Number(string line) => int.Parse(line.AsSpan(5, 4), System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(5000, true)]   // past the cap: last run's log is kept aside, a fresh one starts
    [InlineData(100, false)]   // small: appended to
    public void At_start_a_full_file_is_rotated_and_a_small_one_appended(int oldBytes, bool rotated)
    {
        var path = PathOf("start.log");
        File.WriteAllText(path, new string('o', oldBytes) + "\n");
        using (var file = LogFile.Open(path, capBytes: 4096, keep: 2)!) file.WriteLine("new run");

        Assert.Equal(rotated, File.Exists(path + ".1"));
        Assert.Equal(rotated ? ["new run"] : [new string('o', oldBytes), "new run"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_flood_through_the_log_leaves_a_few_lines_in_the_file_with_its_count()
    {
        var path = PathOf("flood.log");
        var marker = "flood " + Guid.NewGuid().ToString("N");
        // Another test clearing held lines flushes this flood's count on its own thread.
        using var log = new LogCapture(allThreads: true);
        Log.OpenFile(path);
        try
        {
            for (int i = 0; i < 20000; i++) Log.Exception(marker);
        }
        finally { Log.CloseFile(); }

        var lines = File.ReadAllLines(path).Where(l => l.Contains(marker, StringComparison.Ordinal)).ToList();
        var seen = log.Entries.Where(e => e.Message == marker).ToList();
        // Other tests clearing the held lines may add a summary or two; a flood still leaves only a handful.
        Assert.InRange(lines.Count, 2, 20);
        Assert.Equal(seen.Count, lines.Count);
        Assert.Equal(0, seen[0].Repeats);
        Assert.Equal(20000, seen.Sum(e => e.Repeats == 0 ? 1 : e.Repeats));
        Assert.Contains("[repeated ", lines[^1]);
    }
}
