using System.Collections.Concurrent;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Flow;

/// <summary>
/// Mid-course, after warm-up, the game's frames and fixed steps allocate nothing on the loop's thread. Alone, so
/// no other test's work lands on the measured thread.
/// </summary>
[Collection(nameof(ZeroAllocationTests))]
public class ZeroAllocationTests
{
    public static TheoryData<string, double> Cases => new()
    {
        { "game", 1.0 / 60.0 },   // a frame: four fixed steps and the frame pass
        { "game", 1.0 / 240.0 },  // one fixed step a frame
        { "course run", 1.0 / 60.0 },
        { "course run", 1.0 / 240.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_warmed_frame_and_fixed_step_allocate_nothing(string which, double frameSeconds)
    {
        using var game = HeadlessGame.Create(which, frameSeconds);
        // Past the one quality evaluation a level makes at 8 s (its log lines are its only garbage).
        game.Frames((int)Math.Round(8.5 / frameSeconds));
        game.SettleBackgroundWork();
        int frames = (int)Math.Round(1 / frameSeconds), windows = 10;
        int thread = Environment.CurrentManagedThreadId;
        var foreign = new ConcurrentQueue<string>();
        Action<LogEntry> collect = e =>
        {
            if (Environment.CurrentManagedThreadId != thread) foreign.Enqueue(e.Message);
        };
        var bytes = new List<long>(windows);
        Log.Subscribe(collect);
        try
        {
            for (int w = 0; w < windows; w++)
            {
                foreign.Clear();
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Frames(frames);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The game reports every thread's log lines on its own: a line from elsewhere (a finished test's
                // background work) costs this thread an entry, so that second does not count.
                if (foreign.IsEmpty) bytes.Add(allocated);
            }
        }
        finally
        {
            Log.Unsubscribe(collect);
        }
        Assert.True(game.MidCourse, "the measured frames must be mid-course");
        // Garbage made by a frame or a step shows in every second. The physics engine's own step still grows its
        // contact pools now and then, by a few objects, when the course brings more contacts at once than ever before.
        var seconds = string.Join(" ", bytes);
        Assert.True(bytes.Count >= windows - 2, "log lines from other threads in most seconds");
        Assert.True(bytes.Count(b => b == 0) * 2 >= bytes.Count, $"bytes allocated in each second of {frames} frames: {seconds}");
        Assert.True(bytes.Sum() < 8192, $"bytes allocated in each second of {frames} frames: {seconds}");
    }
}

[CollectionDefinition(nameof(ZeroAllocationTests), DisableParallelization = true)]
public sealed class ZeroAllocationCollection;
