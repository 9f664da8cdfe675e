using Orvane.HyperCasual;
using Ragsprint.Engine.Input;

namespace Ragsprint.Options;

/// <summary>The player's own settings, kept with the preferences: sound, window, drawing, controls and the instant replay.</summary>
public sealed record PlayerOptions
{
    public const int MaxVolume = 100;

    /// <summary>Percent, 0 to 100.</summary>
    public int MasterVolume { get; init; } = MaxVolume;

    /// <summary>Percent of the master level the sound effects play at, 0 to 100.</summary>
    public int EffectVolume { get; init; } = MaxVolume;

    public bool Muted { get; init; }
    public bool Fullscreen { get; init; }
    public QualityLevel Quality { get; init; } = QualityLevel.Auto;

    /// <summary>4× multisampling of the window, where the window has samples.</summary>
    public bool Msaa { get; init; } = true;

    public bool InstantReplay { get; init; } = true;
    public FingerBindingSet Bindings { get; init; } = FingerBindingSet.Defaults;

    public static readonly PlayerOptions Defaults = new();

    /// <summary>
    /// The level in decibels a volume percent stands for: the gain follows the square of the slider, as ears hear it
    /// (50% is −12 dB); 0% is <paramref name="silenceDb"/>.
    /// </summary>
    public static float ToDecibel(int percent, float silenceDb)
    {
        if (percent <= 0) return silenceDb;
        float db = 40f * MathF.Log10(Math.Min(percent, MaxVolume) / (float)MaxVolume);
        return MathF.Max(db, silenceDb);
    }
}
