/*
 * Saves runs through a store in a temporary folder of its own and checks which of them remain, and
 * that a failed save gives null instead of an exception.
 */
namespace Ragsprint.Game.Tests.Replays;

/// <summary>The newest twenty runs stay, older ones go; a kept replay survives any number of later runs.</summary>
public sealed class ReplayStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Only_the_last_twenty_are_kept_besides_the_chosen_ones()
    {
        var store = ReplayStore.InDataFolder(dir);
        var t0 = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        string? first = null, kept = null;
        for (int i = 0; i < 25; i++)
        {
            // The times are passed in one second apart, so the order of the runs does not depend
            // on the clock.
            var path = store.Save(new Replay { Course = "Levels/Main/Course01.json", Finished = true, Result = "failed" }, t0.AddSeconds(i));
            Assert.NotNull(path);
            first ??= path;
            // Another 22 runs follow this one, enough to push it out of the last twenty if it were
            // not kept.
            if (i == 2) kept = store.Keep(path);
        }
        var recent = store.Recent();
        Assert.Equal(ReplayStore.KeepLast, recent.Count);
        Assert.DoesNotContain(first, recent);
        // Recent lists the oldest first, so the last entry is the newest run.
        Assert.Equal(store.LastWritten, recent[^1]);
        Assert.True(File.Exists(kept));
        Assert.NotNull(ReplayFile.Read(kept!, out _));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_loses_the_replay_not_the_run()
    {
        Directory.CreateDirectory(dir);
        // The name must be that of the store's own folder, or nothing would block the save.
        var blocker = Path.Combine(dir, "replays");
        File.WriteAllText(blocker, "a file where the folder should be");
        Assert.Null(ReplayStore.InDataFolder(dir).Save(new Replay(), DateTime.UtcNow));
    }
}
