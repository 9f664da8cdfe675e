using Ragsprint;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

public partial class SystemService
{
    public bool Save() => store.Save();

    public bool SaveUserData(Ragsprint.Save.SaveData data) => store.SaveUserData(data);

    public Ragsprint.Save.SaveData LoadUserData() => store.LoadUserData();

    public bool HasUserData => store.HasUserData;

    /// <summary>Starts the stored state afresh with a new A/B draw; refused when the hub never got its A/B entries.</summary>
    public bool ResetSaveData() =>
        store.ResetSaveData(lastSetAbTestEntries == null ? null : data => DrawAbTests(data, lastSetAbTestEntries));

    public AbTestValueList GetAbTestValueList() => new(Data.testGroupValues);

    /// <summary>Draws a value for every active test into the record and saves it.</summary>
    public void InitializeAbTests()
    {
        DrawAbTests(Data, lastSetAbTestEntries ?? []);
        Save();
    }

    void DrawAbTests(SaveData data, IReadOnlyList<AbTestEntry?> entries)
    {
        var values = data.testGroupValues;
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            if (entry.Values.Count == 0)
            {
                Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.Index + " prefix=" + entry.Prefix);
                continue;
            }
            string value = entry.Feature == AbTestEntry.RequiredFeature.Vibrator && !HasVibrator
                ? "null"
                : entry.Values[Math.Clamp(options.RandomRange(0, entry.Values.Count), 0, entry.Values.Count - 1)];
            while (values.Count < entry.Index) values.Add("");
            // A slot already holding text (a draw cut short earlier) is overwritten in place, so no slot shifts.
            if (values.Count > entry.Index) values[entry.Index] = entry.Prefix + "_" + value;
            else values.Add(entry.Prefix + "_" + value);
        }
        data.testGroupAssigned = true;
    }

    /// <summary>
    /// Microseconds since 1970 of the earliest creation time among the folders; long.MaxValue when none has one.
    /// </summary>
    public static long GetInstallTimestamp(IEnumerable<string> directories)
    {
        long best = long.MaxValue;
        try
        {
            foreach (var d in directories)
            {
                long t = GetDirectoryCreateTimestamp(d);
                if (t != 0 && t < best) best = t;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return long.MaxValue;
        }
        return best;
    }

    public static long GetDirectoryCreateTimestamp(string path)
    {
        try
        {
            Log.Info("GetDirectoryCreateTimestamp : " + path);
            if (!Directory.Exists(path)) return 0;
            var created = Directory.GetCreationTimeUtc(path);
            long value = (long)(created - DateTime.UnixEpoch).TotalSeconds * 1000000L;
            Log.Info("\t" + created.ToString("O") + " -> " + value);
            return value;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return 0;
        }
    }
}
