namespace Ragsprint.Commands;

/// <summary>What the desktop host tells the game about this run.</summary>
public sealed record GameOptions
{
    /// <summary>Folder of the save data and analytics; null is the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The bot holds the finger.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Seeds the men's random sources (and, through the loop, the A/B draw).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>No window: no camera rig is built.</summary>
    public bool Headless { get; init; }

    /// <summary>A quality held for this run; null keeps the player's setting (automatic unless fixed).</summary>
    public Orvane.HyperCasual.QualityLevel? Quality { get; init; }

    /// <summary>Moves on to the next level after this many seconds of each (level-change timing); 0 never.</summary>
    public float NextLevelEvery { get; init; }
}
