using System.Globalization;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Orvane.HyperCasual;

/// <summary>What the CPI kit is built from.</summary>
public sealed class CpiTestKitOptions
{
    public required IPreferenceStore Preferences { get; init; }

    /// <summary>Where its events go; null when the gateway is not configured (nothing is sent).</summary>
    public EventGatewayQueue? Gateway { get; init; }

    /// <summary>True in builds with the mobile analytics SDK: then only the first two events go to the gateway.</summary>
    public bool AnalyticsSdkInBuild { get; init; }

    public string ProductName { get; init; } = "Ragsprint";

    /// <summary>Starts a reading of the install referrer; null reads nothing.</summary>
    public Func<InstallReferrerWrapper>? InstallReferrer { get; init; }

    public Func<Guid> NewGuid { get; init; } = Guid.NewGuid;
}

/// <summary>
/// The self-contained CPI event kit: a few lifecycle events ("first_open", "session_start", "level_start",
/// "level_end", "level_loop", "engagement", "install_referrer") for the maker's event gateway, under a user id of its own.
/// </summary>
public sealed partial class CpiTestKit : ICpiTestKit, IDisposable
{
    public string appNamePostfix = "";
    public float engagementEventInterval = 30;

    /// <summary>A frame longer than this counts as this long for the engagement timer.</summary>
    public const float MaxFrameSeconds = 0.05f;

    readonly CpiTestKitOptions options;
    SaveData? record;
    InstallReferrerWrapper? referrer;
    bool mustUseFirebase;
    float engagementTimer;

    public CpiTestKit(CpiTestKitOptions options) => this.options = options;

    public SaveData? Record => record;
    public bool MustUseFirebase => mustUseFirebase;

    /// <summary>The kit's first start; every operation makes sure it ran, once.</summary>
    public void EnsureStarted()
    {
        if (record != null) return;
        var prefs = options.Preferences;
        record = SaveData.LoadOrCreate(prefs, appNamePostfix, out bool created, options.NewGuid);
        // Decided only after the first two, so they reach the gateway in every build.
        mustUseFirebase = false;
        if (created) SendEventToServer(record.userId, "first_open", "");
        if (!record.sentInstallReferrer && options.InstallReferrer != null) referrer = options.InstallReferrer();
        SendEventToServer(record.userId, "session_start", "");
        if (created) record.Save(prefs);
        mustUseFirebase = options.AnalyticsSdkInBuild;
        Log.Info("CpiTestKit: mustUseFirebase=" + (mustUseFirebase ? "True" : "False"));
    }

    public void OnLevelStart() => SendEvent("level_start");

    public void OnLevelEnd(bool justLooped)
    {
        SendEvent("level_end");
        if (justLooped) SendEvent("level_loop");
    }

    public void SendEvent(string key)
    {
        EnsureStarted();
        SendEventToServer(record!.userId, key, "");
    }

    /// <summary>Once per frame: the engagement beat, the install referrer once it is read, the gateway's queue.</summary>
    public void ManualUpdate(float unscaledDeltaTime)
    {
        EnsureStarted();
        if (engagementEventInterval > 0)
        {
            engagementTimer += Math.Clamp(unscaledDeltaTime, 0, MaxFrameSeconds);
            while (engagementTimer >= engagementEventInterval)
            {
                SendEventToServer(record!.userId, "engagement", "");
                engagementTimer -= engagementEventInterval;
            }
        }
        if (referrer?.TryGetResult() is { } outcome)
        {
            if (outcome.Result is { } r)
            {
                SendEventToServer(record!.userId, "install_referrer", r.ToJson());
                record.sentInstallReferrer = true;
                record.Save(options.Preferences);
            }
            // A failed read is tried again at the next start.
            referrer = null;
        }
        options.Gateway?.Pump();
    }

    public string ApplicationName =>
        options.ProductName + (string.IsNullOrEmpty(record?.appNamePostfix) ? "" : "_" + record!.appNamePostfix);

    void SendEventToServer(string userId, string key, string parameterJson)
    {
        if (mustUseFirebase || options.Gateway is not { } gateway) return;
        gateway.Enqueue(new EventGateway.EventBody(userId, ApplicationName, key, parameterJson ?? ""));
    }

    public void Dispose() => options.Gateway?.Dispose();

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"CpiTestKit(gateway={(options.Gateway == null ? "off" : "on")}, engagement every {engagementEventInterval} s)");
}
