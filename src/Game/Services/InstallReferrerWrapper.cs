using System.Text.Json;
using System.Text.Json.Serialization;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>
/// Reads how the game was installed and the device's details, once, for the CPI kit. On the desktop no store hands
/// out a referrer: the install is organic, its time is the install folder's, and the advertising id is a one-way hash
/// of the machine's id, so no device identifier leaves the machine or reaches the log in the clear.
/// </summary>
public sealed class InstallReferrerWrapper
{
    public const string OrganicReferrer = "utm_source=desktop&utm_medium=organic";

    /// <summary>The referrer and the device details; the wire names are the gateway's own, in its order.</summary>
    public sealed record Result
    {
        [JsonPropertyName("installReferrer")] public string InstallReferrer { get; init; } = "";
        [JsonPropertyName("referrerClickTimestampSeconds")] public string ReferrerClickTimestampSeconds { get; init; } = "0";
        [JsonPropertyName("installBeginTimestampSeconds")] public string InstallBeginTimestampSeconds { get; init; } = "0";
        [JsonPropertyName("gaid")] public string Gaid { get; init; } = "";
        [JsonPropertyName("packageName")] public string PackageName { get; init; } = "";
        [JsonPropertyName("appVersion")] public string AppVersion { get; init; } = "";
        [JsonPropertyName("osVersion")] public string OsVersion { get; init; } = "";
        [JsonPropertyName("deviceModel")] public string DeviceModel { get; init; } = "";
        [JsonPropertyName("locale")] public string Locale { get; init; } = "";
        [JsonPropertyName("carrier")] public string Carrier { get; init; } = "";
        [JsonPropertyName("screenWidth")] public int ScreenWidth { get; init; }
        [JsonPropertyName("screenHeight")] public int ScreenHeight { get; init; }
        [JsonPropertyName("screenDensity")] public float ScreenDensity { get; init; }
        [JsonPropertyName("cpuCores")] public int CpuCores { get; init; }
        [JsonPropertyName("externalStorageTotalGb")] public long ExternalStorageTotalGb { get; init; }
        [JsonPropertyName("externalStorageFreeGb")] public long ExternalStorageFreeGb { get; init; }
        [JsonPropertyName("timezone")] public string Timezone { get; init; } = "";

        public string ToJson() => JsonSerializer.Serialize(this);

        /// <summary>The JSON with the advertising id masked, for the log.</summary>
        public string ToLogText() => (this with { Gaid = Gaid.Length > 0 ? "(hashed, not shown)" : "" }).ToJson();
    }

    /// <summary>What the reader gives back once: the result, or what went wrong.</summary>
    public sealed record Outcome(Result? Result, string? Error);

    readonly Task<Outcome>? reading;
    bool used;

    /// <param name="read">reads the referrer and the details (on a worker); the desktop's by default</param>
    public InstallReferrerWrapper(Func<Result> read)
    {
        try
        {
            reading = Task.Run(() => Read(read));
            Log.Info("InstallReferrerWrapper: startConnection called");
        }
        catch (Exception ex)
        {
            Log.Error("InstallReferrerWrapper init exception: " + ex.Message);
        }
    }

    static Outcome Read(Func<Result> read)
    {
        try { return new Outcome(read(), null); }
        catch (Exception ex) { return new Outcome(null, "Exception: " + ex.Message); }
    }

    /// <summary>Null until the reading has finished; then its outcome, once.</summary>
    public Outcome? TryGetResult()
    {
        if (used) return null;
        if (reading == null)
        {
            used = true;
            return new Outcome(null, "InstallReferrerWrapper: no client");
        }
        if (!reading.IsCompleted) return null;
        used = true;
        var outcome = reading.IsCompletedSuccessfully ? reading.Result : new Outcome(null, "Exception: " + reading.Exception?.GetBaseException().Message);
        if (outcome.Result is { } r)
        {
            Log.Info("InstallReferrerWrapper: GAID=" + (r.Gaid.Length > 0 ? "(hashed, not shown)" : "none"));
            Log.Info("InstallReferrerWrapper done : " + r.ToLogText());
        }
        else Log.Info("InstallReferrerWrapper done : " + outcome.Error);
        return outcome;
    }
}
