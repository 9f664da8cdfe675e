using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Assets;

namespace Ragsprint.Levels;

/// <summary>What a level is started with. The versions default to what a fresh install draws.</summary>
public sealed record LevelStartArgs
{
    /// <summary>Where the course's sounds go; silence when null.</summary>
    public ISoundManager? Sound { get; init; }
    public IVibrator? Vibrator { get; init; }
    public Template? ManPrefab { get; init; }
    public Vector3? ManColor { get; init; }
    /// <summary>The rival and the man it holds; no rival when either is null.</summary>
    public Template? EnemyPrefab { get; init; }
    public Template? EnemyManPrefab { get; init; }
    /// <summary>Seconds between updates of the road pose under the player.</summary>
    public float PoseUpdateInterval { get; init; } = 0.1f;
    public int DeathConditionVersion { get; init; } = 8;
    public int LevelCompleteVersion { get; init; } = 8;
    public int EnemyVersion { get; init; } = 12;
    public int SoundVersion { get; init; } = 34;
    public int VibrationVersion { get; init; }
}
