namespace Ragsprint.Autoplay;

/// <summary>What an autoplay run plays: one course, the man on it, the seed and how long it may take.</summary>
public sealed record AutoplayOptions
{
    public string Course { get; init; } = "";
    public string Man { get; init; } = "Runner";
    public int Seed { get; init; } = 1;
    /// <summary>Folder under Levels/ that holds the courses.</summary>
    public string Root { get; init; } = "Main";
    /// <summary>Simulated seconds after which a run that has not ended counts as failed.</summary>
    public float TimeLimit { get; init; } = 240;

    /// <summary>Longest time limit accepted, so a typo cannot start a day-long run.</summary>
    public const float MaxTimeLimit = 3600;

    public string LevelPath => AssetFolder + Root + "/" + Course + ".json";

    public const string AssetFolder = "Levels/";
}
