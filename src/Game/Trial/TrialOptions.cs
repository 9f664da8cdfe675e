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

    /// <summary>
    /// Reads "--man NAME --seconds S [--hold 1] [--drag-up U] [--drag-right R] [--seed N] [--joints]".
    /// Flags that select the mode (--trial, --headless) are accepted and ignored. Returns null with a message on bad input.
    /// </summary>
    public static TrialOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new TrialOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--trial" or "--headless") continue;
            if (a == "--joints") { o = o with { Joints = true }; continue; }
            if (i + 1 >= args.Count)
            {
                error = $"{a} needs a value";
                return null;
            }
            var v = args[++i];
            switch (a)
            {
                case "--man":
                    if (!Engine.Assets.AssetPaths.IsSafeName(v)) { error = $"--man: not a man name: \"{v}\""; return null; }
                    o = o with { Man = v };
                    break;
                case "--seconds":
                    if (!TryFloat(v, out var s) || s <= 0 || s > MaxSeconds) { error = $"--seconds: expected a number in (0, {MaxSeconds}], got \"{v}\""; return null; }
                    o = o with { Seconds = s };
                    break;
                case "--hold":
                    if (v is not ("0" or "1")) { error = $"--hold: expected 0 or 1, got \"{v}\""; return null; }
                    o = o with { Hold = v == "1" };
                    break;
                case "--drag-up":
                    if (!TryFloat(v, out var u)) { error = $"--drag-up: expected a number, got \"{v}\""; return null; }
                    o = o with { DragUp = u };
                    break;
                case "--drag-right":
                    if (!TryFloat(v, out var r)) { error = $"--drag-right: expected a number, got \"{v}\""; return null; }
                    o = o with { DragRight = r };
                    break;
                case "--seed":
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) { error = $"--seed: expected an integer, got \"{v}\""; return null; }
                    o = o with { Seed = n };
                    break;
                default:
                    error = $"unknown option {a}";
                    return null;
            }
        }
        return o;
    }

    static bool TryFloat(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
}

/// <summary>What a trial measured.</summary>
public sealed record TrialResult(string Man, float Distance, float AvgSpeed, float Lateral, float Upright, bool Alive, int Steps, double StepMicros)
{
    /// <summary>The one line the trial prints.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"man={Man} distance={Distance:F2} avg_speed={AvgSpeed:F2} lateral={Lateral:F2} upright={Upright:F3} alive={(Alive ? "true" : "false")} steps={Steps} step_us={StepMicros:F1}");
}

/// <summary>Joint separation over a trial, in millimetres: median, 95th percentile and worst of each step's widest joint.</summary>
public sealed record JointReport(float MedianMm, float P95Mm, float MaxMm, string WorstLink)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"joints median_mm={MedianMm:F2} p95_mm={P95Mm:F2} max_mm={MaxMm:F2} worst={WorstLink}");
}
