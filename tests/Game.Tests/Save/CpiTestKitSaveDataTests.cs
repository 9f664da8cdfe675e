/*
 * Checks how the kit's record is created, saved and read back through a preference file in a
 * temporary folder, and what happens when the stored text cannot be parsed.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Game.Tests.Save;

public sealed class CpiTestKitSaveDataTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-cpi-" + Guid.NewGuid().ToString("N"));

    public CpiTestKitSaveDataTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call opens a new store on the same file, so reading through a second one shows what
    /// really reached the disk.
    /// </summary>
    PreferenceStore Prefs() => new(Path.Combine(dir, "prefs.json"));

    /// <summary>
    /// A fixed id lets the saved JSON be compared as exact text.
    /// </summary>
    static readonly Guid Id = new("0f8fad5b-d9cb-469f-a165-70867728950e");

    [Fact]
    public void A_new_record_is_made_once_and_read_back_after_saving()
    {
        var prefs = Prefs();
        var made = CpiTestKit.SaveData.LoadOrCreate(prefs, "_trial", out bool created, () => Id);
        Assert.True(created);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", made.userId);
        made.sentInstallReferrer = true;
        Assert.True(made.Save(prefs));
        Assert.Equal("{\"appNamePostfix\":\"_trial\",\"userId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"sentInstallReferrer\":true}",
            Prefs().GetString(CpiTestKit.SaveData.Key));

        // A stored record wins over the arguments: neither the other postfix nor the empty id is
        // used.
        var read = CpiTestKit.SaveData.LoadOrCreate(Prefs(), "_other", out created, () => Guid.Empty);
        Assert.False(created);
        Assert.Equal("_trial", read.appNamePostfix);
        Assert.Equal(made.userId, read.userId);
        Assert.True(read.sentInstallReferrer);
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_replaced()
    {
        var prefs = Prefs();
        prefs.SetString(CpiTestKit.SaveData.Key, "{\"userId\":");
        using var log = new LogCapture();

        var made = CpiTestKit.SaveData.LoadOrCreate(prefs, "", out bool created, () => Id);

        Assert.True(created);
        Assert.Single(log.Messages(LogLevel.Exception));
        string warning = Assert.Single(log.Messages(LogLevel.Warning));
        // The key of the set-aside text is known only from the warning, where it is the first
        // quoted part; rewording that message can break this line.
        string asideKey = warning.Split('"')[1];
        Assert.StartsWith(CpiTestKit.SaveData.Key + ".corrupt-", asideKey);
        Assert.Equal("{\"userId\":", prefs.GetString(asideKey));
        Assert.Equal(Id.ToString(), made.userId);
    }
}
