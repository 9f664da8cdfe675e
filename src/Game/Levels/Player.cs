using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>Holds the man the player steers and hands him the finger's input every fixed step.</summary>
public sealed class Player : ManHolder, IPlayer
{
    public void ManualStart(IManLevel level, Template? manPrefab, Vector3? color)
    {
        if (manPrefab == null) return;
        man = ManStarter.Create(this, manPrefab, level, null, color);
        man?.SetTiltMultiplier(1);
    }

    /// <summary>Replaces the man, 2 m above where the old one was, oriented along the road.</summary>
    public void ChangeMan(Level level, Template? manPrefab, Vector3? color)
    {
        var p = CenterPosition;
        var pose = level.RoadPose;
        if (man.Exists()) man!.Node.Destroy();
        man = null;
        ManualStart(level, manPrefab, color);
        Warp(new Vector3(p.X, p.Y + 2, p.Z), pose);
    }

    public void SetColor(Vector3 rgb) => man?.SetColor(rgb);

    public void ManualFixedUpdate(float deltaTime, FingerInput finger, Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck) =>
        man?.ManualFixedUpdate(deltaTime, finger.Down, finger.Drag.X, finger.Drag.Y, roadPose, roadCenter, goalHeightForDeathCheck);

    public void ManualUpdate(float deltaTime, Node? cameraTransform) => man?.ManualUpdate(deltaTime, cameraTransform);

    public void Warp(Vector3 p, Quaternion pose) => man?.Warp(p, pose);

    public void Die(Man.CauseOfDeath cause) => man?.Die(cause);
}
