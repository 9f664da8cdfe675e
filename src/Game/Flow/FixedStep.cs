using Orvane;
using Ragsprint.Engine.Loop;

namespace Ragsprint.Flow;

/// <summary>Runs at the end of every fixed step of a running level, once the world has moved.</summary>
public interface IFixedStepFollower
{
    void AfterStep(FixedStep step, ILevelRun level);
}

/// <summary>
/// The order of one fixed step of a running level, for the game, the bot's course run and the benchmarks alike:
/// the finger's input, the level, the camera modes, the rig, the physics world, then the follower (the bot's finger,
/// whose pointer events are read at the start of a later step).
/// </summary>
public sealed class FixedStep(EngineContext context, FullScreenInputHandler input, IGameCamera camera)
{
    public EngineContext Context => context;
    public FullScreenInputHandler Input => input;
    public IGameCamera Camera => camera;

    /// <summary>Sees the level's step before the camera and the world move (the speed meter).</summary>
    public Action<float, ILevelRun>? AfterLevel { get; set; }

    public IFixedStepFollower? Follower { get; set; }

    /// <summary>Level steps taken so far.</summary>
    public long Count { get; private set; }

    /// <summary>The first part of every fixed step, whether a level runs or not.</summary>
    public void ReadInput() => input.ManualUpdate();

    /// <summary>The rest of the step, for a running level.</summary>
    public void StepLevel(float deltaTime, ILevelRun level, float enemySpeedControlFactor)
    {
        level.ManualFixedUpdate(deltaTime, input.Finger, enemySpeedControlFactor);
        AfterLevel?.Invoke(deltaTime, level);
        camera.UpdateCamera(deltaTime, level);
        camera.ManualFixedUpdate(deltaTime);
        context.Scenes.Main.Physics.Step(deltaTime);
        Count++;
        Follower?.AfterStep(this, level);
    }
}
