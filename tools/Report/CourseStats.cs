/*
 * Boils single runs down to one row per course and man. The public Of groups the runs by that
 * pair, and the private Of works out the counts, rate, medians and causes for one group. Rows come
 * out in the order in which each pair first appears in the runs. They are stored in the JSON
 * report, so a later comparison reads them back instead of working them out again.
 */
using System.Text.Json.Serialization;

namespace Ragsprint.Tools.Report;

/// <summary>One course with one man over all seeds.</summary>
public sealed record CourseStats
{
    [JsonPropertyOrder(0)] public string Course { get; init; } = "";
    [JsonPropertyOrder(1)] public string Man { get; init; } = "";
    [JsonPropertyOrder(2)] public double Length { get; init; }
    [JsonPropertyOrder(3)] public int Runs { get; init; }
    [JsonPropertyOrder(4)] public int Cleared { get; init; }
    [JsonPropertyOrder(5)] public double ClearRate { get; init; }
    /// <summary>Simulated seconds of the cleared runs; null when none cleared.</summary>
    [JsonPropertyOrder(6)] public double? MedianTime { get; init; }
    [JsonPropertyOrder(7)] public double? WorstTime { get; init; }
    /// <summary>Median clearing time per metre of course.</summary>
    [JsonPropertyOrder(8)] public double? SecondsPerMetre { get; init; }
    [JsonPropertyOrder(9)] public double MedianProgress { get; init; }
    [JsonPropertyOrder(10)] public double StepMicros { get; init; }
    /// <summary>Failed runs by cause.</summary>
    [JsonPropertyOrder(11)] public SortedDictionary<string, int> Deaths { get; init; } = [];

    /// <summary>
    /// A course missing from lengths gets length 0, which leaves its SecondsPerMetre null.
    /// </summary>
    public static List<CourseStats> Of(IEnumerable<RunResult> runs, IReadOnlyDictionary<string, double> lengths) =>
        [.. runs.GroupBy(r => (r.Course, r.Man)).Select(g => Of(g.Key.Course, g.Key.Man, [.. g], lengths.GetValueOrDefault(g.Key.Course)))];

    static CourseStats Of(string course, string man, List<RunResult> runs, double length)
    {
        var times = runs.Where(r => r.Cleared).Select(r => r.Time).ToList();
        // Null keeps "nobody cleared" apart from a real time, since Median would give 0 for an
        // empty list.
        double? median = times.Count > 0 ? Median(times) : null;
        var deaths = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in runs.Where(r => !r.Cleared)) deaths[r.Cause] = deaths.GetValueOrDefault(r.Cause) + 1;
        return new CourseStats
        {
            Course = course,
            Man = man,
            Length = Math.Round(length, 1),
            Runs = runs.Count,
            Cleared = times.Count,
            ClearRate = runs.Count > 0 ? (double)times.Count / runs.Count : 0,
            MedianTime = median,
            WorstTime = times.Count > 0 ? times.Max() : null,
            SecondsPerMetre = median is { } m && length > 0 ? Math.Round(m / length, 4) : null,
            MedianProgress = Median([.. runs.Select(r => r.Progress)]),
            StepMicros = Median([.. runs.Where(r => r.StepMicros > 0).Select(r => r.StepMicros)]),
            Deaths = deaths,
        };
    }

    /// <summary>
    /// Sorts the list in place, so callers hand over a fresh list. An even count averages the two
    /// middle values: 4, 1, 3, 2 sorts to 1, 2, 3, 4 and gives (2 + 3) / 2 = 2.5.
    /// </summary>
    public static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
