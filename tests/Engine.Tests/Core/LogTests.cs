/*
 * Checks delivery from the static Log to its subscribers: from many threads at once, at each
 * level, and past a subscriber that throws. Log is shared by the whole process, so the tests look
 * up their own messages rather than count what arrives.
 */
using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Lines_from_many_threads_all_arrive_whole()
    {
        using var log = new LogCapture(allThreads: true);
        // Capturing from all threads can also pick up lines of tests running in parallel, so a
        // unique prefix tells these 400 apart.
        var marker = Guid.NewGuid().ToString("N");
        Parallel.For(0, 400, i => Log.Info($"{marker} line {i}"));
        var mine = log.Messages(LogLevel.Info).Where(m => m.StartsWith(marker, StringComparison.Ordinal)).ToList();
        Assert.Equal(400, mine.Count);
        Assert.Equal(400, mine.Distinct().Count());
    }

    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    [InlineData(LogLevel.Exception)]
    public void Each_level_reaches_subscribers_as_itself(LogLevel level)
    {
        using var log = new LogCapture();
        Log.Write(level, "level check");
        Assert.Equal(level, log.Entries.Single(e => e.Message == "level check").Level);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_stop_the_others()
    {
        void Bad(LogEntry e) => throw new InvalidOperationException("subscriber");
        Log.Subscribe(Bad);
        try
        {
            using var log = new LogCapture();
            Log.Info("still delivered");
            Assert.Contains("still delivered", log.Messages(LogLevel.Info));
        }
        finally { Log.Unsubscribe(Bad); }
    }
}
