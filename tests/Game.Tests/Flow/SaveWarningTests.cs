/*
 * Drives SaveWarning with hand-made times and a store whose saves fail, noting after each Update
 * whether the banner is visible. The store lives in a temporary folder that Dispose removes.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Storage;
using Ragsprint.Flow;

namespace Ragsprint.Game.Tests.Flow;

public sealed class SaveWarningTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("ragsprint-warning-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_player_is_told_once_after_a_save_fails_and_the_banner_goes_after_a_while()
    {
        // Where the temporary file should go there is a folder: every flush fails.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp"));
        var store = new SystemSaveStore(new PreferenceStore(Path.Combine(dir, "prefs.json")));
        store.Load();
        var banner = new Banner();
        var warning = new SaveWarning(banner);
        var shown = new List<bool>();

        warning.Update(store, 0);
        shown.Add(banner.Visible);
        Assert.False(store.Save());
        foreach (double t in new[] { 1.0, 2.0, 1.0 + SaveWarning.ShowSeconds, 20.0 })
        {
            warning.Update(store, t);
            shown.Add(banner.Visible);
        }
        Assert.False(store.Save());
        warning.Update(store, 30);
        shown.Add(banner.Visible);

        // Hidden before the failure, shown at 1 and 2, gone at 1 + ShowSeconds and at 20. It stays
        // hidden at 30, although a second save has failed, because the player is told once.
        Assert.Equal([false, true, true, false, false, false], shown);
    }
}
