/*
 * Stands in for an attribution service by writing to a local file. ManualStart runs once and
 * publishes the fixed organic attribution through CheckNewAttStatus. The Send methods do not
 * depend on that start: each builds one JSON record in a callback and hands it to the shared
 * JsonLinesFile. Purchase and custom events need a token and write nothing without one, while
 * advertisement revenue is recorded without that check.
 */
using System.Globalization;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>
/// The desktop's attribution SDK: no install ever comes from a campaign here, so the attribution it reports is the
/// fixed organic one. Revenue and events become JSON lines in "attribution.jsonl" in the data folder. Tokens and
/// ad-unit ids are settings; what is written or logged carries only their fingerprints.
/// </summary>
public sealed class AdjustWrapper : IAdjustWrapper
{
    public const string FileName = "attribution.jsonl";
    public const string Environment = "production";
    public const string RevenueSource = "applovin_max_sdk";

    readonly ServiceSettings keys;
    readonly JsonLinesFile file;
    bool started;

    public AdjustWrapper(ServiceSettings keys, string? dataDirectory = null, Func<DateTime>? utcNow = null)
    {
        this.keys = keys;
        file = new JsonLinesFile(nameof(AdjustWrapper), Path.Combine(dataDirectory ?? UserDirs.Data, FileName), utcNow);
    }

    /// <summary>
    /// Null until the first CheckNewAttStatus, normally through ManualStart; ToString reports
    /// "pending" until then.
    /// </summary>
    public AttributionInfo? Attribution { get; private set; }

    public string FilePath => file.FilePath;

    public void ManualStart()
    {
        // Repeated calls do nothing, so the start is logged once; CheckNewAttStatus can still be
        // called directly to publish the attribution again.
        if (started) return;
        started = true;
        Log.Info("AdjustWrapper.ManualStart: environment=" + Environment + ", app token " + (keys.attributionAppToken.Length > 0 ? "set" : "not set")
            + ", log suppression allowed");
        CheckNewAttStatus();
    }

    public void CheckNewAttStatus()
    {
        Log.Info("Adjust.GetAttribution() called.");
        OnAttributionChanged(AttributionInfo.Organic);
    }

    void OnAttributionChanged(AttributionInfo attribution)
    {
        Attribution = attribution;
        Log.Info(attribution.ToString());
    }

    public void SendMaxRevenueEvent(double revenue, string networkName, string adUnitId, string placement) =>
        file.Append(w =>
        {
            w.WriteString("kind", "ad_revenue");
            w.WriteString("source", RevenueSource);
            WriteRevenue(w, revenue, "USD");
            // A null name becomes an empty string, so the field stays a JSON string instead of
            // turning into null.
            w.WriteString("network", networkName ?? "");
            w.WriteString("adUnit", Fingerprint.Of(adUnitId));
            w.WriteString("placement", placement ?? "");
        });

    public void SendPurchaseEvent(double revenue, string currency, string transactionId)
    {
        string token = keys.attributionPurchaseEventToken;
        // No configured purchase token means purchase events are off, and the call leaves no
        // record.
        if (token.Length == 0) return;
        file.Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("event", Fingerprint.Of(token));
            WriteRevenue(w, revenue, currency ?? "");
            // The id is only written down; two calls with the same transaction append two records.
            w.WriteString("deduplicationId", transactionId ?? "");
        });
    }

    public void SendEvent(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        file.Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("event", Fingerprint.Of(token));
        });
    }

    static void WriteRevenue(System.Text.Json.Utf8JsonWriter w, double revenue, string currency)
    {
        // JSON has no NaN or infinity and WriteNumber throws on them, so such a revenue is written
        // as text, for example "NaN". Readers must accept both a number and a string here.
        if (double.IsFinite(revenue)) w.WriteNumber("revenue", revenue);
        else w.WriteString("revenue", revenue.ToString(CultureInfo.InvariantCulture));
        w.WriteString("currency", currency);
    }

    /// <summary>Never the tokens themselves.</summary>
    public override string ToString() =>
        "AdjustWrapper(appToken=" + (keys.attributionAppToken.Length > 0 ? "set" : "unset") + ", attribution=" + (Attribution?.Network ?? "pending") + ")";
}
