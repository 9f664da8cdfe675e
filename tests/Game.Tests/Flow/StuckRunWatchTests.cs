using Ragsprint.Commands;

namespace Ragsprint.Game.Tests.Flow;

public class StuckRunWatchTests
{
    [Fact]
    public void A_run_past_the_limit_is_given_up_once_and_the_next_run_gets_the_whole_limit_again()
    {
        var watch = new StuckRunWatch(1.0);
        var presses = new List<int>();
        // Frames of a quarter second: run 1 ends after 0.75 s, run 2 never ends on its own, run 3 starts after the press.
        int ended = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame == 3) ended = 1;
            if (presses.Count == 1 && frame == presses[0] + 2) ended = 2;
            if (watch.Tick(ended, 0.25)) presses.Add(frame);
        }
        // Run 2 starts at frame 3 and reaches a second at frame 6; run 3 starts at frame 8 and at frame 11.
        Assert.Equal([6, 11], presses);
    }

    [Fact]
    public void A_run_within_the_limit_is_never_given_up()
    {
        var watch = new StuckRunWatch(300);
        for (int run = 0; run < 50; run++)
            for (int frame = 0; frame < 60 * 120; frame++)
                Assert.False(watch.Tick(run, 1.0 / 60.0));
    }
}
