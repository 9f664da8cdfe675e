/*
 * Checks which key set AdKeys.Instantiate picks and which ids it hands out for a given mix of
 * settings. Settings are built as JSON and parsed, Instantiate turns them into a key set, and a
 * format that is off shows up as a null id. The later tests check that ids stay out of text forms
 * and that the settings can turn the house advertisements off. Sharing an xUnit collection with
 * the ad service tests keeps the two classes from running in parallel.
 */
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Services;

[Collection(Ragsprint.Game.Tests.Services.AdLogCollection.Name)]
public class AdKeysTests
{
    const string Token = "k3y9tok3n0ab";
    const string Inter = "0123456789abcdef";
    const string Reward = "fedcba9876543210";
    const string Banner = "00112233445566aa";

    /// <summary>
    /// The member names of the anonymous object become the JSON keys, so they must match the names
    /// that ServiceSettings parses.
    /// </summary>
    static ServiceSettings Settings(bool house, bool units) => ServiceSettings.Parse(System.Text.Json.JsonSerializer.Serialize(new
    {
        attributionAppToken = units ? Token : "",
        interstitialAdUnitId = units ? Inter : "",
        rewardedAdUnitId = units ? Reward : "",
        bannerAdUnitId = units ? Banner : "",
        houseAds = house,
    }));

    [Fact]
    public void Without_a_key_set_of_the_build_the_base_is_used_with_every_format_off()
    {
        using var log = new LogCapture();
        // The empty list leaves no derived key set to pick, so the base is returned and an error
        // logged. The type is compared exactly because a derived instance would also count as an
        // AdKeys.
        var keys = AdKeys.Instantiate(new ServiceSettings(), []);
        Assert.Equal(typeof(AdKeys), keys.GetType());
        Assert.Contains("AdKeys の派生クラスが見当たりません。", log.Messages(LogLevel.Error));
        Assert.All(new[] { keys.AdjustAppToken, keys.AdjustPurchaseEventToken, keys.MaxInterstitialAdUnitId, keys.MaxRewardedAdUnitId, keys.MaxBannerAdUnitId }, Assert.Null);
    }

    /// <summary>
    /// House units only fill in for missing ids: with real ids present, both values of house give
    /// the same result. The banner has no house unit, so it stays null in the second row.
    /// </summary>
    [Theory]
    [InlineData(true, true, Inter, Reward, Banner)]
    [InlineData(true, false, LocalMediationSdk.InterstitialUnit, LocalMediationSdk.RewardedUnit, null)]
    [InlineData(false, false, null, null, null)]
    [InlineData(false, true, Inter, Reward, Banner)]
    public void The_build_key_set_reads_the_settings_and_falls_back_on_the_house_units(bool house, bool units, string? inter, string? reward, string? banner)
    {
        var keys = AdKeys.Instantiate(Settings(house, units));
        Assert.IsType<AdKeysCpiTest>(keys);
        Assert.Equal((inter, reward, banner), (keys.MaxInterstitialAdUnitId, keys.MaxRewardedAdUnitId, keys.MaxBannerAdUnitId));
        // The attribution token has no house fallback, so it is null without units even when house
        // is true.
        Assert.Equal(units ? Token : null, keys.AdjustAppToken);
    }

    [Fact]
    public void Keys_are_never_shown_in_the_text_forms_of_the_keys_or_the_settings()
    {
        var settings = Settings(true, true);
        var texts = new[] { AdKeys.Instantiate(settings).ToString(), settings.ToString() };
        foreach (var text in texts)
            foreach (var secret in new[] { Token, Inter, Reward, Banner })
                Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
        // Proves that the text does describe the formats, so the checks above cannot pass on a
        // blank text.
        Assert.Contains("interstitial=set", texts[0], StringComparison.Ordinal);

        // Nor does the house mediation's debugger print the units it serves.
        using var log = new LogCapture();
        var sdk = new LocalMediationSdk(1, 1, null, () => []);
        sdk.Initialize();
        sdk.Update(1);
        // No Update follows these two loads, so both are still reported as loading.
        sdk.LoadInterstitial(Inter);
        sdk.LoadRewardedAd(Reward);
        sdk.ShowMediationDebugger();
        var said = Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("House mediation:", StringComparison.Ordinal));
        Assert.Equal("House mediation: started; interstitial loading, rewarded loading", said);
    }

    [Fact]
    public void The_settings_file_can_switch_the_house_advertisements_off()
    {
        Assert.True(new ServiceSettings().houseAds);
        var off = ServiceSettings.Parse("{\"houseAds\": false}");
        Assert.Null(HouseAds.Create(off, 1, () => null, botCloses: false));
        Assert.Contains("houseAds=off", off.ToString(), StringComparison.Ordinal);
        Assert.NotNull(HouseAds.Create(new ServiceSettings(), 1, () => null, botCloses: false));
    }
}
