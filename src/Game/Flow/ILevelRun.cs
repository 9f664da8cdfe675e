using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Flow;

/// <summary>A running level as the game controller, the camera and the bot drive it.</summary>
public interface ILevelRun
{
    Node Node { get; }
    string Name { get; }
    bool End { get; }
    bool Cleared { get; }
    bool NoEnemy { get; }
    float FogDensity { get; }
    IRunPlayer? Player { get; }

    /// <summary>What the camera and the bot read of the course; null when there is nothing to follow.</summary>
    ICourseView? Course { get; }

    void ManualStart(LevelStartArgs args);
    void ManualFixedUpdate(float deltaTime, FingerInput finger, float enemySpeedControlFactor);
    void ManualUpdate(float deltaTime, Camera? camera);
    void ChangeMan(Template? manPrefab, Vector3? manColor);

    /// <summary>Stops the level's background cut workers.</summary>
    void EndAsyncModelProcessor();
}
