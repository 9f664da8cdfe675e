using Ragsprint.Engine.Rendering;

namespace Ragsprint.Flow;

/// <summary>The camera rig and its modes, as the fixed step and the controller drive them.</summary>
public interface IGameCamera
{
    Camera? MainCamera { get; }
    void ManualStart();

    /// <summary>The camera modes' step: where the rig should go for the level as it is now.</summary>
    void UpdateCamera(float deltaTime, ILevelRun level);

    /// <summary>Puts the camera on its target at once and gives it the course's look (a level was just loaded).</summary>
    void Snap(ILevelRun level);

    /// <summary>The rig's own step towards its target.</summary>
    void ManualFixedUpdate(float deltaTime);
    void ManualUpdate();
}

/// <summary>No camera (headless runs).</summary>
public sealed class NoGameCamera : IGameCamera
{
    public Camera? MainCamera => null;
    public void ManualStart() { }
    public void UpdateCamera(float deltaTime, ILevelRun level) { }
    public void Snap(ILevelRun level) { }
    public void ManualFixedUpdate(float deltaTime) { }
    public void ManualUpdate() { }
}
