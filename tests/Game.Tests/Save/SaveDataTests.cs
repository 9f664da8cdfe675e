/*
 * Pins down the rules of the player's save record in memory, without touching the disk. Most tests
 * build a record or read one from JSON, call one or two operations on it, and then check both the
 * public view and the raw fields or the JSON written back. Together they cover the stored format,
 * the conversion of old flags, the matching of names, and the refusal of values that JSON could
 * not hold. Tests that expect a complaint open a log capture before the call that should cause it.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;
using Item = Ragsprint.Save.SaveData.Item;

namespace Ragsprint.Game.Tests.Save;

public class SaveDataTests
{
    [Fact]
    public void The_record_is_written_key_for_key_in_order()
    {
        var d = new SaveData();
        d.UnlockMan("Runner");
        d.SetManColor("Runner", new Vector3(0.5f, 0.25f, 1f));
        d.AddMoney(1.5);
        d.UnveilItem(Item.SpeedMeter);

        // The exact string fixes key names and their order, so renaming or moving a stored field
        // fails here. It also shows side effects: the first unlocked man becomes the one in use,
        // setting a colour does not unlock colouring, and unveiling an item leaves it locked.
        Assert.Equal(
            "{\"levelIndex\":0,\"version\":1,\"men\":[{\"name\":\"Runner\",\"unlocked\":true,\"color\":{\"x\":0.5,\"y\":0.25,\"z\":1},"
            + "\"coloringUnlocked\":false,\"colorIsSet\":true}],\"usingMan\":\"Runner\",\"money\":1.5,"
            + "\"levelSelectionUnlocked\":false,\"speedMeterUnlocked\":false,\"items\":[{\"name\":\"SpeedMeter\",\"unlocked\":false}]}",
            JsonRecords.Serialize(d));
    }

    [Theory]
    [InlineData(true, false, "LevelSelection")]
    [InlineData(false, true, "SpeedMeter")]
    [InlineData(true, true, "LevelSelection,SpeedMeter")]
    [InlineData(false, false, "")]
    public void Legacy_flags_become_unlocked_item_records_at_the_first_item_query(bool levelSelection, bool speedMeter, string expected)
    {
        var d = JsonRecords.Deserialize<SaveData>(
            $"{{\"levelSelectionUnlocked\":{(levelSelection ? "true" : "false")},\"speedMeterUnlocked\":{(speedMeter ? "true" : "false")}}}")!;

        // This query triggers the conversion, so it has to come before the checks on the item list
        // and the cleared flags.
        Assert.Equal(levelSelection, d.IsUnlockedItem(Item.LevelSelection));

        Assert.Equal(expected, string.Join(",", d.items.Where(i => i.unlocked).Select(i => i.name)));
        string json = JsonRecords.Serialize(d);
        Assert.Contains("\"levelSelectionUnlocked\":false", json);
        Assert.Contains("\"speedMeterUnlocked\":false", json);
        // Converted items arrive unlocked, so none of them may be offered as unveiled but still
        // locked.
        Assert.Empty(d.EnumerateUnveiledAndLockedItems());
    }

    [Theory]
    [InlineData("", "Runner", "Runner")]
    [InlineData("Ninja", "Runner", "Ninja")]
    public void UnlockMan_makes_the_man_the_one_in_use_only_when_none_is(string usingBefore, string unlocked, string usingAfter)
    {
        var d = new SaveData { usingMan = usingBefore };
        d.UnlockMan(unlocked);
        Assert.Equal(usingAfter, d.UsingMan);
        Assert.True(d.IsUnlockedMan(unlocked));
    }

    /// <summary>
    /// "Runner2" and "Runner7" both shorten to "Runner" and match. The digit inside "R2unner"
    /// stays, case counts, and "42" and "7" both shorten to an empty name and so match each other.
    /// </summary>
    [Theory]
    [InlineData("Runner2", "Runner7", true)]
    [InlineData("Runner", "Runner123", true)]
    [InlineData("Runner", "runner", false)]
    [InlineData("R2unner", "Runner", false)]
    [InlineData("Runner", "Runne", false)]
    [InlineData("42", "7", true)]
    public void Men_are_found_by_name_without_trailing_digits(string stored, string asked, bool found)
    {
        var d = new SaveData();
        d.UnveilMan(stored);
        Assert.Equal(found, d.FindMan(asked) != null);
        d.UnveilMan(asked);
        // Unveiling adds a man only when the lookup finds none, so a match leaves one record and a
        // mismatch makes two.
        Assert.Equal(found ? 1 : 2, d.Men.Count);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_colour_shows_only_when_colouring_is_unlocked_and_a_colour_is_set(bool coloringUnlocked, bool colorSet, bool shown)
    {
        var d = new SaveData();
        d.UnlockMan("Runner");
        if (coloringUnlocked) d.UnlockColoring("Runner");
        if (colorSet) d.SetManColor("Runner", new Vector3(1, 0, 0));

        Assert.Equal(shown ? new Vector3(1, 0, 0) : null, d.GetUsingManColor());
    }

    [Fact]
    public void Resetting_a_colour_hides_it_but_keeps_the_stored_value()
    {
        var d = new SaveData();
        d.UnlockMan("Runner");
        d.UnlockColoring("Runner");
        d.SetManColor("Runner", new Vector3(0, 1, 0));
        d.ResetManColor("Runner");
        Assert.Null(d.GetManColor("Runner"));
        // The raw field still holds the green that the query above no longer shows, so a reset
        // clears the mark that a colour is set and not the colour.
        Assert.Equal(new Vector3(0, 1, 0), d.FindMan("Runner")!.color);
        Assert.Null(d.GetManColor("Nobody"));
    }

    /// <summary>
    /// Spending everything is allowed (100 - 100 = 0). An amount of -50 would otherwise raise the
    /// money to 150, and NaN needs its own refusal because every ordered comparison with it is
    /// false.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 30, true, 70)]
    [InlineData(100, 100.5, false, 100)]
    [InlineData(100, -50, false, 100)]
    [InlineData(100, double.NaN, false, 100)]
    [InlineData(100, double.PositiveInfinity, false, 100)]
    [InlineData(100, double.NegativeInfinity, false, 100)]
    public void SpendMoney_spends_only_a_finite_non_negative_amount_it_holds(double money, double value, bool spent, double after)
    {
        var d = new SaveData { money = money };
        Assert.Equal(spent, d.SpendMoney(value));
        Assert.Equal(after, d.Money);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.MaxValue)]
    public void AddMoney_refuses_what_would_make_the_money_unsaveable(double value)
    {
        using var log = new LogCapture();
        // Three quarters of the largest double. Adding double.MaxValue, itself a finite amount,
        // would overflow to infinity, so the sum has to be checked as well as the argument.
        var d = new SaveData { money = double.MaxValue / 2 * 1.5 };
        double before = d.Money;
        d.AddMoney(value);
        Assert.Equal(before, d.Money);
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.True(JsonRecords.TrySerialize(d, out _));
    }

    [Fact]
    public void A_colour_that_could_not_be_saved_is_refused()
    {
        using var log = new LogCapture();
        var d = new SaveData();
        d.UnlockMan("Runner");
        d.UnlockColoring("Runner");
        d.SetManColor("Runner", new Vector3(0, 1, 0));
        d.SetManColor("Runner", new Vector3(float.NaN, 0, 0));
        d.SetManColor("Runner", new Vector3(0, float.PositiveInfinity, 0));
        Assert.Equal(new Vector3(0, 1, 0), d.GetUsingManColor());
        // One error for each refused colour; the valid green set before them stays in place.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
        Assert.True(JsonRecords.TrySerialize(d, out _));
    }

    [Fact]
    public void Unknown_item_names_are_ignored_with_a_warning_and_kept()
    {
        // Three of the four names are unknown: "Turbo" is no item, "speedmeter" differs in case,
        // and "1" shows that a number is not accepted in place of a name.
        var d = JsonRecords.Deserialize<SaveData>(
            "{\"items\":[{\"name\":\"Turbo\",\"unlocked\":false},{\"name\":\"speedmeter\"},{\"name\":\"1\"},{\"name\":\"SpeedMeter\"}]}")!;
        using var log = new LogCapture();

        Assert.Equal(3, d.WarnUnknownItems());
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count());
        Assert.Equal([Item.SpeedMeter], d.EnumerateUnveiledAndLockedItems());
        Assert.False(d.IsUnveiledItem(Item.LevelSelection));
        // The unknown record is written back, so a save made here does not drop data it cannot
        // interpret.
        Assert.Contains("\"Turbo\"", JsonRecords.Serialize(d));
    }

    [Fact]
    public void Items_are_always_both_in_ascending_order()
    {
        Assert.Equal([Item.LevelSelection, Item.SpeedMeter], SaveData.EnumerateItems());
    }

    [Fact]
    public void Unlocking_an_item_unveils_it_once()
    {
        var d = new SaveData();
        Assert.False(d.HasAnyUnveiledItem());
        d.UnveilItem(Item.LevelSelection);
        d.UnlockItem(Item.LevelSelection);
        d.UnlockItem(Item.SpeedMeter);
        // Unlocking LevelSelection reuses the record made by unveiling it, while unlocking
        // SpeedMeter creates the missing one.
        Assert.Equal(["LevelSelection", "SpeedMeter"], d.items.Select(i => i.name));
        Assert.True(d.IsUnlockedItem(Item.LevelSelection) && d.IsUnlockedItem(Item.SpeedMeter));
    }

    [Theory]
    [InlineData("{\"men\":null,\"items\":null,\"usingMan\":null}")]
    [InlineData("{\"men\":[null,{\"name\":null}],\"items\":[null]}")]
    public void Nulls_in_a_stored_record_read_as_empty(string json)
    {
        var d = JsonRecords.Deserialize<SaveData>(json)!;
        Assert.Equal("", d.UsingMan);
        // Reading m.name would throw on a null entry, so this also proves that no null man remains
        // in the list.
        Assert.All(d.Men, m => Assert.Equal("", m.name));
        Assert.Empty(d.items);
        Assert.Null(d.FindMan("Runner"));
        Assert.Empty(d.EnumerateUnveiledAndLockedItems());
    }

    [Fact]
    public void The_level_index_stops_at_its_largest_value_instead_of_wrapping()
    {
        var d = new SaveData { levelIndex = int.MaxValue - 1 };
        d.IncrementLevelIndex();
        // The first call reaches int.MaxValue and the second must stay there; plain unchecked
        // addition would wrap to a negative level.
        d.IncrementLevelIndex();
        Assert.Equal(int.MaxValue, d.LevelIndex);
    }

    /// <summary>
    /// The last number counts the repairs reported. A bad value is zeroed alone, so level -1
    /// becomes 0 while its 5 money stays. The largest int is a valid level, but the largest double
    /// is not accepted as money.
    /// </summary>
    [Theory]
    [InlineData(-1, 5.0, 0, 5.0, 1)]
    [InlineData(3, -0.5, 3, 0.0, 1)]
    [InlineData(3, double.MaxValue, 3, 0.0, 1)]
    [InlineData(int.MaxValue, 0.0, int.MaxValue, 0.0, 0)]
    public void Stored_values_no_game_could_reach_read_as_zero(int level, double money, int levelAfter, double moneyAfter, int fixes)
    {
        var d = new SaveData { levelIndex = level, money = money };
        Assert.Equal(fixes, d.RepairRanges().Count);
        Assert.Equal(levelAfter, d.LevelIndex);
        Assert.Equal(moneyAfter, d.Money);
    }
}
