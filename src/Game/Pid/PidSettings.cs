using System.Globalization;
using System.Text.Json.Serialization;

namespace Orvane;

/// <summary>
/// Gains of a PID controller. A reference type on purpose: every controller built from one record sees a change
/// at its next update. Public fields so character assets can set them by name.
/// </summary>
[Serializable]
public sealed record PidSettings
{
    [JsonInclude] public float kp;
    [JsonInclude] public float ki;
    [JsonInclude] public float kd;
    /// <summary>Decay rate of the error integral, per second.</summary>
    [JsonInclude] public float eSumDecay;

    public PidSettings() { }

    public PidSettings(float kp, float ki, float kd, float eSumDecay)
    {
        this.kp = kp;
        this.ki = ki;
        this.kd = kd;
        this.eSumDecay = eSumDecay;
    }

    public PidSettings(PidSettings src) => CopyFrom(src);

    public void CopyFrom(PidSettings src)
    {
        kp = src.kp;
        ki = src.ki;
        kd = src.kd;
        eSumDecay = src.eSumDecay;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"kp={kp} ki={ki} kd={kd} eSumDecay={eSumDecay}");
}
