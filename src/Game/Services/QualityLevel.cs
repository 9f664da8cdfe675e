namespace Orvane.HyperCasual;

/// <summary>The player's quality setting: automatic, or one level held fixed.</summary>
public enum QualityLevel
{
    Auto,
    Low,
    Medium,
    High,
    Ultra,
}

public static class QualityLevels
{
    /// <summary>Preference key of the player's choice.</summary>
    public const string PreferenceKey = "QualityLevel";

    /// <summary>Preference key of the player's multisampling (an integer: 1, 2 or 4; 0 or none lets the quality decide).</summary>
    public const string MsaaPreferenceKey = "Msaa";

    public static string Name(QualityLevel level) => level.ToString().ToLowerInvariant();

    public static bool TryParse(string? text, out QualityLevel level)
    {
        level = QualityLevel.Auto;
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (var l in Enum.GetValues<QualityLevel>())
            if (string.Equals(Name(l), text.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                level = l;
                return true;
            }
        return false;
    }

    /// <summary>The fixed values of a level as (density factor of the physical density, msaa, cascades).</summary>
    public static (float DpiFactor, int Msaa, bool Cascade) Values(QualityLevel level) => level switch
    {
        QualityLevel.Low => (0.5f, 1, false),
        QualityLevel.Medium => (1f, 1, false),
        QualityLevel.High => (1f, 4, false),
        _ => (1f, 4, true),
    };
}
