/*
 * Forwards a level run's properties and calls to the run it wraps. The virtual methods are where a
 * subclass adds work, and an override that skips its base call keeps that call from the inner
 * level.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Replays;

/// <summary>A running level passed through to another; recording and replaying change only what they need.</summary>
public abstract class LevelRunDecorator(ILevelRun inner) : ILevelRun
{
    /// <summary>
    /// Goes one layer down only: with decorators stacked, the result may itself be a decorator.
    /// </summary>
    public ILevelRun Inner => inner;
    public Node Node => inner.Node;
    public string Name => inner.Name;
    public bool End => inner.End;
    public bool Cleared => inner.Cleared;
    public bool NoEnemy => inner.NoEnemy;
    public float FogDensity => inner.FogDensity;
    public IRunPlayer? Player => inner.Player;
    public ICourseView? Course => inner.Course;

    public virtual void ManualStart(LevelStartArgs args) => inner.ManualStart(args);

    public virtual void ManualFixedUpdate(float deltaTime, FingerInput finger, float enemySpeedControlFactor) =>
        inner.ManualFixedUpdate(deltaTime, finger, enemySpeedControlFactor);

    public virtual void ManualUpdate(float deltaTime, Camera? camera) => inner.ManualUpdate(deltaTime, camera);
    public virtual void ChangeMan(Template? manPrefab, Vector3? manColor) => inner.ChangeMan(manPrefab, manColor);
    /// <summary>
    /// Not virtual, so a subclass cannot intercept or journal this call.
    /// </summary>
    public void EndAsyncModelProcessor() => inner.EndAsyncModelProcessor();
}
