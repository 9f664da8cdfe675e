using System.Text.Json;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>
/// The desktop's analytics back end: every event and user property becomes one JSON line in
/// "analytics.jsonl" in the data folder. Ready at once; a write failure is logged and the line dropped.
/// </summary>
public sealed class LocalAnalyticsBackend : IFirebaseWrapper
{
    public const string FileName = "analytics.jsonl";
    public const int MaxUserPropertyKeyLength = 24;
    public const int MaxUserPropertyValueLength = 36;

    readonly JsonLinesFile file;

    public LocalAnalyticsBackend(string? dataDirectory = null, Func<DateTime>? utcNow = null) =>
        file = new JsonLinesFile(nameof(LocalAnalyticsBackend), Path.Combine(dataDirectory ?? UserDirs.Data, FileName), utcNow);

    public string FilePath => file.FilePath;

    public bool Initializing => false;

    public bool Ready => true;

    /// <summary>The SDK's own name for a built-in event; the custom name otherwise; empty means not logged.</summary>
    public static string MapEventName(Analytics.Event e) => e.Type switch
    {
        Analytics.EventType.AppOpen => "app_open",
        Analytics.EventType.LevelStart => "level_start",
        Analytics.EventType.LevelEnd => "level_end",
        _ => e.CustomName,
    };

    public static string MapParamName(Analytics.Param p) => p.Type switch
    {
        Analytics.ParamType.LevelName => "level_name",
        Analytics.ParamType.Index => "index",
        _ => p.CustomName,
    };

    public void SendEvent(Analytics.Event e)
    {
        string name = MapEventName(e);
        if (name.Length == 0) return;
        Append(w =>
        {
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                string pn = MapParamName(p);
                if (pn.Length == 0 || p.ValueType == Analytics.ValueType.Boolean) continue;
                switch (p.ValueType)
                {
                    case Analytics.ValueType.Int: w.WriteNumber(pn, p.IntValue); break;
                    case Analytics.ValueType.Float:
                        if (double.IsFinite(p.FloatValue)) w.WriteNumber(pn, p.FloatValue);
                        else w.WriteString(pn, p.FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString(pn, p.StringValue); break;
                }
            }
            w.WriteEndObject();
        });
    }

    public void SendUserProperty(Analytics.UserProperty property)
    {
        var accepted = new List<KeyValuePair<string, string>>();
        foreach (var (key, value) in property.Pairs)
        {
            if (key.Length > MaxUserPropertyKeyLength)
                Log.Error("FirebaseAnalytics.SetUserProperty: key too long, key=" + key + " value=" + value);
            else if (value.Length > MaxUserPropertyValueLength)
                Log.Error("FirebaseAnalytics.SetUserProperty: value too long, key=" + key + " value=" + value);
            else accepted.Add(new(key, value));
        }
        if (accepted.Count == 0) return;
        Append(w =>
        {
            w.WriteStartObject("userProperties");
            foreach (var (k, v) in accepted) w.WriteString(k, v);
            w.WriteEndObject();
        });
    }

    void Append(Action<Utf8JsonWriter> body) => file.Append(body);

    /// <summary>Reads the lines written so far (tools and tests).</summary>
    public IReadOnlyList<string> ReadLines() => file.ReadLines();

    /// <summary>The stand-in's start-up check: the data folder must take a write. "Available", else what is wrong.</summary>
    public string CheckDependencies()
    {
        try
        {
            string dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".analytics-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return "Available";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "UnavailableOther (" + ex.Message + ")";
        }
    }
}

/// <summary>No attribution SDK on the desktop yet: started, never any attribution, reports go nowhere.</summary>
public sealed class NullAdjustWrapper : IAdjustWrapper
{
    public AttributionInfo? Attribution => null;
    public void ManualStart() { }
    public void SendPurchaseEvent(double revenue, string currency, string transactionId) { }
    public void SendMaxRevenueEvent(double revenue, string networkName, string adUnitId, string placement) { }
}
