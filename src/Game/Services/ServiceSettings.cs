using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Orvane.HyperCasual;

/// <summary>
/// Per-install keys and endpoints of the outside services (attribution, advertisements, the event gateway).
/// They come from a settings file, never from the code, and are never logged: <see cref="ToString"/> hides them.
/// Every service whose settings are missing stays off.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>Environment variable that names another settings file.</summary>
    public const string FileVariable = "RAGSPRINT_SERVICES_FILE";

    public string attributionAppToken = "";
    public string attributionPurchaseEventToken = "";
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    public string bannerAdUnitId = "";

    /// <summary>The game's own "house" advertisements stand in for a mediation SDK; off, no advertisement is ever ready.</summary>
    public bool houseAds = true;

    /// <summary>Revenue per thousand house impressions, reported as each one is shown.</summary>
    public double houseAdEcpm = 2.5;

    /// <summary>Country the house mediation reports; empty is the desktop's region.</summary>
    public string adCountryCode = "";

    /// <summary>Base address of the event gateway; https only. Empty: the gateway is off.</summary>
    public string eventGatewayEndpoint = "";
    public string eventGatewayApiKey = "";
    public double eventGatewayTimeoutSeconds = 10;

    /// <summary>Taps (digits 1–9, one per screen ninth) that open the testers' debug menu. Empty: the menu never opens.</summary>
    public string debugAccessCode = "";

    public bool GatewayConfigured => eventGatewayEndpoint.Length > 0 && eventGatewayApiKey.Length > 0;

    /// <summary>Reads the settings file (the variable's, else "services.json" in the data folder); none there means all off.</summary>
    public static ServiceSettings Load(string? dataDirectory = null)
    {
        string path = Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } v ? v : Path.Combine(dataDirectory ?? UserDirs.Data, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return new ServiceSettings();
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ServiceSettings: cannot read " + path + ": " + ex.Message + "; outside services stay off");
            return new ServiceSettings();
        }
        return Parse(text, path);
    }

    public static ServiceSettings Parse(string text, string source = "")
    {
        // The text itself holds secrets: a parse failure says where, not what.
        try
        {
            var s = JsonRecords.Deserialize<ServiceSettings>(text) ?? new ServiceSettings();
            s.Normalize();
            return s;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("ServiceSettings: " + source + " is not a valid settings file; outside services stay off");
            return new ServiceSettings();
        }
    }

    void Normalize()
    {
        attributionAppToken = (attributionAppToken ?? "").Trim();
        attributionPurchaseEventToken = (attributionPurchaseEventToken ?? "").Trim();
        interstitialAdUnitId = (interstitialAdUnitId ?? "").Trim();
        rewardedAdUnitId = (rewardedAdUnitId ?? "").Trim();
        bannerAdUnitId = (bannerAdUnitId ?? "").Trim();
        eventGatewayEndpoint = (eventGatewayEndpoint ?? "").Trim();
        eventGatewayApiKey = (eventGatewayApiKey ?? "").Trim();
        debugAccessCode = (debugAccessCode ?? "").Trim();
        adCountryCode = (adCountryCode ?? "").Trim();
        if (!(houseAdEcpm >= 0) || houseAdEcpm > 1000) houseAdEcpm = 2.5;
        if (!(eventGatewayTimeoutSeconds > 0) || eventGatewayTimeoutSeconds > 120) eventGatewayTimeoutSeconds = 10;
    }

    public override string ToString() =>
        $"ServiceSettings(attribution={Set(attributionAppToken)}, ads={Set(interstitialAdUnitId + rewardedAdUnitId + bannerAdUnitId)}, houseAds={(houseAds ? "on" : "off")}, gateway={(GatewayConfigured ? "configured" : "off")}, debugMenu={(debugAccessCode.Length > 0 ? "code set" : "off")})";

    static string Set(string s) => s.Length > 0 ? "set" : "unset";
}
