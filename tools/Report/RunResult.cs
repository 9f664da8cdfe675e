using System.Globalization;
using System.Text.Json.Serialization;

namespace Ragsprint.Tools.Report;

/// <summary>How one run went, read from the game's result line.</summary>
public sealed record RunResult
{
    [JsonPropertyOrder(0)] public string Course { get; init; } = "";
    [JsonPropertyOrder(1)] public string Man { get; init; } = "";
    [JsonPropertyOrder(2)] public int Seed { get; init; }
    [JsonPropertyOrder(3)] public bool Cleared { get; init; }
    /// <summary>"none" when cleared; the man's death, "time-limit", "missing-asset", or "worker-error" when the run printed no line.</summary>
    [JsonPropertyOrder(4)] public string Cause { get; init; } = "";
    /// <summary>Simulated seconds to the goal or to the death.</summary>
    [JsonPropertyOrder(5)] public double Time { get; init; }
    [JsonPropertyOrder(6)] public double Progress { get; init; }
    /// <summary>Median wall-clock cost of one fixed step, microseconds.</summary>
    [JsonPropertyOrder(7)] public double StepMicros { get; init; }
    [JsonPropertyOrder(8)] public double WallSeconds { get; init; }

    public const string WorkerError = "worker-error";

    /// <summary>Reads "course=… man=… result=… cause=… time=… progress=… step_us=…" from the game's output; null without such a line.</summary>
    public static RunResult? FromLine(PlannedRun run, string stdout, double wallSeconds)
    {
        foreach (var raw in stdout.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("course=", StringComparison.Ordinal)) continue;
            var f = new Dictionary<string, string>();
            foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0) f[part[..eq]] = part[(eq + 1)..];
            }
            if (!f.TryGetValue("result", out var result) || !f.TryGetValue("cause", out var cause)) continue;
            return new RunResult
            {
                Course = run.Course,
                Man = run.Man,
                Seed = run.Seed,
                Cleared = result == "cleared",
                Cause = cause,
                Time = Number(f, "time"),
                Progress = Number(f, "progress"),
                StepMicros = Number(f, "step_us"),
                WallSeconds = Math.Round(wallSeconds, 2),
            };
        }
        return null;
    }

    public static RunResult Failed(PlannedRun run, double wallSeconds) => new()
    {
        Course = run.Course,
        Man = run.Man,
        Seed = run.Seed,
        Cause = WorkerError,
        WallSeconds = Math.Round(wallSeconds, 2),
    };

    static double Number(Dictionary<string, string> f, string key) =>
        f.TryGetValue(key, out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
}
