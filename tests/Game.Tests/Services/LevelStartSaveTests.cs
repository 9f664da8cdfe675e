/*
 * Checks when the save requested by a level start reaches the preference file. Both tests drive
 * the hub of a HubFixture frame by frame and read the fixture's flush counter, which rises by one
 * per save. The first pins the wait and the single write; the second ends the wait early, by
 * another save or by closing the hub, and expects one write in total.
 */
using Orvane.HyperCasual;

namespace Ragsprint.Game.Tests.Services;

/// <summary>The services record asked for at a level's start is written a few frames later, never lost.</summary>
public class LevelStartSaveTests
{
    const int Delay = SystemService.LevelStartSaveDelayFrames;

    [Fact]
    public void The_level_start_save_comes_a_few_frames_later_once()
    {
        using var f = new HubFixture();
        int before = f.Prefs.Flushes;
        f.Hub.OnLevelStart(null, true, false, false);
        Assert.Equal(before, f.Prefs.Flushes);
        // The wait spans Delay full frames with no write, and the frame after them, number Delay +
        // 1, flushes.
        for (int i = 0; i < Delay; i++) f.Frame();
        Assert.Equal(before, f.Prefs.Flushes);
        f.Frame();
        Assert.Equal(before + 1, f.Prefs.Flushes);
        for (int i = 0; i < 3 * Delay; i++) f.Frame();
        Assert.Equal(before + 1, f.Prefs.Flushes);
        // It wrote the services record itself.
        Assert.Contains("\"totalPlayTime\"", f.Prefs.GetString(SystemSaveStore.Key));
    }

    [Theory]
    [InlineData("a save in between")]
    [InlineData("the hub closing")]
    public void A_pending_save_is_covered_by_an_earlier_one_or_written_when_the_hub_closes(string what)
    {
        // There is no using here because one case disposes the hub itself. The finally block then
        // disposes it a second time, so Hub.Dispose has to accept repeated calls.
        var f = new HubFixture();
        try
        {
            int before = f.Prefs.Flushes;
            f.Hub.OnLevelStart(null, false, false, false);
            Assert.True(f.Hub.Store.SavePending);
            if (what == "a save in between") f.Hub.Save();
            else f.Hub.Dispose();
            Assert.Equal(before + 1, f.Prefs.Flushes);
            Assert.False(f.Hub.Store.SavePending);
            for (int i = 0; i <= Delay; i++) f.Frame();
            Assert.Equal(before + 1, f.Prefs.Flushes);
        }
        finally { f.Dispose(); }
    }
}
