using System.Collections.Concurrent;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Flow;

/// <summary>
/// Mid-course, after warm-up, the game's frames and fixed steps allocate nothing on the loop's thread. Alone: pools
/// shared across the process (the physics engine's, the array pool) grow on whichever thread finds them empty.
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
        // The physics engine's contact pools grow to the course's most contacts in the first dozen seconds;
        // the measured stretches end well before the first course's goal.
        game.Frames((int)Math.Round(12 / frameSeconds));
        int frames = (int)Math.Round(3 / frameSeconds);
        int thread = Environment.CurrentManagedThreadId;
        var foreign = new ConcurrentQueue<string>();
        Action<LogEntry> collect = e =>
        {
            if (Environment.CurrentManagedThreadId != thread) foreign.Enqueue(e.Message);
        };
        Log.Subscribe(collect);
        try
        {
            // The game reports every thread's log lines on its own: a line from elsewhere (a finished test's
            // background work) costs this thread an entry, so a stretch with one is measured again.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                foreign.Clear();
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Frames(frames);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(game.MidCourse, "the measured frames must be mid-course");
                if (!foreign.IsEmpty) continue;
                Assert.True(allocated == 0, $"{frames} frames of {frameSeconds * 1000:F1} ms allocated {allocated} bytes");
                return;
            }
            Assert.Fail("every measured stretch had log lines from other threads: " + string.Join(" | ", foreign));
        }
        finally
        {
            Log.Unsubscribe(collect);
        }
    }
}

[CollectionDefinition(nameof(ZeroAllocationTests), DisableParallelization = true)]
public sealed class ZeroAllocationCollection;
