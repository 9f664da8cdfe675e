/*
 * Checks that player options survive being saved and loaded again, and that bad data costs the
 * player as little as possible. A restart is played by calling `file.Open()` again, so a value
 * must have gone through the file to be seen by the next load. `AllChanged` is the common source
 * of non-default values: `OneChanged` copies one of them onto the defaults, and `OneChangedBack`
 * does the reverse to build what a load should give after one entry was damaged. The tests near
 * the end cover a file that cannot be parsed, a write that fails and the conversion from percent
 * to decibels.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Storage;
using Ragsprint.Options;

namespace Ragsprint.Game.Tests.Options;

[Collection(FingerBindingsUsers.Name)]
public sealed class PlayerOptionsStoreTests : IDisposable
{
    readonly PrefsFile file = new();

    public void Dispose() => file.Dispose();

    /// <summary>
    /// Each value here must differ from its default. If one did not, the test of that option could
    /// pass without anything having been stored; `Each_option_survives_a_restart` asserts the
    /// difference first.
    /// </summary>
    static readonly PlayerOptions AllChanged = new()
    {
        MasterVolume = 40,
        EffectVolume = 70,
        Muted = true,
        Fullscreen = true,
        Quality = QualityLevel.High,
        Msaa = false,
        InstantReplay = false,
        Bindings = FingerBindingSet.Defaults.With(0, 0, FingerControl.J).With(6, 0, FingerControl.PadRightStick),
    };

    /// <summary>
    /// The names select the arms of the switch in `OneChanged`. A name without an arm of its own
    /// falls into the last one and tests the bindings again, so a new option needs an arm as well
    /// as a name.
    /// </summary>
    public static TheoryData<string> OptionNames => new() { "MasterVolume", "EffectVolume", "Muted", "Fullscreen", "Quality", "Msaa", "InstantReplay", "Bindings" };

    /// <summary>The defaults with one option taken from <see cref="AllChanged"/>.</summary>
    static PlayerOptions OneChanged(string name)
    {
        var d = PlayerOptions.Defaults;
        var c = AllChanged;
        return name switch
        {
            "MasterVolume" => d with { MasterVolume = c.MasterVolume },
            "EffectVolume" => d with { EffectVolume = c.EffectVolume },
            "Muted" => d with { Muted = c.Muted },
            "Fullscreen" => d with { Fullscreen = c.Fullscreen },
            "Quality" => d with { Quality = c.Quality },
            "Msaa" => d with { Msaa = c.Msaa },
            "InstantReplay" => d with { InstantReplay = c.InstantReplay },
            _ => d with { Bindings = c.Bindings },
        };
    }

    [Theory]
    [MemberData(nameof(OptionNames))]
    public void Each_option_survives_a_restart(string name)
    {
        var saved = OneChanged(name);
        Assert.NotEqual(PlayerOptions.Defaults, saved);
        Assert.True(PlayerOptionsStore.Save(file.Open(), saved));
        Assert.Equal(saved, PlayerOptionsStore.Load(file.Open()));
    }

    [Fact]
    public void All_options_survive_a_restart_and_a_fresh_store_reads_the_defaults()
    {
        // Nothing has been saved yet, so this load runs on an empty folder.
        Assert.Equal(PlayerOptions.Defaults, PlayerOptionsStore.Load(file.Open()));
        PlayerOptionsStore.Save(file.Open(), AllChanged);
        Assert.Equal(AllChanged, PlayerOptionsStore.Load(file.Open()));
    }

    [Fact]
    public void Quality_and_instant_replay_use_the_keys_their_owners_read()
    {
        var prefs = file.Open();
        PlayerOptionsStore.Save(prefs, AllChanged);
        // Other code reads these two entries under its own keys, so their form matters too: the
        // quality is a lower-case word, and replay being off is the number 0.
        Assert.Equal("high", prefs.GetString(QualityLevels.PreferenceKey));
        Assert.Equal(0, prefs.GetInt(DeathReplay.PreferenceKey, 1));
    }

    /// <summary>Damaged entries: (key, how the file holds it as JSON, the option it breaks).</summary>
    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        { PlayerOptionsStore.MasterVolumeKey, "\"loud\"", "MasterVolume" },
        { PlayerOptionsStore.MasterVolumeKey, "250", "MasterVolume" },
        { PlayerOptionsStore.EffectVolumeKey, "-5", "EffectVolume" },
        { PlayerOptionsStore.EffectVolumeKey, "12.5", "EffectVolume" },
        { PlayerOptionsStore.MutedKey, "2", "Muted" },
        { PlayerOptionsStore.MutedKey, "true", "Muted" },
        { PlayerOptionsStore.FullscreenKey, "\"yes\"", "Fullscreen" },
        { PlayerOptionsStore.MsaaKey, "[1]", "Msaa" },
        { PlayerOptionsStore.InstantReplayKey, "null", "InstantReplay" },
        { PlayerOptionsStore.QualityKey, "\"extreme\"", "Quality" },
        { PlayerOptionsStore.QualityKey, "3", "Quality" },
        { PlayerOptionsStore.BindingsKey, "\"Hold=Space\"", "Bindings" },
        { PlayerOptionsStore.BindingsKey, "\"Hold=Escape,ArrowUp;DragLeft=ArrowLeft,A;DragRight=ArrowRight,D;DragUp=W,;DragDown=S,;PadHold=PadA,PadRightTrigger;PadStick=PadLeftStick\"", "Bindings" },
        { PlayerOptionsStore.BindingsKey, "\"Hold=Space,Space;DragLeft=ArrowLeft,A;DragRight=ArrowRight,D;DragUp=W,;DragDown=S,;PadHold=PadA,PadRightTrigger;PadStick=PadLeftStick\"", "Bindings" },
        { PlayerOptionsStore.BindingsKey, "\"Hold=Space,ArrowUp;DragLeft=ArrowLeft,A;DragRight=ArrowRight,D;DragUp=W,;DragDown=S,;PadHold=PadLeftStick,PadRightTrigger;PadStick=PadA\"", "Bindings" },
        { PlayerOptionsStore.BindingsKey, "7", "Bindings" },
    };

    /// <summary>
    /// The cases mix wrong JSON types with values of the right type that break a rule, such as 250
    /// percent, a fraction, an unknown quality, or a stick on a line for buttons.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_falls_back_to_its_default_with_a_warning_and_is_kept_aside(string key, string json, string option)
    {
        // Starts with no option at its default, so the damaged one is seen to fall back and the
        // others are seen to keep their values.
        PlayerOptionsStore.Save(file.Open(), AllChanged);
        // Damage one entry in the file itself, as a hand edit or a bad disk would.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file.Path))!.AsObject();
        // The case text is parsed as JSON, so "250" goes in as a number, "\"loud\"" as a string
        // and "null" as a JSON null.
        doc[key] = System.Text.Json.Nodes.JsonNode.Parse(json);
        File.WriteAllText(file.Path, doc.ToJsonString());

        using var log = new LogCapture();
        var prefs = file.Open();
        var loaded = PlayerOptionsStore.Load(prefs);

        var expected = OneChangedBack(option);
        Assert.Equal(expected, loaded);
        // `Assert.Single` demands exactly one warning with this prefix: one damaged entry must not
        // be reported twice, nor bring complaints about the others.
        var warning = Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("Options: ", StringComparison.Ordinal));
        Assert.Contains(key, warning);
        Assert.False(prefs.HasKey(key));
        // The file is read as text below, so the entry moved aside has to be written out first.
        prefs.Flush();
        // The damaged text is kept beside its key, and the next start reads the default without a word.
        Assert.Contains(key + ".corrupt-", File.ReadAllText(file.Path));
        // A second capture begins empty, so the warning from the first load is not counted against
        // this one.
        using var again = new LogCapture();
        Assert.Equal(expected, PlayerOptionsStore.Load(file.Open()));
        Assert.Empty(again.Messages(LogLevel.Warning));
    }

    /// <summary><see cref="AllChanged"/> with one option back at its default.</summary>
    static PlayerOptions OneChangedBack(string name)
    {
        var d = PlayerOptions.Defaults;
        var c = AllChanged;
        // Mirrors `OneChanged`, with the last arm again standing for the bindings. The names come
        // from the third column of `DamagedEntries`.
        return name switch
        {
            "MasterVolume" => c with { MasterVolume = d.MasterVolume },
            "EffectVolume" => c with { EffectVolume = d.EffectVolume },
            "Muted" => c with { Muted = d.Muted },
            "Fullscreen" => c with { Fullscreen = d.Fullscreen },
            "Quality" => c with { Quality = d.Quality },
            "Msaa" => c with { Msaa = d.Msaa },
            "InstantReplay" => c with { InstantReplay = d.InstantReplay },
            _ => c with { Bindings = d.Bindings },
        };
    }

    [Fact]
    public void A_damaged_entry_found_at_start_up_is_set_aside_on_disk_at_once()
    {
        var prefs = file.Open();
        prefs.SetString(PlayerOptionsStore.MasterVolumeKey, "loud");
        prefs.Flush();
        // The test does not flush after this, so the text read next shows what `Start` wrote by
        // itself.
        new PlayerOptionsService(file.Open(), new LevelSound(), new FakeWindow()).Start();
        var text = File.ReadAllText(file.Path);
        Assert.Contains(PlayerOptionsStore.MasterVolumeKey + ".corrupt-", text);
        // The quotes and the colon are part of the search because the entry set aside begins with
        // the same key; looking for the bare key would find that one.
        Assert.DoesNotContain("\"" + PlayerOptionsStore.MasterVolumeKey + "\":", text);
    }

    [Fact]
    public void An_unreadable_preference_file_gives_the_defaults()
    {
        File.WriteAllText(file.Path, "{ not json at all");
        var loaded = PlayerOptionsStore.Load(file.Open());
        Assert.Equal(PlayerOptions.Defaults, loaded);
    }

    /// <summary>
    /// Works over a real store but reports every flush as failed, with a reason that the save is
    /// expected to put in its error message.
    /// </summary>
    sealed class FailingPrefs(IPreferenceStore inner) : Save.PrefsDecorator(inner)
    {
        public override string? SaveBlocked => "the disk is full";
        public override bool Flush() => false;
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so()
    {
        using var log = new LogCapture();
        Assert.False(PlayerOptionsStore.Save(new FailingPrefs(file.Open()), AllChanged));
        Assert.True(log.Contains(LogLevel.Error, "the disk is full"));
    }

    /// <summary>
    /// The level is 40 * log10(percent / 100): 50 gives -12.04, 10 gives -40, and 1 gives -80,
    /// which is just the floor passed in. Zero and below have no usable logarithm and get the floor
    /// directly.
    /// </summary>
    [Theory]
    [InlineData(100, 0f)]
    [InlineData(50, -12.04f)]
    [InlineData(10, -40f)]
    [InlineData(1, -80f)]
    [InlineData(0, -80f)]
    [InlineData(-3, -80f)]
    public void A_volume_percent_is_a_level_in_decibels_that_follows_the_square_of_the_slider(int percent, float db) =>
        Assert.Equal(db, PlayerOptions.ToDecibel(percent, -80f), 0.01f);
}
