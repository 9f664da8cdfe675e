using System.Globalization;
using System.Text;
using System.Text.Json;
using Ragsprint;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Orvane.HyperCasual;

/// <summary>
/// Reads, writes and resets the services record (with the game record inside) in the preference store.
/// The services hub owns one and holds no copy of <see cref="Data"/>: a reset replaces the record.
/// Damaged stored text is never silently dropped: it is kept under a backup key and logged.
/// </summary>
public sealed class SystemSaveStore
{
    public const string Key = "Orvane.HyperCasual.SystemService.SaveData";
    public const string UserDataBackupKey = Key + ".userData";
    public const string LegacyLevelIndexKey = "levelIndex";

    const string ResetIgnored = "SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.";

    readonly IPreferenceStore prefs;
    readonly float defaultUrpDpi;
    readonly Func<DateTime> utcNow;
    string? userDataKeptAside;

    public SystemSaveStore(IPreferenceStore prefs, float defaultUrpDpi = SystemService.SaveData.DefaultUrpDpi, Func<DateTime>? utcNow = null)
    {
        this.prefs = prefs;
        this.defaultUrpDpi = defaultUrpDpi;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Data = NewRecord();
    }

    /// <summary>The live services record.</summary>
    public SystemService.SaveData Data { get; private set; }

    /// <summary>Set by a reset: from then on nothing is written until the application starts again.</summary>
    public bool ResetLatched { get; private set; }

    public IPreferenceStore Preferences => prefs;

    public bool HasUserData => Data.userData.Length > 0;

    /// <summary>Saves that wrote nothing (the disk refused, or the store may not write in this session).</summary>
    public int FailedSaves { get; private set; }

    /// <summary>Why nothing can be saved in this session; null when saving is allowed.</summary>
    public string? SaveBlocked => prefs.SaveBlocked;

    /// <summary>Another process holds the data folder.</summary>
    public bool HeldElsewhere => prefs.HeldElsewhere;

    /// <summary>
    /// Reads the stored services record. False when none could be read: a new record is made
    /// (first start: the caller sends the first-open event and draws the A/B groups, which saves).
    /// </summary>
    public bool Load()
    {
        string text = prefs.GetString(Key, "");
        if (text.Length == 0)
        {
            if (prefs.GetJson(Key) is { } json && json != "\"\"")
            {
                string kept = prefs.KeepAside(Key, json, utcNow());
                Log.Error($"SystemService.SaveData: the stored value is no text ({Shorten(json)}); starting afresh, the value is kept under \"{kept}\"");
            }
            Data = FirstStartRecord();
            return false;
        }
        try
        {
            var dropped = new List<string>();
            var stored = JsonRecords.DeserializeSalvaging<SystemService.SaveData>(text, dropped) ?? throw new JsonException("the stored record is JSON null");
            if (stored.userData.Length == 0 && HoldsNullUserData(text)) dropped.Add("$.userData: null");
            if (dropped.Count > 0)
            {
                string kept = prefs.KeepAside(Key, text, utcNow());
                foreach (var d in dropped) Log.Error($"SystemService.SaveData: {d} cannot be read; the field keeps its default");
                Log.Error($"SystemService.SaveData: the stored text is kept under \"{kept}\"");
            }
            if (stored.msaa == 0) stored.msaa = 1;
            if (stored.urpDpi == 0) stored.urpDpi = defaultUrpDpi;
            Data = stored;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            string aside = prefs.KeepAside(Key, text, utcNow());
            Log.Write(LogLevel.Exception,
                $"SystemService.SaveData could not be read ({ex.Message}); the stored text is kept under \"{aside}\"", ex.StackTrace);
            Data = FirstStartRecord();
            if (TrySalvageUserData(text, out string userData))
            {
                Data.userData = userData;
                Log.Warning("SystemService.SaveData: the game record was recovered from the unreadable services record");
            }
            return false;
        }
    }

    int saveCountdown = -1;

    /// <summary>A save asked for by <see cref="SaveLater"/> has not been written yet.</summary>
    public bool SavePending => saveCountdown >= 0;

    /// <summary>
    /// Saves <paramref name="frames"/> calls of <see cref="Tick"/> from now, keeping the write out of a busy frame
    /// (a level change); an earlier request or any save in between covers it.
    /// </summary>
    public void SaveLater(int frames)
    {
        frames = Math.Max(0, frames);
        if (saveCountdown < 0 || frames < saveCountdown) saveCountdown = frames;
    }

    /// <summary>Once a frame: writes a pending save when its frame comes.</summary>
    public void Tick()
    {
        if (saveCountdown >= 0 && saveCountdown-- == 0) Save();
    }

    /// <summary>Writes the services record and flushes the store. False when nothing was written.</summary>
    public bool Save()
    {
        saveCountdown = -1;
        if (ResetLatched)
        {
            Log.Error(ResetIgnored);
            return false;
        }
        if (JsonRecords.TrySerialize(Data, out var json, "SystemService.Save") && prefs.SetString(Key, json) && prefs.Flush()) return true;
        FailedSaves++;
        return false;
    }

    /// <summary>Stores the game record inside the services record and saves. False when nothing was written.</summary>
    public bool SaveUserData(SaveData data)
    {
        if (!JsonRecords.TrySerialize(data, out var json, "SystemService.SaveUserData")) return false;
        Data.userData = json;
        return Save();
    }

    /// <summary>The stored game record, or a new one. Unreadable text is kept aside before any save can overwrite it.</summary>
    public SaveData LoadUserData()
    {
        string text = Data.userData;
        if (text.Length == 0) return new SaveData();
        var problems = new List<string>();
        SaveData? data = null;
        try
        {
            data = JsonRecords.DeserializeSalvaging<SaveData>(text, problems);
            if (data == null) Log.Exception("SystemService.LoadUserData: JSON null is no SaveData");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Write(LogLevel.Exception, "SystemService.LoadUserData: " + ex.GetType().Name + ": " + ex.Message, ex.StackTrace);
        }
        if (data == null)
        {
            string? aside = KeepUserDataAside(text);
            if (aside != null) Log.Exception($"SystemService.LoadUserData: the unreadable game record is kept under \"{aside}\"; starting from a new record");
            return new SaveData();
        }
        problems.AddRange(data.RepairRanges());
        data.WarnUnknownItems();
        if (problems.Count > 0)
        {
            string? aside = KeepUserDataAside(text);
            foreach (var p in problems) Log.Error($"SystemService.LoadUserData: {p} cannot be used; the field reads as its default");
            if (aside != null) Log.Error($"SystemService.LoadUserData: the stored game record is kept under \"{aside}\"");
        }
        return data;
    }

    /// <summary>Keeps damaged game record text under a backup key, once per text; null when it was kept already.</summary>
    string? KeepUserDataAside(string text)
    {
        if (userDataKeptAside == text) return null;
        userDataKeptAside = text;
        return prefs.KeepAside(UserDataBackupKey, text, utcNow());
    }

    static bool HoldsNullUserData(string text) =>
        System.Text.Json.Nodes.JsonNode.Parse(text) is System.Text.Json.Nodes.JsonObject o
        && o.TryGetPropertyValue("userData", out var v) && v == null;

    static string Shorten(string s) => s.Length > 200 ? s[..200] + "..." : s;

    /// <summary>
    /// Starts the stored state afresh (debug menu). <paramref name="redrawAbTests"/> draws the A/B groups into
    /// the new record; without it (no A/B entries known) the reset is refused.
    /// </summary>
    public bool ResetSaveData(Action<SystemService.SaveData>? redrawAbTests)
    {
        if (redrawAbTests == null)
        {
            Log.Error("No AB TestEntries Set. ResetSaveData() is ignored.");
            return false;
        }
        ResetLatched = false;
        Data = NewRecord();
        // Otherwise the next start adopts the old level index again.
        prefs.DeleteKey(LegacyLevelIndexKey);
        redrawAbTests(Data);
        bool saved = Save();
        Log.Warning("SaveData has been reseted. REBOOT APPLICATION.");
        ResetLatched = true;
        return saved;
    }

    /// <summary>The level index stored by old versions of the game (0 when none).</summary>
    public int ReadLegacyLevelIndex() => prefs.GetInt(LegacyLevelIndexKey, 0);

    SystemService.SaveData NewRecord() => new(defaultUrpDpi, shadowCascadeEnabled: false);

    SystemService.SaveData FirstStartRecord()
    {
        var r = NewRecord();
        r.firstOpenTime = utcNow().ToString(CultureInfo.CurrentCulture);
        return r;
    }

    /// <summary>
    /// Reads the damaged services text token by token up to the damage and returns the game record
    /// (the top-level "userData" string) when it is there whole and parses.
    /// </summary>
    static bool TrySalvageUserData(string text, out string userData)
    {
        userData = "";
        string? found = null;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (found == null && reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isUserData = reader.ValueTextEquals("userData"u8);
                reader.Read();
                if (isUserData && reader.TokenType == JsonTokenType.String) found = reader.GetString();
                else reader.Skip();
            }
        }
        catch (JsonException) { }
        if (string.IsNullOrEmpty(found)) return false;
        try
        {
            if (JsonRecords.DeserializeSalvaging<SaveData>(found, []) == null) return false;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            return false;
        }
        userData = found;
        return true;
    }
}
