/*
 * Feeds LevelChangeWatch load times and frame times by hand and checks the number of changes and
 * the longest time it keeps.
 */
using Ragsprint.Flow;

namespace Ragsprint.Game.Tests.Flow;

public class LevelChangeWatchTests
{
    [Fact]
    public void The_first_load_is_no_change_and_each_change_reports_the_longest_of_the_frames_after_it()
    {
        var watch = new LevelChangeWatch();
        watch.OnLoad("Course01", 0.3);
        for (int i = 0; i < 100; i++) watch.OnFrame(0.5);
        Assert.Equal(0, watch.Changes);

        watch.OnLoad("Course02", 0.02);
        watch.OnFrame(0.045);
        for (int i = 1; i < LevelChangeWatch.FramesWatched; i++) watch.OnFrame(0.016);
        watch.OnFrame(0.9); // past the watched frames
        Assert.Equal((1, 0.045), (watch.Changes, watch.LongestSeconds));

        // The second change raises the count, but its longest time, 0.03, is below 0.045, so the
        // longest over both changes stays.
        watch.OnLoad("Course03", 0.02);
        for (int i = 0; i < LevelChangeWatch.FramesWatched; i++) watch.OnFrame(0.03);
        Assert.Equal((2, 0.045), (watch.Changes, watch.LongestSeconds));
    }
}
