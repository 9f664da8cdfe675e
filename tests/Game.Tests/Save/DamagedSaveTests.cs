/*
 * Starts the whole headless game on a temporary folder whose preference file has been damaged in
 * one known way per case. Each case seeds a real save through the store, rewrites the bytes on
 * disk, runs the game for a few frames, and compares the loaded level and money with what the case
 * says can survive. It then saves once more and looks for a kept-aside copy of the damaged data,
 * which must exist exactly when the case declares a loss. The damage helpers work at different
 * depths, because the game record is JSON text inside a services record that is itself JSON text
 * inside the file.
 */
using System.Text;
using System.Text.Json;
using Orvane.HyperCasual;
using Ragsprint.Commands;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Game.Tests.Save;

/// <summary>The whole game started on a data folder whose save was damaged in one way each.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// The damage cases below search for these two values as literal text ("levelIndex":5 and
    /// "money":610), so a change here needs the same change there.
    /// </summary>
    const int Level = 5;
    const double Money = 610;
    readonly string dir = Directory.CreateTempSubdirectory("ragsprint-damaged-").FullName;
    string PrefsPath => Path.Combine(dir, PreferenceStore.DefaultFileName);

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing a test that has already
        // passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>How a file is damaged, and what the game can still find in it.</summary>
    public sealed record Damage(string Name, Func<byte[], byte[]> Apply, int Level, double Money, bool Loss)
    {
        public override string ToString() => Name;
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>Rewrites the game record inside the services record.</summary>
    static Func<byte[], byte[]> GameRecord(Func<string, string> change) => file =>
    {
        var outer = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(file)!;
        var services = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(outer[SystemSaveStore.Key].GetString()!)!;
        // Serialising a string yields a quoted JSON literal, so the changed text goes back in as a
        // string value even when it is no longer valid JSON itself.
        var changed = JsonDocument.Parse(JsonSerializer.Serialize(change(services["userData"].GetString()!))).RootElement;
        services["userData"] = changed;
        // The inner call turns the services record into text; the outer one quotes that text as
        // the single string value the preference file holds.
        outer[SystemSaveStore.Key] = JsonDocument.Parse(JsonSerializer.Serialize(JsonSerializer.Serialize(services))).RootElement;
        return Utf8(JsonSerializer.Serialize(outer));
    };

    /// <summary>
    /// Edits the raw services text, so the result may be broken JSON while the file around it stays
    /// well formed. Quotes of the game record appear escaped at this level, which is why a search
    /// for "userData":" finds the services key.
    /// </summary>
    static Func<byte[], byte[]> Services(Func<string, string> change) => file =>
    {
        var outer = JsonSerializer.Deserialize<Dictionary<string, string>>(file)!;
        outer[SystemSaveStore.Key] = change(outer[SystemSaveStore.Key]);
        return Utf8(JsonSerializer.Serialize(outer));
    };

    static byte[] Insert(byte[] file, string before, byte[] bytes)
    {
        // The index counts characters, so the slices below convert it to a byte offset through the
        // byte count of the text before it. If the marker is missing, the index is -1 and the
        // slice throws instead of producing an undamaged case.
        int at = Text(file).IndexOf(before, StringComparison.Ordinal);
        return [.. file[..Encoding.UTF8.GetByteCount(Text(file)[..at])], .. bytes, .. file[Encoding.UTF8.GetByteCount(Text(file)[..at])..]];
    }

    /// <summary>
    /// The last three values are the level, the money and whether anything counts as lost. A text
    /// replacement that matches nothing returns the record unchanged, and the case then fails
    /// because it expects a loss.
    /// </summary>
    public static TheoryData<Damage> Damages => new()
    {
        new("bytes that are not UTF-8 before a man's name", f => Insert(f, "Runner", [0xFF, 0xFE]), Level, Money, true),
        new("a byte-order mark", f => [.. Encoding.UTF8.Preamble, .. f], Level, Money, false),
        new("money as text", GameRecord(u => u.Replace("\"money\":610", "\"money\":\"610\"", StringComparison.Ordinal)), Level, 0, true),
        new("negative money", GameRecord(u => u.Replace("\"money\":610", "\"money\":-50", StringComparison.Ordinal)), Level, 0, true),
        new("a wrong-typed level index", GameRecord(u => u.Replace("\"levelIndex\":5", "\"levelIndex\":true", StringComparison.Ordinal)), 0, Money, true),
        new("a number under the save key", _ => Utf8($"{{\"{SystemSaveStore.Key}\": 5}}"), 0, 0, true),
        new("a null game record", Services(s => s.Replace("\"userData\":\"", "\"userData\":null,\"was\":\"", StringComparison.Ordinal)), 0, 0, true),
        new("the save key twice", f => Utf8(Text(f).TrimEnd()[..^1] + $",\"{SystemSaveStore.Key}\": \"{{}}\"}}"), Level, Money, true),
        new("a file cut short", f => f[..(f.Length / 2)], Level, Money, true),
        new("garbage", _ => [0x07, 0x23, 0x21, 0xC3, 0xBF], Level, Money, true),
        new("an unreadable services record around a whole game record", Services(s => s.Replace("\"dFpsPerReso\":0", "\"dFpsPerReso\":", StringComparison.Ordinal)), Level, Money, true),
        new("an unreadable game record", GameRecord(u => u[..(u.Length / 2)]), 0, 0, true),
    };

    /// <summary>A folder whose save (and backup) hold level 5 and 610 money.</summary>
    void SeedProgress()
    {
        // The second pass saves over an existing file, which gives the store something to back up.
        // Money is assigned rather than added, so both copies hold 610 and not 610 and 1220.
        for (int i = 0; i < 2; i++)
        {
            var store = new SystemSaveStore(new PreferenceStore(PrefsPath));
            store.Load();
            var data = store.LoadUserData();
            data.UnlockMan("Runner");
            data.levelIndex = Level;
            data.money = Money;
            Assert.True(store.SaveUserData(data));
        }
    }

    [Theory, MemberData(nameof(Damages))]
    public void The_game_starts_keeps_what_the_file_still_holds_and_logs_and_keeps_what_was_lost(Damage damage)
    {
        SeedProgress();
        byte[] damaged = damage.Apply(File.ReadAllBytes(PrefsPath));
        File.WriteAllBytes(PrefsPath, damaged);
        using var log = new LogCapture();

        var main = GameFactory.Create(new GameOptions { DataDirectory = dir, Autoplay = true, Seed = 1, Headless = true });
        var loop = new GameLoop(new NullPlatform(), main, new LoopOptions { RandomSeed = 1, SimulatedDeltaTime = 1.0 / 60.0, FixedDeltaTime = 1f / 240f });
        loop.EnsureStarted();
        for (int f = 0; f < 30; f++) loop.RunFrame(1.0 / 60.0);

        Assert.NotNull(main.SaveData);
        Assert.Equal(damage.Level, main.SaveData.LevelIndex);
        Assert.Equal(damage.Money, main.SaveData.Money);
        // The hub echoes exceptions, from every thread, as "Send Error to Firebase" errors on this one: those are not this game's.
        var own = log.Entries.Where(e => !e.Message.StartsWith("Send Error to Firebase", StringComparison.Ordinal)).ToList();
        // The "or" belongs to the pattern, so this reads as (error or exception) and not about
        // OverlayScene.
        var lost = own.Where(e => e.Level is LogLevel.Error or LogLevel.Exception && !e.Message.Contains("OverlayScene", StringComparison.Ordinal)).ToList();
        Assert.True(damage.Loss == lost.Count > 0, string.Join("\n", lost.Select(e => e.Message)));
        // Thirty frames share this limit, so a complaint of 700 characters repeated each frame
        // would reach 21,000 and fail.
        Assert.True(own.Sum(e => e.Message.Length + e.StackTrace.Length) < 20_000,
            "the log stays small: " + string.Join("\n", own.Select(e => e.Message[..Math.Min(200, e.Message.Length)])));

        // Saving again before looking for the copies shows that a later write does not wipe out
        // what was set aside.
        Assert.True(main.SystemService!.SaveUserData(main.SaveData));
        main.SystemService.Dispose();
        bool fileAside = Directory.GetFiles(dir, "prefs.json.corrupt-*").Any(p => File.ReadAllBytes(p).SequenceEqual(damaged));
        bool keyAside = File.ReadAllText(PrefsPath).Contains(SystemSaveStore.Key + ".", StringComparison.Ordinal)
            && File.ReadAllText(PrefsPath).Contains(".corrupt-", StringComparison.Ordinal);
        // Equality checks both directions: a loss without a copy fails, and so does a copy made
        // for the harmless byte-order mark.
        Assert.Equal(damage.Loss, fileAside || keyAside);
    }
}
