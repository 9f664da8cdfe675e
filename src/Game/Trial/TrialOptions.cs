using System.Globalization;

namespace Ragsprint.Trial;

/// <summary>What a tuning trial runs: which man, how long, and the constant input it holds.</summary>
public sealed record TrialOptions
{
    public string Man { get; init; } = "Runner";
    public float Seconds { get; init; } = 20;
    public bool Hold { get; init; } = true;
    public float DragUp { get; init; }
    public float DragRight { get; init; }
    public int Seed { get; init; } = 1;
    public int PhysicsFps { get; init; } = 240;
    /// <summary>Also report how far the joints came apart.</summary>
    public bool Joints { get; init; }

    /// <summary>Longest trial accepted, so a typo cannot start a day-long run.</summary>
    public const float MaxSeconds = 3600;
}

/// <summary>What a trial measured. <paramref name="UprightApplies"/> is false for a man with no up to keep (a rolling blob).</summary>
public sealed record TrialResult(string Man, float Distance, float AvgSpeed, float Lateral, float Upright, bool Alive, int Steps, double StepMicros,
    bool UprightApplies = true)
{
    /// <summary>The one line the trial prints.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"man={Man} distance={Distance:F2} avg_speed={AvgSpeed:F2} lateral={Lateral:F2} upright={(UprightApplies ? Upright.ToString("F3", CultureInfo.InvariantCulture) : "n/a")} alive={(Alive ? "true" : "false")} steps={Steps} step_us={StepMicros:F1}");
}

/// <summary>Joint separation over a trial, in millimetres: median, 95th percentile and worst of each step's widest joint.</summary>
public sealed record JointReport(float MedianMm, float P95Mm, float MaxMm, string WorstLink)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"joints median_mm={MedianMm:F2} p95_mm={P95Mm:F2} max_mm={MaxMm:F2} worst={WorstLink}");
}
