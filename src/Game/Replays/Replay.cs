using System.Numerics;

namespace Ragsprint.Replays;

/// <summary>
/// One recorded run: what it was started with and, step by step, the finger the level read and the length of every
/// frame pass, so the run can be played again to the same final poses.
/// </summary>
public sealed class Replay
{
    /// <summary>The newest file layout this build reads and the one it writes.</summary>
    public const int FormatVersion = 1;

    public string GameBuild { get; set; } = "";
    public string LevelTable { get; set; } = "";
    public int LevelIndex { get; set; }

    /// <summary>Asset paths of the course, the man, and the rival with his man ("" when there was none).</summary>
    public string Course { get; set; } = "";
    public string Man { get; set; } = "";
    public Vector3? ManColor { get; set; }
    public string Enemy { get; set; } = "";
    public string EnemyMan { get; set; } = "";

    /// <summary>The A/B values the run was played with, by name.</summary>
    public List<(string Name, int Value)> AbValues { get; } = [];

    public float FixedDeltaTime { get; set; } = 1f / 240f;
    public float EnemySpeedControlFactor { get; set; }
    public float PoseUpdateInterval { get; set; } = 0.1f;

    /// <summary>The shared generator's state and the man's seed when the level started.</summary>
    public (uint, uint, uint, uint) RandomState { get; set; }
    public int ManSeed { get; set; }

    /// <summary>Whether the physical camera rig was in the world (it is a body there), and the screen it looked at.</summary>
    public bool WithCamera { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float ViewRadiusMultiplier { get; set; } = 1f;
    public float ViewAngleXModifier { get; set; }

    /// <summary>The encoded steps and frames (see <see cref="ReplayEvents"/>).</summary>
    public byte[] Events { get; set; } = [];
    public int Steps { get; set; }
    public int Frames { get; set; }

    /// <summary>False when the recording stopped before the run's end (a crash, or the game closed).</summary>
    public bool Finished { get; set; }
    public string Result { get; set; } = "";
    public string Cause { get; set; } = "";
    public ulong FinalHash { get; set; }

    public int Ab(string name, int fallback)
    {
        foreach (var (n, v) in AbValues)
            if (n == name) return v;
        return fallback;
    }

    public float Seconds => Steps * FixedDeltaTime;
}
