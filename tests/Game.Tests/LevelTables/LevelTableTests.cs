/*
 * Tests the rules a LevelTable applies once loaded: json keys and defaults, money growth by level,
 * what a player can afford, level paths and the lookup of men and items. Table builds one from the
 * Minimal json, and With adds keys to it, so a test states only the values it depends on. Prices
 * are judged against a SaveData, whose money and levelIndex decide what is affordable.
 * double.MaxValue stands for "not for sale" throughout and has to survive json and arithmetic.
 */
using System.Text.Json;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;
using Item = Ragsprint.Save.SaveData.Item;

namespace Ragsprint.Game.Tests.LevelTables;


public class LevelTableTests
{
    /// <summary>
    /// Five levels give the wrapping tests their modulus. Runner has no coloringPrice on purpose,
    /// to show the default, while Ninja sets both prices.
    /// </summary>
    const string Minimal = "{\"levelNames\":[\"L0\",\"L1\",\"L2\",\"L3\",\"L4\"],\"men\":[{\"name\":\"Runner\",\"price\":0},{\"name\":\"Ninja\",\"price\":500,\"coloringPrice\":50}]}";

    static LevelTable Table(string json = Minimal) => JsonRecords.Deserialize<LevelTable>(json)!;

    /// <summary>
    /// Cuts the closing brace off Minimal, appends a comma and the new keys, and closes it again.
    /// extraKeys must not be empty, or the comma would be left dangling; callers with nothing to
    /// add use Table.
    /// </summary>
    static LevelTable With(string extraKeys) => Table(Minimal[..^1] + "," + extraKeys + "}");

    /// <summary>
    /// The order counts: the test compares it with the order in which the serialiser writes the
    /// keys, so a new or moved property has to be entered here at the same place.
    /// </summary>
    static readonly string[] Keys =
    [
        "rootPath", "levelNames", "men", "cameraVersion", "retryVersion", "settingsSceneName", "settingsVersion",
        "offerSceneName", "offerVersion", "settingsPhysicsTimeScale", "buyButtonName", "unveilMoneyThresholdMultiplier",
        "enemySpeedControlFactor", "physicsFps", "shadowDistanceOverride", "levelCompleteWait", "viewRadiusMultiplier",
        "viewAngleXModifier", "baseValue", "inflationRatio", "earnInflationOrder", "rewardedInflationOrder",
        "interstitialValue", "rewardedValue", "moneyVisible", "levelSelectionPrice", "speedMeterPrice",
        "showPriceWhenRewarded", "speedMeterVersion",
    ];

    [Fact]
    public void Every_key_is_written_in_order_and_missing_keys_keep_their_defaults()
    {
        var t = Table();
        using var doc = JsonDocument.Parse(JsonRecords.Serialize(t));
        Assert.Equal(Keys, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["name", "price", "coloringPrice"], doc.RootElement.GetProperty("men")[0].EnumerateObject().Select(p => p.Name));

        Assert.Equal((28, 28, 240, 0.5f, "BuyButton", 3f, 1f), (t.CameraVersion, t.RetryVersion, t.PhysicsFps, t.SettingsPhysicsTimeScale, t.BuyButtonName, t.LevelCompleteWait, t.ViewRadiusMultiplier));
        Assert.Equal((100.0, 0.1, 2, 3, 2.0, 20.0), (t.BaseValue, t.InflationRatio, t.EarnInflationOrder, t.RewardedInflationOrder, t.InterstitialValue, t.RewardedValue));
        Assert.Equal((double.MaxValue, double.MaxValue, 0.05f), (t.LevelSelectionPrice, t.SpeedMeterPrice, t.EnemySpeedControlFactor));
        // Runner's missing colouring price reads as not for sale; a default of 0 would have made
        // it free.
        Assert.Equal(double.MaxValue, t.Men[0].ColoringPrice);
        Assert.Equal(50, t.Men[1].ColoringPrice);
        Assert.Equal(5, t.Count);
        Assert.Equal("", t.RootPath);
    }

    [Fact]
    public void Not_for_sale_round_trips_through_json()
    {
        var back = Table(JsonRecords.Serialize(Table()));
        Assert.Equal(double.MaxValue, back.SpeedMeterPrice);
        Assert.Equal(double.MaxValue, back.Men[0].ColoringPrice);
    }

    /// <summary>
    /// With x = inflationRatio * level, the value is baseValue * (1 + x + x²/2! + ...) up to the
    /// given order, and the rewarded value is multiplied by rewardedValue as well. Level 10 gives x
    /// = 1: earning to order 2 is 100 * 2.5 = 250, and rewarded to order 3 is 100 * 20 * 2.6667 =
    /// 5333.33. A negative order counts as 0, leaving only the leading 1.
    /// </summary>
    [Theory]
    [InlineData("", 0, 100, 2000)]
    [InlineData("", 10, 250, 5333.333333333333)]
    [InlineData("\"earnInflationOrder\":0", 0, 100, 2000)]
    [InlineData("\"earnInflationOrder\":0", 37, 100, 39974.333333333336)]
    [InlineData("\"earnInflationOrder\":-3,\"rewardedInflationOrder\":0", 1000, 100, 2000)]
    [InlineData("\"baseValue\":50,\"inflationRatio\":1,\"earnInflationOrder\":1,\"rewardedValue\":1", 2, 150, 316.66666666666663)]
    public void Money_grows_with_the_truncated_exponential_series(string keys, int level, double earn, double rewarded)
    {
        var t = keys.Length == 0 ? Table() : With(keys);
        Assert.Equal(earn, t.CalcEarnValue(level), 9);
        Assert.Equal(rewarded, t.CalcRewardedValue(level), 6);
    }

    [Fact]
    public void Order_zero_earns_exactly_the_base_value()
    {
        var t = With("\"earnInflationOrder\":0,\"baseValue\":123.456");
        // Compared without a tolerance: at order 0 the level must not enter the result at all, not
        // even as a rounding error.
        foreach (int level in new[] { 0, 1, 99, int.MaxValue }) Assert.Equal(123.456, t.CalcEarnValue(level));
    }

    /// <summary>
    /// These inputs would defeat a plain comparison. Money of double.MaxValue equals the price, and
    /// a ratio of 1e300 at level int.MaxValue overflows the series to infinity, which exceeds it.
    /// NotForSale therefore has to be ruled out separately.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(double.MaxValue, 0)]
    [InlineData(0, int.MaxValue)]
    public void Not_for_sale_can_never_be_bought(double money, int level)
    {
        var t = With("\"inflationRatio\":1e300");
        var d = new SaveData { money = money, levelIndex = level };
        Assert.False(t.CanBuy(LevelTable.NotForSale, d, 1));
        Assert.False(t.CanBuy(LevelTable.NotForSale, d, 1e300));
        Assert.False(t.CanBuyOnlyByRewarded(LevelTable.NotForSale, d, 1e300));
    }

    /// <summary>
    /// Either source has to cover the price alone; they are not added. With 100 money and a
    /// rewarded value of 2000, a price of 2001 is out of reach although the sum is 2100. Equality
    /// is enough, and the multiplier scales only the rewarded side: 2000 * 1.25 = 2500 covers 2400.
    /// At 5000 money the advertisement is no longer the only way.
    /// </summary>
    [Theory]
    // money, price, multiplier → can buy, only by rewarded (rewarded value at level 0 is 2000)
    [InlineData(100, 100, 1, true, false)]
    [InlineData(100, 2000, 1, true, true)]
    [InlineData(100, 2001, 1, false, false)]
    [InlineData(100, 2400, 1.25, true, true)]
    [InlineData(5000, 3000, 1, true, false)]
    public void Affordability_counts_money_and_the_rewarded_value(double money, double price, double multiplier, bool canBuy, bool onlyRewarded)
    {
        var t = Table();
        var d = new SaveData { money = money };
        Assert.Equal(canBuy, t.CanBuy(price, d, multiplier));
        Assert.Equal(onlyRewarded, t.CanBuyOnlyByRewarded(price, d, multiplier));
    }

    /// <summary>
    /// The % operator in C# keeps the sign of the dividend, so negative indices need a correction:
    /// -1 must give 4, and int.MinValue % 5 is -3, which becomes 2. Negating the index first would
    /// overflow on int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(5, 0)]
    [InlineData(12, 2)]
    [InlineData(-10, 0)]
    [InlineData(int.MinValue, 2)]
    [InlineData(int.MaxValue, 2)]
    public void Level_indices_wrap_around_the_level_names(int index, int wrapped)
    {
        Assert.Equal(wrapped, Table().NormalizeLevelIndex(index));
        Assert.Equal("Levels/L" + wrapped, Table().GetLevelPath(index));
    }

    [Fact]
    public void Without_level_names_the_index_stays_and_no_level_is_addressed()
    {
        var t = new LevelTable();
        // There is no count to wrap by, and an integer remainder by zero would throw, so the index
        // comes back as it was and the path is null.
        Assert.Equal(-7, t.NormalizeLevelIndex(-7));
        Assert.Null(t.GetLevelPath(3));
        using var log = new LogCapture();
        Assert.Null(t.LoadPrefab<object>(3, _ => throw new InvalidOperationException("must not load")));
        Assert.Single(log.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// A trailing slash on the root is not doubled, an empty root adds no empty segment, and
    /// slashes inside the root are kept.
    /// </summary>
    [Theory]
    [InlineData("A", "Levels/A/L2")]
    [InlineData("A/", "Levels/A/L2")]
    [InlineData("", "Levels/L2")]
    [InlineData("Stage/B", "Levels/Stage/B/L2")]
    public void Level_paths_join_the_root_with_one_slash(string rootPath, string path)
    {
        Assert.Equal(path, With($"\"rootPath\":\"{rootPath}\"").GetLevelPath(2));
    }

    [Fact]
    public void A_missing_level_asset_is_logged_with_its_path()
    {
        using var log = new LogCapture();
        Assert.Null(With("\"rootPath\":\"A/\"").LoadPrefab<object>(7, _ => null));
        // Index 7 wraps to 2 among five levels, and the message names the wrapped path, the one
        // that was really asked for.
        Assert.Equal(["レベルがないよ!! Levels/A/L2"], log.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// All trailing digits are dropped before the lookup, so Ninja12 finds Ninja. Unknown, empty
    /// and null names end at the first entry of men, which makes the order of that list matter.
    /// </summary>
    [Theory]
    [InlineData("Runner3", "Runner")]
    [InlineData("Runner", "Runner")]
    [InlineData("Ninja12", "Ninja")]
    [InlineData("Nobody", "Runner")]
    [InlineData("", "Runner")]
    [InlineData(null, "Runner")]
    public void Man_templates_resolve_by_name_without_trailing_digits_else_the_first_man(string? asked, string entry)
    {
        Assert.Equal(entry, Table().ResolveManAssetName(asked));
    }

    /// <summary>
    /// Unlike the template lookup, digits and letter case count here. An unknown name costs
    /// double.MaxValue and so cannot be bought by mistake, as it could at a price of 0.
    /// </summary>
    [Theory]
    [InlineData("Ninja", 500, 50)]
    [InlineData("Ninja2", double.MaxValue, double.MaxValue)]
    [InlineData("ninja", double.MaxValue, double.MaxValue)]
    public void Prices_are_found_by_exact_name(string name, double price, double coloring)
    {
        Assert.Equal(price, Table().GetManPrice(name));
        Assert.Equal(coloring, Table().GetColoringPrice(name));
    }

    [Theory]
    [InlineData(Item.SpeedMeter, 300)]
    [InlineData(Item.LevelSelection, 0)]
    [InlineData((Item)7, double.MaxValue)]
    public void Item_prices_come_from_their_keys(Item item, double price)
    {
        Assert.Equal(price, With("\"speedMeterPrice\":300,\"levelSelectionPrice\":0").GetItemPrice(item));
    }

    /// <summary>
    /// The property is not the bare json value: showPriceWhenRewarded takes effect only when
    /// moneyVisible is set too.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void The_price_shows_on_rewarded_buttons_only_with_visible_money(bool show, bool visible, bool expected)
    {
        var t = With($"\"showPriceWhenRewarded\":{(show ? "true" : "false")},\"moneyVisible\":{(visible ? "true" : "false")}");
        Assert.Equal(expected, t.ShowPriceWhenRewarded);
    }

    /// <summary>
    /// An unveiled meter at 2400 is beyond the plain rewarded value of 2000, so HasBuyableItem says
    /// no, yet NeedsLoadingRewarded says yes because its 1.25 raises that to 2500. Until it is
    /// unveiled the meter does not count, as the row with both answers false shows. Pairs of rows
    /// that differ only in moneyVisible expect the same answers.
    /// </summary>
    [Theory]
    // The table: Runner free (colouring not for sale), Ninja 500 (colouring 50), speed meter 2400; rewarded value 2000 at level 0.
    [InlineData(false, false, false, 10, false, true, true)]
    [InlineData(false, false, false, 10, true, true, true)]
    [InlineData(false, false, false, 1000, true, true, false)]
    [InlineData(true, false, false, 10, true, true, true)]
    [InlineData(true, true, false, 10, false, false, false)]
    [InlineData(true, true, true, 10, true, false, true)]
    [InlineData(true, true, true, 10, false, false, true)]
    [InlineData(true, true, true, 2400, true, true, false)]
    public void Buyable_things_and_the_need_for_a_rewarded_advertisement(
        bool ninjaUnlocked, bool ninjaColoring, bool speedMeterUnveiled, double money, bool moneyVisible, bool buyable, bool needsRewarded)
    {
        var t = With($"\"speedMeterPrice\":2400,\"moneyVisible\":{(moneyVisible ? "true" : "false")}");
        var d = new SaveData { money = money };
        // Runner costs 0, which any of these sums covers, so he is unlocked up front to leave
        // Ninja and the speed meter as the things in question.
        d.UnlockMan("Runner");
        if (ninjaUnlocked) d.UnlockMan("Ninja");
        if (ninjaColoring) d.UnlockColoring("Ninja");
        if (speedMeterUnveiled) d.UnveilItem(Item.SpeedMeter);

        Assert.Equal(buyable, t.HasBuyableItem(d));
        Assert.Equal(needsRewarded, t.NeedsLoadingRewarded(d, 1.25));
    }
}
