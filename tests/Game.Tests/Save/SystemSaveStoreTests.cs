/*
 * Exercises the store that keeps the services record, and the game record inside it, under one key
 * of a preference file. Each test works in its own temporary folder, writes progress through one
 * store, and then opens new stores on the same path, so that what it reads has really been on
 * disk. Between the two steps it damages the services text, the game record or the whole file, or
 * makes the save itself fail. The checks follow what is salvaged, what is kept aside under a
 * time-stamped key, and what a reset leaves behind.
 */
using System.Text.Json;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Game.Tests.Save;

public sealed class SystemSaveStoreTests : IDisposable
{
    /// <summary>
    /// The fixed clock makes the suffix of kept-aside keys predictable; the literal suffixes
    /// asserted below must change along with it.
    /// </summary>
    static readonly DateTime Now = new(2026, 12, 22, 21, 0, 0, DateTimeKind.Utc);
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragsprint-save-" + Guid.NewGuid().ToString("N"));
    string PrefsPath => Path.Combine(dir, "prefs.json");

    public SystemSaveStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Opens a new store on the same file at each call, so values set through an earlier one are
    /// visible here only if they were flushed.
    /// </summary>
    PreferenceStore Prefs() => new(PrefsPath);

    static SystemSaveStore Store(IPreferenceStore prefs) => new(prefs, utcNow: () => Now);

    /// <summary>A game that played to level 7 with 1234 money and saved, as a fresh process would see it.</summary>
    void PlayAndSave(int level = 7)
    {
        // Continues from whatever the folder already holds. Money is added and not assigned, so a
        // first call saves 1234 and a second one 2468.
        var store = Store(Prefs());
        store.Load();
        var data = store.LoadUserData();
        data.UnlockMan("Runner");
        data.levelIndex = level;
        data.AddMoney(1234);
        Assert.True(store.SaveUserData(data));
    }

    static void AssertProgress(SaveData data, int level = 7)
    {
        Assert.Equal(level, data.LevelIndex);
        Assert.Equal(1234, data.Money);
        Assert.Equal("Runner", data.UsingMan);
    }

    /// <summary>
    /// Compared as a sequence, so the order of the keys counts as well as their presence.
    /// </summary>
    static readonly string[] ServiceKeys =
    [
        "totalPlayTime", "vibrationEnabled", "soundEnabled", "testGroupAssigned", "reviewRequested", "testGroupValues",
        "urpDpi", "msaa", "shadowCascadeEnabled", "firstOpenTime", "userData", "prevFps", "prevUrpDpi", "prevMsaa",
        "prevShadowCascadeEnabled", "dFpsPerReso",
    ];

    [Fact]
    public void A_fresh_start_writes_a_services_record_that_parses_back_key_for_key()
    {
        var prefs = Prefs();
        var store = Store(prefs);
        // False means that no stored record was read; the store still holds usable default data
        // afterwards.
        Assert.False(store.Load());
        Assert.Equal(Now.ToString(System.Globalization.CultureInfo.CurrentCulture), store.Data.firstOpenTime);
        store.Data.testGroupValues.Add("LevelTable_54");
        Assert.True(store.SaveUserData(store.LoadUserData()));

        string text = Prefs().GetString(SystemSaveStore.Key);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(ServiceKeys, doc.RootElement.EnumerateObject().Select(p => p.Name));
        var root = doc.RootElement;
        Assert.True(root.GetProperty("vibrationEnabled").GetBoolean());
        Assert.True(root.GetProperty("soundEnabled").GetBoolean());
        Assert.Equal(250f, root.GetProperty("urpDpi").GetSingle());
        Assert.Equal(1, root.GetProperty("msaa").GetInt32());
        Assert.Equal("LevelTable_54", root.GetProperty("testGroupValues")[0].GetString());
        // The game record is a string property containing JSON, not a nested object.
        Assert.Equal(JsonRecords.Serialize(new SaveData()), root.GetProperty("userData").GetString());

        var again = Store(Prefs());
        Assert.True(again.Load());
        // Loading and serialising again must give the same text, so no field is lost or changed on
        // the way through.
        Assert.Equal(text, JsonRecords.Serialize(again.Data));
    }

    /// <summary>
    /// Zero and null both read as the defaults, 250 dpi and 1 for msaa, while stored values such as
    /// 180.5 and 4 are kept and an unknown key does no harm.
    /// </summary>
    [Theory]
    [InlineData("{}", 250f, 1, true)]
    [InlineData("{\"msaa\":0,\"urpDpi\":0}", 250f, 1, true)]
    [InlineData("{\"msaa\":4,\"urpDpi\":180.5,\"vibrationEnabled\":false,\"unknown\":1}", 180.5f, 4, false)]
    [InlineData("{\"msaa\":null,\"urpDpi\":null,\"vibrationEnabled\":null,\"testGroupValues\":[null,\"a\"]}", 250f, 1, true)]
    public void A_stored_record_reads_with_defaults_and_repairs(string json, float dpi, int msaa, bool vibration)
    {
        var prefs = Prefs();
        prefs.SetString(SystemSaveStore.Key, json);
        var store = Store(prefs);
        Assert.True(store.Load());
        Assert.Equal(dpi, store.Data.urpDpi);
        Assert.Equal(msaa, store.Data.msaa);
        Assert.Equal(vibration, store.Data.vibrationEnabled);
        Assert.DoesNotContain(null, store.Data.testGroupValues);
    }

    [Fact]
    public void The_legacy_level_index_is_readable()
    {
        var prefs = Prefs();
        prefs.SetInt("levelIndex", 12);
        Assert.Equal(12, Store(prefs).ReadLegacyLevelIndex());
    }

    /// <summary>
    /// Salvage depends on whether the game record is complete in the damaged text. The first cut
    /// falls inside the "prevFps" key, after the record. The third keeps 30 characters from
    /// "userData", of which 12 are the key and its punctuation, so just 18 belong to the record.
    /// "42" and "null" are valid JSON but hold no services record.
    /// </summary>
    public static TheoryData<string, Func<string, string>, bool> DamagedServiceText => new()
    {
        { "truncated after the game record", t => t[..(t.IndexOf("\"prevFps\"", StringComparison.Ordinal) + 4)], true },
        { "broken after the game record", t => t.Replace("\"prevMsaa\":0", "\"prevMsaa\":zero"), true },
        { "truncated inside the game record", t => t[..(t.IndexOf("\"userData\"", StringComparison.Ordinal) + 30)], false },
        { "garbage", _ => "\u0001\u0002 not json", false },
        { "a bare number", _ => "42", false },
        { "JSON null", _ => "null", false },
    };

    [Theory, MemberData(nameof(DamagedServiceText))]
    public void An_unreadable_services_record_is_kept_aside_and_its_game_record_salvaged(string what, Func<string, string> damage, bool salvaged)
    {
        PlayAndSave();
        var prefs = Prefs();
        string damaged = damage(prefs.GetString(SystemSaveStore.Key));
        prefs.SetString(SystemSaveStore.Key, damaged);
        // The damaged text must reach the disk, because the store under test reads it through a
        // separate preference store.
        Assert.True(prefs.Flush());
        using var log = new LogCapture();

        var reopened = Prefs();
        var store = Store(reopened);

        Assert.False(store.Load());
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("SystemService.SaveData could not be read", StringComparison.Ordinal));
        Assert.Equal(damaged, reopened.GetString(SystemSaveStore.Key + ".corrupt-20261222T210000Z"));
        var data = store.LoadUserData();
        if (salvaged) AssertProgress(data);
        else Assert.Equal(0, data.LevelIndex);
        // Loading the services record failed, yet a salvaged game record still counts as user
        // data.
        Assert.Equal(salvaged, store.HasUserData);

        // The rescued text survives the next save, which writes a whole record again.
        Assert.True(store.SaveUserData(data));
        var after = Prefs();
        Assert.Equal(damaged, after.GetString(SystemSaveStore.Key + ".corrupt-20261222T210000Z"));
        Assert.True(Store(after).Load(), what);
    }

    [Fact]
    public void An_unreadable_game_record_is_kept_aside_before_the_next_save_overwrites_it()
    {
        PlayAndSave();
        var prefs = Prefs();
        var store = Store(prefs);
        Assert.True(store.Load());
        // The damage is done to the loaded data, so the services record itself was readable and
        // just the game record inside it fails.
        store.Data.userData = "{\"levelIndex\":7,\"money\":12";
        using var log = new LogCapture();

        var data = store.LoadUserData();
        // A second read of the same broken text must not report it again; the single logged
        // exception below proves it.
        store.LoadUserData();

        Assert.Equal(0, data.LevelIndex);
        Assert.Single(log.Messages(LogLevel.Exception), m => m.Contains("is kept under", StringComparison.Ordinal));
        Assert.True(store.SaveUserData(data));
        Assert.Equal("{\"levelIndex\":7,\"money\":12", Prefs().GetString(SystemSaveStore.UserDataBackupKey + ".corrupt-20261222T210000Z"));
    }

    /// <summary>
    /// Forty characters are too few for a whole services record, so none of these files can supply
    /// the progress themselves.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedPreferenceFile => new()
    {
        { "truncated", p => File.WriteAllText(p, File.ReadAllText(p)[..40]) },
        { "garbage", p => File.WriteAllBytes(p, [0x00, 0xde, 0xad, 0xbe, 0xef]) },
        { "empty", p => File.WriteAllText(p, "") },
        { "missing", File.Delete },
    };

    [Theory, MemberData(nameof(DamagedPreferenceFile))]
    public void A_damaged_preference_file_restarts_with_the_progress_of_the_backup(string what, Action<string> damage)
    {
        PlayAndSave(level: 6);
        PlayAndSave(level: 7); // the backup holds level 6, the file level 7
        damage(PrefsPath);

        var store = Store(Prefs());

        Assert.True(store.Load(), what);
        // Money tells the two copies apart as well: the backup holds 1234, while the lost file
        // held 2468 after the second play.
        AssertProgress(store.LoadUserData(), level: 6);
    }

    [Fact]
    public void A_preference_file_truncated_after_the_services_entry_keeps_the_latest_progress_without_a_backup()
    {
        var prefs = Prefs();
        prefs.SetInt("levelIndex", 3);
        // This entry must end up behind the services record in the file, although it is set first;
        // the cut made below would otherwise remove the record too.
        prefs.SetString("zz.after", "entry written after the services record");
        Assert.True(prefs.Flush());
        PlayAndSave();
        // With the backup gone, the progress can come from nowhere but the truncated file.
        File.Delete(PrefsPath + ".bak");
        string text = File.ReadAllText(PrefsPath);
        File.WriteAllText(PrefsPath, text[..text.IndexOf("\"zz.after\"", StringComparison.Ordinal)]);

        var store = Store(Prefs());

        Assert.True(store.Load());
        AssertProgress(store.LoadUserData());
    }

    /// <summary>A store whose disk write always fails.</summary>
    sealed class FailingFlush(PreferenceStore inner) : PrefsDecorator(inner)
    {
        public override bool Flush()
        {
            // Logs at the level the flush case expects. Values set earlier reach the wrapped
            // store's memory, but this never passes the flush on.
            Log.Exception("disk full");
            return false;
        }
    }

    /// <summary>
    /// Each case is a function of the test instance, because the folder and its seeded save do not
    /// exist yet when this static data is built. NaN has no JSON number form, which makes the first
    /// case fail before any write.
    /// </summary>
    public static TheoryData<string, Func<SystemSaveStoreTests, (SystemSaveStore, SaveData)>, LogLevel> FailedSaves => new()
    {
        { "serialisation", t => (Store(t.Prefs()), new SaveData { money = double.NaN }), LogLevel.Exception },
        { "flush", t => (Store(new FailingFlush(t.Prefs())), new SaveData { levelIndex = 9 }), LogLevel.Exception },
        { "reset latch", t => { var s = Store(t.Prefs()); s.ResetSaveData(_ => { }); return (s, new SaveData { levelIndex = 9 }); }, LogLevel.Error },
    };

    [Theory, MemberData(nameof(FailedSaves))]
    public void SaveUserData_reports_failure_when_nothing_was_written(string what, Func<SystemSaveStoreTests, (SystemSaveStore, SaveData)> make, LogLevel level)
    {
        PlayAndSave();
        var (store, data) = make(this);
        using var log = new LogCapture();

        Assert.False(store.SaveUserData(data), what);

        Assert.NotEmpty(log.Messages(level));
        var disk = Store(Prefs());
        disk.Load();
        // Compares against 9, the level that must not arrive, rather than 7, since the reset case
        // has already replaced the stored progress by then.
        Assert.NotEqual(9, disk.LoadUserData().LevelIndex);
    }

    [Fact]
    public void Reset_starts_the_stored_state_afresh_including_the_legacy_level_index()
    {
        PlayAndSave();
        var prefs = Prefs();
        prefs.SetInt("levelIndex", 7);
        var store = Store(prefs);
        Assert.True(store.Load());
        var live = store.LoadUserData();
        using var log = new LogCapture();

        // The callback receives the new record before it is stored, so the entry it adds is found
        // again after the restart below.
        Assert.True(store.ResetSaveData(r => r.testGroupValues.Add("LevelTable_52")));

        Assert.Contains("SaveData has been reseted. REBOOT APPLICATION.", log.Messages(LogLevel.Warning));
        Assert.True(store.ResetLatched);
        // Once the reset has latched, a save is refused; otherwise the level 7 still held in
        // memory would overwrite the fresh state.
        Assert.False(store.SaveUserData(live));
        Assert.Contains("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.", log.Messages(LogLevel.Error));
        Assert.Equal(7, live.LevelIndex);

        var next = Prefs();
        var restarted = Store(next);
        Assert.True(restarted.Load());
        Assert.False(restarted.HasUserData);
        Assert.Equal(["LevelTable_52"], restarted.Data.testGroupValues);
        Assert.Equal(0, restarted.ReadLegacyLevelIndex());
        // The old separate level key has to go as well, or a restarted game could take its level
        // from there.
        Assert.False(next.HasKey("levelIndex"));
    }

    [Fact]
    public void Reset_without_ab_entries_is_refused()
    {
        PlayAndSave();
        var store = Store(Prefs());
        store.Load();
        using var log = new LogCapture();

        // Without a callback the reset changes nothing: the latch stays open and the progress can
        // still be loaded.
        Assert.False(store.ResetSaveData(null));

        Assert.Equal(["No AB TestEntries Set. ResetSaveData() is ignored."], log.Messages(LogLevel.Error));
        Assert.False(store.ResetLatched);
        AssertProgress(store.LoadUserData());
    }
}
