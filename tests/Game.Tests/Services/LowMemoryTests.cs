/*
 * Polls a memory signal with made-up loads and counts how often the hub it is wired to unloads
 * assets, including after the hub is disposed.
 */
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Services;

public class LowMemoryTests
{
    [Fact]
    public void The_hub_unloads_unused_assets_once_each_time_the_memory_load_crosses_the_high_mark()
    {
        var signal = new LowMemorySignal();
        int unloads = 0;
        using (var f = new HubFixture(lowMemory: signal, unloadUnusedAssets: () => unloads++))
        {
            // With the mark at 90, reaching it counts as crossing: 95 raises, 96 and 99 stay
            // silent, 50 re-arms, 91 raises, 89 re-arms and 90 raises, three in all.
            long[] loads = [10, 95, 96, 99, 50, 91, 89, 90];
            var raised = loads.Select(l => signal.Poll(l, highLoadThresholdBytes: 90)).ToArray();
            Assert.Equal([false, true, false, false, false, true, false, true], raised);
            Assert.Equal(3, unloads);
            Assert.False(signal.Poll(100, highLoadThresholdBytes: 0));
        }
        // A disposed hub no longer listens.
        signal.Raise();
        Assert.Equal(3, unloads);
    }
}
