/*
 * Checks that AdjustWrapper reports an attribution, writes its events as JSON lines and keeps its
 * tokens out of logs, files and text forms, and that the hub turns the attribution into one
 * analytics event. Keys builds the settings and AdjustWrapper writes below the folder it is given.
 * xUnit creates a new instance of the class for each test, so every test has its own folder, which
 * Dispose removes.
 */
using System.Text.Json;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Services;

public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// The three values are distinctive, so finding one in a log or file can only mean that it
    /// leaked.
    /// </summary>
    const string AppToken = "app-token-7h9kq2x";
    const string PurchaseToken = "purchase-tok-55a";
    const string AdUnit = "ad-unit-0f1e2d3c";
    readonly string dir = Directory.CreateTempSubdirectory("ragsprint-attr-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a failed
        // clean-up is ignored.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static ServiceSettings Keys() => ServiceSettings.Parse(JsonSerializer.Serialize(new
    {
        attributionAppToken = AppToken,
        attributionPurchaseEventToken = PurchaseToken,
        interstitialAdUnitId = AdUnit,
        debugAccessCode = "9731",
    }));

    [Fact]
    public void The_stand_in_reports_the_organic_attribution_and_never_shows_or_writes_its_tokens()
    {
        using var log = new LogCapture();
        var keys = Keys();
        var adjust = new AdjustWrapper(keys, dir, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // There is no attribution until ManualStart has run, so callers have to cope with null
        // before that.
        Assert.Null(adjust.Attribution);
        adjust.ManualStart();
        Assert.Equal(AttributionInfo.Organic, adjust.Attribution);
        Assert.Contains("Adjust.GetAttribution() called.", log.Messages(LogLevel.Info));
        Assert.Contains(AttributionInfo.Organic.ToString(), log.Messages(LogLevel.Info));

        adjust.SendMaxRevenueEvent(0.012, "House", AdUnit, "interstitial");
        adjust.SendPurchaseEvent(1.99, "EUR", "tx-1");
        adjust.SendEvent("");
        var lines = File.ReadAllLines(adjust.FilePath);
        // Three sends leave two lines, because the SendEvent call writes nothing.
        Assert.Equal(2, lines.Length);
        using var revenue = JsonDocument.Parse(lines[0]);
        Assert.Equal("applovin_max_sdk", revenue.RootElement.GetProperty("source").GetString());
        Assert.Equal("USD", revenue.RootElement.GetProperty("currency").GetString());
        // The file holds a fingerprint in place of the unit id, so revenue lines of one unit can
        // still be matched without showing it.
        Assert.Equal(Fingerprint.Of(AdUnit), revenue.RootElement.GetProperty("adUnit").GetString());
        using var purchase = JsonDocument.Parse(lines[1]);
        Assert.Equal("tx-1", purchase.RootElement.GetProperty("deduplicationId").GetString());

        foreach (var secret in new[] { AppToken, PurchaseToken, AdUnit })
        {
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, File.ReadAllText(adjust.FilePath), StringComparison.Ordinal);
            Assert.DoesNotContain(secret, keys.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain(secret, adjust.ToString(), StringComparison.Ordinal);
        }
        // The access code is not one of the wrapper's tokens, so only the text form of the
        // settings is checked for it.
        Assert.DoesNotContain("9731", keys.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_attribution_text_form_lists_every_field_in_order_with_an_absent_cost_as_0()
    {
        // The with expression copies Organic, so the shared value stays unchanged for other tests.
        var a = AttributionInfo.Organic with { Campaign = "spring", CostAmount = null };
        Assert.Equal(
            "[AttributeionInfo]\n\tAdId: \n\tNetwork: Organic\n\tAdGroup: \n\tCampaign: spring\n\tCreative: \n\tClickLabel: \n\tTrackerName: Organic\n"
            + "\tTrackerToken: \n\tCostType: \n\tCostAmount: 0\n\tCostCurrency: \n\tFbInstallReferrer: \n",
            a.ToString());
        Assert.Contains("\tCostAmount: 0.5\n", (a with { CostAmount = 0.5 }).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_hub_queues_ov_attribution_once_with_twelve_parameters_when_the_attribution_arrives()
    {
        using var f = new HubFixture(attribution: new AdjustWrapper(Keys(), dir));
        // Several frames give the hub time to notice the attribution and also the chance to send
        // it twice, which Single below would catch.
        for (int i = 0; i < 5; i++) f.Frame();
        var e = Assert.Single(f.Backend.Events, x => x.Name == "ov_attribution");
        Assert.Equal(12, e.Parameters.Count);
        Assert.Equal(("attr_network", "Organic"), (e.Parameters[1].Name, e.Parameters[1].StringValue));
        // The cost is sent as a float of 0 and not left out, so the count stays at twelve and
        // later positions do not shift.
        Assert.Equal(("attr_cost_amount", Analytics.ValueType.Float, 0.0), (e.Parameters[9].Name, e.Parameters[9].ValueType, e.Parameters[9].FloatValue));
    }

}
