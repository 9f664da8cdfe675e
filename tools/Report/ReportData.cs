/*
 * Holds one report's settings, statistics and single runs, and carries them to and from JSON.
 * ReportCommand fills it once after the runs are played, and the Markdown and chart writers then
 * read from it. Read brings an earlier one back, in which Comparison looks up its counterparts
 * through Find.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ragsprint.Tools.Report;

/// <summary>Everything a report found, as written to report.json and read back by --compare.</summary>
public sealed record ReportData
{
    [JsonPropertyOrder(0)] public string Created { get; init; } = "";
    [JsonPropertyOrder(1)] public string Table { get; init; } = "";
    [JsonPropertyOrder(2)] public int Seeds { get; init; }
    [JsonPropertyOrder(3)] public int Workers { get; init; }
    [JsonPropertyOrder(4)] public double WallSeconds { get; init; }
    [JsonPropertyOrder(5)] public List<string> Courses { get; init; } = [];
    [JsonPropertyOrder(6)] public List<string> Men { get; init; } = [];
    [JsonPropertyOrder(7)] public List<CourseStats> Stats { get; init; } = [];
    [JsonPropertyOrder(8)] public List<RunResult> Runs { get; init; } = [];

    /// <summary>
    /// Shared by writing and reading, because property names are matched by exact case: with
    /// another naming policy, the names in reports already saved would no longer match and their
    /// values would silently stay at the defaults.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Null with <paramref name="error"/> when the file cannot be read as a report.</summary>
    public static ReportData? Read(string path, out string? error)
    {
        error = null;
        try
        {
            var data = JsonSerializer.Deserialize<ReportData>(File.ReadAllText(path), Options);
            // A file holding just the JSON word null parses without an exception but gives no
            // object.
            if (data != null) return data;
            error = path + " holds no report";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            error = $"cannot read {path}: {ex.Message}";
        }
        return null;
    }

    /// <summary>
    /// Names must match exactly, including case. Null means the pair was not in the report, which
    /// Comparison marks as new.
    /// </summary>
    public CourseStats? Find(string course, string man) => Stats.FirstOrDefault(s => s.Course == course && s.Man == man);
}
