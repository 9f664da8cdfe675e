/*
 * Tests how the A/B test table is turned into values the game reads. A HubFixture with a fixed
 * random function draws one stored text per slot, such as "Vibration_24"; the hub's value list
 * then goes to AbTests.FetchAssigned, after which the version properties give the parsed result.
 * Other tests skip the draw and pass hand-written texts, or call AbTestsBase.ExtractActiveEntries
 * directly to see which test wins a slot. Problems in the table are checked through the log,
 * because they are reported there rather than thrown.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Game.Tests.Services;

namespace Ragsprint.Game.Tests.Flow;

public class AbTestsTests
{
    [Fact]
    public void The_active_entries_are_the_multi_valued_or_last_single_test_of_each_slot()
    {
        using var log = new LogCapture();
        var active = new AbTests().CreateEntries();
        Assert.Equal(["LevelTable", "Light", "BaseVolume", "Vibration", "Sound", "Enemy"], active.Select(e => e!.Prefix));
        Assert.Contains("[Active AB Tests]\n0\tLevelTable\n1\tLight\n2\tBaseVolume\n3\tVibration\n4\tSound\n5\tEnemy", log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(true, 1, "Vibration_24", 24)]
    [InlineData(true, 2, "Vibration_52", 52)]
    [InlineData(false, 2, "Vibration_null", 0)]
    public void The_vibration_test_is_drawn_only_on_a_device_with_a_vibrator(bool hasVibrator, int pick, string stored, int version)
    {
        // The pick is capped at max - 1 because the same function serves the draws of all slots,
        // and some have fewer values than the pick asks for.
        using var f = new HubFixture(hasVibrator, random: (min, max) => Math.Min(pick, max - 1));
        Assert.Equal(6, f.Hub.Data.testGroupValues.Count);
        // Slot 3 belongs to Vibration. Without a vibrator the slot still gets a text,
        // "Vibration_null", so the list keeps six entries and later slots do not shift; "null" is
        // not a number and reads as 0.
        Assert.Equal(stored, f.Hub.Data.testGroupValues[3]);
        var ab = new AbTests();
        ab.FetchAssigned(f.Hub.GetAbTestValueList());
        Assert.Equal(version, ab.VibrationVersion);
    }

    [Fact]
    public void A_fresh_draw_reads_back_the_defaults_of_the_single_valued_tests_and_the_drawn_ones()
    {
        // Returning max - 1 picks the last value of each drawn test, which makes the expected
        // numbers below fixed.
        using var f = new HubFixture(random: (_, max) => max - 1);
        var ab = new AbTests();
        ab.FetchAssigned(f.Hub.GetAbTestValueList());
        // Camera and DeathCondition are not the active tests of their slots, so 20 and 8 are
        // defaults, while "54", 52 and 12 come from drawn texts.
        Assert.Equal(("54", 20, 31, 8, 29, 6, 0, 52, 8, 34, 12, 0),
            (ab.LevelTableName, ab.CameraVersion, ab.LightVersion, ab.DeathConditionVersion, ab.SettingsIconVersion, ab.BaseVolume,
             ab.LevelIndexViewVersion, ab.VibrationVersion, ab.LevelCompleteVersion, ab.SoundVersion, ab.EnemyVersion, ab.PhysicsFps));
    }

    /// <summary>
    /// The numbers are table, camera, light, death, vibration and enemy. In the first row
    /// "Camera_99" stands on slot 1, so camera reads 99 and light, on the same slot, keeps its
    /// default 31. In the second, "Enemy_" has the right prefix but no number and reads 0, not the
    /// default 11.
    /// </summary>
    public static TheoryData<string[], string, int, int, int, int, int> StoredTexts => new()
    {
        // A retired test's text on a slot: its properties read their defaults, the slot's own test reads its value.
        { ["LevelTable_54", "Camera_99", "DeathCondition_3", "OldVibe_1", "Sound_40", "Enemy_12"], "54", 99, 31, 3, 0, 12 },
        // Malformed values: not a number reads 0, a wrong prefix reads the default.
        { ["Level_54", "Light_abc", "", "Vibration_x", "", "Enemy_"], "52", 20, 0, 8, 0, 0 },
        // Fewer slots than tests.
        { ["LevelTable_54"], "54", 20, 31, 8, 0, 11 },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Stored_texts_from_another_table_fall_back_to_the_defaults(string[] stored, string table, int camera, int light, int death, int vibration, int enemy)
    {
        var ab = new AbTests();
        ab.FetchAssigned(new AbTestValueList(stored));
        Assert.Equal((table, camera, light, death, vibration, enemy),
            (ab.LevelTableName, ab.CameraVersion, ab.LightVersion, ab.DeathConditionVersion, ab.VibrationVersion, ab.EnemyVersion));
    }

    [Fact]
    public void Two_multi_valued_tests_on_one_slot_log_the_duplication_and_the_first_stays()
    {
        using var log = new LogCapture();
        var entries = new[]
        {
            new AbTestEntry(1, "Camera", ["20", "21"]),
            new AbTestEntry(1, "Light", ["31"]),
            new AbTestEntry(1, "Other", ["1", "2", "3"]),
        };
        // Light has one value and cannot displace the multi-valued Camera. Other has three, so it
        // clashes with Camera and gives the message ending in "values:3". Slot 0 has no entry and
        // stays null.
        var active = AbTestsBase.ExtractActiveEntries(entries);
        Assert.Null(active[0]);
        Assert.Equal("Camera", active[1]!.Prefix);
        Assert.Contains("AB Test Index Duplication: 1: Camera and Other values:3", log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_slot_of_100_or_more_leaves_no_active_test_and_an_unknown_prefix_is_skipped()
    {
        using var log = new LogCapture();
        Assert.Empty(AbTestsBase.ExtractActiveEntries([new AbTestEntry(100, "Huge", ["a", "b"])]));
        Assert.Contains("AB Test index over 100. BUG!", log.Messages(LogLevel.Exception));
        var ab = new AbTests();
        // Setting an unknown prefix must log and return without throwing or adding an entry.
        ab.Set("NoSuchTest", ["1", "2"]);
        Assert.Null(ab.GetEntry("NoSuchTest"));
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("NoSuchTest", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Flag_on", true)]
    [InlineData("Flag_ON", true)]
    [InlineData("Flag_off", false)]
    [InlineData("Flag_yes", false)]
    [InlineData("Other_on", true)] // another test's text: the default "on"
    public void Bool_values_read_on_case_insensitively(string stored, bool expected)
    {
        var list = new AbTestValueList([stored]);
        Assert.Equal(expected, list.GetTestGroupBoolValue(AbTestEntry.CreateBool(0, "Flag")));
    }
}
