using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Flow;

/// <summary>What the game controller passes to a level when it starts it.</summary>
public sealed record LevelStartArgs(
    IFlowSound Sound,
    IVibrator? Vibrator,
    Template? ManPrefab,
    Vector3? ManColor,
    Template? EnemyPrefab,
    Template? EnemyManPrefab,
    float PoseUpdateInterval,
    int DeathConditionVersion,
    int LevelCompleteVersion,
    int EnemyVersion,
    int SoundVersion,
    int VibrationVersion);

/// <summary>The player of a running level, as the controller reads it.</summary>
public interface IRunPlayer
{
    bool Alive { get; }
    bool Crashed { get; }
    bool Goaled { get; }
    Vector3 CenterVelocity { get; }

    /// <summary>How the man died ("Crash", "Fall", "MyBlade", "OtherBlade"), "none" while alive, "missing-asset" when he could not be loaded.</summary>
    string Cause { get; }
}

/// <summary>A running level as the game controller drives it.</summary>
public interface ILevelRun
{
    Node Node { get; }
    string Name { get; }
    bool End { get; }
    bool Cleared { get; }
    bool NoEnemy { get; }
    float FogDensity { get; }
    IRunPlayer? Player { get; }
    void ManualStart(LevelStartArgs args);
    void ManualFixedUpdate(float deltaTime, FullScreenInputHandler inputHandler, float enemySpeedControlFactor);
    void ManualUpdate(float deltaTime, Camera? camera);
    void ChangeMan(Template? manPrefab, Vector3? manColor);

    /// <summary>Stops the level's background cut workers.</summary>
    void EndAsyncModelProcessor();
}

/// <summary>Where levels, men and rival templates come from.</summary>
public interface ILevelLoader
{
    /// <summary>A new instance of the level for the index under <paramref name="parent"/>, or null (logged) when there is none.</summary>
    ILevelRun? LoadLevel(LevelTable table, int index, Node parent);

    /// <summary>A level already placed under <paramref name="parent"/> (a designer's test scene), or null.</summary>
    ILevelRun? FindPlacedLevel(Node parent);

    Template? LoadMan(LevelTable table, string? name);

    /// <summary>The rival template of a rival version (11 or 12), or null.</summary>
    Template? LoadEnemy(int version);
}

/// <summary>The camera rig and its modes, as the controller drives them.</summary>
public interface IGameCamera
{
    Camera? MainCamera { get; }
    void ManualStart();
    void UpdateCamera(float deltaTime, ILevelRun level);
    void ManualFixedUpdate(float deltaTime);
    void ManualUpdate();
    void Converge();
}

/// <summary>No camera (headless tests).</summary>
public sealed class NoGameCamera : IGameCamera
{
    public Camera? MainCamera => null;
    public void ManualStart() { }
    public void UpdateCamera(float deltaTime, ILevelRun level) { }
    public void ManualFixedUpdate(float deltaTime) { }
    public void ManualUpdate() { }
    public void Converge() { }
}

/// <summary>The sound effects the flow and the level play.</summary>
public interface IFlowSound
{
    void PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio);
}

/// <summary>Sends the flow's sounds to the hub's sound manager.</summary>
public sealed class HubSound(Orvane.ISoundManager sound) : IFlowSound
{
    public void PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio) =>
        sound.PlaySe(name, volume, loop, stopSame, pitch, delay);
}
