/*
 * Checks how repeated log lines are folded into counts, first on LogRepeats alone and then through
 * the static Log. Lines are offered with made-up times, so no test waits for a real second to
 * pass. Entries come out through the list passed to Offer, Sweep and Forget, and the tests read
 * Repeats from them: 0 marks a line written whole, and a higher number says how many held lines
 * the entry stands for. LogCaptureThreadTests uses real threads instead, because there the
 * question is which thread an entry belongs to.
 */
using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.Tests.Core;

public class LogRepeatsTests
{
    /// <summary>
    /// The kind is fixed to UTC, and the times in these tests are offsets from this instant.
    /// </summary>
    static readonly DateTime T0 = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Lines offered: (thread, message, seconds after the start).</summary>
    public static TheoryData<string, (int Thread, string Message, double Seconds)[], int> Cases => new()
    {
        // name, lines, most entries that may come out
        { "one error every frame for ten seconds", Frames(600, _ => "NullReferenceException"), 12 },
        { "two errors alternating every frame", Frames(600, f => f % 2 == 0 ? "A failed" : "B failed"), 24 },
        { "more kinds in turn than are remembered", Frames(900, f => $"error {f % (LogRepeats.Remembered + 1)}"), 900 },
        { "distinct lines", Frames(300, f => $"line {f}"), 300 },
        { "the same line from two threads", Frames(600, f => "same").Select((l, i) => l with { Thread = i % 2 }).ToArray(), 24 },
        { "a line every two seconds", Frames(10, _ => "slow", 0.5), 10 },
        // A worker's distinct chatter between a thread's repeats must not make the repeat come out whole again.
        { "a flood while another thread writes distinct lines", Frames(600, f => "flood").SelectMany((l, f) => Enumerable.Range(0, 10).Select(k => k == 0 ? l : (1, $"worker {f}.{k}", l.Seconds))).ToArray(), 600 * 9 + 12 },
    };

    /// <summary>
    /// Line f gets the time f / fps, so 600 lines at 60 fps end just short of ten seconds, while 10
    /// lines at 0.5 fps lie two seconds apart. The thread is 0 unless the caller rewrites the
    /// tuple.
    /// </summary>
    static (int Thread, string Message, double Seconds)[] Frames(int n, Func<int, string> message, double fps = 60) =>
        Enumerable.Range(0, n).Select(f => (0, message(f), f / fps)).ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Repeats_are_counted_never_lost_and_distinct_lines_all_come_out(string name, (int Thread, string Message, double Seconds)[] lines, int maxEntries)
    {
        var repeats = new LogRepeats(TimeSpan.FromSeconds(1));
        var output = new List<LogEntry>();
        foreach (var (thread, message, seconds) in lines)
            repeats.Offer(new LogEntry(LogLevel.Exception, message, "at Frame()", T0.AddSeconds(seconds)), thread, output);
        // Lines still held after the last offer would be missing from the sums below, so they are
        // flushed here before anything is counted.
        repeats.Forget(T0.AddSeconds(lines[^1].Seconds), output);

        Assert.True(output.Count <= maxEntries, $"{name}: {output.Count} entries");
        foreach (var group in lines.GroupBy(l => l.Message))
        {
            var mine = output.Where(e => e.Message == group.Key).ToList();
            // Each thread's first line comes out whole; the rest are in the counts.
            Assert.True(mine.Count(e => e.Repeats == 0) >= group.Select(l => l.Thread).Distinct().Count(), $"{name}: '{group.Key}' not written whole");
            // Nothing may be lost or counted twice: 600 equal lines must add up to 600, however
            // they are split between whole entries and summaries.
            Assert.Equal(group.Count(), mine.Sum(Stands));
        }
        Assert.Equal(0, repeats.Pending);
    }

    /// <summary>
    /// A whole line has Repeats 0 but still stands for one offered line.
    /// </summary>
    static int Stands(LogEntry e) => e.Repeats == 0 ? 1 : e.Repeats;

    [Fact]
    public void A_flood_is_summarised_about_once_a_second_with_its_count()
    {
        var repeats = new LogRepeats(TimeSpan.FromSeconds(1));
        var output = new List<LogEntry>();
        // Frames 0 to 180 span exactly three seconds. Frame 0 comes out whole, and frames 60, 120
        // and 180 each close a second and are part of the count they release, so 1 + 60 + 60 + 60
        // = 181.
        for (int f = 0; f < 181; f++) repeats.Offer(new LogEntry(LogLevel.Error, "boom", "", T0.AddSeconds(f / 60.0)), 1, output);
        Assert.Equal([0, 60, 60, 60], output.Select(e => e.Repeats));
        Assert.All(output, e => Assert.Equal("boom", e.Message));
    }

    [Fact]
    public void A_held_count_comes_out_by_sweep_once_its_second_has_passed()
    {
        var repeats = new LogRepeats(TimeSpan.FromSeconds(1));
        var output = new List<LogEntry>();
        for (int i = 0; i < 5; i++) repeats.Offer(new LogEntry(LogLevel.Warning, "again", "", T0.AddSeconds(i * 0.1)), 1, output);
        // At 0.9 s the second that began with the first line is not over, so the four held lines
        // must stay held; at exactly 1.0 s they are due.
        repeats.Sweep(T0.AddSeconds(0.9), output);
        Assert.Single(output);
        repeats.Sweep(T0.AddSeconds(1.0), output);
        Assert.Equal([0, 4], output.Select(e => e.Repeats));
        Assert.Equal(0, repeats.Pending);
    }
}

public class LogCaptureThreadTests
{
    [Fact]
    public void A_repeat_held_on_another_thread_stays_that_threads_when_it_is_summarised_here()
    {
        using var capture = new LogCapture();
        var other = new Thread(() =>
        {
            Log.Error("held elsewhere");
            Log.Error("held elsewhere");
        });
        other.Start();
        // Joining first makes sure both lines have been logged before the held one is forced out.
        other.Join();
        // The summary of the held second line comes out on this thread.
        Log.ForgetRepeats();
        Assert.DoesNotContain(capture.Entries, e => e.Message == "held elsewhere");

        using var everywhere = new LogCapture(allThreads: true);
        var again = new Thread(() =>
        {
            Log.Error("held elsewhere");
            Log.Error("held elsewhere");
        });
        again.Start();
        again.Join();
        Assert.Equal(2, everywhere.Times(LogLevel.Error, "held elsewhere"));
    }
}
